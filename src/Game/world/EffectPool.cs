using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// Copies of effect templates (explosions) handed out from a pool per template, so a destruction
/// does not build a whole effect with its particle buffers each time. A copy with a
/// <see cref="LifeTime"/> comes back when its time is up; the pools go with the level.
/// </summary>
public static class EffectPool
{
    sealed class Pools
    {
        public Scene? Scene;
        public readonly Dictionary<GameObject, ObjectPool> ByTemplate = new(ReferenceEqualityComparer.Instance);
    }

    // Each game run has its own pools: two runs side by side never share a dictionary or a copy.
    static readonly RunLocal<Pools> Run = new(() => new Pools());

    /// <summary>An active copy of <paramref name="template"/> at the pose.</summary>
    public static GameObject Play(GameObject template, Vector3 position, Quaternion rotation)
    {
        var run = Run.Value;
        var scene = Scenes.Active;
        if (!ReferenceEquals(scene, run.Scene))
        {
            // The copies of the last level went with it.
            run.ByTemplate.Clear();
            run.Scene = scene;
        }
        if (!run.ByTemplate.TryGetValue(template, out var pool))
        {
            pool = new ObjectPool(template, 2, grow: true);
            run.ByTemplate.Add(template, pool);
        }
        return pool.Take(position, rotation) ?? EngineObject.Instantiate(template, position, rotation);
    }
}
