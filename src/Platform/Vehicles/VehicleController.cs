using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// Shared base of the arcade vehicle controllers: they drive their form's body under the player's
/// controls only while the form is active, start from rest every time the form appears, and never
/// touch game state.
/// </summary>
public abstract class VehicleController : Behaviour
{
    /// <summary>Throttle/brake axis name.</summary>
    [InputName] public string throttleAxis = "Vertical";
    /// <summary>Steering axis name.</summary>
    [InputName] public string steerAxis = "Horizontal";
    /// <summary>Boost control name (held).</summary>
    [InputName] public string boostButton = "Boost";
    /// <summary>Engine sound (looping); pitch follows speed.</summary>
    public AudioSource? engineSound;
    /// <summary>Engine pitch at rest and at top speed.</summary>
    [Range(0.05, 4)] public float idlePitch = 0.6f, topPitch = 1.6f;

    [RuntimeOnly] public RigidBody? body;
    [RuntimeOnly] public float throttle, steer;
    [RuntimeOnly] public bool boostHeld;

    /// <summary>Forward speed along the vehicle's heading, units/s.</summary>
    public float ForwardSpeed => body == null ? 0f : Vector3.Dot(body.Velocity, Transform.Forward);
    public float Speed => body?.Velocity.Length() ?? 0f;

    protected abstract float TopSpeed { get; }

    protected override void OnCreate() => body = GetComponent<RigidBody>();

    protected override void OnEnable()
    {
        // The form was just placed by a teleport; stale momentum from its last drive must not carry over.
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        throttle = steer = 0f;
        boostHeld = false;
        if (engineSound != null) { engineSound.Loop = true; engineSound.Play(); }
    }

    protected override void OnDisable()
    {
        throttle = steer = 0f;
        boostHeld = false;
        engineSound?.Stop();
    }

    protected override void OnUpdate()
    {
        throttle = Input.GetAxis(throttleAxis);
        steer = Input.GetAxis(steerAxis);
        boostHeld = Input.GetButton(boostButton);
        if (engineSound != null)
            engineSound.Pitch = Mathx.Lerp(idlePitch, topPitch, MathF.Abs(ForwardSpeed) / MathF.Max(1f, TopSpeed));
    }

    /// <summary>Removes a share of the sideways speed (tyre grip) and returns the lateral speed left.</summary>
    protected void Grip(float share)
    {
        if (body == null) return;
        var right = Transform.Right;
        float lateral = Vector3.Dot(body.Velocity, right);
        body.AddForce(-right * lateral * Mathx.Clamp01(share), ForceMode.VelocityChange);
    }

    /// <summary>Excludes the vehicle's own layer so its rays never see its own body.</summary>
    protected LayerMask GroundMask => LayerMask.Default.Value & ~(1 << GameObject.Layer);
}
