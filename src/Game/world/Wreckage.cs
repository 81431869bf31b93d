using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// Leaves a burnt wreck where a destroyed car was, turned as it was and set down on the street,
/// since the car itself goes straight back to its pool. The wreck comes from the level's effect
/// pools and goes away by its own life time.
/// </summary>
public class Wreckage : Behaviour
{
    /// <summary>The wreck template (a burnt shell with its fire; it removes itself). Default none: no wreck.</summary>
    public GameObject? wreck;
    /// <summary>How far below the car the street is looked for, metres (a car blown high leaves no wreck in the air). Default 30.</summary>
    [Range(0, 500)] public float groundSearch = 30f;

    /// <summary>Called by the destruction, once per enabling.</summary>
    public void Leave()
    {
        if (wreck == null) return;
        var at = Transform.Position;
        // From just above the car's root, so its own colliders (the ray starts inside them) are not the ground.
        if (Physics.Raycast(at + new Vector3(0, 0.5f, 0), Mathx.Down, out var hit, groundSearch + 0.5f))
            at.Y = hit.Point.Y;
        var forward = Transform.Forward;
        forward.Y = 0;
        var turn = forward.LengthSquared() > 1e-6f ? Mathx.LookRotation(Vector3.Normalize(forward), Vector3.UnitY) : Quaternion.Identity;
        EffectPool.Play(wreck, at, turn);
    }
}
