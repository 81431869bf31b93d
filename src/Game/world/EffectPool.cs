using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// Copies of effect templates (explosions) handed out from a pool per template, so a destruction
/// does not build a whole effect with its particle buffers each time. A copy with a
/// <see cref="LifeTime"/> comes back when its time is up; the pools go with the level.
/// </summary>
public static class EffectPool
{
    // Per run: two games at once (side by side tests) each keep their own copies.
    sealed class State
    {
        public Scene? Scene;
        public readonly Dictionary<GameObject, ObjectPool> Pools = new(ReferenceEqualityComparer.Instance);
    }
    static readonly RunLocal<State> Current = new(() => new State());

    /// <summary>An active copy of <paramref name="template"/> at the pose.</summary>
    public static GameObject Play(GameObject template, Vector3 position, Quaternion rotation)
    {
        var state = Current.Value;
        var scene = Scenes.Active;
        if (!ReferenceEquals(scene, state.Scene))
        {
            // The copies of the last level went with it.
            state.Pools.Clear();
            state.Scene = scene;
        }
        if (!state.Pools.TryGetValue(template, out var pool))
        {
            pool = new ObjectPool(template, 2, grow: true);
            state.Pools.Add(template, pool);
        }
        return pool.Take(position, rotation) ?? EngineObject.Instantiate(template, position, rotation);
    }
}
