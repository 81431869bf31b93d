using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Steelshift.Engine.PhysicsInternals;

// Keeping the simulation world in step with the object tree: bodies and colliders coming and
// going, poses written by game code taken in (a teleport), shapes rebuilt, and the simulated poses
// written back after each step.
//
// How the sync knows what changed. Every rule about "has this moved?" is one of these:
//
// 1. Transform.WorldStamp: a transform's world pose changed (a write there or on an ancestor) since
//    a stamp was taken. Transform.GlobalChangeCounter is the last stamp handed out anywhere
//    (TransformClock), so one comparison tells whether anything at all moved.
// 2. RigidBody.stamp: the WorldStamp of the body's object when the world last agreed with it (the
//    body was added, synced, or its simulated pose written back). A different stamp means someone
//    else wrote the pose: the sync teleports the body, but only by what really changed (place or
//    turn; a pose written back unchanged is no move at all: nothing is teleported or woken).
// 3. Collider.stamp: the WorldStamp of the collider's object when its shapes were last placed on
//    their host. Collider.geometryVersion against builtGeometryVersion: its size or shape changed
//    since they were built (-1: not built, or taken off its body).
// 4. _attachVersion against _syncedAttachVersion: bodies or colliders came or went, so every
//    collider asks again which body it belongs to (a reparented collider may change bodies
//    without any body changing).
// 5. _syncedClock (with _structureDirty): the global counter when the world was last known to be
//    in step with every transform, and whether something other than a pose changed since (a
//    collider, a shape, a mass, a trigger flag). Both unchanged: a sync has nothing to look at.
// 6. RigidBody.drawn, drawnStamp and the drawn local pose: from the late updates to the start of
//    the next frame the object shows a blend between the body's last two steps, not its simulated
//    pose (PhysicsSystem.Drawing.cs). The blend and its restore are written in step (rule 2's
//    stamp follows them); a write over the blend is told from it by the object's local pose no
//    longer being the drawn one, and only the part written (place or turn) teleports.
//
// The write-back keeps these true without a full sync: writing a body's simulated pose to its
// object takes the new stamp as the body's own (it is no teleport), colliders that were in step
// before stay in step (the body moved them as a whole), and when nothing else moved in the
// meantime the synced clock moves on too. Anything that may change contacts at rest (a wake, a
// teleport, a new shape) also unsettles them (PhysicsContacts.Unsettle), so resting pairs are
// looked at again; who listens to contacts is versioned there too.
sealed partial class PhysicsSystem
{
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _colliders = new();
    int _attachVersion, _syncedAttachVersion = -1;
    ulong _syncedClock;
    bool _structureDirty = true;
    int _bodyOrder;

    /// <summary>Something other than a pose changed (colliders, shapes, bodies, masses): the next sync looks at everything.</summary>
    internal void MarkStructureDirty() => _structureDirty = true;

