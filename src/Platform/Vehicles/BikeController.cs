using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// Police bike: quick and light, leans into turns (visually), grips hard. Holding boost raises the
/// drive and the top speed; each frame it calls its designer-bound boost lists (held or not),
/// which the game's boost look binds to.
/// </summary>
public class BikeController : VehicleController
{
    /// <summary>Top speed forward and in reverse, units/s, and the drive at full throttle, units/s². Defaults 35, 6, 18.</summary>
    [Range(0, 500)] public float topSpeed = 35f, reverseSpeed = 6f, acceleration = 18f;
    /// <summary>Turn rate at full steer and low speed, degrees/s. Default 110.</summary>
    [Range(0, 3600)] public float turnRate = 110f;
    /// <summary>Largest lean into a turn, degrees. Default 25.</summary>
    [Range(0, 89)] public float maxLean = 25f;
    /// <summary>Share of the sideways speed cancelled each physics step. Default 0.9.</summary>
    [Range(0, 10)] public float grip = 0.9f;
    /// <summary>Height of the ride above the ground, units. Default 0.55.</summary>
    [Range(0, 10)] public float rideHeight = 0.55f;
    /// <summary>The visual model that leans (optional). Default none.</summary>
    public Transform? model;
    /// <summary>Visual wheel objects to spin (optional; front first). Default none.</summary>
    public Transform[] wheelModels = System.Array.Empty<Transform>();
    /// <summary>Called every frame while the boost is held (the boost look). Default none.</summary>
    public CallList onBoostHeld = new();
    /// <summary>Called every frame while the boost is not held. Default none.</summary>
    public CallList onBoostReleased = new();
    [RuntimeOnly] public bool grounded;

    float _lean, _spin;
    protected override float TopSpeed => topSpeed;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        float dt = Time.DeltaTime;
        if (boostHeld) onBoostHeld.Invoke(); else onBoostReleased.Invoke();
        float speedShare = Mathx.Clamp01(MathF.Abs(ForwardSpeed) / 8f);
        _lean = Mathx.Lerp(_lean, -steer * maxLean * speedShare, Mathx.Clamp01(5f * dt));
        if (model != null) model.LocalRotation = Mathx.Euler(0f, 0f, _lean);
        _spin += ForwardSpeed * dt / 0.33f * Mathx.Rad2Deg;
        foreach (var w in wheelModels) if (w != null) w.LocalRotation = Mathx.Euler(_spin, 0f, 0f);
    }

    protected override void OnPhysicsStep()
    {
        if (body == null || body.IsKinematic || HoldWhileHidden()) return;
        float dt = Time.DeltaTime;
        grounded = Physics.Raycast(Transform.Position + new Vector3(0, 0.6f, 0), Mathx.Down, out var hit, rideHeight + 0.9f, GroundMask, TriggerQuery.Ignore);
        if (grounded)
        {
            float error = hit.Point.Y + rideHeight - Transform.Position.Y;
            body.AddForce(new Vector3(0, Mathx.Clamp(error * 40f - body.Velocity.Y * 8f, -20f, 40f), 0), ForceMode.Acceleration);
        }
        var flatForward = Mathx.Normalize(Transform.Forward.Flat());
        float fwd = Vector3.Dot(body.Velocity, flatForward);
        if (grounded)
        {
            float limit = boostHeld ? topSpeed * boostTopSpeed : topSpeed;
            float drive = Drive(throttle, fwd, acceleration * (boostHeld ? boostAcceleration : 1f), limit);
            if (throttle < 0 && fwd < -reverseSpeed) drive = 0;
            if (throttle < 0 && fwd > 0.5f) drive *= 2f;
            if (throttle == 0) drive = -fwd * 0.5f;
            body.AddForce(flatForward * drive, ForceMode.Acceleration);
            Grip(grip);
        }
        float turn = steer * turnRate * Mathx.Clamp(fwd / 5f, -1f, 1f) * (1f - 0.4f * Mathx.Clamp01(MathF.Abs(fwd) / topSpeed));
        body.AngularVelocity = Vector3.Zero;
        body.MoveRotation(Mathx.Euler(0f, Transform.EulerAngles.Y + turn * dt, 0f));
    }
}
