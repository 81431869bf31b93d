using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Steelshift.Engine;
using EMaterial = Steelshift.Engine.Material;
using EMesh = Steelshift.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Steelshift.Desktop;

/// <summary>
/// Static scenery merged into few big meshes by material, ground cell and size, merged again only
/// when the scene's static set changes; each frame the batches in view go to the opaque pass.
/// </summary>
sealed class StaticBatchPass : IDisposable
{
    const int MaxBatchVertices = 60000;

    /// <summary>Radius in pixels below which a batch of small props is not drawn.</summary>
    const float MinPixelRadius = 1f;

    readonly StaticBatchSettings _settings;
    readonly RenderView _view;
    readonly LitSurfaces _lit;

    sealed class Batch
    {
        /// <summary>The merged mesh at each detail level (one level unless round shapes went in).</summary>
        public RMesh[] Levels = null!;
        public int Level;
        public RMesh Mesh => Levels[Level];
        public EMaterial Material = null!;
        public Bounds Bounds;
        /// <summary>Radius of the smallest thing merged in (unbounded for big scenery, never left out).</summary>
        public float SmallestRadius = float.MaxValue;
        /// <summary>Radius of the largest round shape merged in, which sets the detail level.</summary>
        public float RoundRadius;
    }
    List<Batch> _batches = new();
    // What the batches were merged from, in order: a scene loaded again (a retry, the next level of
    // the same city) finds the same parts and takes the merged batches as they are. The set before
    // the current one is kept too, so the loading scene or the menu in between does not lose it.
    List<(EMesh[] Meshes, Matrix4x4 Model, EMaterial Material)> _batchParts = new();
    List<Batch> _keptBatches = new();
    List<(EMesh[] Meshes, Matrix4x4 Model, EMaterial Material)> _keptParts = new();
    int _batchVersion = -1;
    Runtime? _batchRuntime;

    // Static renderers left out of the batches (property blocks, skinned, see-through, too big),
    // drawn one by one like moving ones.
    readonly List<MeshRenderer> _unbatched = new();

    public StaticBatchPass(StaticBatchSettings settings, RenderView view, LitSurfaces lit)
    {
        _settings = settings;
        _view = view;
        _lit = lit;
    }

    /// <summary>Static renderers that are drawn one by one.</summary>
    public List<MeshRenderer> Unbatched => _unbatched;

    /// <summary>Seconds the last merge of the static scenery took (sorting, merging, uploading).</summary>
    public double RebuildSeconds { get; private set; }

    /// <summary>Merges the scenery again when the scene's static set (or the run it belongs to) changed.</summary>
    public void Update(RenderSystem scene)
    {
        if (_batchVersion == scene.StaticVersion && ReferenceEquals(_batchRuntime, scene.Runtime)) return;
        long rebuild = Stopwatch.GetTimestamp();
        Rebuild(scene);
        RebuildSeconds = Stopwatch.GetElapsedTime(rebuild).TotalSeconds;
    }

