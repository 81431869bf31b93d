using System.Numerics;

namespace Steelshift.Engine.PhysicsInternals;

// What is drawn between steps. The frame runs every step that begins before its game time, so the
// simulation stands up to one step ahead of game time and a body's pose at game time lies between
// its last two step poses. Just before the late updates every moving body that interpolates has
// that blend written into its object: drawing, cameras, effects and the interface follow it. At
// the start of the next frame, before any physics step or update, the simulated pose goes back.
// So physics-step callbacks, updates and every query see only simulated poses; late updates, the
// interface and end-of-frame routines see drawn ones.
//
// The pose-versioning rules of the sync hold through it. The blend and the restore are written
// like a write-back: in step, no teleport, nothing woken or unsettled. A body written by game code
// since its last step is drawn as written (a teleport never blends), and the sync's teleport of a
// place or a turn makes that part's two step poses the new one. A pose game code writes over a
// drawn one (in a late update, the interface, an end-of-frame routine) is a teleport of just what
// it wrote: the written place or turn becomes the body's own; the part left alone keeps its blend
// until the restore. A body under a parent takes its simulated pose back first when that happens,
// and the ordinary sync takes it from there.
sealed partial class PhysicsSystem
{
    // Bodies written back by the last step that interpolate: their two step poses may differ.
    readonly List<RigidBody> _blending = new();
    // Bodies whose objects show a blend now, parents before the bodies below them.
    readonly List<RigidBody> _drawn = new();

    /// <summary>A step is about to write poses back: what the last one wrote becomes every blending body's earlier pose.</summary>
    void AdvanceBlends()
    {
        for (int i = 0; i < _blending.Count; i++)
        {
            var rb = _blending[i];
            rb.fromPosition = rb.toPosition;
            rb.fromRotation = rb.toRotation;
            rb.blending = false;
        }
        _blending.Clear();
    }

    /// <summary>A step wrote this world pose back to the body's object.</summary>
    void StepPoseWritten(RigidBody rb, Vector3 p, Quaternion q)
    {
        rb.fromPosition = rb.toPosition;
        rb.fromRotation = rb.toRotation;
        rb.toPosition = p;
        rb.toRotation = q;
        if (rb.blending || !rb.Interpolate) return;
        rb.blending = true;
        _blending.Add(rb);
    }

    /// <summary>A teleport: the part that jumped is not blended across the jump.</summary>
    static void Jumped(RigidBody rb, bool moved, Vector3 p, bool turned, Quaternion q)
    {
        if (moved) rb.fromPosition = rb.toPosition = p;
        if (turned) rb.fromRotation = rb.toRotation = q;
    }

    /// <summary>Whether the world is in step with every transform, so writes that keep it so may move the synced clock on.</summary>
    bool InStepSoFar() => !_structureDirty && TransformClock.Read() == _syncedClock && _syncedClock != 0;

    protected internal override void BeforeLateUpdate() => DrawBlends();

    protected internal override void FrameStart() => RestoreDrawn();

    /// <summary>Writes every moving body's pose at game time into its object.</summary>
    internal void DrawBlends()
    {
        if (_blending.Count == 0) return;
        var clock = Runtime.Clock;
        double ahead = clock.physicsTime - clock.gameTime;
        // Game time is at the last step (a frame as long as a step): the simulated pose is the drawn one.
        if (!(ahead > 1e-7) || !(clock.physicsStep > 0f)) return;
        float alpha = (float)Math.Clamp(1.0 - ahead / clock.physicsStep, 0.0, 1.0);
        // Decided before anything is written: drawing a parent moves the stamps of the bodies below it.
        int count = 0;
        for (int i = 0; i < _blending.Count; i++)
        {
            var rb = _blending[i];
            rb.blendNow = rb.jbody != null && rb.Interpolate && !rb.drawn && rb.Transform.WorldStamp == rb.stamp
                && (rb.fromPosition != rb.toPosition || rb.fromRotation != rb.toRotation);
            if (rb.blendNow) count++;
        }
        if (count == 0) return;
        bool clean = InStepSoFar();
        for (int i = 0; i < _blending.Count; i++)
        {
            var rb = _blending[i];
            if (!rb.blendNow) continue;
            rb.blendNow = false;
            var t = rb.Transform;
            var p = rb.fromPosition == rb.toPosition ? rb.toPosition : Vector3.Lerp(rb.fromPosition, rb.toPosition, alpha);
            var q = rb.fromRotation == rb.toRotation ? rb.toRotation : Quaternion.Slerp(rb.fromRotation, rb.toRotation, alpha);
            rb.trueLocalPosition = t.LocalPosition;
            rb.trueLocalRotation = t.LocalRotation;
            WriteInStep(rb, t, p, q, local: t.Parent == null, ref clean);
            rb.drawnLocalPosition = t.LocalPosition;
            rb.drawnLocalRotation = t.LocalRotation;
            rb.drawnStamp = t.WorldStamp;
            rb.drawn = true;
            _drawn.Add(rb);
        }
        if (clean) _syncedClock = TransformClock.Read();
    }

