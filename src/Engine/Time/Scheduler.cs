namespace Steelshift.Engine;

/// <summary>
/// Calls scheduled by method name after a delay in game time, plus the runtime's own delayed
/// work (delayed destroys). Due calls run in due-time order, ties in scheduling order.
/// </summary>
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
        e.Owner = owner; e.Method = method; e.Call = call; e.Interval = interval;
        e.Due = _rt.Clock.gameTime + MathF.Max(0f, delay);
        Enqueue(e);
    }

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        var e = Rent();
        e.DestroyTarget = target;
        e.Due = _rt.Clock.gameTime + delay;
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
        foreach (var (e, _) in _queue.UnorderedItems)
        {
            if (e.Cancelled || !ReferenceEquals(e.Owner, owner)) continue;
            if (method == null || e.Method == method) { e.Cancelled = true; _live--; }
        }
    }

    internal bool IsPending(Component owner, string? method)
    {
        foreach (var (e, _) in _queue.UnorderedItems)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (method == null || e.Method == method)) return true;
        return false;
    }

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
        for (int i = 0; i < _due.Count; i++)
        {
            var e = _due[i];
            if (e.Cancelled) { Return(e); continue; }
            _live--;
            if (e.DestroyTarget != null)
            {
                var t = e.DestroyTarget;
                Return(e);
                EngineObject.Destroy(t);
                continue;
            }
            var owner = e.Owner!;
            if (owner.destroyed) { Return(e); continue; }
            try
            {
                e.Call!(owner);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, owner.GetType().Name + " on " + owner.GameObject.Path + " (scheduled " + e.Method + ")");
            }
            if (e.Interval > 0 && !e.Cancelled && !owner.destroyed)
            {
                e.Due += e.Interval;
                Enqueue(e);
            }
            else Return(e);
        }
        _due.Clear();
    }

    /// <summary>Drops every pending call of a component (it is being destroyed).</summary>
    internal void CancelAllFor(Component owner) => Cancel(owner, null);

    internal void Clear()
    {
        _queue.Clear();
        _live = 0;
    }
}
