using System.Numerics;
using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>
/// The robot's missile button: a press launches the missiles and starts a cool-down during which
/// presses are ignored; also a diagnostic listing of what lies around the robot.
/// </summary>
[ReadsInput("MissileAttack")]
public class MissileHandler : Behaviour
{
    /// <summary>Cool-down between two missile launches, seconds. Default 1.5.</summary>
    [Range(0, 3600)] public float FireRate = 1.5f;
    /// <summary>Time left in the cool-down, seconds; starts at <see cref="FireRate"/>. Default 0.</summary>
    [RuntimeOnly] public float timetoFire;
    /// <summary>The form's weapon controller (launcher 1 the missiles); none: the button fires nothing.</summary>
    [Required] public WeaponController? weaponController;
    /// <summary>Radius of the diagnostic target listing, metres. Default 30.</summary>
    [Range(0, 10000)] public float TargetCheckRadius = 30f;
    /// <summary>Layers of the diagnostic target listing. Default everything but layer 2.</summary>
    public LayerMask targetCheckMask = LayerMask.Default;
    /// <summary>Centre of the diagnostic target listing; none: the listing finds nothing.</summary>
    public Transform? TargetCheckTransform;
    /// <summary>Distance to the first collider the listing found, metres. Default 0.</summary>
    [RuntimeOnly] public float maxValue;
    /// <summary>The colliders the listing found. Default none.</summary>
    [RuntimeOnly] public Collider[] colliders = System.Array.Empty<Collider>();

    /// <summary>Share of the cool-down gone, 0 to 1 (1: a press fires); for the button's readout.</summary>
    public float Ready01 => FireRate <= 0f || timetoFire <= 0f ? 1f : 1f - Mathx.Clamp01(timetoFire / FireRate);

    protected override void OnStart() => timetoFire = FireRate;

    protected override void OnUpdate()
    {
        // The frame in which the cool-down runs out is spent counting it down: a press there is lost.
        if (timetoFire > 0f)
        {
            timetoFire -= Time.DeltaTime;
            return;
        }
        if (!Input.GetButtonDown("MissileAttack")) return;
        timetoFire = FireRate;
        if (weaponController != null) weaponController.LaunchWeapon(1);
    }

    /// <summary>Writes what lies in front of the robot to the log; selects and fires nothing.</summary>
    public void NearestCheck()
    {
        var found = new List<Collider>();
        if (TargetCheckTransform != null)
            Physics.OverlapSphere(TargetCheckTransform.Position, TargetCheckRadius, found, targetCheckMask);
        colliders = found.ToArray();
        // Nothing in range has no first collider to measure: the last listing's distance stays.
        if (colliders.Length == 0) return;
        var here = Transform.Position;
        maxValue = Vector3.Distance(here, colliders[0].Transform.Position);
        var forward = Transform.Forward;
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            var to = c.Transform.Position - here;
            float distance = to.Length();
            var dir = distance < 0.00001f ? Vector3.Zero : to / distance;
            if (Vector3.Dot(forward, dir) <= 0f) continue;
            Log.Info("The Max Distance Of " + c.GameObject.Name + " :" + Mathx.Text(distance));
            if (distance < 3f) Log.Info("Target Is : " + c.GameObject.Name);
        }
    }
}
