using System.Numerics;
using Jitter2.Dynamics;

namespace Steelshift.Engine.PhysicsInternals;

// One physics step: what game code gave the bodies since the last one (velocities, forces, move
// targets, wake-ups) goes in, the simulation runs (on worker threads when busy), the poses come
// back to the objects, and contacts and triggers are delivered.
sealed partial class PhysicsSystem
{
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
        if (!rb.jbody.IsActive) Contacts.Unsettle();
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
        int mark = Contacts.step + 1;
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

        // Counted over our own bodies: the simulation also lists new static hosts as awake for a while.
        bool threaded = ThreadsFor(_scratch.Count);
        Contacts.BeginPass(threaded);
        world.Step(dt, threaded);
        Contacts.EndPass();
        KeepKicksThroughSleep();
        AdvanceBlends();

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

        Contacts.DeliverContacts();
        Contacts.UpdateTriggers();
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
}