    /// <summary>Hands the opaque batches in view, at their detail level, to the opaque pass; far small props are left out.</summary>
    public void CollectVisible(OpaquePass opaque)
    {
        var eye = _view.Eye;
        float ppm = _view.PixelsPerMetreAtOne;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Material.IsBlended || _view.Frustum.IsOutside(b.Bounds)) continue;
            float d2 = Vector3.DistanceSquared(b.Bounds.ClosestPoint(eye), eye);
            if (b.SmallestRadius < float.MaxValue)
            {
                float reach = b.SmallestRadius * ppm / MinPixelRadius;
                if (d2 > reach * reach) continue;
            }
            b.Level = b.Levels.Length == 1 ? 0 : RenderView.DetailLevel(b.RoundRadius * ppm / MathF.Max(MathF.Sqrt(d2), 0.01f));
            opaque.AddBatch(i, b.Bounds);
        }
    }

    public void Draw(int index)
    {
        var b = _batches[index];
        _lit.DrawMerged(b.Mesh, b.Mesh.VertexCount, b.Material, b.Bounds);
    }

    // Static scenery is merged by material, ground cell and size: things the size of a hydrant or a
    // lamp head go into batches of their own, which are left out once they would cover less than
    // a pixel or two. Far small props are most of a city's vertices and none of its picture.
    // A thing's size on screen is its middle extent: a lamp post is as thin as its pole however
    // tall it is, and a round shape needs as many sides as its girth asks, not its length. A mesh
    // of fine parts in wide bounds (a street's markings) says how fine through its detail size.
    static float MedianExtent(Vector3 e) => MathF.Max(MathF.Min(e.X, e.Y), MathF.Min(MathF.Max(e.X, e.Y), e.Z));

    static int SizeClass(float radius) => radius >= 8f ? 0 : radius >= 2f ? 1 : radius >= 0.5f ? 2 : 3;

    /// <summary>
    /// A batch being made: the parts going in (the mesh of each detail level and the placing
    /// matrix), then the merged meshes, made on worker threads, then uploaded.
    /// </summary>
    sealed class PendingBatch
    {
        public readonly EMaterial Material;
        public readonly int Size, Levels;
        public readonly List<(EMesh[] Meshes, Matrix4x4 Model)> Parts = new();
        public int Vertices;
        public float MinRadius = float.MaxValue, RoundRadius;
        public RMesh[] Arrays = Array.Empty<RMesh>();
        public Bounds Bounds;

        public PendingBatch(EMaterial material, int size, bool round)
        {
            Material = material;
            Size = size;
            Levels = round ? Meshes.DetailLevels : 1;
        }

        /// <summary>Merges the parts at every level and fills the raylib arrays (no GL: any thread).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Merge()
        {
            Arrays = new RMesh[Levels];
            for (int level = 0; level < Levels; level++)
            {
                var builder = new MeshBuilder();
                int vertices = 0, indices = 0;
                foreach (var (meshes, _) in Parts) { vertices += meshes[level].Vertices.Length; indices += meshes[level].Indices.Length; }
                builder.Vertices.Capacity = builder.Normals.Capacity = builder.UVs.Capacity = vertices;
                builder.Indices.Capacity = indices;
                foreach (var (meshes, model) in Parts) builder.Append(meshes[level], model);
                var mesh = builder.ToMesh("Static batch");
                if (level == 0) Bounds = mesh.Bounds;
                Arrays[level] = RenderResources.MeshArrays(mesh);
            }
        }
    }

    // Merging a city is a few hundred milliseconds of vertex copying on one core: the parts are
    // sorted into batches here, merged on every core, and only the uploads stay on this thread.
    // Batches come out in the order the parts went in, so the picture is the same every time.
    void Rebuild(RenderSystem scene)
    {
        _unbatched.Clear();
        var cells = _settings.Cells;
        var groups = new Dictionary<(EMaterial, int, int, int, bool), PendingBatch>();
        var ordered = new List<PendingBatch>();
        foreach (var r in scene.StaticMeshRenderers)
        {
            var mesh = r.DrawnMesh;
            var mat = r.Materials.Length > 0 && r.Materials[0] is not null ? r.Materials[0] : EMaterial.Default;
            // See-through surfaces are drawn one by one, sorted back to front; a merged batch could not be.
            if (r.HasPropertyBlock || r is SkinnedMeshRenderer || mesh == null || mesh.Vertices.Length > MaxBatchVertices || mat.IsBlended)
            {
                _unbatched.Add(r);
                continue;
            }
            var bounds = r.Bounds;
            float radius = r.DetailSize > 0f ? r.DetailSize * 0.5f : MedianExtent(bounds.Extents);
            int size = SizeClass(radius);
            // Round built-in shapes go into batches kept at every detail level, drawn coarser the
            // farther they are; a small one never fills enough of the screen to need every side.
            bool round = r.Mesh == null && Meshes.HasDetailLevels(r.Shape);
            int baseLevel = round && size >= 2 ? 1 : 0;
            var c = bounds.Center;
            float cell = cells[size];
            var key = (mat, (int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell), size, round);
            if (!groups.TryGetValue(key, out var pending)) groups[key] = pending = new PendingBatch(mat, size, round);
            var levels = new EMesh[pending.Levels];
            for (int level = 0; level < levels.Length; level++)
                levels[level] = round ? Meshes.SharedDetail(r.Shape, r.Size, Math.Max(level, baseLevel))! : mesh;
            if (pending.Vertices + levels[0].Vertices.Length > MaxBatchVertices)
            {
                ordered.Add(pending);
                groups[key] = pending = new PendingBatch(mat, size, round);
            }
            pending.Parts.Add((levels, r.Transform.LocalToWorld));
            pending.Vertices += levels[0].Vertices.Length;
            pending.MinRadius = MathF.Min(pending.MinRadius, radius);
            if (round) pending.RoundRadius = MathF.Max(pending.RoundRadius, radius);
        }
        foreach (var kv in groups) ordered.Add(kv.Value);
        _batchVersion = scene.StaticVersion;
        _batchRuntime = scene.Runtime;

        var parts = new List<(EMesh[] Meshes, Matrix4x4 Model, EMaterial Material)>(_batchParts.Count);
        foreach (var p in ordered)
            foreach (var (meshes, model) in p.Parts) parts.Add((meshes, model, p.Material));
        if (SameParts(parts, _batchParts)) return;
        if (SameParts(parts, _keptParts))
        {
            (_batches, _keptBatches) = (_keptBatches, _batches);
            (_batchParts, _keptParts) = (_keptParts, _batchParts);
            return;
        }
        // Of the current set and the one kept, the bigger (a city rather than a menu) is kept.
        if (_batchParts.Count >= _keptParts.Count)
        {
            UnloadBatches(_keptBatches);
            (_keptBatches, _batches) = (_batches, _keptBatches);
            _keptParts = _batchParts;
        }
        else UnloadBatches(_batches);
        _batchParts = parts;
        Parallel.ForEach(ordered, p => { if (p.Vertices > 0) p.Merge(); });
        foreach (var p in ordered) AddBatch(p);
    }

    /// <summary>The same parts in the same order: same mesh (or one with the same vertices), placing and material.</summary>
    internal static bool SameParts(List<(EMesh[] Meshes, Matrix4x4 Model, EMaterial Material)> a, List<(EMesh[] Meshes, Matrix4x4 Model, EMaterial Material)> b)
    {
        if (a.Count != b.Count || a.Count == 0) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var (ma, xa, pa) = a[i];
            var (mb, xb, pb) = b[i];
            if (!ReferenceEquals(pa, pb) || xa != xb || ma.Length != mb.Length) return false;
            for (int l = 0; l < ma.Length; l++)
                if (!ReferenceEquals(ma[l], mb[l]) && !SameMesh(ma[l], mb[l])) return false;
        }
        return true;
    }

    // Meshes built in code (a street's markings) are new objects on every load, with the same contents.
    static bool SameMesh(EMesh a, EMesh b)
        => a.Vertices.AsSpan().SequenceEqual(b.Vertices) && a.Indices.AsSpan().SequenceEqual(b.Indices)
           && a.Normals.AsSpan().SequenceEqual(b.Normals) && a.UVs.AsSpan().SequenceEqual(b.UVs);

    void AddBatch(PendingBatch pending)
    {
        if (pending.Vertices == 0) return;
        var levels = pending.Arrays;
        for (int i = 0; i < levels.Length; i++) Raylib.UploadMesh(ref levels[i], false);
        _batches.Add(new Batch
        {
            Levels = levels, Material = pending.Material, Bounds = pending.Bounds, RoundRadius = pending.RoundRadius,
            SmallestRadius = pending.Size == 0 ? float.MaxValue : pending.MinRadius,
        });
    }

    static void UnloadBatches(List<Batch> batches)
    {
        foreach (var b in batches)
            foreach (var m in b.Levels) Raylib.UnloadMesh(m);
        batches.Clear();
    }

    public void Dispose()
    {
        UnloadBatches(_batches);
        UnloadBatches(_keptBatches);
    }
}
