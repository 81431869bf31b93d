using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// The victory camera rig: when switched on it frames a target from the front and circles it
/// slowly, so the win pose is seen wherever the robot stands.
/// </summary>
public class ShowcaseCamera : Behaviour
{
    /// <summary>What to frame (the robot form).</summary>
    [Required] public Transform? target;
    /// <summary>Distance from the target, units. Default 5.</summary>
    public float distance = 5f;
    /// <summary>Camera height above the target's feet, units. Default 2.2.</summary>
    public float height = 2.2f;
    /// <summary>Point on the target looked at, height above its feet, units. Default 1.3.</summary>
    public float lookHeight = 1.3f;
    /// <summary>Circling speed, degrees per second (real time, so it keeps turning when the game freezes). Default 12.</summary>
    public float orbitSpeed = 12f;
    [RuntimeOnly] public float angle;

    protected override void OnEnable()
    {
        if (target == null) return;
        angle = target.EulerAngles.Y;
        Place();
    }

    protected override void OnLateUpdate()
    {
        angle += orbitSpeed * Time.UnscaledDeltaTime;
        Place();
    }

    void Place()
    {
        if (target == null) return;
        var dir = Vector3.Transform(Mathx.Forward, Mathx.Euler(0f, angle, 0f));
        Transform.Position = target.Position + dir * distance + new Vector3(0f, height, 0f);
        Transform.LookAt(target.Position + new Vector3(0f, lookHeight, 0f));
    }
}
