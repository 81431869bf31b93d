using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// Shared base of the arcade vehicle controllers: they drive their form's body under the player's
/// controls only while the form is active, start from rest every time the form appears, and never
/// touch game state. A crash into something solid is answered here the same way for every
/// vehicle: a glancing blow turns the vehicle along the wall and scrubs a little speed, a head-on
/// one stops it with a small bounce back, light loose bodies are knocked aside, and each impact
/// shakes the following camera in proportion.
/// </summary>
// It drives the body on its own object.
[MustCarry(typeof(RigidBody))]
public abstract class VehicleController : Behaviour
{
    /// <summary>Named axis for throttle (positive) and brake or reverse (negative). Default "Vertical".</summary>
    [InputName] public string throttleAxis = "Vertical";
    /// <summary>Named axis for steering, right positive. Default "Horizontal".</summary>
    [InputName] public string steerAxis = "Horizontal";
    /// <summary>Named control held to boost. Default "Boost".</summary>
    [InputName] public string boostButton = "Boost";
    /// <summary>Engine sound (looping); pitch follows speed. Default none (silent).</summary>
    public AudioSource? engineSound;
    /// <summary>Engine sound pitch at rest and at top speed (1 = as recorded). Defaults 0.6, 1.6.</summary>
    [Range(0.05, 4)] public float idlePitch = 0.6f, topPitch = 1.6f;

    /// <summary>Top speed while boosting, as a multiple of the top speed. Default 1.5.</summary>
    public float boostTopSpeed = 1.5f;
    /// <summary>Drive while boosting, as a multiple of the drive. Default 2.</summary>
    public float boostAcceleration = 2f;

    /// <summary>Share of the speed into a wall given back as a bounce. Default 0.2.</summary>
    public float crashBounce = 0.2f;
    /// <summary>Fastest bounce back from a wall, units/s. Default 4.</summary>
    public float maxBounce = 4f;
    /// <summary>Share of the speed along the wall lost in a square hit (a glancing blow loses its share of it). Default 0.5.</summary>
    public float crashScrub = 0.5f;
    /// <summary>Impact speed (into the surface) that gives the full camera shake, units/s. Default 20.</summary>
    public float crashShakeSpeed = 20f;
    /// <summary>Largest camera shake, units. Default 0.4.</summary>
    public float maxShake = 0.4f;
    /// <summary>Loose bodies lighter than this are knocked aside instead of crashed into, kilograms. Default 300.</summary>
    public float knockAsideMass = 300f;

    [RuntimeOnly] public RigidBody? body;
    [RuntimeOnly] public float throttle, steer;
    [RuntimeOnly] public bool boostHeld;
    /// <summary>Speed into the surface of the last crash, units/s.</summary>
    [RuntimeOnly] public float lastImpactSpeed;
    /// <summary>Crashes since the form appeared.</summary>
    [RuntimeOnly] public int crashes;

    float _shake;
    double _shakeStart;

    /// <summary>Forward speed along the vehicle's heading, units/s.</summary>
    public float ForwardSpeed => body == null ? 0f : Vector3.Dot(body.Velocity, Transform.Forward);
    public float Speed => body?.Velocity.Length() ?? 0f;
    /// <summary>Boost left, 0 (empty) to 1 (full); a vehicle without a reserve is always full.</summary>
    public virtual float BoostReserve01 => 1f;

    protected abstract float TopSpeed { get; }

    /// <summary>The boost runs now (the chase cameras widen their view on it).</summary>
    public virtual bool Boosting => boostHeld && throttle > 0.1f;
    /// <summary>Speed as a share of the top speed without boost.</summary>
    public float SpeedShare => Speed / MathF.Max(1f, TopSpeed);

    /// <summary>Size of the camera shake now, units: the last crash's, dying away.</summary>
    public float ShakeAmplitude => _shake <= 0f ? 0f : _shake * MathF.Exp(-7f * (float)(Time.GameTimeExact - _shakeStart));

