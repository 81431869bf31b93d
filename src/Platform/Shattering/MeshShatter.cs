using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// The scene-wide mesh shattering: hides each given object and throws physics-driven chunks of
/// it outward. Chunks come from a pool, live on the debris layer (scenery only), shrink away after
/// their time and go back; when too many are out the oldest is thrown again first.
/// </summary>
public sealed class MeshShatter : Behaviour
{
    /// <summary>Fewest chunks per shattered mesh (count). Default 6.</summary>
    [Range(0, 100)] public int minChunks = 6;
    /// <summary>Most chunks per shattered mesh (count). Default 10.</summary>
    [Range(0, 100)] public int maxChunks = 10;
    /// <summary>Slowest outward throw, on top of the shattered body's own speed (m/s). Default 4.</summary>
    [Range(0, 1000)] public float minSpeed = 4f;
    /// <summary>Fastest outward throw (m/s). Default 8.</summary>
    [Range(0, 1000)] public float maxSpeed = 8f;
    /// <summary>Least extra upward speed (m/s). Default 2.</summary>
    [Range(0, 1000)] public float minLift = 2f;
    /// <summary>Most extra upward speed (m/s). Default 4.</summary>
    [Range(0, 1000)] public float maxLift = 4f;
    /// <summary>Fastest tumble a chunk is given (rad/s). Default 10.</summary>
    [Range(0, 1000)] public float maxSpin = 10f;
    /// <summary>Largest chunk, whatever the size of the part (m): a bus breaks into pieces, not blocks. Default 1.</summary>
    [Range(0.05, 100)] public float maxChunkSize = 1f;
    /// <summary>Seconds a chunk lies about at full size. Default 3.</summary>
    [Range(0, 600)] public float chunkLifetime = 3f;
    /// <summary>Seconds it then takes to shrink away. Default 0.5.</summary>
    [Range(0, 60)] public float shrinkTime = 0.5f;
    /// <summary>Most chunks out at once (count); past it the oldest is reused. Default 300.</summary>
    [Range(0, 5000)] public int maxLiveChunks = 300;
    /// <summary>Chunks made when the level starts, so the first explosions make none (count). Default 64.</summary>
    [Range(0, 5000)] public int prewarmChunks = 64;
    /// <summary>Layer the chunks go on (the collision matrix keeps it off the player, vehicles, enemies and pickups). Default "Debris".</summary>
    [LayerName] public string debrisLayer = "Debris";

    /// <summary>One mesh of a shattered object as it was the moment it broke.</summary>
    struct Piece
    {
        public Renderer Source;
        public Matrix4x4 Pose;
        public Bounds Local;
        public Material? Material;
        public Vector3 BaseVelocity;
    }

    struct Live
    {
        public GameObject Chunk;
        public RigidBody Body;
        public MeshRenderer Renderer;
        public Transform Visual;
        public float Born;
    }

    // Its own generator: shattering must not change the gameplay draw order.
    readonly RandomStream _random = new(0x5A77E5);
    readonly List<MeshRenderer> _renderers = new();
    readonly List<Piece> _pieces = new();
    readonly MaterialPropertyBlock _block = new();
    ObjectPool? _pool;
    GameObject? _template;
    Material? _plain;
    Live[] _live = Array.Empty<Live>();
    int _head, _count;

    /// <summary>Chunks out now.</summary>
    public int LiveChunks => _count;

    protected override void OnCreate()
    {
        _live = new Live[Math.Max(0, maxLiveChunks)];
        _plain = new Material { Name = "Debris" };
        _plain.SetColor(Material.ColorName, new Color(0.35f, 0.35f, 0.37f, 1f));
        _template = MakeTemplate();
        _pool = new ObjectPool(_template, Math.Min(prewarmChunks, _live.Length), grow: true, "Debris");
    }

    // The body and the collider sit on the root and keep their size; only the drawn child
    // shrinks, because a collider that changes size is rebuilt by the physics every time.
    GameObject MakeTemplate()
    {
        var root = GameObject.CreateTemplate("Debris Chunk");
        int layer = Layers.NameToLayer(debrisLayer);
        if (layer >= 0) root.Layer = layer;
        root.AddComponent<BoxCollider>();
        // One mass for all: chunks only ever meet the scenery, where their weight changes nothing
        // a player sees, and a mass change is a rebuild of the body's properties.
        root.AddComponent<RigidBody>().Mass = 2f;
        var visual = GameObject.CreateTemplate("Mesh");
        visual.Transform.SetParent(root.Transform, false);
        if (layer >= 0) visual.Layer = layer;
        var mr = visual.AddComponent<MeshRenderer>();
        mr.Shape = PrimitiveShape.Box;
        mr.SharedMaterial = _plain;
        return root;
    }

