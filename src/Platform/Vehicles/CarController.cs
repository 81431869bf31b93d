using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// Arcade car: four suspension rays hold it on the road, "Vertical" drives and brakes, "Horizontal"
/// steers (less at speed), tyres cancel most sideways sliding, and a held boost raises the drive
/// and the top speed while draining a reserve the boost bar shows.
/// </summary>
public class CarController : VehicleController
{
    /// <summary>Top speed forward and in reverse, units/s. Defaults 30, 8.</summary>
    [Range(0, 500)] public float topSpeed = 30f, reverseSpeed = 8f;
    /// <summary>Drive acceleration at full throttle, units/s². Default 14.</summary>
    [Range(0, 1000)] public float acceleration = 14f;
    /// <summary>Largest steering angle at rest, degrees; halved at top speed. Default 30.</summary>
    [Range(0, 89)] public float maxSteerAngle = 30f;
    /// <summary>Share of the sideways speed cancelled each physics step. Default 0.8.</summary>
    [Range(0, 10)] public float grip = 0.8f;
    /// <summary>Suspension rest length, units; stiffness and damping as accelerations. Defaults 0.4, 60, 8.</summary>
    [Range(0, 10000)] public float suspensionLength = 0.4f, stiffness = 60f, damping = 8f;
    /// <summary>Wheel positions relative to the car, units (front-left, front-right, rear-left, rear-right). Default (±0.8, 0.1, ±1.3).</summary>
    public Vector3[] wheels = { new(-0.8f, 0.1f, 1.3f), new(0.8f, 0.1f, 1.3f), new(-0.8f, 0.1f, -1.3f), new(0.8f, 0.1f, -1.3f) };
    /// <summary>Visual wheel objects to spin and steer (optional, same order). Default none.</summary>
    public Transform[] wheelModels = System.Array.Empty<Transform>();
    /// <summary>Boost reserve, 0 to 100: drains while boosting, refills otherwise. Default 100.</summary>
    [Range(0, 100000)] public float boostReserve = 100f;
    /// <summary>Boost reserve used per second while boosting, and regained per second otherwise. Defaults 25, 10.</summary>
    [Range(0, 100000)] public float boostDrain = 25f, boostRefill = 10f;
    /// <summary>True while the boost runs (the boost look reads it); false in the scene. Default false.</summary>
    public bool isSpeedStarted;
    /// <summary>The chase camera whose wanted field of view the boost look sets.</summary>
    public CarCamera? carCamera;

    [RuntimeOnly] public int wheelsOnGround;
    float _wheelSpin;
    bool _boostSpent;

    protected override float TopSpeed => topSpeed;
    public override float BoostReserve01 => Mathx.Clamp01(boostReserve / 100f);
    public override bool Boosting => isSpeedStarted;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        float dt = Time.DeltaTime;
        // A reserve run dry stays off until the boost is let go: refilling under a held boost
        // would flicker it on every other frame and keep the boosted speed for ever.
        if (!boostHeld) _boostSpent = false;
        isSpeedStarted = boostHeld && !_boostSpent && boostReserve > 0f && throttle > 0.1f;
        boostReserve = isSpeedStarted
            ? MathF.Max(0f, boostReserve - boostDrain * dt)
            : MathF.Min(100f, boostReserve + boostRefill * dt);
        if (isSpeedStarted && boostReserve <= 0f) _boostSpent = true;
        _wheelSpin += ForwardSpeed * dt / 0.35f * Mathx.Rad2Deg;
        for (int i = 0; i < wheelModels.Length; i++)
        {
            var w = wheelModels[i];
            if (w == null) continue;
            float steerDeg = i < 2 ? steer * CurrentSteerAngle() : 0f;
            w.LocalRotation = Mathx.Euler(_wheelSpin, steerDeg, 0f);
        }
    }

    float CurrentSteerAngle() => maxSteerAngle * (1f - 0.5f * Mathx.Clamp01(MathF.Abs(ForwardSpeed) / topSpeed));

    protected override void OnPhysicsStep()
    {
        if (body == null || body.IsKinematic || HoldWhileHidden()) return;
        var mask = GroundMask;
        wheelsOnGround = 0;
        float dt = Time.DeltaTime;
        var up = Transform.Up;
        foreach (var w in wheels)
        {
            var origin = Transform.TransformPoint(w);
            if (!Physics.Raycast(origin, -up, out var hit, suspensionLength + 0.3f, mask, TriggerQuery.Ignore)) continue;
            wheelsOnGround++;
            float compression = Mathx.Clamp01(1f - (hit.Distance - 0.3f) / suspensionLength);
            var pointVelocity = body.Velocity + Vector3.Cross(body.AngularVelocity, origin - body.WorldCenterOfMass);
            float upSpeed = Vector3.Dot(pointVelocity, up);
            float accel = compression * stiffness - upSpeed * damping;
            if (accel > 0f) body.AddForceAtPosition(up * (accel * body.Mass * 0.25f), origin, ForceMode.Force);
        }
        if (wheelsOnGround == 0) return;
        float traction = wheelsOnGround / 4f;
        float fwd = ForwardSpeed;
        float limit = isSpeedStarted ? topSpeed * boostTopSpeed : topSpeed;
        float drive = Drive(throttle, fwd, acceleration * (isSpeedStarted ? boostAcceleration : 1f), limit);
        if (throttle < 0f && fwd < -reverseSpeed) drive = 0f;
        // Braking against the motion is stronger than driving.
        if (throttle < 0f && fwd > 0.5f) drive *= 1.8f;
        if (throttle == 0f) drive = -fwd * 0.6f;
        body.AddForce(Transform.Forward * (drive * traction), ForceMode.Acceleration);
        // Steering turns the body in proportion to its forward speed, like a wheelbase would.
        float yawRate = steer * CurrentSteerAngle() * Mathx.Deg2Rad * Mathx.Clamp(fwd / 6f, -1f, 1f) * 1.6f;
        var av = body.AngularVelocity;
        float yaw = Vector3.Dot(av, up);
        body.AddTorque(up * ((yawRate - yaw) * 0.35f / dt * traction), ForceMode.Acceleration);
        Grip(grip * traction);
    }
}
