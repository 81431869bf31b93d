/*
 * Runs routines, which are enumerators that pause by yielding a wait. Start runs a new routine at
 * once up to its first wait, and Advance turns each yielded value into a WaitKind plus the data
 * needed to test it. File then puts the routine in one of three waiting lists, and ResumeFrame,
 * ResumePhysics or ResumeEndOfFrame later tests that list and advances whatever is ready. The
 * _byOwner index holds the same routines by behaviour, so they can be stopped or counted together.
 * Stopping only sets flags on the shared Routine, and the waiting lists drop flagged entries on
 * their next pass.
 */
using System.Collections;

namespace Steelshift.Engine;

/// <summary>Things a routine can yield to wait. Yielding null waits for the next frame.</summary>
public abstract class WaitInstruction
{
    /// <summary>
    /// Being internal and abstract, this keeps other assemblies from deriving their own waits, so
    /// Advance only meets kinds declared here.
    /// </summary>
    internal abstract WaitKind Kind { get; }
}

/// <summary>
/// PhysicsStep and EndOfFrame have lists of their own; the other kinds share the frame list and are
/// tested once per ResumeFrame.
/// </summary>
internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, PhysicsStep, EndOfFrame, Until, While, Routine }

/// <summary>The waits a routine may yield.</summary>
public static class Wait
{
    /// <summary>Waits the given seconds of game time (frozen at time scale 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds);
    /// <summary>Waits the given seconds of real time (runs at time scale 0).</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitRealSeconds(seconds);
    /// <summary>Resumes after the next physics step's callbacks.</summary>
    public static readonly WaitInstruction PhysicsStep = new WaitSimple(WaitKind.PhysicsStep);
    /// <summary>Resumes after the GUI pass.</summary>
    public static readonly WaitInstruction EndOfFrame = new WaitSimple(WaitKind.EndOfFrame);
    /// <summary>
    /// One instance can serve many routines at once, because it holds only its kind while the
    /// progress of a wait lives in the Routine.
    /// </summary>
    public static readonly WaitInstruction NextFrame = new WaitSimple(WaitKind.NextFrame);
    /// <summary>
    /// The condition is first called on the next ResumeFrame, not at the yield, so one that is
    /// already true still costs a pass.
    /// </summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitCondition(condition, WaitKind.Until);
    public static WaitInstruction While(Func<bool> condition) => new WaitCondition(condition, WaitKind.While);
}

/// <summary>Reusable game-time wait (a routine may keep one and yield it repeatedly).</summary>
public sealed class WaitSeconds : WaitInstruction
{
    /// <summary>
    /// Read once, when the wait is yielded; a later change affects the next yield, not a wait in
    /// progress.
    /// </summary>
    public float Seconds;
    public WaitSeconds(float seconds) { Seconds = seconds; }
    internal override WaitKind Kind => WaitKind.GameSeconds;
}

public sealed class WaitRealSeconds : WaitInstruction
{
    public float Seconds;
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    internal override WaitKind Kind => WaitKind.RealSeconds;
}

sealed class WaitSimple : WaitInstruction
{
    readonly WaitKind _kind;
    public WaitSimple(WaitKind k) { _kind = k; }
    internal override WaitKind Kind => _kind;
}

sealed class WaitCondition : WaitInstruction
{
    public readonly Func<bool> Condition;
    readonly WaitKind _kind;
    public WaitCondition(Func<bool> c, WaitKind k) { Condition = c; _kind = k; }
    internal override WaitKind Kind => _kind;
}

/// <summary>A running routine; a handle to stop it or to wait for it.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly string? Name;
    /// <summary>
    /// Nested enumerators, innermost on top; only the top one is stepped, and the routine ends when
    /// the stack is empty.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind WaitingOn;
    /// <summary>
    /// A point on the game or the real clock, depending on WaitingOn; other kinds ignore it.
    /// </summary>
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    /// <summary>
    /// Asks for the routine to end, while finished also means it has left the owner index. Resume
    /// relies on the difference to know which stopped routines still need Finish.
    /// </summary>
    internal bool stopped;
    internal bool finished;

    internal Routine(Behaviour owner, IEnumerator it, string? name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(it);
    }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning => !stopped && !finished;

    /// <summary>
    /// Safe to call from within the routine itself: its code runs on to the next yield, and Advance
    /// then ends it instead of filing the wait.
    /// </summary>
    public void Stop() => stopped = true;
}