    /// <summary>Shatters every present, active object of the list; missing or inactive ones are skipped.</summary>
    public void Shatter(GameObject[]? objects)
    {
        if (objects == null) return;
        _pieces.Clear();
        // Everything is read before anything is switched off or thrown: a later entry may sit
        // under an earlier one, and the chunks must start from the poses the parts had.
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            if (o == null || !o.ActiveInHierarchy) continue;
            Capture(o);
            o.SetActive(false);
        }
        for (int i = 0; i < _pieces.Count; i++) Throw(_pieces[i]);
        _pieces.Clear();
    }

    void Capture(GameObject o)
    {
        var body = o.GetComponentInParent<RigidBody>();
        var baseVelocity = body != null && !body.IsKinematic ? body.Velocity : Vector3.Zero;
        o.GetComponentsInChildren(_renderers);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var piece = new Piece { Source = r, Material = r.SharedMaterial, BaseVelocity = baseVelocity };
            var mesh = r.DrawnMesh;
            if (mesh != null && r is not SkinnedMeshRenderer)
            {
                piece.Pose = r.Transform.LocalToWorld;
                piece.Local = mesh.Bounds;
            }
            else
            {
                // Bones place a skinned mesh's parts: its world box is the shape to break up.
                piece.Pose = Matrix4x4.Identity;
                piece.Local = r.Bounds;
            }
            _pieces.Add(piece);
        }
        _renderers.Clear();
    }

    void Throw(in Piece p)
    {
        int lo = Math.Min(minChunks, maxChunks), hi = Math.Max(minChunks, maxChunks);
        int count = _random.Range(lo, hi + 1);
        if (count <= 0) return;
        var size = WorldSize(p);
        float chunkSize = Mathx.Clamp(MathF.Cbrt(MathF.Max(1e-3f, size.X * size.Y * size.Z) / count), 0.08f, MathF.Max(0.08f, maxChunkSize));
        var centre = Vector3.Transform(p.Local.Center, p.Pose);
        for (int i = 0; i < count; i++)
        {
            var e = p.Local.Extents;
            var local = p.Local.Center + new Vector3(_random.Range(-1f, 1f) * e.X, _random.Range(-1f, 1f) * e.Y, _random.Range(-1f, 1f) * e.Z);
            var at = Vector3.Transform(local, p.Pose);
            var outward = Mathx.Normalize(at - centre);
            if (outward == Vector3.Zero) outward = _random.OnUnitSphere();
            outward.Y = MathF.Abs(outward.Y);
            var velocity = p.BaseVelocity + outward * _random.Range(minSpeed, maxSpeed) + new Vector3(0f, _random.Range(minLift, maxLift), 0f);
            // Smaller than an even share of the volume: broken pieces, not the part cut into blocks.
            var scale = new Vector3(chunkSize * _random.Range(0.45f, 0.9f), chunkSize * _random.Range(0.3f, 0.7f), chunkSize * _random.Range(0.45f, 0.85f));
            Spawn(at, scale, velocity, p);
        }
    }

    static Vector3 WorldSize(in Piece p)
    {
        var s = p.Local.Size;
        var m = p.Pose;
        // Lengths of the pose's axes: the mesh's scale in the world.
        return new Vector3(s.X * new Vector3(m.M11, m.M12, m.M13).Length(), s.Y * new Vector3(m.M21, m.M22, m.M23).Length(),
            s.Z * new Vector3(m.M31, m.M32, m.M33).Length());
    }

    void Spawn(Vector3 at, Vector3 scale, Vector3 velocity, in Piece p)
    {
        if (_live.Length == 0 || _pool == null) return;
        var rotation = Mathx.Euler(_random.Range(0f, 360f), _random.Range(0f, 360f), _random.Range(0f, 360f));
        Live chunk;
        if (_count == _live.Length)
        {
            // Full: the oldest chunk is thrown again from here, still active, so no body is remade.
            chunk = _live[_head];
            _head = (_head + 1) % _live.Length;
            _count--;
            chunk.Chunk.Transform.SetPositionAndRotation(at, rotation);
        }
        else
        {
            var go = _pool.Take(at, rotation);
            if (go == null) return;
            var visual = go.Transform.GetChild(0);
            chunk = new Live { Chunk = go, Body = go.GetComponent<RigidBody>()!, Visual = visual, Renderer = visual.GameObject.GetComponent<MeshRenderer>()! };
        }
        chunk.Chunk.Transform.LocalScale = scale;
        chunk.Visual.LocalScale = Vector3.One;
        chunk.Body.Velocity = velocity;
        chunk.Body.AngularVelocity = _random.OnUnitSphere() * _random.Range(0.2f * maxSpin, maxSpin);
        chunk.Renderer.SharedMaterial = p.Material ?? _plain;
        p.Source.GetPropertyBlock(_block);
        chunk.Renderer.SetPropertyBlock(_block);
        chunk.Born = Time.GameTime;
        _live[(_head + _count) % _live.Length] = chunk;
        _count++;
    }

    protected override void OnUpdate()
    {
        if (_count == 0) return;
        float now = Time.GameTime;
        float end = chunkLifetime + shrinkTime;
        // Every chunk lives as long as the others, so the oldest are always first in line.
        while (_count > 0)
        {
            ref var oldest = ref _live[_head];
            if (oldest.Chunk != null && now - oldest.Born < end) break;
            if (oldest.Chunk != null) ObjectPool.Release(oldest.Chunk);
            oldest = default;
            _head = (_head + 1) % _live.Length;
            _count--;
        }
        for (int k = 0; k < _count; k++)
        {
            ref var c = ref _live[(_head + k) % _live.Length];
            if (c.Chunk == null) continue;
            float left = end - (now - c.Born);
            if (left < shrinkTime) c.Visual.LocalScale = Vector3.One * (shrinkTime > 0f ? Mathx.Clamp01(left / shrinkTime) : 0f);
        }
    }
}
