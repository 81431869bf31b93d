using System.Numerics;
using Jitter2.Dynamics;
using Steelshift.Engine.PhysicsInternals;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Steelshift.Engine;

/// <summary>
/// Makes its object (and the colliders on it and its children without a body of their own) a
/// simulated body. Writing the object's pose teleports the body at once, keeping its velocity;
/// after each step the body's pose is written back to the object, and from the late updates to
/// the end of the frame the object shows the pose blended to game time (see <see cref="Interpolate"/>).
/// </summary>
public sealed class RigidBody : Component
{
    float _mass = 1f, _drag, _angularDrag = 0.05f;
    bool _useGravity = true, _isKinematic;
    RigidBodyConstraints _constraints;

    // Kept while the body is out of the simulation or kinematic, applied when it comes back.
    Vector3 _velocity, _angularVelocity;

    internal JBody? jbody;
    internal ulong stamp;
    internal bool massDirty = true;
    internal bool woken, velocityWritten;
    internal readonly List<Collider> colliders = new(2);
    internal Vector3 pendingDv, pendingDw;
    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget;
    internal int order;
    internal PhysicsSystem? system;
    /// <summary>On the physics system's list of bodies to look at before the next step.</summary>
    internal bool queued;
    internal int preStep;
    /// <summary>The step in whose collision pass this body was last awake.</summary>
    internal int awakeStep;

    // What is drawn between steps (PhysicsSystem.Drawing.cs): the world pose after the last two
    // steps, the simulated and the drawn local pose while the object shows a blend, and the stamp
    // the blend left.
    internal Vector3 fromPosition, toPosition;
    internal Quaternion fromRotation = Quaternion.Identity, toRotation = Quaternion.Identity;
    internal bool blending, blendNow, drawn, drawnUntouched;
    internal Vector3 trueLocalPosition, drawnLocalPosition;
    internal Quaternion trueLocalRotation, drawnLocalRotation;
    internal ulong drawnStamp;

    void Touch() => system?.Touch(this);