    /// <summary>Puts the simulated pose back into every object that shows a blend (what game code wrote over it is kept).</summary>
    internal void RestoreDrawn()
    {
        if (_drawn.Count == 0) return;
        // Decided before anything is written: putting a parent back moves the stamps of the bodies below it.
        for (int i = 0; i < _drawn.Count; i++)
        {
            var rb = _drawn[i];
            rb.drawnUntouched = rb.drawn && rb.Transform.WorldStamp == rb.drawnStamp;
        }
        bool clean = InStepSoFar();
        for (int i = 0; i < _drawn.Count; i++)
        {
            var rb = _drawn[i];
            if (!rb.drawn) continue;
            rb.drawn = false;
            var t = rb.Transform;
            SimulatedLocalPose(rb, t, out var lp, out var lq);
            if (rb.drawnUntouched && rb.jbody != null) RestoreInStep(rb, t, lp, lq, ref clean);
            else
            {
                // Written over since the blend: the next sync takes what was written as a teleport.
                t.RestoreLocalPose(lp, lq);
                clean = false;
            }
        }
        _drawn.Clear();
        if (clean) _syncedClock = TransformClock.Read();
    }

    /// <summary>The local pose a drawn body goes back to: the simulated one, but for a part game code wrote over the blend.</summary>
    static void SimulatedLocalPose(RigidBody rb, Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = t.LocalPosition;
        rotation = t.LocalRotation;
        if (position == rb.drawnLocalPosition) position = rb.trueLocalPosition;
        if (rotation == rb.drawnLocalRotation) rotation = rb.trueLocalRotation;
    }

    /// <summary>Takes a drawn body's simulated pose back at once (it leaves the world, or the sync meets a write over its blend).</summary>
    static void Undraw(RigidBody rb)
    {
        if (!rb.drawn) return;
        rb.drawn = false;
        var t = rb.Transform;
        SimulatedLocalPose(rb, t, out var lp, out var lq);
        t.RestoreLocalPose(lp, lq);
    }

    /// <summary>
    /// The sync met a drawn body whose object was written after the blend. At the root, what was
    /// written (place, turn or both) is taken at once as a teleport of that part and the rest keeps
    /// its blend; returns false for a body under a parent, which is first put back to its simulated
    /// pose (keeping what was written) for the ordinary sync to take.
    /// </summary>
    bool TakeWritesOverBlend(RigidBody rb, Transform t)
    {
        if (t.Parent != null)
        {
            Undraw(rb);
            return false;
        }
        var jb = rb.jbody!;
        var p = t.LocalPosition;
        var q = t.LocalRotation;
        bool placed = p != rb.drawnLocalPosition, turnedHere = q != rb.drawnLocalRotation;
        bool moved = placed && (JConv.ToV(jb.Position) - p).LengthSquared() > 1e-12f;
        bool turned = turnedHere && (JConv.ToQ(jb.Orientation) - q).LengthSquared() > 1e-13f;
        if (placed) rb.trueLocalPosition = rb.drawnLocalPosition = p;
        if (turnedHere) rb.trueLocalRotation = rb.drawnLocalRotation = q;
        KeepOwnCollidersInStep(rb, t);
        rb.stamp = rb.drawnStamp = t.WorldStamp;
        if (moved || turned) Teleport(rb, jb, p, q, moved, turned);
        return true;
    }
}
