using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// A component that wants to know when its pooled object is handed out or put back. Take runs
/// after the object is placed and activated, so the hook sees the new pose and can reset every
/// field a previous use changed; Return runs while the object is still active, before it is
/// parked, so the hook can still stop what it started.
/// </summary>
public interface IPooled
{
    void OnTakenFromPool();
    void OnReturnedToPool();
}

/// <summary>
/// Inactive copies of one template, made up front so short-lived things (projectiles, fragments,
/// impacts, effects) are handed out and put back instead of being copied and destroyed in the
/// middle of play. The copies wait under a switched-off holder object of the running scene and
/// go with it when the scene unloads.
/// </summary>
/// <remarks>
/// A pool grows past its first fill only when made with <c>grow: true</c>; a capped pool that runs
/// dry hands out nothing and says so in the log once. Returning an object stops its routines (it
/// is deactivated) and cancels its scheduled calls, so a parked copy never wakes up on its own.
/// </remarks>
public sealed class ObjectPool
{
    readonly GameObject _template;
    readonly bool _grow;
    readonly Stack<GameObject> _idle;
    // The run the pool's copies live in: taking and returning work there, wherever they are called from.
    readonly Runtime? _runtime = Runtime.Current;
    GameObject? _holder;
    int _made;
    bool _reportedDry;

    /// <param name="template">What to copy (a template or a scene object).</param>
    /// <param name="size">Copies made now.</param>
    /// <param name="grow">Make another copy when all are out, instead of handing out nothing.</param>
    public ObjectPool(GameObject template, int size, bool grow = false, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template) throw new ArgumentException("cannot pool a destroyed object", nameof(template));
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        _template = template;
        _grow = grow;
        Name = string.IsNullOrEmpty(name) ? template.Name : name;
        _idle = new Stack<GameObject>(Math.Max(size, 4));
        Prewarm(size);
    }

    public string Name { get; }
    /// <summary>Copies made so far, out or parked.</summary>
    public int Count => _made;
    /// <summary>Copies parked and ready to hand out.</summary>
    public int IdleCount => _idle.Count;
    /// <summary>Copies handed out and not yet returned.</summary>
    public int ActiveCount => _made - _idle.Count;

    /// <summary>Makes copies until the pool holds at least <paramref name="count"/> in all.</summary>
    public void Prewarm(int count)
    {
        var holder = Holder();
        while (_made < count) _idle.Push(MakeCopy(holder));
    }

    /// <summary>
    /// Hands out a parked copy placed at the pose (under <paramref name="parent"/>, or at the scene
    /// root), active. Null when the pool is capped and every copy is out.
    /// </summary>
    public GameObject? Take(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using var entered = _runtime != null ? _runtime.Enter() : Runtime.EnterCurrent();
        var go = NextIdle();
        if (go == null) return null;
        var t = go.Transform;
        t.SetParent(parent, false);
        if (parent == null) t.SetLocalPositionAndRotation(position, rotation);
        else { t.Position = position; t.Rotation = rotation; }
        t.LocalScale = _template.Transform.LocalScale;
        go.SetActive(true);
        var member = go.GetComponent<PoolMember>()!;
        member.out_ = true;
        foreach (var hook in member.hooks)
        {
            try { hook.OnTakenFromPool(); }
            catch (Exception ex) { Log.Exception(ex, hook.GetType().Name + " on " + go.Path + " (taken from pool)"); }
        }
        return go;
    }

    /// <summary>
    /// Puts a copy back. An object from another pool goes back to that one; an object from no pool
    /// (or whose pool's scene is gone) is destroyed, so callers can hand anything to it.
    /// </summary>
    public static void Release(GameObject? go)
    {
        if (!go) return;
        var member = go!.GetComponent<PoolMember>();
        if (member?.pool == null || !member.pool.HolderAlive) { EngineObject.Destroy(go); return; }
        member.pool.Park(go, member);
    }

    /// <summary>Puts a copy back (see <see cref="Release"/>).</summary>
    public void Return(GameObject? go) => Release(go);

    bool HolderAlive => _holder;

    void Park(GameObject go, PoolMember member)
    {
        if (!member.out_) return;
        using var entered = _runtime != null ? _runtime.Enter() : Runtime.EnterCurrent();
        member.out_ = false;
        foreach (var hook in member.hooks)
        {
            try { hook.OnReturnedToPool(); }
            catch (Exception ex) { Log.Exception(ex, hook.GetType().Name + " on " + go.Path + " (returned to pool)"); }
        }
        foreach (var c in member.behaviours) c.CancelAllScheduledCalls();
        go.SetActive(false);
        go.Transform.SetParent(_holder!.Transform, false);
        _idle.Push(go);
    }

    GameObject? NextIdle()
    {
        while (_idle.Count > 0)
        {
            var go = _idle.Pop();
            if (go) return go;
            _made--; // destroyed while parked (its scene went): forget it
        }
        if (!_grow && _made > 0 && HolderAlive)
        {
            if (!_reportedDry)
            {
                _reportedDry = true;
                Log.Warning("Pool \"" + Name + "\" ran dry: all " + _made + " copies are in use");
            }
            return null;
        }
        return MakeCopy(Holder());
    }

    GameObject Holder()
    {
        if (_holder) return _holder!;
        // The scene that held the last copies is gone, and the copies with it.
        _idle.Clear();
        _made = 0;
        _holder = new GameObject("Pool " + Name);
        _holder.SetActive(false);
        return _holder;
    }

    GameObject MakeCopy(GameObject holder)
    {
        var go = EngineObject.Instantiate(_template, holder.Transform, false);
        go.SetActive(false);
        var member = go.AddComponent<PoolMember>();
        member.pool = this;
        member.hooks = go.GetComponentsInChildren<IPooled>(true).ToArray();
        member.behaviours = go.GetComponentsInChildren<Behaviour>(true).ToArray();
        _made++;
        return go;
    }
}