    // ---- registration --------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.jbody != null) return;
        var jb = world.CreateRigidBody();
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        PhysicsContacts.SetContactDefaults(jb);
        jb.Position = JConv.ToJ(rb.Transform.Position);
        jb.Orientation = JConv.ToJ(rb.Transform.Rotation);
        jb.AffectedByGravity = false;
        rb.StoredVelocities(out var v, out var w);
        if (rb.IsKinematic) jb.MotionType = MotionType.Kinematic;
        else { jb.Velocity = JConv.ToJ(v); jb.AngularVelocity = JConv.ToJ(w); }
        rb.jbody = jb;
        rb.stamp = rb.Transform.WorldStamp;
        Jumped(rb, true, rb.Transform.Position, true, rb.Transform.Rotation);
        rb.massDirty = true;
        rb.order = ++_bodyOrder;
        rb.system = this;
        rb.ApplyConstraints();
        _bodies.Add(rb);
        // Its first step looks at it whatever state it arrives in (kept velocities, targets, forces).
        Touch(rb);
        _attachVersion++;
        _structureDirty = true;
        Contacts.Unsettle();
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.jbody == null) return;
        // Leaves showing where it really is, not a blend a step behind.
        Undraw(rb);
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
        Contacts.Unsettle();
    }

    internal void AddCollider(Collider c)
    {
        if (c.inWorld) return;
        c.inWorld = true;
        c.tf = c.Transform;
        _attachVersion++;
        _structureDirty = true;
        Contacts.Unsettle();
        _colliders.Add(c);
        if (c.IsTrigger) Contacts.triggers.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.inWorld) return;
        c.inWorld = false;
        Detach(c);
        _colliders.Remove(c);
        _structureDirty = true;
        Contacts.Unsettle();
        Contacts.triggers.Remove(c);
    }

    internal void TriggerFlagChanged(Collider c)
    {
        if (!c.inWorld) return;
        Contacts.Unsettle();
        var triggers = Contacts.triggers;
        if (c.IsTrigger) { if (!triggers.Contains(c)) triggers.Add(c); }
        else triggers.Remove(c);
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
        if (_structureDirty) Contacts.Unsettle();
        _structureDirty = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var t = rb.Transform;
            if (t.WorldStamp == rb.stamp) continue;
            // Written over a drawn blend (see PhysicsSystem.Drawing.cs).
            if (rb.drawn && TakeWritesOverBlend(rb, t)) continue;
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
            Teleport(rb, jb, p, q, moved, turned);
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

    /// <summary>Moves the simulated body to where its object was put, by what changed; it is not blended across the jump.</summary>
    void Teleport(RigidBody rb, JBody jb, Vector3 p, Quaternion q, bool moved, bool turned)
    {
        if (moved && turned) jb.Data.Orientation = JConv.ToJ(q);
        else if (turned) jb.Orientation = JConv.ToJ(q);
        if (moved) jb.Position = JConv.ToJ(p);
        Jumped(rb, moved, p, turned, q);
        // A moved body wakes in the coming step; it must feel gravity in that step too.
        rb.woken = true;
        Touch(rb);
        Contacts.Unsettle();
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
        Contacts.Unsettle();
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
                    PhysicsContacts.SetContactDefaults(own);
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


    // ---- writing simulated poses back ------------------------------------------------------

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
        ref var pose = ref jb.Data;
        var p = JConv.ToV(pose.Position); var q = JConv.ToQ(pose.Orientation);
        WriteInStep(rb, t, p, q, local: t.Parent == null, ref clean);
        StepPoseWritten(rb, p, q);
    }

    /// <summary>
    /// Writes a pose the world already has for the body (a step's result, a blend, the simulated
    /// pose back) to its object, in step: no teleport follows. <paramref name="clean"/> turns false
    /// when the write moved something the sync must still look at.
    /// </summary>
    static void WriteInStep(RigidBody rb, Transform t, Vector3 p, Quaternion q, bool local, ref bool clean)
    {
        MarkCollidersInStep(rb);
        if (local) t.SetLocalPositionAndRotation(p, q);
        else t.SetPositionAndRotation(p, q);
        KeepInStep(rb, t, ref clean);
    }

    /// <summary>As <see cref="WriteInStep"/>, for a local pose read from the object before (put back to the bit).</summary>
    static void RestoreInStep(RigidBody rb, Transform t, Vector3 localPosition, Quaternion localRotation, ref bool clean)
    {
        MarkCollidersInStep(rb);
        t.RestoreLocalPose(localPosition, localRotation);
        KeepInStep(rb, t, ref clean);
    }

    static void MarkCollidersInStep(RigidBody rb)
    {
        // Colliders that were in step before a write stay in step: the body moved them as a whole.
        var cols = rb.colliders;
        for (int k = 0; k < cols.Count; k++) cols[k].inStep = cols[k].stamp == cols[k].tf!.WorldStamp;
    }

    static void KeepInStep(RigidBody rb, Transform t, ref bool clean)
    {
        var cols = rb.colliders;
        rb.stamp = t.WorldStamp;
        for (int k = 0; k < cols.Count; k++)
        {
            if (cols[k].inStep) cols[k].stamp = cols[k].tf!.WorldStamp;
            else clean = false;
        }
        // Children may carry other bodies or colliders this write moved; let the next sync look.
        // (Not asked once the next sync must look anyway: walking a big model's tree is dear.)
        if (clean && t.ChildCount > 0 && !AllChildrenAccounted(t, rb)) clean = false;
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
