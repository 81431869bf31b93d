using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// Hover car: a spring holds it at an adjustable height above whatever is below (high enough to
/// reach the roofs), "Vertical" thrusts along its heading, "Horizontal" turns it, and it banks
/// into turns. The orbit camera on it is the game's own.
/// </summary>
public class HoverCarController : VehicleController
{
    /// <summary>Hover height above the ground, units (kept within min..max). Default 2.5.</summary>
    [Range(0, 1000)] public float hoverHeight = 2.5f;
    /// <summary>Lowest and highest hover height the climb controls reach, units. Defaults 1.5, 40.</summary>
    [Range(0, 1000)] public float minHoverHeight = 1.5f, maxHoverHeight = 40f;
    /// <summary>Height change rate while the ascend/descend controls are held, units/s. Default 6.</summary>
    [Range(0, 1000)] public float climbRate = 6f;
    /// <summary>Named controls held to climb and to sink. Defaults "Ascend", "Descend".</summary>
    [InputName] public string ascendButton = "Ascend", descendButton = "Descend";
    /// <summary>Top speed, units/s, and thrust, units/s². Defaults 25, 16.</summary>
    [Range(0, 1000)] public float topSpeed = 25f, thrust = 16f;
    /// <summary>Turn rate at full steer, degrees/s. Default 90.</summary>
    [Range(0, 3600)] public float turnRate = 90f;
    /// <summary>Spring and damping of the hover, as accelerations (per unit of height error, per unit/s). Defaults 18, 5.</summary>
    [Range(0, 10000)] public float spring = 18f, damping = 5f;
    /// <summary>Visual body that banks and pitches (optional). Default none.</summary>
    public Transform? model;
    /// <summary>Largest bank angle, degrees. Default 20.</summary>
    [Range(0, 89)] public float maxBank = 20f;

    float _bank;
    protected override float TopSpeed => topSpeed;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (Hidden) return;
        float dt = Time.DeltaTime;
        if (Input.GetButton(ascendButton)) hoverHeight += climbRate * dt;
        if (Input.GetButton(descendButton)) hoverHeight -= climbRate * dt;
        hoverHeight = Mathx.Clamp(hoverHeight, minHoverHeight, maxHoverHeight);
        _bank = Mathx.Lerp(_bank, -steer * maxBank, Mathx.Clamp01(4f * dt));
        if (model != null) model.LocalRotation = Mathx.Euler(-throttle * 6f, 0f, _bank);
    }

    protected override void OnPhysicsStep()
    {
        if (body == null || body.IsKinematic || HoldWhileHidden()) return;
        body.UseGravity = false;
        float dt = Time.DeltaTime;
        float ground = Physics.Raycast(Transform.Position + new Vector3(0, 0.5f, 0), Mathx.Down, out var hit, maxHoverHeight + 20f, GroundMask, TriggerQuery.Ignore)
            ? hit.Point.Y : Transform.Position.Y - hoverHeight;
        float error = ground + hoverHeight - Transform.Position.Y;
        float vy = body.Velocity.Y;
        float lift = Mathx.Clamp(error * spring - vy * damping, -30f, 30f);
        body.AddForce(new Vector3(0, lift, 0), ForceMode.Acceleration);

        var flatForward = Mathx.Normalize(Transform.Forward.Flat());
        float fwd = Vector3.Dot(body.Velocity, flatForward);
        float push = Drive(throttle, fwd, thrust * (boostHeld ? boostAcceleration : 1f), topSpeed * (boostHeld ? boostTopSpeed : 1f));
        if (throttle == 0f) push = -fwd * 0.8f;
        body.AddForce(flatForward * push, ForceMode.Acceleration);
        // Air drag on the flat plane keeps it controllable.
        var flat = body.Velocity.Flat();
        body.AddForce(-flat * 0.4f + -Transform.Right * (Vector3.Dot(flat, Transform.Right) * 2.5f), ForceMode.Acceleration);

        // Heading only: the body stays level (its tilt is on the model).
        float yaw = Transform.EulerAngles.Y + steer * turnRate * dt;
        body.AngularVelocity = Vector3.Zero;
        body.MoveRotation(Mathx.Euler(0f, yaw, 0f));
    }
}
