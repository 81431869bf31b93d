using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Steelshift.Engine.PhysicsInternals;

/// <summary>
/// Runs the simulation world: keeps it in step with the object tree, steps it, writes poses back,
/// and turns its contacts and our own trigger overlaps into callbacks.
/// </summary>
sealed class PhysicsSystem : EngineSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register()
    {
        GameHost.RegisterEngineSystem(SystemOrder.Physics, () => new PhysicsSystem());
    }

    internal readonly World world = new();
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _colliders = new();
    readonly List<Collider> _triggers = new();
    int _attachVersion, _syncedAttachVersion = -1;
    ulong _syncedClock;
    bool _structureDirty = true;

    /// <summary>Something other than a pose changed (colliders, shapes, bodies, masses): the next sync looks at everything.</summary>
    internal void MarkStructureDirty() => _structureDirty = true;

    // Contacts at rest between sleeping bodies, that nobody listens to, change only when something
    // wakes, moves by hand or changes shape; until then delivery passes them by. Any such event
    // bumps this version and every resting contact is looked at again.
    int _restVersion;
    // Also raised by the simulation when an island wakes, which a threaded step may do off the main thread.
    void Unsettle() => Interlocked.Increment(ref _restVersion);
    int _step;
    int _bodyOrder;
    internal readonly CollisionMatrix matrix = new();
    /// <summary>Per running game, so one game's setting never leaks into the next.</summary>
    internal Vector3 gravity = Physics.DefaultGravity;
    readonly HashSet<long> _ignoredPairs = new();

    /// <summary>
    /// Step on worker threads once the world is busy enough for that to pay; false keeps every step
    /// on the calling thread. From "physicsMultiThreaded" in project.json (default true). One thread
    /// repeats a run exactly; worker threads may settle a busy pile a little differently each run.
    /// </summary>
    public bool MultiThreaded { get; set; } = true;

    /// <summary>Worker threads whatever the load (tests and benchmarks of the threaded step).</summary>
    internal bool AlwaysMultiThreaded;

    // Measured on the street benchmark (our step, one thread against many, the workers roused early
    // as below): up to about a hundred awake bodies it is a wash either way, from 128 the workers
    // save a tenth, from 200 a sixth, at 300 a fifth. The switch has slack either side so a world
    // near the line does not change mode every step.
    internal const int ThreadsFromAwake = 128, ThreadsUntilAwake = 96;
    bool _threads;

    /// <summary>Whether this step goes to the worker threads.</summary>
    internal bool ThreadsFor(int awake)
    {
        if (!MultiThreaded || !CanThread) return _threads = false;
        if (AlwaysMultiThreaded) return _threads = true;
        if (awake >= ThreadsFromAwake) _threads = true;
        else if (awake < ThreadsUntilAwake) _threads = false;
        return _threads;
    }

    public PhysicsSystem()
    {
        world.BroadPhaseFilter = this;
        world.NarrowPhaseFilter = this;
        world.IslandActivated += _ => Unsettle();
        // After the collision pass and before the solver: contacts found on any thread become pair records here.
        world.PreSubStep += _ => MergeContacts();
        // Gravity is added by us, before the step, so a body feels it in the very step it starts falling.
        world.Gravity = JVector.Zero;
        _rayPre = RayPre; _rayPost = RayPost; _sweepPre = SweepPre; _sweepPost = SweepPost;
        matrix.Load(ContentLibrary.Current?.Settings);
        MultiThreaded = ContentLibrary.Current?.Settings.PhysicsMultiThreaded ?? true;
        _contactStoreLock = (ContactStoreField?.GetValue(world) as Jitter2.Unmanaged.PartitionedBuffer<ContactData>)?.ResizeLock;
    }

    protected internal override void Shutdown() => world.Dispose();

    // ---- registration --------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.jbody != null) return;
        var jb = world.CreateRigidBody();
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        SetContactDefaults(jb);
        jb.Position = JConv.ToJ(rb.Transform.Position);
        jb.Orientation = JConv.ToJ(rb.Transform.Rotation);
        jb.AffectedByGravity = false;
        rb.StoredVelocities(out var v, out var w);
        if (rb.IsKinematic) jb.MotionType = MotionType.Kinematic;
        else { jb.Velocity = JConv.ToJ(v); jb.AngularVelocity = JConv.ToJ(w); }
        rb.jbody = jb;
        rb.stamp = rb.Transform.WorldStamp;
        rb.massDirty = true;
        rb.order = ++_bodyOrder;
        rb.system = this;
        rb.ApplyConstraints();
        _bodies.Add(rb);
        // Its first step looks at it whatever state it arrives in (kept velocities, targets, forces).
        Touch(rb);
        _attachVersion++;
        _structureDirty = true;
        Unsettle();
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.jbody == null) return;
        foreach (var c in rb.colliders)
        {
            c.shapes.Clear();
            c.host = null;
            c.attached = null;
            c.builtGeometryVersion = -1;
        }
        rb.colliders.Clear();
        world.Remove(rb.jbody);
        rb.jbody = null;
        rb.system = null;
        rb.pendingDv = rb.pendingDw = default;
        _bodies.Remove(rb);
        _attachVersion++;
        _structureDirty = true;
        Unsettle();
    }

    internal void AddCollider(Collider c)
    {
        if (c.inWorld) return;
        c.inWorld = true;
        c.tf = c.Transform;
        _attachVersion++;
        _structureDirty = true;
        Unsettle();
        _colliders.Add(c);
        if (c.IsTrigger) _triggers.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.inWorld) return;
        c.inWorld = false;
        Detach(c);
        _colliders.Remove(c);
        _structureDirty = true;
        Unsettle();
        _triggers.Remove(c);
    }

    internal void TriggerFlagChanged(Collider c)
    {
        if (!c.inWorld) return;
        Unsettle();
        if (c.IsTrigger) { if (!_triggers.Contains(c)) _triggers.Add(c); }
        else _triggers.Remove(c);
    }

    void Detach(Collider c)
    {
        var host = c.host;
        if (host != null)
        {
            if (c.ownHost) world.Remove(host);
            else if (host.IsValid)
                foreach (var s in c.shapes) host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        if (c.attached is { } rb) { rb.colliders.Remove(c); rb.massDirty = true; }
        c.shapes.Clear();
        c.host = null;
        c.ownHost = false;
        c.attached = null;
        c.builtGeometryVersion = -1;
    }

    /// <summary>The body a collider belongs to: on its own object or the nearest ancestor.</summary>
    internal static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<RigidBody>();
            if (rb != null && rb.jbody != null) return rb;
            if (rb != null && !c.inWorld) return rb;
        }
        return null;
    }

    // ---- keeping the world in step with the objects ----------------------------------------

    /// <summary>Brings every moved transform, new collider and changed shape into the world.</summary>
    internal void Sync()
    {
        // Nothing moved anywhere and nothing was added or reshaped since the last sync: the world is current.
        ulong global = TransformClock.Read();
        if (global != 0 && global == _syncedClock && !_structureDirty) return;
        _syncedClock = global;
        if (_structureDirty) Unsettle();
        _structureDirty = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var t = rb.Transform;
            if (t.WorldStamp == rb.stamp) continue;
            var jb = rb.jbody!;
            var p = t.Position;
            var q = t.Rotation;
            bool moved = (JConv.ToV(jb.Position) - p).LengthSquared() > 1e-12f;
            bool turned = (JConv.ToQ(jb.Orientation) - q).LengthSquared() > 1e-13f;
            KeepOwnCollidersInStep(rb, t);
            rb.stamp = t.WorldStamp;
            // Written where it already stands (a walker turned to the way it faces, a pose set twice):
            // nothing to teleport, nothing to wake. Teleporting is the dear part of a sync (each of
            // the simulation's pose writes refits the body's bounds and drops its cached contacts),
            // so only what changed is written, and a move and a turn together refit once.
            if (!moved && !turned) continue;
            if (moved && turned) jb.Data.Orientation = JConv.ToJ(q);
            else if (turned) jb.Orientation = JConv.ToJ(q);
            if (moved) jb.Position = JConv.ToJ(p);
            // A moved body wakes in the coming step; it must feel gravity in that step too.
            rb.woken = true;
            Touch(rb);
            Unsettle();
        }
        var cols = _colliders;
        if (_syncedAttachVersion != _attachVersion)
        {
            _syncedAttachVersion = _attachVersion;
            for (int i = 0; i < cols.Count; i++) Refresh(cols[i]);
        }
        else
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                if (c.stamp == c.tf!.WorldStamp && c.builtGeometryVersion == c.geometryVersion) continue;
                Refresh(c);
            }
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].massDirty) UpdateMass(_bodies[i]);
    }

    /// <summary>
    /// Colliders on the body's own object keep their place on it when the object moves: unless
    /// something else about them changed (shape, scale, or they were not in step before), they
    /// need no refresh.
    /// </summary>
    static void KeepOwnCollidersInStep(RigidBody rb, Transform t)
    {
        var cols = rb.colliders;
        if (cols.Count == 0) return;
        Vector3 scale = default;
        bool scaleRead = false;
        for (int k = 0; k < cols.Count; k++)
        {
            var c = cols[k];
            if (!ReferenceEquals(c.tf, t) || c.stamp != rb.stamp || c.builtGeometryVersion != c.geometryVersion) continue;
            if (!scaleRead) { scale = Vector3.Abs(t.LossyScale); scaleRead = true; }
            if (Near(scale, c.builtScale)) c.stamp = t.WorldStamp;
        }
    }

    void Refresh(Collider c)
    {
        Unsettle();
        var t = c.Transform;
        c.stamp = t.WorldStamp;
        // Re-resolved on every refresh: a reparented collider may have changed bodies without any body changing.
        {
            var body = FindBody(c);
            if (body != c.attached || c.host == null)
            {
                Detach(c);
                c.attached = body;
                if (body != null) { c.host = body.jbody; body.colliders.Add(c); body.massDirty = true; }
                else
                {
                    var own = world.CreateRigidBody();
                    SetContactDefaults(own);
                    own.MotionType = MotionType.Static;
                    own.Position = JConv.ToJ(t.Position);
                    own.Orientation = JConv.ToJ(t.Rotation);
                    c.host = own;
                    c.ownHost = true;
                }
            }
        }
        Vector3 relPos; Quaternion relRot;
        var host = c.host!;
        if (c.ownHost)
        {
            var p = JConv.ToJ(t.Position);
            var q = JConv.ToJ(t.Rotation);
            if (host.Position != p) host.Position = p;
            if (host.Orientation != q) host.Orientation = q;
            relPos = Vector3.Zero; relRot = Quaternion.Identity;
        }
        else
        {
            var bt = c.attached!.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            relPos = Vector3.Transform(t.Position - bt.Position, inv);
            relRot = Quaternion.Normalize(inv * t.Rotation);
        }
        var scale = Vector3.Abs(t.LossyScale);
        if (c.builtGeometryVersion == c.geometryVersion && Near(relPos, c.builtRelPos) && Near(scale, c.builtScale)
            && MathF.Abs(Quaternion.Dot(relRot, c.builtRelRot)) > 1f - 1e-7f)
            return;
        foreach (var s in c.shapes) host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.shapes.Clear();
        c.BuildShapes(c.shapes, relPos, relRot, scale);
        foreach (var s in c.shapes) host.AddShape(s, MassInertiaUpdateMode.Preserve);
        c.builtGeometryVersion = c.geometryVersion;
        c.builtRelPos = relPos; c.builtRelRot = relRot; c.builtScale = scale;
        if (c.attached != null) c.attached.massDirty = true;
    }

    /// <summary>Every object below the body's object holds only colliders of that body (no bodies, no foreign colliders).</summary>
    static bool AllChildrenAccounted(Transform t, RigidBody rb)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            for (int k = 0; k < go.ComponentCount; k++)
            {
                var comp = go.GetComponentAt(k);
                if (comp is RigidBody) return false;
                if (comp is Collider c && c.inWorld && !ReferenceEquals(c.attached, rb)) return false;
            }
            if (!AllChildrenAccounted(go.Transform, rb)) return false;
        }
        return true;
    }

    static bool Near(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    void UpdateMass(RigidBody rb)
    {
        rb.massDirty = false;
        var jb = rb.jbody!;
        if (rb.IsKinematic) return;
        JSymmetricMatrix sum = default;
        float m = 0f;
        foreach (var c in rb.colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out var inertia, out _, out float sm);
                sum = JSymmetricMatrix.Add(sum, inertia);
                m += sm;
            }
        }
        JSymmetricMatrix scaled;
        if (m > 1e-9f) scaled = JSymmetricMatrix.Multiply(sum, rb.Mass / m);
        else
        {
            float i = rb.Mass / 6f;
            scaled = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        jb.SetMassInertia(scaled, rb.Mass);
        rb.ApplyConstraints();
    }

    internal Vector3 ApplyInverseInertia(RigidBody rb, Vector3 torque)
    {
        if (rb.jbody == null) return torque / rb.Mass;
        if (rb.massDirty) { Sync(); }
        ref var data = ref rb.jbody.Data;
        return JConv.ToV(JVector.Transform(JConv.ToJ(torque), data.InverseInertiaWorld));
    }

    // ---- the step ------------------------------------------------------------------------

    // Bodies that need a look before the next step although the simulation may have them asleep:
    // something wrote a velocity, a force, a move target or woke them. Everything else that needs
    // work is awake, and the simulation lists those itself, so a city of sleeping props costs nothing.
    readonly List<RigidBody> _touched = new();
    readonly List<RigidBody> _scratch = new();
    readonly List<RigidBody> _nested = new();
    readonly List<RigidBody> _movedKinematic = new();
    // Bodies given new motion before this step; see KeepKicksThroughSleep.
    readonly List<RigidBody> _kicked = new();
    static readonly Comparison<RigidBody> ByOrder = (a, b) => a.order.CompareTo(b.order);

    internal void Touch(RigidBody rb)
    {
        if (rb.jbody == null) return;
        // A sleeper written to may leave its resting contacts.
        if (!rb.jbody.IsActive) Unsettle();
        if (rb.queued) return;
        rb.queued = true;
        _touched.Add(rb);
    }

    protected internal override void PhysicsStep(float dt)
    {
        // Busy last step, likely busy again: rouse the workers now, so they are up by the time the
        // simulation hands them work instead of waking then (on a loaded machine, a tenth of a millisecond).
        if (_threads && MultiThreaded) Jitter2.Parallelization.ThreadPool.Instance.ResumeWorkers();
        Sync();
        var gravityStep = gravity * dt;
        int mark = _step + 1;
        _movedKinematic.Clear();
        for (int i = 0; i < _touched.Count; i++)
        {
            var rb = _touched[i];
            rb.queued = false;
            if (rb.jbody == null || rb.preStep == mark) continue;
            rb.preStep = mark;
            PreStep(rb, dt, gravityStep);
        }
        _touched.Clear();
        // Copied first: waking or moving a body reorders the simulation's own list.
        CollectActive(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var rb = _scratch[i];
            // Awake when the collision pass runs: the simulation wakes sleepers only after it.
            rb.awakeStep = mark;
            if (rb.preStep == mark) continue;
            rb.preStep = mark;
            PreStep(rb, dt, gravityStep);
        }

        _step++;
        // Counted over our own bodies: the simulation also lists new static hosts as awake for a while.
        _threadedStep = ThreadsFor(_scratch.Count);
        _merged = false;
        world.Step(dt, _threadedStep);
        // A step too short to run the solver leaves nothing to merge; this keeps the buffer empty all the same.
        MergeContacts();
        _threadedStep = false;
        KeepKicksThroughSleep();

        // If nothing but our own write-back moves transforms, the world stays in step without polling every collider.
        bool clean = !_structureDirty && TransformClock.Read() == _syncedClock && _syncedClock != 0;
        _nested.Clear();
        for (int i = 0; i < _movedKinematic.Count; i++) WriteBackOrDefer(_movedKinematic[i], ref clean);
        CollectActive(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
            if (!_scratch[i].IsKinematic) WriteBackOrDefer(_scratch[i], ref clean);
        // A body under another body's object is written after it, in the order they came into the
        // world, so moving the parent never drags an already written child off its pose.
        if (_nested.Count > 1) _nested.Sort(ByOrder);
        for (int i = 0; i < _nested.Count; i++) WriteBack(_nested[i], ref clean);
        if (clean) _syncedClock = TransformClock.Read();

        DeliverContacts();
        UpdateTriggers();
    }

    void CollectActive(List<RigidBody> into)
    {
        into.Clear();
        var active = world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is RigidBody rb && rb.jbody == active[i]) into.Add(rb);
    }

    void PreStep(RigidBody rb, float dt, Vector3 gravityStep)
    {
        var jb = rb.jbody!;
        if (rb.IsKinematic)
        {
            var v = Vector3.Zero; var w = Vector3.Zero;
            if (rb.hasMoveTarget) v = (rb.moveTarget - JConv.ToV(jb.Position)) / dt;
            if (rb.hasRotateTarget)
            {
                var dq = rb.rotateTarget * Quaternion.Inverse(JConv.ToQ(jb.Orientation));
                if (dq.W < 0) dq = -dq;
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                float s = MathF.Sqrt(MathF.Max(1f - dq.W * dq.W, 0f));
                if (s > 1e-6f) w = new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
            }
            ref var kd = ref jb.Data;
            if ((v != Vector3.Zero || w != Vector3.Zero) && !kd.IsActive) { jb.Velocity = JConv.ToJ(v); jb.AngularVelocity = JConv.ToJ(w); }
            else { kd.Velocity = JConv.ToJ(v); kd.AngularVelocity = JConv.ToJ(w); } // awake already: no wake-up call needed
            rb.pendingDv = rb.pendingDw = default;
            if (rb.hasMoveTarget || rb.hasRotateTarget) _movedKinematic.Add(rb);
            return;
        }
        // Sleeping and untouched: nothing to add, and its velocity must stay as the sleep left it.
        if (!rb.woken && !rb.velocityWritten && !rb.hasMoveTarget && !rb.hasRotateTarget && !jb.IsActive
            && rb.pendingDv == Vector3.Zero && rb.pendingDw == Vector3.Zero) return;
        if (rb.hasMoveTarget) { jb.Position = JConv.ToJ(rb.moveTarget); rb.hasMoveTarget = false; }
        if (rb.hasRotateTarget) { jb.Orientation = JConv.ToJ(rb.rotateTarget); rb.hasRotateTarget = false; }
        var lin = JConv.ToV(jb.Velocity);
        var ang = JConv.ToV(jb.AngularVelocity);
        // A sleeping body is at rest, whatever was left in its velocity when it fell asleep.
        if (!jb.IsActive && !rb.velocityWritten) { lin = Vector3.Zero; ang = Vector3.Zero; }
        rb.velocityWritten = false;
        bool push = rb.pendingDv != Vector3.Zero || rb.pendingDw != Vector3.Zero || rb.woken;
        rb.woken = false;
        lin += rb.pendingDv; ang += rb.pendingDw;
        if (rb.UseGravity && (jb.IsActive || push)) lin += gravityStep;
        rb.pendingDv = rb.pendingDw = default;
        if (rb.Drag > 0f) lin *= MathF.Max(0f, 1f - rb.Drag * dt);
        if (rb.AngularDrag > 0f) ang *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
        if (push)
        {
            jb.Velocity = JConv.ToJ(rb.FilterFrozen(lin, false));
            jb.AngularVelocity = JConv.ToJ(rb.FilterFrozen(ang, true));
            _kicked.Add(rb);
        }
        else if (jb.IsActive)
        {
            // Written straight into the body's data: the property setters would reset its sleep timer.
            ref var data = ref jb.Data;
            data.Velocity = JConv.ToJ(rb.FilterFrozen(lin, false));
            data.AngularVelocity = JConv.ToJ(rb.FilterFrozen(ang, true));
        }
    }

    // The simulation decides at the start of a step whether an island sleeps, from the motion of
    // the step before; waking a body that is still awake does not undo that decision. So a body
    // coming to rest and kicked in the one step its island was due to sleep would be put to sleep
    // with the kick unspent (a jump pressed as the robot settles). Such a body is woken for the
    // next step with the kick still in it, one step late.
    void KeepKicksThroughSleep()
    {
        for (int i = 0; i < _kicked.Count; i++)
        {
            var rb = _kicked[i];
            var jb = rb.jbody;
            if (jb == null || jb.IsActive || rb.IsKinematic) continue;
            jb.SetActivationState(true);
            rb.velocityWritten = true;
            Touch(rb);
        }
        _kicked.Clear();
    }

    void WriteBackOrDefer(RigidBody rb, ref bool clean)
    {
        if (rb.Transform.Parent != null) _nested.Add(rb);
        else WriteBack(rb, ref clean);
    }

    void WriteBack(RigidBody rb, ref bool clean)
    {
        var jb = rb.jbody!;
        if (rb.IsKinematic)
        {
            bool moved = rb.hasMoveTarget || rb.hasRotateTarget;
            // Integration lands on the target to rounding; a pose write would also drop cached contacts and wake neighbours.
            if (rb.hasMoveTarget && (JConv.ToV(jb.Position) - rb.moveTarget).LengthSquared() > 1e-8f) jb.Position = JConv.ToJ(rb.moveTarget);
            if (rb.hasRotateTarget && MathF.Abs(Quaternion.Dot(JConv.ToQ(jb.Orientation), rb.rotateTarget)) < 1f - 1e-7f) jb.Orientation = JConv.ToJ(rb.rotateTarget);
            rb.hasMoveTarget = rb.hasRotateTarget = false;
            ref var kd = ref jb.Data;
            kd.Velocity = default; kd.AngularVelocity = default;
            if (!moved) return;
        }
        else if (!jb.IsActive) return;
        var t = rb.Transform;
        // Colliders that were in step before this write stay in step: the body moved them as a whole.
        var cols = rb.colliders;
        for (int k = 0; k < cols.Count; k++) cols[k].inStep = cols[k].stamp == cols[k].tf!.WorldStamp;
        ref var pose = ref jb.Data;
        var p = JConv.ToV(pose.Position); var q = JConv.ToQ(pose.Orientation);
        if (t.Parent == null) t.SetLocalPositionAndRotation(p, q);
        else t.SetPositionAndRotation(p, q);
        rb.stamp = t.WorldStamp;
        for (int k = 0; k < cols.Count; k++)
        {
            if (cols[k].inStep) cols[k].stamp = cols[k].tf!.WorldStamp;
            else clean = false;
        }
        // Children may carry other bodies or colliders this write moved; let the next sync look.
        if (t.ChildCount > 0 && !AllChildrenAccounted(t, rb)) clean = false;
    }

    // ---- filters -------------------------------------------------------------------------

    // Both filters may run on worker threads at once (a threaded step). They read our tables, which
    // nobody changes during the pass; the contact filter writes only a known pair (under its lock), a
    // slot of the new-pair buffer, and a pair's own friction and bounce (under the store's lock).

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Every overlapping pair of boxes comes through here each step, sleeping ones included. The
        // simulation would drop a pair with nothing awake and movable right after this filter;
        // dropping it first spares a visit to both colliders, which in a city at rest is most of the cost.
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb)
        {
            ref var da = ref sa.RigidBody.Data;
            ref var db = ref sb.RigidBody.Data;
            if ((!da.IsActive || da.MotionType == MotionType.Static) && (!db.IsActive || db.MotionType == MotionType.Static)) return false;
        }
        if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return false;
        var ca = a.Owner; var cb = b.Owner;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if (!matrix.Collides(ca.GameObject.Layer, cb.GameObject.Layer)) return false;
        return !IsIgnored(ca, cb);
    }

    internal bool IsIgnored(Collider a, Collider b) => _ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a, b));

    internal void SetIgnored(Collider a, Collider b, bool ignore)
    {
        if (ignore) { _ignoredPairs.Add(PairKey(a, b)); Separate(a, b); }
        else _ignoredPairs.Remove(PairKey(a, b));
    }

    /// <summary>Layer pairs switched off at run time: bodies of those layers already touching let go at once.</summary>
    internal void LayerPairChanged(int layerA, int layerB)
    {
        Unsettle();
        for (int i = _contactList.Count - 1; i >= 0; i--)
        {
            var p = _contactList[i];
            int la = p.A.GameObject.Layer, lb = p.B.GameObject.Layer;
            if ((la == layerA && lb == layerB) || (la == layerB && lb == layerA)) Separate(p.A, p.B);
        }
    }

    /// <summary>
    /// Drops what the simulation remembers about two colliders touching (its cached contacts would
    /// otherwise keep a resting body supported), and ends our contact without an exit event.
    /// </summary>
    void Separate(Collider a, Collider b)
    {
        Unsettle();
        foreach (var sa in a.shapes)
            foreach (var sb in b.shapes)
            {
                if (world.GetArbiter(sa.ShapeId, sb.ShapeId, out var arb) || world.GetArbiter(sb.ShapeId, sa.ShapeId, out arb))
                    world.Remove(arb);
            }
        if (a.host is { IsValid: true } ha && ha.MotionType == MotionType.Dynamic) ha.SetActivationState(true);
        if (b.host is { IsValid: true } hb && hb.MotionType == MotionType.Dynamic) hb.SetActivationState(true);
        // Marked rather than removed: this may run from inside a contact callback, mid-iteration.
        long key = PairKey(a, b);
        if (_contactPairs.TryGetValue(key, out var p)) p.Silent = true;
        if (_triggerPairs.TryGetValue(key, out var t)) t.Silent = true;
    }

    static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    // ---- contacts ------------------------------------------------------------------------

    /// <summary>One contact point of a pair, with the two simulation shapes it came from (points are kept in that order).</summary>
    struct PairPoint
    {
        public Vector3 Point, Normal; // normal from A toward B
        public float Depth;
        public ulong ShapeA, ShapeB;

        public readonly bool After(ulong a, ulong b) => ShapeA > a || (ShapeA == a && ShapeB > b);
    }

    sealed class Pair
    {
        public long Key;
        public Collider A = null!, B = null!;
        public int LastStep;
        public bool Entered;
        /// <summary>Ended by an ignore rule: leaves without an exit event.</summary>
        public bool Silent;
        public int Count;
        public readonly PairPoint[] Points = new PairPoint[8];
        public Vector3 RelativeVelocity; // A minus B
        /// <summary>Found at rest and unheard at these versions: passed by until either changes.</summary>
        public int RestVersion = -1, RestReceivers = -1;
        /// <summary>Reused stay records, one per side (see <see cref="Collision.Refill"/>).</summary>
        public Collision? StayA, StayB;
    }

    readonly Dictionary<long, Pair> _contactPairs = new();
    readonly List<Pair> _contactList = new();
    readonly Stack<Pair> _pairPool = new();
    bool _contactsAdded;
    static readonly Comparison<Pair> ByKey = (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>One contact the collision pass found between two simulation shapes.</summary>
    struct ContactRecord
    {
        public long Key;
        public Collider Lo, Hi;
        public RigidBodyShape ShapeA, ShapeB;
        public JVector Point, Normal;
        public float Depth;
        /// <summary>Lo is the second shape's collider: the normal is turned to run from lo toward hi.</summary>
        public bool Swap;
    }

    ContactRecord[] _records = new ContactRecord[256];
    int _recordCount;
    readonly List<ContactRecord> _overflow = new();
    bool _threadedStep, _merged;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IOwnedShape oa || shapeB is not IOwnedShape ob) return true;
        var ca = oa.Owner; var cb = ob.Owner;
        // The broad phase may have kept this pair from before a filter change; ask again.
        if (!matrix.Collides(ca.GameObject.Layer, cb.GameObject.Layer) || IsIgnored(ca, cb)) return false;
        // Keep pairs in collider order so both the record and the event order are stable.
        bool swap = ca.id > cb.id;
        var lo = swap ? cb : ca; var hi = swap ? ca : cb;
        long key = ((long)lo.id << 32) | (uint)hi.id;
        var rec = new ContactRecord
        {
            Key = key, Lo = lo, Hi = hi, ShapeA = shapeA, ShapeB = shapeB,
            Point = (pointA + pointB) * 0.5f, Normal = normal, Depth = penetration, Swap = swap,
        };
        // Nobody adds to the pair table during the pass, so looking it up from any thread is safe. A
        // known pair takes its point at once (a pair of many-shaped colliders may get points from two
        // threads, hence the lock); a new one waits for the main thread, which owns the table.
        if (_contactPairs.TryGetValue(key, out var known))
        {
            if (_threadedStep) lock (known) AddPoint(known, ref rec);
            else AddPoint(known, ref rec);
        }
        else
        {
            int slot = _threadedStep ? Interlocked.Increment(ref _recordCount) - 1 : _recordCount++;
            if (slot < _records.Length) _records[slot] = rec;
            else lock (_overflow) _overflow.Add(rec);
        }

        // Each pair of colliders gets its own friction and bounce from their materials. The simulation
        // copies them into each contact point as it registers it, just after this returns.
        var ma = ca.Material; var mb = cb.Material;
        float friction = MathF.Max(0f, PhysicsMaterial.Combine(ma.DynamicFriction, mb.DynamicFriction, ma.FrictionCombine, mb.FrictionCombine));
        float bounce = Math.Clamp(PhysicsMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine), 0f, 1f);
        if (friction == DefaultFriction && bounce == DefaultBounce) return true;
        world.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, shapeA.RigidBody, shapeB.RigidBody, out var arbiter);
        // A threaded pass may grow (and so move) the contact store from another thread meanwhile.
        var storeLock = _threadedStep ? _contactStoreLock : null;
        storeLock?.EnterReadLock();
        ref var data = ref arbiter.Handle.Data;
        data.Friction = friction;
        data.Restitution = bounce;
        storeLock?.ExitReadLock();
        return true;
    }

    // Every simulation body starts from these, so a contact between two default materials already
    // carries the right friction and bounce and needs no write at all.
    const float DefaultFriction = 0.6f, DefaultBounce = 0f;

    // The simulation's contact store moves when it grows, which in a threaded pass can happen on one
    // thread while another writes a pair's friction. The store's own resize lock keeps such writes
    // safe; it is not published, so it is looked up once, and without it steps stay on one thread.
    static readonly System.Reflection.FieldInfo? ContactStoreField =
        typeof(World).GetField("memContacts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
    readonly Jitter2.Parallelization.ReaderWriterLock? _contactStoreLock;

    /// <summary>Whether threaded steps are possible with this simulation build (see <see cref="_contactStoreLock"/>).</summary>
    internal bool CanThread => _contactStoreLock != null;

    static void SetContactDefaults(JBody jb)
    {
        jb.Friction = DefaultFriction;
        jb.Restitution = DefaultBounce;
    }

    /// <summary>Makes the pairs this step's pass found new, once, on the main thread, before anything reads the pair table again.</summary>
    void MergeContacts()
    {
        if (_merged) return;
        _merged = true;
        int count = _recordCount;
        int inBuffer = Math.Min(count, _records.Length);
        for (int i = 0; i < inBuffer; i++) Record(ref _records[i]);
        for (int i = 0; i < _overflow.Count; i++)
        {
            var rec = _overflow[i];
            Record(ref rec);
        }
        Array.Clear(_records, 0, inBuffer); // no colliders kept alive by old records
        _overflow.Clear();
        _recordCount = 0;
        // Room for a step this busy without the overflow next time (growth happens once per new high).
        if (count > _records.Length) Array.Resize(ref _records, Math.Max(count + count / 2, _records.Length * 2));
    }

    void Record(ref ContactRecord rec)
    {
        // Two shapes of the same two colliders may both have found the new pair.
        if (!_contactPairs.TryGetValue(rec.Key, out var p))
        {
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            p.Key = rec.Key; p.A = rec.Lo; p.B = rec.Hi; p.Entered = false; p.Silent = false; p.LastStep = -1; p.Count = 0;
            p.RestVersion = p.RestReceivers = -1;
            _contactPairs.Add(rec.Key, p);
            _contactList.Add(p);
            _contactsAdded = true;
        }
        AddPoint(p, ref rec);
    }

    void AddPoint(Pair p, ref ContactRecord rec)
    {
        // Written once a step: every thread writing it each time would bounce the cache line that
        // holds the fields all the filters read.
        if (_lastPointStep != _step) _lastPointStep = _step;
        if (p.LastStep != _step)
        {
            p.LastStep = _step;
            p.Count = 0;
        }
        // Points in the order of the shapes they came from, the first eight kept: the same record
        // whether the pass ran on one thread or many.
        ulong ia = rec.ShapeA.ShapeId, ib = rec.ShapeB.ShapeId;
        int at = p.Count;
        var points = p.Points;
        while (at > 0 && points[at - 1].After(ia, ib)) at--;
        if (at < points.Length)
        {
            for (int k = Math.Min(p.Count, points.Length - 1); k > at; k--) points[k] = points[k - 1];
            var n = JConv.ToV(rec.Normal);
            var pt = JConv.ToV(rec.Point);
            points[at] = new PairPoint { Point = pt, Normal = rec.Swap ? -n : n, Depth = rec.Depth, ShapeA = ia, ShapeB = ib };
            if (p.Count < points.Length) p.Count++;
            // Velocities are as the pass saw them until the solver runs, which is after this.
            if (at == 0) p.RelativeVelocity = PointVelocity(rec.Lo, pt) - PointVelocity(rec.Hi, pt);
        }
    }

    static Vector3 PointVelocity(Collider c, Vector3 point)
    {
        var jb = c.host;
        if (jb == null || c.ownHost) return Vector3.Zero;
        var v = JConv.ToV(jb.Velocity);
        var w = JConv.ToV(jb.AngularVelocity);
        return v + Vector3.Cross(w, point - JConv.ToV(jb.Position));
    }

    static bool Resting(Collider c) => c.host == null || c.ownHost || c.host.MotionType == MotionType.Static || !c.host.IsActive;

    /// <summary>
    /// Resting, or woken only after this step's collision pass (the simulation wakes sleepers after
    /// it): either way the pass did not look at its contacts, which stay as they were for this step.
    /// </summary>
    bool Unlooked(Collider c) => Resting(c) || c.attached == null || c.attached.awakeStep != _step;

    void DeliverContacts()
    {
        if (_contactList.Count == 0) return;
        if (_contactsAdded) { _contactList.Sort(ByKey); _contactsAdded = false; _allParked = false; }
        // With nobody listening anywhere, contacts still begin and end (a listener enabled later
        // mid-contact hears a stay, not an enter), but no one needs to be asked.
        bool anyone = Volatile.Read(ref Runtime.CollisionListeners) > 0;
        int receivers = Volatile.Read(ref Runtime.ContactReceiverVersion);
        // A heap at rest: every pair was passed by last time, and since then no contact was found,
        // no sleeper stirred and nobody started or stopped listening. There is nothing to look at.
        int version = _restVersion;
        if (_allParked && _lastPointStep != _step && _parkedVersion == version && _parkedReceivers == receivers) return;
        int parked = 0;
        for (int i = 0; i < _contactList.Count; i++)
        {
            var p = _contactList[i];
            if (p.LastStep != _step && p.RestVersion == _restVersion && p.RestReceivers == receivers) { parked++; continue; }
            bool live = p.A.inWorld && p.B.inWorld && !p.Silent;
            if (!live)
            {
                // A party left the world: the contact just ends, without an exit.
                Drop(p, i--);
                continue;
            }
            bool touching = p.LastStep == _step;
            bool unlooked = !touching && Unlooked(p.A) && Unlooked(p.B);
            if (unlooked) touching = true; // asleep, or woken after the pass: keep the contact as it was
            // Passed by until something stirs, only while both sides really sleep.
            bool resting = unlooked && Resting(p.A) && Resting(p.B);
            if (!touching)
            {
                if (p.Entered && anyone)
                {
                    SendCollision(p, Moments.CollisionExit, exit: true);
                }
                Drop(p, i--);
                continue;
            }
            var moment = p.Entered ? Moments.CollisionStay : Moments.CollisionEnter;
            bool heard = anyone && (HasReceiver(p.A, moment) || HasReceiver(p.B, moment));
            if (resting && p.Entered && !heard) { p.RestVersion = _restVersion; p.RestReceivers = receivers; parked++; }
            p.Entered = true;
            if (heard) SendCollision(p, moment, exit: false);
        }
        // A callback that stirred anything mid-pass leaves the pairs to be looked at again.
        _allParked = parked == _contactList.Count && _restVersion == version;
        _parkedVersion = version;
        _parkedReceivers = receivers;
    }

    bool _allParked;
    int _parkedVersion, _parkedReceivers;
    /// <summary>The last step in which the pass found any contact (set from any thread, always to the same value).</summary>
    int _lastPointStep = -1;

    void Drop(Pair p, int index)
    {
        p.StayA = p.StayB = null;
        _contactPairs.Remove(p.Key);
        _contactList.RemoveAt(index);
        _pairPool.Push(p);
    }

    void SendCollision(Pair p, Moments moment, bool exit)
    {
        bool stay = moment == Moments.CollisionStay;
        if (HasReceiver(p.A, moment))
            Deliver(p.A, moment, null, stay ? StayRecord(p, fromA: true) : MakeRecord(p, fromA: true, exit));
        if (p.A.inWorld && p.B.inWorld && HasReceiver(p.B, moment))
            Deliver(p.B, moment, null, stay ? StayRecord(p, fromA: false) : MakeRecord(p, fromA: false, exit));
    }

    static Collision StayRecord(Pair p, bool fromA)
    {
        ref var slot = ref (fromA ? ref p.StayA : ref p.StayB);
        if (slot == null) return slot = MakeRecord(p, fromA, exit: false);
        var self = fromA ? p.A : p.B;
        var other = fromA ? p.B : p.A;
        var contacts = slot.Refill(other, self, fromA ? p.RelativeVelocity : -p.RelativeVelocity, p.Count);
        for (int i = 0; i < p.Count; i++)
        {
            ref readonly var q = ref p.Points[i];
            contacts[i] = new ContactPoint(q.Point, fromA ? -q.Normal : q.Normal, self, other, q.Depth);
        }
        slot.RigidBody = other.attached;
        return slot;
    }

    static Collision MakeRecord(Pair p, bool fromA, bool exit)
    {
        var self = fromA ? p.A : p.B;
        var other = fromA ? p.B : p.A;
        int n = exit ? 0 : p.Count;
        var contacts = n == 0 ? Array.Empty<ContactPoint>() : new ContactPoint[n];
        for (int i = 0; i < n; i++)
        {
            // Stored normals point from A toward B; each side sees it pushing away from the other.
            ref readonly var q = ref p.Points[i];
            contacts[i] = new ContactPoint(q.Point, fromA ? -q.Normal : q.Normal, self, other, q.Depth);
        }
        return new Collision(other, self, fromA ? p.RelativeVelocity : -p.RelativeVelocity, contacts) { RigidBody = other.attached };
    }

    // ---- delivery ------------------------------------------------------------------------

    static bool HasReceiver(Collider c, Moments moment)
    {
        int version = Volatile.Read(ref Runtime.ContactReceiverVersion);
        var rb = c.attached;
        if (c.receiversVersion != version || !ReferenceEquals(c.receiversBody, rb))
        {
            var mask = ReceiversOn(c.GameObject);
            if (rb != null && !ReferenceEquals(rb.GameObject, c.GameObject)) mask |= ReceiversOn(rb.GameObject);
            c.receivers = mask;
            c.receiversVersion = version;
            c.receiversBody = rb;
        }
        return (c.receivers & moment) != 0;
    }

    static Moments ReceiversOn(GameObject go)
    {
        var mask = Moments.None;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var comp = go.GetComponentAt(i);
            if (comp.IsActiveAndEnabled) mask |= comp.Overrides;
        }
        return mask;
    }

    /// <summary>Runs a contact moment on the collider's object and on its body's object, each fault isolated.</summary>
    static void Deliver(Collider self, Moments moment, Collider? other, Collision? record)
    {
        var go = self.GameObject;
        var rb = self.attached;
        DeliverOn(go, moment, other, record);
        if (rb != null && !ReferenceEquals(rb.GameObject, go) && rb.GameObject.ActiveInHierarchy)
            DeliverOn(rb.GameObject, moment, other, record);
    }

    static void DeliverOn(GameObject go, Moments moment, Collider? other, Collision? record)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var comp = go.GetComponentAt(i);
            if (!comp.IsActiveAndEnabled || (comp.Overrides & moment) == 0) continue;
            try
            {
                switch (moment)
                {
                    case Moments.TriggerEnter: comp.OnTriggerEnter(other!); break;
                    case Moments.TriggerStay: comp.OnTriggerStay(other!); break;
                    case Moments.TriggerExit: comp.OnTriggerExit(other!); break;
                    case Moments.CollisionEnter: comp.OnCollisionEnter(record!); break;
                    case Moments.CollisionStay: comp.OnCollisionStay(record!); break;
                    case Moments.CollisionExit: comp.OnCollisionExit(record!); break;
                }
            }
            catch (Exception ex)
            {
                Runtime.LogFault(comp, ex, MomentName(moment));
            }
        }
    }

    static string MomentName(Moments m) => m switch
    {
        Moments.TriggerEnter => "trigger enter",
        Moments.TriggerStay => "trigger stay",
        Moments.TriggerExit => "trigger exit",
        Moments.CollisionEnter => "collision enter",
        Moments.CollisionStay => "collision stay",
        _ => "collision exit",
    };

    // ---- triggers ------------------------------------------------------------------------

    readonly Dictionary<long, Pair> _triggerPairs = new();
    readonly List<Pair> _triggerList = new();
    readonly List<IDynamicTreeProxy> _candidates = new();

    /// <summary>Collects tree hits into the reused candidate list without a per-query wrapper.</summary>
    struct CandidateSink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    void QueryBox(in JBoundingBox box)
    {
        var sink = new CandidateSink { List = _candidates };
        world.DynamicTree.Query(ref sink, box);
    }

    void QueryRay(in JVector origin, in JVector direction)
    {
        var sink = new CandidateSink { List = _candidates };
        world.DynamicTree.Query(ref sink, origin, direction);
    }

    void UpdateTriggers()
    {
        if (_triggers.Count == 0 && _triggerList.Count == 0) return;
        Sync();
        for (int ti = 0; ti < _triggers.Count; ti++)
        {
            var t = _triggers[ti];
            foreach (var ts in t.shapes)
            {
                _candidates.Clear();
                var box = ts.WorldBoundingBox;
                QueryBox(box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape s || s is not IOwnedShape os) continue;
                    var o = os.Owner;
                    if (ReferenceEquals(o, t) || !o.inWorld) continue;
                    if (o.attached != null && ReferenceEquals(o.attached, t.attached)) continue;
                    if (t.attached == null && o.attached == null) continue;
                    if (!matrix.Collides(t.GameObject.Layer, o.GameObject.Layer) || IsIgnored(t, o)) continue;
                    long key = PairKey(t, o);
                    if (_triggerPairs.TryGetValue(key, out var known) && known.LastStep == _step) continue;
                    if (!ShapesOverlap(ts, s)) continue;
                    if (known == null)
                    {
                        known = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
                        known.Key = key; known.Entered = false; known.Silent = false;
                        known.A = t.id < o.id ? t : o; known.B = t.id < o.id ? o : t;
                        _triggerPairs.Add(key, known);
                        _triggerList.Add(known);
                    }
                    known.LastStep = _step;
                }
            }
        }
        _triggerList.Sort(ByKey);
        for (int i = 0; i < _triggerList.Count; i++)
        {
            var p = _triggerList[i];
            if (!p.A.inWorld || !p.B.inWorld || p.Silent)
            {
                _triggerPairs.Remove(p.Key); _triggerList.RemoveAt(i--); _pairPool.Push(p);
                continue;
            }
            if (p.LastStep != _step)
            {
                if (p.Entered) SendTrigger(p, Moments.TriggerExit);
                _triggerPairs.Remove(p.Key); _triggerList.RemoveAt(i--); _pairPool.Push(p);
                continue;
            }
            var moment = p.Entered ? Moments.TriggerStay : Moments.TriggerEnter;
            p.Entered = true;
            SendTrigger(p, moment);
        }
    }

    void SendTrigger(Pair p, Moments moment)
    {
        Deliver(p.A, moment, p.B, null);
        if (p.A.inWorld && p.B.inWorld) Deliver(p.B, moment, p.A, null);
    }

    static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        var qa = ba.Orientation; var qb = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    // ---- queries -------------------------------------------------------------------------

    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    int _qMask;
    bool _qTriggers;
    JVector _qOrigin;
    float _qRadius;
    Collider? _qExclude;

    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape os) return false;
        var c = os.Owner;
        if (!c.inWorld) return false;
        if (!_qTriggers && c.IsTrigger) return false;
        return (_qMask & (1 << c.GameObject.Layer)) != 0;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);
    // A ray starting inside a collider reports a zero-length hit with no normal; such colliders are skipped.
    bool RayPost(DynamicTree.RayCastResult r) => !(r.Lambda <= 0f && r.Normal.LengthSquared() < 1e-12f);

    bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (!Accept(proxy)) return false;
        var os = (IOwnedShape)proxy;
        if (_qExclude != null && (ReferenceEquals(os.Owner, _qExclude) || IsIgnored(os.Owner, _qExclude) || os.Owner.IsTrigger)) return false;
        return !StartOverlaps((RigidBodyShape)proxy);
    }

    bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    // Start shape of the current sweep: a sphere (radius) or the movement capsule.
    float _qHalfLength;
    bool StartOverlaps(RigidBodyShape s)
    {
        var b = s.RigidBody;
        var qi = JQuaternion.Identity;
        var qb = b.Orientation; var pb = b.Position;
        if (_qHalfLength > 0f)
        {
            var cap = SupportPrimitives.CreateCapsule(_qRadius, _qHalfLength);
            return NarrowPhase.Overlap(cap, s, qi, qb, _qOrigin, pb);
        }
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(_qRadius, 1e-5f));
        return NarrowPhase.Overlap(sphere, s, qi, qb, _qOrigin, pb);
    }

    void Begin(LayerMask mask, TriggerQuery triggers)
    {
        Sync();
        _qMask = mask.Value;
        _qTriggers = triggers == TriggerQuery.Include;
        _qExclude = null;
        _qHalfLength = 0f;
    }

    static float MaxLambda(float maxDistance) => float.IsNaN(maxDistance) || maxDistance < 0f ? 0f : maxDistance;

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, TriggerQuery triggers, out RayHit hit)
    {
        hit = default;
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero) return false;
        Begin(mask, triggers);
        if (!world.DynamicTree.RayCast(JConv.ToJ(origin), JConv.ToJ(dir), MaxLambda(maxDistance), _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        hit.Collider = ((IOwnedShape)proxy!).Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = JConv.ToV(normal);
        return true;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, TriggerQuery triggers, Span<RayHit> buffer, List<RayHit>? list)
    {
        list?.Clear();
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero) return 0;
        Begin(mask, triggers);
        _candidates.Clear();
        var jo = JConv.ToJ(origin); var jd = JConv.ToJ(dir);
        QueryRay(jo, jd);
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape s) continue;
            if (!s.RayCast(jo, jd, out var n, out float lambda)) continue;
            if (lambda <= 0f && n.LengthSquared() < 1e-12f) continue;
            if (lambda > MaxLambda(maxDistance)) continue;
            var hit = new RayHit { Collider = ((IOwnedShape)s).Owner, Distance = lambda, Point = origin + dir * lambda, Normal = JConv.ToV(n) };
            count = AddHit(hit, buffer, list, count);
        }
        SortHits(buffer, list, count);
        return count;
    }

    /// <summary>Keeps one hit per collider (its nearest), so meshes made of many triangles report once.</summary>
    static int AddHit(in RayHit hit, Span<RayHit> buffer, List<RayHit>? list, int count)
    {
        for (int j = 0; j < count; j++)
        {
            var existing = list != null ? list[j] : buffer[j];
            if (!ReferenceEquals(existing.Collider, hit.Collider)) continue;
            if (hit.Distance < existing.Distance) { if (list != null) list[j] = hit; else buffer[j] = hit; }
            return count;
        }
        if (list != null) { list.Add(hit); return count + 1; }
        if (count < buffer.Length) { buffer[count] = hit; return count + 1; }
        return count;
    }

    static readonly Comparison<RayHit> ByDistance = (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider!.id.CompareTo(b.Collider!.id);
    };


    static void SortHits(Span<RayHit> buffer, List<RayHit>? list, int count)
    {
        if (list != null) list.Sort(ByDistance);
        else buffer[..count].Sort(ByDistance);
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, TriggerQuery triggers, out RayHit hit)
    {
        hit = default;
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero) return false;
        Begin(mask, triggers);
        return Sweep(origin, radius, 0f, dir, maxDistance, out hit);
    }

    bool Sweep(Vector3 origin, float radius, float halfLength, Vector3 dir, float maxDistance, out RayHit hit)
    {
        hit = default;
        _qOrigin = JConv.ToJ(origin);
        _qRadius = radius;
        _qHalfLength = halfLength;
        var jd = JConv.ToJ(dir);
        bool found;
        IDynamicTreeProxy? proxy; JVector pb, n; float lambda;
        if (halfLength > 0f)
        {
            var q = JQuaternion.Identity;
            found = world.DynamicTree.SweepCastCapsule(MathF.Max(radius, 1e-5f), halfLength, q, _qOrigin, jd, MaxLambda(maxDistance), _sweepPre, _sweepPost, out proxy, out _, out pb, out n, out lambda);
        }
        else
            found = world.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-5f), _qOrigin, jd, MaxLambda(maxDistance), _sweepPre, _sweepPost, out proxy, out _, out pb, out n, out lambda);
        if (!found) return false;
        hit.Collider = ((IOwnedShape)proxy!).Owner;
        hit.Distance = lambda;
        hit.Point = JConv.ToV(pb);
        hit.Normal = -JConv.ToV(n);
        return true;
    }

    internal int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, TriggerQuery triggers, List<RayHit> results)
    {
        results.Clear();
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero) return 0;
        Begin(mask, triggers);
        _qOrigin = JConv.ToJ(origin);
        _qRadius = MathF.Max(radius, 1e-5f);
        float len = float.IsPositiveInfinity(maxDistance) ? 1e5f : MaxLambda(maxDistance);
        var end = origin + dir * len;
        var r = new Vector3(_qRadius);
        var box = new JBoundingBox(JConv.ToJ(Vector3.Min(origin, end) - r), JConv.ToJ(Vector3.Max(origin, end) + r));
        _candidates.Clear();
        QueryBox(box);
        var sphere = SupportPrimitives.CreateSphere(_qRadius);
        var qi = JQuaternion.Identity;
        var sweep = JConv.ToJ(dir);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape s) continue;
            if (StartOverlaps(s)) continue;
            if (!s.Sweep(sphere, qi, _qOrigin, sweep, out _, out var pb, out var n, out float lambda)) continue;
            if (lambda <= 0f || lambda > len) continue;
            var hit = new RayHit { Collider = ((IOwnedShape)s).Owner, Distance = lambda, Point = JConv.ToV(pb), Normal = -JConv.ToV(n) };
            AddHit(hit, default, results, results.Count);
        }
        results.Sort(ByDistance);
        return results.Count;
    }

    internal int OverlapSphere(Vector3 center, float radius, LayerMask mask, TriggerQuery triggers, Span<Collider?> buffer, List<Collider>? list, bool stopAtFirst)
    {
        list?.Clear();
        Begin(mask, triggers);
        float r = MathF.Max(radius, 1e-5f);
        var jc = JConv.ToJ(center);
        var box = new JBoundingBox(jc - new JVector(r), jc + new JVector(r));
        _candidates.Clear();
        QueryBox(box);
        var sphere = SupportPrimitives.CreateSphere(r);
        var qi = JQuaternion.Identity;
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape s) continue;
            var c = ((IOwnedShape)s).Owner;
            bool dup = false;
            for (int j = 0; j < count && !dup; j++) dup = ReferenceEquals(list != null ? list[j] : buffer[j], c);
            if (dup) continue;
            var b = s.RigidBody;
            if (!NarrowPhase.Overlap(sphere, s, qi, b.Orientation, jc, b.Position)) continue;
            if (stopAtFirst) return 1;
            if (list != null) list.Add(c);
            else if (count < buffer.Length) buffer[count] = c;
            else continue;
            count++;
        }
        // Engine order: creation order of the colliders, the same in every run.
        if (list != null) list.Sort(ColliderOrder);
        else buffer[..count].Sort(ColliderOrderN);
        return count;
    }

    // Comparison delegates, cached: sorting with an IComparer would wrap it in a new delegate per call.
    static readonly Comparison<Collider> ColliderOrder = static (a, b) => a.id.CompareTo(b.id);
    static readonly Comparison<Collider?> ColliderOrderN = static (a, b) => a!.id.CompareTo(b!.id);

    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero) return false;
        Sync();
        var jo = JConv.ToJ(origin); var jd = JConv.ToJ(dir);
        bool any = false;
        float best = MaxLambda(maxDistance);
        foreach (var s in c.shapes)
        {
            if (!s.RayCast(jo, jd, out var n, out float lambda)) continue;
            if (lambda <= 0f && n.LengthSquared() < 1e-12f) continue;
            if (lambda > best) continue;
            best = lambda; any = true;
            hit = new RayHit { Collider = c, Distance = lambda, Point = origin + dir * lambda, Normal = JConv.ToV(n) };
        }
        return any;
    }

    /// <summary>A capsule sweep for the movement capsule: non-trigger colliders its layer collides with, minus itself and its ignore pairs.</summary>
    internal bool CapsuleSweep(CharacterCapsule self, Vector3 center, float radius, float halfLength, Vector3 dir, float distance, out RayHit hit)
    {
        Sync();
        _qMask = matrix.MaskFor(self.GameObject.Layer);
        _qTriggers = false;
        _qExclude = self;
        bool found = Sweep(center, radius, halfLength, dir, distance, out hit);
        _qExclude = null;
        return found;
    }

    // ---- scenes --------------------------------------------------------------------------

    protected internal override void SceneLoaded(Scene scene) => matrix.Load(ContentLibrary.Current?.Settings);
}

