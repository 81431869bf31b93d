using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// A pooled visual effect (an impact, a blast) that goes back to its pool by itself once it has
/// played: its particles restart when it is handed out (their systems play on activation) and its
/// trails start empty, so a reused effect never shows the last one's remains. One that came from
/// no pool is destroyed instead.
/// </summary>
public sealed class PooledEffect : Behaviour, IPooled
{
    /// <summary>Time the effect stays out before it is put back, seconds of game time. Default 1.5.</summary>
    [Range(0.01, 600)] public float lifetime = 1.5f;

    TrailRenderer[] _trails = Array.Empty<TrailRenderer>();
    double _until;

    protected override void OnCreate() => _trails = GetComponentsInChildren<TrailRenderer>(true);

    // An effect placed without a pool lives its time too, and is then destroyed.
    protected override void OnEnable() => _until = Time.GameTimeExact + lifetime;

    void IPooled.OnTakenFromPool()
    {
        _until = Time.GameTimeExact + lifetime;
        for (int i = 0; i < _trails.Length; i++) _trails[i].Clear();
    }

    void IPooled.OnReturnedToPool() { }

    protected override void OnUpdate()
    {
        if (Time.GameTimeExact >= _until) ObjectPool.Release(GameObject);
    }
}
