namespace Steelshift.Engine;

/// <summary>
/// Calls scheduled by method name after a delay in game time, plus the runtime's own delayed
/// work (delayed destroys). Due calls run in due-time order, ties in scheduling order.
/// </summary>
/// <remarks>
/// An entry may outlive what it points at: its target can be destroyed, or its call cancelled,
/// after it was taken out of the queue for this frame. Such entries are dropped, never run.
/// </remarks>
public sealed class Scheduler
{
    sealed class Entry
    {
        public Component? Owner;
        public string? Method;
        public Action<object>? Call;
        public EngineObject? DestroyTarget;
        public double Due;
        public float Interval;
        public long Seq;
        public bool Cancelled;
    }

    readonly Runtime _rt;
    readonly PriorityQueue<Entry, (double, long)> _queue = new();
    readonly List<Entry> _due = new();
    readonly Stack<Entry> _pool = new();
    long _seq;
    int _live;
    int _runIndex;          // next entry of _due to run
    Entry? _running;        // the call being made now

    internal Scheduler(Runtime rt) { _rt = rt; }

    public int PendingCount => _live;

    internal void Schedule(Component owner, string method, float delay, float interval)
    {
        var call = TypeModel.Of(owner.GetType()).FindCall(method);
        if (call == null)
        {
            Log.Warning("No parameterless method \"" + method + "\" on " + owner.GetType().Name + " to schedule");
            return;
        }
        var e = Rent();
        e.Owner = owner; e.Method = method; e.Call = call;
        // A delay of NaN would sort ahead of everything and never fall due, holding every later call back.
        e.Interval = float.IsNaN(interval) ? 0f : interval > 0f ? MathF.Max(interval, 0.0001f) : 0f;
        e.Due = _rt.Clock.gameTime + (delay > 0f ? delay : 0f);
        Enqueue(e);
    }

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        var e = Rent();
        e.DestroyTarget = target;
        e.Due = _rt.Clock.gameTime + (delay > 0f ? delay : 0f);
        Enqueue(e);
    }

    void Enqueue(Entry e)
    {
        e.Seq = ++_seq;
        _queue.Enqueue(e, (e.Due, e.Seq));
        _live++;
    }

    Entry Rent() => _pool.Count > 0 ? _pool.Pop() : new Entry();

    void Return(Entry e)
    {
        e.Owner = null; e.Method = null; e.Call = null; e.DestroyTarget = null; e.Cancelled = false; e.Interval = 0;
        _pool.Push(e);
    }

    internal void Cancel(Component owner, string? method)
    {
        foreach (var (e, _) in _queue.UnorderedItems) CancelIfMatch(e, owner, method);
        // Entries already taken out for this frame's run (a call cancelling another due with it,
        // or a repeating call cancelling itself) are cancelled too.
        for (int i = _runIndex; i < _due.Count; i++) CancelIfMatch(_due[i], owner, method);
        if (_running != null) CancelIfMatch(_running, owner, method);
    }

    void CancelIfMatch(Entry e, Component owner, string? method)
    {
        if (e.Cancelled || !ReferenceEquals(e.Owner, owner)) return;
        if (method != null && e.Method != method) return;
        e.Cancelled = true;
        // The running entry was already counted out of the pending calls.
        if (!ReferenceEquals(e, _running)) _live--;
    }

    internal bool IsPending(Component owner, string? method)
    {
        foreach (var (e, _) in _queue.UnorderedItems)
            if (Matches(e, owner, method)) return true;
        for (int i = _runIndex; i < _due.Count; i++)
            if (Matches(_due[i], owner, method)) return true;
        return false;
    }

    static bool Matches(Entry e, Component owner, string? method)
        => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (method == null || e.Method == method);

    /// <summary>Runs every call due by now in game time.</summary>
    internal void RunDue()
    {
        double now = _rt.Clock.gameTime + 1e-9;
        _due.Clear();
        while (_queue.TryPeek(out var e, out var key) && key.Item1 <= now)
        {
            _queue.Dequeue();
            _due.Add(e);
        }
        for (_runIndex = 0; _runIndex < _due.Count;)
        {
            var e = _due[_runIndex++];
            if (e.Cancelled) { Return(e); continue; }
            _live--;
            // "is null", not "== null": a destroyed target compares equal to null, and it is exactly
            // the destroyed-first target whose entry must be recognised as a destroy and dropped.
            if (e.DestroyTarget is not null)
            {
                var t = e.DestroyTarget;
                Return(e);
                EngineObject.Destroy(t);
                continue;
            }
            var owner = e.Owner;
            if (owner is null || owner.destroyed) { Return(e); continue; }
            _running = e;
            try
            {
                e.Call!(owner);
            }
            catch (Exception ex)
            {
                Runtime.LogFault(owner, ex, "scheduled " + e.Method);
            }
            _running = null;
            if (e.Interval > 0 && !e.Cancelled && !owner.destroyed)
            {
                e.Due += e.Interval;
                Enqueue(e);
            }
            else Return(e);
        }
        _due.Clear();
        _runIndex = 0;
    }

    /// <summary>Drops every pending call of a component (it is being destroyed).</summary>
    internal void CancelAllFor(Component owner) => Cancel(owner, null);

    internal void Clear()
    {
        _queue.Clear();
        for (int i = _runIndex; i < _due.Count; i++) _due[i].Cancelled = true;
        _live = 0;
    }
}
