using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// Copies of effect templates (explosions) handed out from a pool per template, so a destruction
/// does not build a whole effect with its particle buffers each time. A copy with a
/// <see cref="LifeTime"/> comes back when its time is up; the pools go with the level.
/// </summary>
public static class EffectPool
{
    static Scene? _scene;
    static readonly Dictionary<GameObject, ObjectPool> Pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>An active copy of <paramref name="template"/> at the pose.</summary>
    public static GameObject Play(GameObject template, Vector3 position, Quaternion rotation)
    {
        var scene = Scenes.Active;
        if (!ReferenceEquals(scene, _scene))
        {
            // The copies of the last level went with it.
            Pools.Clear();
            _scene = scene;
        }
        if (!Pools.TryGetValue(template, out var pool))
        {
            pool = new ObjectPool(template, 2, grow: true);
            Pools.Add(template, pool);
        }
        return pool.Take(position, rotation) ?? EngineObject.Instantiate(template, position, rotation);
    }
}
