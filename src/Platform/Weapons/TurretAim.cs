using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// A practice turret for test scenes: turns its object toward a target at a limited rate and,
/// while the target is in range and in its sights, keeps its weapon controller's gun firing and
/// sends a missile salvo now and then. Levels aim their armed things with the game's own parts.
/// </summary>
public sealed class TurretAim : Behaviour
{
    /// <summary>The weapons fired (launcher 0 the gun, 1 the missiles). Default: the one on this object.</summary>
    public WeaponController? controller;
    /// <summary>What to aim at. Default none.</summary>
    public Transform? target;
    /// <summary>Farthest distance the turret fires at, metres. Default 80.</summary>
    [Range(0, 10000)] public float range = 80f;
    /// <summary>Fastest turn, degrees per second. Default 120.</summary>
    [Range(0, 3600)] public float turnRate = 120f;
    /// <summary>The gun fires while the aim is off by less than this, degrees. Default 4.</summary>
    [Range(0, 180)] public float aimTolerance = 4f;
    /// <summary>Time between missile salvos (0: none), seconds. Default 4.</summary>
    [Range(0, 600)] public float salvoEvery = 4f;

    double _nextSalvo;

    protected override void OnCreate() => controller ??= GetComponent<WeaponController>();

    protected override void OnUpdate()
    {
        if (target == null || controller == null || Time.DeltaTime <= 0f) return;
        var t = Transform;
        var to = target.Position - t.Position;
        float dist = to.Length();
        if (dist < 1e-3f || dist > range) return;
        var want = Mathx.LookRotation(to);
        t.Rotation = Mathx.RotateTowards(t.Rotation, want, turnRate * Time.DeltaTime);
        if (Mathx.Angle(t.Rotation, want) > aimTolerance) return;
        controller.LaunchWeapon(0);
        if (salvoEvery > 0f && Time.GameTimeExact >= _nextSalvo)
        {
            _nextSalvo = Time.GameTimeExact + salvoEvery;
            controller.RocketSalvo(1);
        }
    }
}