    /// <summary>Mass in kilograms (above zero). Default 1.</summary>
    [Designer, Range(0.001, 1000000)]
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(value, 1e-7f); massDirty = true; if (jbody != null) System?.MarkStructureDirty(); }
    }

    /// <summary>Linear damping per second: v ← v·max(0, 1 − drag·Δp) each step. Default 0.</summary>
    [Designer] public float Drag { get => _drag; set => _drag = MathF.Max(0f, value); }

    /// <summary>Angular damping per second, same rule as drag. Default 0.05.</summary>
    [Designer] public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    /// <summary>Whether the global gravity accelerates this body. Default true.</summary>
    [Designer] public bool UseGravity { get => _useGravity; set => _useGravity = value; }

    /// <summary>Moved only by code (pose writes, MovePosition); pushes dynamic bodies, is never pushed. Default false.</summary>
    [Designer]
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            if (jbody != null && !_isKinematic)
            {
                _velocity = JConv.ToV(jbody.Velocity);
                _angularVelocity = JConv.ToV(jbody.AngularVelocity);
            }
            _isKinematic = value;
            Touch();
            if (jbody != null)
            {
                jbody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                massDirty = true;
                System?.MarkStructureDirty();
                if (value) { jbody.Velocity = default; jbody.AngularVelocity = default; }
                else
                {
                    jbody.Velocity = JConv.ToJ(_velocity);
                    jbody.AngularVelocity = JConv.ToJ(_angularVelocity);
                    jbody.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Frozen world axes; setting replaces every flag. Default none.</summary>
    [Designer]
    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (jbody != null) ApplyConstraints(); }
    }

    /// <summary>
    /// Drawn (and seen by late updates, cameras and the interface) at its pose at game time,
    /// blended between its last two steps, instead of at its last step's pose. Teleports never
    /// blend. Default true.
    /// </summary>
    [Designer] public bool Interpolate { get; set; } = true;

    // ---- run-time state ------------------------------------------------------------------

    bool Simulated => jbody != null && !_isKinematic;
    bool Resting => !jbody!.IsActive && !velocityWritten;

    /// <summary>World velocity in m/s. Written to an inactive or kinematic body, it is kept for later.</summary>
    public Vector3 Velocity
    {
        get { if (Simulated) return Resting ? Vector3.Zero : JConv.ToV(jbody!.Velocity); return _velocity; }
        set
        {
            if (!IsFinite(value)) return;
            _velocity = value;
            velocityWritten = true;
            Touch();
            if (Simulated)
            {
                jbody!.Velocity = JConv.ToJ(value);
                if (value != Vector3.Zero) { jbody.SetActivationState(true); woken = true; }
            }
        }
    }

    /// <summary>World angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get { if (Simulated) return Resting ? Vector3.Zero : JConv.ToV(jbody!.AngularVelocity); return _angularVelocity; }
        set
        {
            if (!IsFinite(value)) return;
            _angularVelocity = value;
            velocityWritten = true;
            Touch();
            if (Simulated)
            {
                jbody!.AngularVelocity = JConv.ToJ(value);
                if (value != Vector3.Zero) jbody.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position; writing it teleports the body (and its object).</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>World centre of mass. The simulation turns bodies about their object's origin, so this is that point.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position;

    public bool IsSleeping => jbody != null && !jbody.IsActive;

    public void Sleep()
    {
        if (jbody == null) return;
        jbody.Velocity = default; jbody.AngularVelocity = default;
        jbody.SetActivationState(false);
    }

    public void WakeUp() { Touch(); jbody?.SetActivationState(true); woken = true; }

    /// <summary>Kinematic: reaches this position by the end of the next step (pushing what is in the way). Dynamic: teleports there at the next step.</summary>
    public void MovePosition(Vector3 position) { if (IsFinite(position)) { moveTarget = position; hasMoveTarget = true; Touch(); } }

    public void MoveRotation(Quaternion rotation)
    {
        if (rotation.LengthSquared() < 1e-12f) return;
        rotateTarget = Quaternion.Normalize(rotation); hasRotateTarget = true;
        Touch();
    }

    // ---- forces --------------------------------------------------------------------------

    /// <summary>Adds a world force; it acts in the next step (or the current one, called from a physics-step callback).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        float dt = Time.PhysicsStep;
        pendingDv += mode switch
        {
            ForceMode.Force => force * dt / _mass,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        Touch();
        jbody?.SetActivationState(true);
        woken = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Adds a world torque (N·m, or rad/s² / N·m·s / rad/s by mode).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        float dt = Time.PhysicsStep;
        Vector3 InvI(Vector3 t) => System != null ? System.ApplyInverseInertia(this, t) : t / _mass;
        pendingDw += mode switch
        {
            ForceMode.Force => InvI(torque) * dt,
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => InvI(torque),
            _ => torque,
        };
        Touch();
        jbody?.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A world force applied at a world point: the force plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="center"/>: strength F·(1 − d/R) within the radius (full F when
    /// the radius is 0), along the line from the centre lowered by <paramref name="upwardsModifier"/>
    /// to the centre of mass. Applied at the centre of mass, so it adds no spin.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 center, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        float d = Vector3.Distance(com, center);
        float strength;
        if (explosionRadius <= 0f) strength = explosionForce;
        else if (d > explosionRadius) return;
        else strength = explosionForce * (1f - d / explosionRadius);
        var dir = Mathx.Normalize(com - (center - new Vector3(0f, upwardsModifier, 0f)));
        AddForce(dir * strength, mode);
    }

    static PhysicsSystem? System => Runtime.Current?.GetSystem<PhysicsSystem>();
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- life ----------------------------------------------------------------------------

    protected internal override void OnEnable() => System?.AddBody(this);

    protected internal override void OnDisable()
    {
        if (jbody != null && !_isKinematic)
        {
            _velocity = JConv.ToV(jbody.Velocity);
            _angularVelocity = JConv.ToV(jbody.AngularVelocity);
        }
        System?.RemoveBody(this);
    }

    internal void StoredVelocities(out Vector3 v, out Vector3 w) { v = _velocity; w = _angularVelocity; }

    internal void ApplyConstraints()
    {
        var axes = Jitter2.Dynamics.MotionAxes.All;
        if ((_constraints & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((_constraints & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((_constraints & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((_constraints & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((_constraints & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (jbody!.AllowedMotion != axes) jbody.AllowedMotion = axes;
    }

    internal Vector3 FilterFrozen(Vector3 v, bool angular)
    {
        int shift = angular ? 4 : 1;
        if (((int)_constraints & (1 << shift)) != 0) v.X = 0;
        if (((int)_constraints & (2 << shift)) != 0) v.Y = 0;
        if (((int)_constraints & (4 << shift)) != 0) v.Z = 0;
        return v;
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier.Remap remap)
    {
        if (source is RigidBody rb) rb.StoredVelocities(out _velocity, out _angularVelocity);
    }
}