/// <summary>
/// Which layer pairs collide and raise contacts (queries use their own masks instead). Loaded
/// from the "collision" section of project.json: {"ignore": [["LayerA", "LayerB"], ...]}.
/// </summary>
sealed class CollisionMatrix
{
    readonly int[] _collides = new int[32];
    bool _loadedFromContent;

    public CollisionMatrix() { for (int i = 0; i < 32; i++) _collides[i] = ~0; }

    public bool Collides(int a, int b) => (_collides[a] & (1 << b)) != 0;
    public int MaskFor(int layer) => _collides[layer];

    public void Set(int a, int b, bool collide)
    {
        if (collide) { _collides[a] |= 1 << b; _collides[b] |= 1 << a; }
        else { _collides[a] &= ~(1 << b); _collides[b] &= ~(1 << a); }
    }

    /// <summary>Takes the never-colliding pairs of the project settings (checked when the content was opened).</summary>
    public void Load(ProjectSettings? settings)
    {
        if (_loadedFromContent || settings == null) return;
        _loadedFromContent = true;
        foreach (var (a, b) in settings.IgnoredCollisions) Set(a, b, false);
    }
}

/// <summary>
/// The transforms' global change counter moves on every pose change anywhere, so a query can tell
/// in O(1) that nothing moved since the last sync.
/// </summary>
static class TransformClock
{
    public static ulong Read() => Transform.GlobalChangeCounter;
}