/// <summary>Resumes routines at the frame points they wait for.</summary>
public sealed class RoutineRunner
{
    readonly Runtime _rt;
    List<Routine> _frame = new(), _frameNext = new();
    List<Routine> _physics = new(), _physicsNext = new();
    List<Routine> _endOfFrame = new(), _endOfFrameNext = new();
    /// <summary>
    /// Keyed by identity, so lookups don't go through any equality that Behaviour defines for
    /// itself.
    /// </summary>
    readonly Dictionary<Behaviour, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    internal RoutineRunner(Runtime rt) { _rt = rt; }

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in _frame) if (r.IsRunning) n++;
            foreach (var r in _physics) if (r.IsRunning) n++;
            foreach (var r in _endOfFrame) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine? Start(Behaviour owner, IEnumerator it, string? name)
    {
        // && binds tighter than ||, so a queued destroy blocks the start only once the owner's
        // GameObject is destroyed as well.
        if (owner.destroyed || owner.destroyQueued && owner.GameObject.destroyed) return null;
        if (!owner.GameObject.activeInHierarchy)
        {
            Log.Warning("Routine " + (name ?? it.GetType().Name) + " not started: " + owner.GameObject.Path + " is inactive");
            return null;
        }
        var r = new Routine(owner, it, name);
        if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<Routine>(2);
        // Indexed before the first step, so that a StopAll or StopByName made inside that step
        // finds the routine.
        list.Add(r);
        // The first stretch runs inside this call, so the returned handle may already be finished.
        Advance(r);
        return r;
    }

    /// <summary>Runs the routine until its next wait, then files it under that wait.</summary>
    void Advance(Routine r)
    {
        while (true)
        {
            // Also ends a routine whose condition threw, since Ready marks it stopped and then
            // reports it ready.
            if (r.stopped) { Finish(r); return; }
            if (r.Stack.Count == 0) { Finish(r); return; }
            var top = r.Stack.Peek();
            bool moved;
            object? y;
            try
            {
                moved = top.MoveNext();
                // Inside the guard: a hand-written enumerator may fail in Current as well.
                y = moved ? top.Current : null;
            }
            catch (Exception ex)
            {
                // A fault in a nested enumerator ends the whole routine; the enumerators beneath
                // it on the stack are not resumed.
                Runtime.LogFault(r.Owner, ex, "routine " + (r.Name ?? top.GetType().Name));
                Finish(r);
                return;
            }
            if (r.stopped) { Finish(r); return; }
            if (!moved)
            {
                // The enumerator below continues in the same pass, so returning from a nested one
                // costs no frame.
                r.Stack.Pop();
                continue;
            }
            switch (y)
            {
                case null:
                    File(r, WaitKind.NextFrame);
                    return;
                case IEnumerator nested:
                    // The nested enumerator takes its first step at once, on the next turn of the
                    // loop.
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Awaited = other;
                    File(r, WaitKind.Routine);
                    return;
                // A wait of NaN seconds would never end; it counts as no wait (resume next frame).
                case WaitSeconds ws:
                    // With gameTime at 10 and Seconds at 0.5, ResumeAt is 10.5. Zero or negative
                    // seconds are ready at the next ResumeFrame.
                    r.ResumeAt = _rt.Clock.gameTime + (float.IsNaN(ws.Seconds) ? 0f : ws.Seconds);
                    File(r, WaitKind.GameSeconds);
                    return;
                case WaitRealSeconds wr:
                    r.ResumeAt = _rt.Clock.realTime + (float.IsNaN(wr.Seconds) ? 0f : wr.Seconds);
                    File(r, WaitKind.RealSeconds);
                    return;
                case WaitCondition wc:
                    r.Condition = wc.Condition;
                    File(r, wc.Kind);
                    return;
                case WaitInstruction wi:
                    File(r, wi.Kind);
                    return;
                default:
                    // Any other value waits a frame, as null does.
                    File(r, WaitKind.NextFrame);
                    return;
            }
        }
    }

    void File(Routine r, WaitKind kind)
    {
        r.WaitingOn = kind;
        switch (kind)
        {
            case WaitKind.PhysicsStep: _physicsNext.Add(r); break;
            case WaitKind.EndOfFrame: _endOfFrameNext.Add(r); break;
            default: _frameNext.Add(r); break;
        }
    }

    /// <summary>
    /// Leaves the waiting lists alone, as a pass may be walking one. Dropping the emptied list
    /// keeps the index from holding on to the owner.
    /// </summary>
    void Finish(Routine r)
    {
        r.finished = true;
        if (_byOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            if (list.Count == 0) _byOwner.Remove(r.Owner);
        }
    }

    bool Ready(Routine r)
    {
        switch (r.WaitingOn)
        {
            case WaitKind.NextFrame: return true;
            // The small tolerance absorbs rounding in the summed clock: a wait due at 2.0 is ready
            // at 1.9999999995.
            case WaitKind.GameSeconds: return _rt.Clock.gameTime >= r.ResumeAt - 1e-9;
            case WaitKind.RealSeconds: return _rt.Clock.realTime >= r.ResumeAt - 1e-9;
            // A stopped or failed routine releases its waiter too. If the awaited one ends earlier
            // in this pass, the waiter resumes in the same pass; otherwise it resumes in the next.
            case WaitKind.Routine: return r.Awaited == null || !r.Awaited.IsRunning;
            case WaitKind.Until:
            case WaitKind.While:
                bool v;
                try { v = r.Condition!(); }
                catch (Exception ex)
                {
                    Runtime.LogFault(r.Owner, ex, "routine condition");
                    r.stopped = true;
                    return true;
                }
                // When the condition gives true, Until resumes and While keeps waiting; false does
                // the reverse.
                return r.WaitingOn == WaitKind.Until ? v : !v;
            default: return true;
        }
    }

    /// <summary>The frame point: next-frame, time, condition and routine waits.</summary>
    internal void ResumeFrame() => Resume(ref _frame, ref _frameNext);
    internal void ResumePhysics() => Resume(ref _physics, ref _physicsNext);
    internal void ResumeEndOfFrame() => Resume(ref _endOfFrame, ref _endOfFrameNext);

    void Resume(ref List<Routine> current, ref List<Routine> next)
    {
        // Routines filed during this pass wait for the next one.
        (current, next) = (next, current);
        var list = current;
        // Indexed, with Count read on each turn, so a Clear made by a routine during the pass ends
        // the loop, where a foreach would throw.
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.stopped || r.finished) { if (!r.finished) Finish(r); continue; }
            if (!Ready(r))
            {
                FileKeep(r);
                continue;
            }
            // Must come before Advance, which may store the data of the next wait here; clearing
            // afterwards would wipe it.
            r.Condition = null;
            r.Awaited = null;
            Advance(r);
        }
        list.Clear();
    }

    /// <summary>
    /// Refiles without touching ResumeAt, Condition or Awaited, so the wait goes on from where it
    /// began instead of starting over.
    /// </summary>
    void FileKeep(Routine r)
    {
        switch (r.WaitingOn)
        {
            case WaitKind.PhysicsStep: _physicsNext.Add(r); break;
            case WaitKind.EndOfFrame: _endOfFrameNext.Add(r); break;
            default: _frameNext.Add(r); break;
        }
    }

    internal void StopAll(Behaviour owner)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        // Both flags are set because the owner's whole entry is removed below, leaving Finish
        // nothing to do.
        foreach (var r in list) { r.stopped = true; r.finished = true; }
        _byOwner.Remove(owner);
    }

    internal void StopByName(Behaviour owner, string name)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        // Runs backwards so that RemoveAt doesn't shift entries still to be checked; each routine
        // sharing the name is stopped.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Name == name)
            {
                list[i].stopped = true;
                list[i].finished = true;
                list.RemoveAt(i);
            }
        }
        if (list.Count == 0) _byOwner.Remove(owner);
    }

    internal void StopAllOnObject(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour b) StopAll(b);
    }

    /// <summary>
    /// Still counts a routine ended through Routine.Stop until the runner next reaches it and calls
    /// Finish.
    /// </summary>
    internal int CountFor(Behaviour owner) => _byOwner.TryGetValue(owner, out var l) ? l.Count : 0;

    internal void Clear()
    {
        _frame.Clear(); _frameNext.Clear(); _physics.Clear(); _physicsNext.Clear();
        _endOfFrame.Clear(); _endOfFrameNext.Clear(); _byOwner.Clear();
    }
}