    /// <summary>Offset a following camera adds to shake with the last crash, units (zero when still).</summary>
    public Vector3 CameraShake
    {
        get
        {
            float a = ShakeAmplitude;
            if (a < 0.002f) return Vector3.Zero;
            float t = (float)(Time.GameTimeExact - _shakeStart);
            // Two unrelated wobbles per axis: a rattle, not a sway.
            return new Vector3(MathF.Sin(t * 71f) + 0.5f * MathF.Sin(t * 113f), MathF.Sin(t * 83f + 1.3f) + 0.5f * MathF.Sin(t * 127f), MathF.Sin(t * 59f + 2.1f)) * (a * 0.6f);
        }
    }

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
        _shake = 0f;
        crashes = 0;
        if (engineSound != null) { engineSound.Loop = true; engineSound.Play(); }
    }

    protected override void OnDisable()
    {
        if (_holding && body != null) body.UseGravity = _gravity;
        _holding = false;
        throttle = steer = 0f;
        boostHeld = false;
        engineSound?.Stop();
    }

    /// <summary>
    /// True while the form's visible model (its first child) is switched off: the form is hidden in
    /// the middle of a transformation. A hidden form neither reads the controls nor moves, or the
    /// new form would appear somewhere the player never saw the old one go.
    /// </summary>
    public bool Hidden => Transform.ChildCount > 0 && !Transform.GetChild(0).GameObject.ActiveSelf;

    /// <summary>Holds the body still while the form is hidden; true when it did (skip the drive).</summary>
    protected bool HoldWhileHidden()
    {
        if (!Hidden)
        {
            if (_holding && body != null) body.UseGravity = _gravity;
            _holding = false;
            return false;
        }
        if (body != null && !body.IsKinematic)
        {
            // Gravity is off while held, or the resting form would still sink a little each step.
            if (!_holding) _gravity = body.UseGravity;
            _holding = true;
            body.UseGravity = false;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        return true;
    }

    bool _holding, _gravity;

    protected override void OnUpdate()
    {
        if (Hidden)
        {
            throttle = steer = 0f;
            boostHeld = false;
            return;
        }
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

    /// <summary>
    /// The drive along the flat heading for a throttle: full <paramref name="accel"/> up to
    /// <paramref name="limit"/>, and above it (a boost that ended, a ramp's drop) the vehicle is reined
    /// back toward the limit instead of coasting on for ever.
    /// </summary>
    protected static float Drive(float throttle, float forwardSpeed, float accel, float limit)
    {
        float drive = throttle * accel;
        if (throttle > 0f && forwardSpeed > limit) drive = -MathF.Min(accel, (forwardSpeed - limit) * 1.5f);
        return drive;
    }

    /// <summary>Excludes the vehicle's own layer so its rays never see its own body.</summary>
    protected LayerMask GroundMask => LayerMask.Default.Value & ~(1 << GameObject.Layer);

    protected override void OnCollisionEnter(Collision collision) => Crash(collision);

    void Crash(Collision c)
    {
        if (body == null || body.IsKinematic || c.ContactCount == 0) return;
        var other = c.RigidBody;
        bool loose = other != null && !other.IsKinematic && other.Mass < knockAsideMass;
        var n = Vector3.Zero;
        for (int i = 0; i < c.ContactCount; i++) n += c.GetContact(i).Normal;
        // Ground, ramps and roofs come up from below: driving, not crashing.
        if (n.LengthSquared() < 1e-8f || Vector3.Normalize(n).Y > 0.65f) return;
        n.Y = 0f;
        if (n.LengthSquared() < 1e-8f) return;
        n = Vector3.Normalize(n);
        var v = c.RelativeVelocity + (other != null ? other.Velocity : Vector3.Zero);
        float into = -Vector3.Dot(v, n);
        if (into < 1f) return;
        lastImpactSpeed = into;
        if (loose)
        {
            // A bin or a cone flies; the vehicle barely notices.
            Shake(0.25f * into);
            return;
        }
        crashes++;
        Shake(into);
        var flat = new Vector3(v.X, 0f, v.Z);
        float speed = flat.Length();
        float square = Mathx.Clamp01(into / MathF.Max(speed, 0.01f));
        var along = flat + n * into;
        var after = along * (1f - crashScrub * square) + n * MathF.Min(into * crashBounce, maxBounce);
        body.Velocity = new Vector3(after.X, body.Velocity.Y, after.Z);
        body.AngularVelocity = Vector3.Zero;
        // A glancing blow leaves the vehicle running along the wall, not nosed into it (the tyres
        // would otherwise cancel the sliding and pin it there).
        if (square < 0.6f && along.LengthSquared() > 1f)
        {
            var heading = Transform.Forward.Flat();
            var dir = Vector3.Normalize(along);
            if (Vector3.Dot(heading, dir) < 0f) dir = -dir;
            float yaw = Mathx.DeltaAngle(Transform.EulerAngles.Y, MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg);
            // Turned at once (a pose write): the controllers steer from the current heading next step.
            Transform.Rotation = Mathx.Euler(0f, Transform.EulerAngles.Y + yaw, 0f);
        }
    }

    void Shake(float into)
    {
        float s = Mathx.Clamp01(into / MathF.Max(0.1f, crashShakeSpeed)) * maxShake;
        if (s <= ShakeAmplitude) return;
        _shake = s;
        _shakeStart = Time.GameTimeExact;
    }
}
