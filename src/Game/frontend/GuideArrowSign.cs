using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// The picture of the checkpoint arrow: a flat arrow that faces the camera, leaning back from the
/// line of sight like a sign painted on the road, turned in its own plane to the way the arrow above it points, so a
/// checkpoint straight ahead of the camera reads as an arrow up the screen and one to the right as
/// an arrow to the right. The arrow itself (its parent) still turns toward the checkpoint; seen
/// from behind, an arrow pointing away from the camera would be nothing but a blob.
/// </summary>
public class GuideArrowSign : Behaviour
{
    /// <summary>Lean of the sign away from the camera, degrees (0 upright, 90 lying flat). Default 40.</summary>
    [Range(0, 90)] public float lean = 40f;

    protected override void OnLateUpdate()
    {
        var arrow = Transform.Parent;
        var view = Camera.Main;
        if (arrow == null || view == null) return;
        var look = view.Transform.Forward;
        var way = arrow.Forward;
        if (look.X * look.X + look.Z * look.Z < 1e-6f || way.X * way.X + way.Z * way.Z < 1e-6f) return;
        float lookYaw = MathF.Atan2(look.X, look.Z) * Mathx.Rad2Deg;
        // The lean is taken from the line of sight, so looking up at it does not see it edge on.
        float lookPitch = MathF.Asin(Mathx.Clamp(-look.Y, -1f, 1f)) * Mathx.Rad2Deg;
        float bearing = Mathx.DeltaAngle(lookYaw, MathF.Atan2(way.X, way.Z) * Mathx.Rad2Deg);
        Transform.Rotation = Mathx.Euler(lookPitch, lookYaw, 0f) * Mathx.Euler(lean, 0f, 0f) * Mathx.Euler(0f, 0f, -bearing);
    }

    /// <summary>Where the sign's tip points on the screen: up is +y, right is +x (for tests and tools).</summary>
    public Vector2 ScreenDirection(Transform view)
    {
        var tip = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        return new Vector2(Vector3.Dot(tip, view.Right), Vector3.Dot(tip, view.Up) + Vector3.Dot(tip, view.Forward));
    }
}
