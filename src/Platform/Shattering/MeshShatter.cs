using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// The scene-wide mesh shattering: hides each given object and throws physics-driven chunks of
/// it outward. Chunks live on the debris layer (scenery only), fade out and are removed; the
/// oldest go first when too many are alive.
/// </summary>
public sealed class MeshShatter : Behaviour
{
    /// <summary>Chunks per shattered object (fewest, most). Defaults 8, 12.</summary>
    [Range(0, 500)] public int minChunks = 8, maxChunks = 12;
    /// <summary>Outward speed range, units/s. Defaults 3, 8.</summary>
    public float minSpeed = 3f, maxSpeed = 8f;
    /// <summary>Extra upward speed range, units/s. Defaults 2, 5.</summary>
    public float minLift = 2f, maxLift = 5f;
    /// <summary>Seconds a chunk lives (it shrinks away over the last half second). Default 4.</summary>
    [Range(0, 600)] public float chunkLifetime = 4f;
    /// <summary>Most chunks alive at once; the oldest go first. Default 200.</summary>
    [Range(0, 5000)] public int maxLiveChunks = 200;
    /// <summary>Layer the chunks go on (it should meet only the scenery). Default "Debris".</summary>
    [LayerName] public string debrisLayer = "Debris";

    // Its own generator: shattering must not change the gameplay draw order.
    readonly RandomStream _random = new(0x5A77E5);
    readonly Queue<(GameObject Chunk, float Born, Vector3 Scale)> _live = new();
    readonly List<MeshRenderer> _renderers = new();

    public int LiveChunks => _live.Count;

    /// <summary>Shatters every present, active object of the list; missing or inactive ones are skipped.</summary>
    public void Shatter(GameObject[]? objects)
    {
        if (objects == null) return;
        foreach (var o in objects)
        {
            if (o == null || !o.ActiveInHierarchy) continue;
            ShatterOne(o);
        }
    }

    void ShatterOne(GameObject o)
    {
        o.GetComponentsInChildren(_renderers);
        if (_renderers.Count == 0) { o.SetActive(false); return; }
        int layer = Layers.NameToLayer(debrisLayer);
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var b = r.Bounds;
            var material = r.SharedMaterial;
            int count = _random.Range(minChunks, maxChunks + 1);
            float chunkSize = MathF.Max(0.08f, MathF.Cbrt(MathF.Max(1e-3f, b.Size.X * b.Size.Y * b.Size.Z) / count));
            for (int i = 0; i < count; i++)
            {
                var offset = new Vector3(_random.Range(-1f, 1f) * b.Extents.X, _random.Range(-1f, 1f) * b.Extents.Y, _random.Range(-1f, 1f) * b.Extents.Z);
                SpawnChunk(b.Center + offset, b.Center, chunkSize * _random.Range(0.6f, 1.2f), material, layer);
            }
        }
        o.SetActive(false);
    }

    void SpawnChunk(Vector3 at, Vector3 centre, float size, Material? material, int layer)
    {
        while (_live.Count >= maxLiveChunks) Retire(_live.Dequeue().Chunk);
        var chunk = new GameObject("Chunk");
        if (layer >= 0) chunk.Layer = layer;
        chunk.Transform.Position = at;
        chunk.Transform.Rotation = Mathx.Euler(_random.Range(0f, 360f), _random.Range(0f, 360f), _random.Range(0f, 360f));
        var scale = new Vector3(size, size * _random.Range(0.5f, 1f), size * _random.Range(0.6f, 1.1f));
        chunk.Transform.LocalScale = scale;
        var mr = chunk.AddComponent<MeshRenderer>();
        mr.Shape = PrimitiveShape.Box;
        if (material != null) mr.Materials = new[] { material };
        chunk.AddComponent<BoxCollider>();
        var body = chunk.AddComponent<RigidBody>();
        body.Mass = MathF.Max(0.2f, size * 20f);
        var outward = Mathx.Normalize(at - centre);
        if (outward == Vector3.Zero) outward = _random.OnUnitSphere();
        outward.Y = MathF.Abs(outward.Y);
        body.Velocity = outward * _random.Range(minSpeed, maxSpeed) + new Vector3(0, _random.Range(minLift, maxLift), 0);
        body.AngularVelocity = _random.OnUnitSphere() * _random.Range(2f, 10f);
        _live.Enqueue((chunk, Time.GameTime, scale));
    }

    protected override void OnUpdate()
    {
        float now = Time.GameTime;
        foreach (var (chunk, born, scale) in _live)
        {
            if (chunk == null) continue;
            float left = chunkLifetime - (now - born);
            if (left < 0.5f) chunk.Transform.LocalScale = scale * Mathx.Clamp01(left / 0.5f);
        }
        while (_live.Count > 0 && (_live.Peek().Chunk == null || now - _live.Peek().Born >= chunkLifetime))
            Retire(_live.Dequeue().Chunk);
    }

    static void Retire(GameObject? chunk)
    {
        if (chunk != null) Destroy(chunk);
    }
}
