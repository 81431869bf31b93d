using System.Numerics;
using Steelshift.Engine;
using EMaterial = Steelshift.Engine.Material;
using EMesh = Steelshift.Engine.Mesh;

namespace Steelshift.Desktop;

/// <summary>
/// Moving copies of one mesh and material near each other, gathered per camera into one
/// instanced draw per ground cell.
/// </summary>
sealed class InstanceGroupPass
{
    // Moving copies of one mesh share an instanced draw per ground cell of this size.
    const float Cell = 96f;

    readonly LitSurfaces _lit;

    sealed class InstanceGroup
    {
        public EMesh Mesh = null!;
        public EMaterial Material = null!;
        public MeshRenderer? First;
        // Room for a street's worth of copies from the start: growing later allocates mid-play.
        public Matrix4x4[] Transforms = new Matrix4x4[32];
        public int Count;
        public Bounds Bounds;
    }
    // Groups last one camera pass: the table is emptied each pass and its groups kept for reuse.
    // Kept per cell for good, a car driving through the city made new groups in every cell it
    // entered, allocating every few frames and holding on to all of them.
    readonly Dictionary<(EMesh, EMaterial, int, int), InstanceGroup> _groups = new();
    readonly List<InstanceGroup> _activeGroups = new(), _spareGroups = new();

    public InstanceGroupPass(LitSurfaces lit) { _lit = lit; }

    /// <summary>A camera starts: last camera's groups go back to the spares.</summary>
    public void BeginCamera()
    {
        for (int gi = 0; gi < _activeGroups.Count; gi++)
        {
            var g = _activeGroups[gi];
            g.Count = 0; g.First = null; g.Mesh = null!; g.Material = null!;
            _spareGroups.Add(g);
        }
        _activeGroups.Clear();
        _groups.Clear();
    }

    public void Add(MeshRenderer r, EMesh drawn, EMaterial mat, in Bounds bounds)
    {
        var key = (drawn, mat, (int)MathF.Floor(bounds.Center.X / Cell), (int)MathF.Floor(bounds.Center.Z / Cell));
        if (!_groups.TryGetValue(key, out var g))
        {
            if (_spareGroups.Count > 0) { g = _spareGroups[^1]; _spareGroups.RemoveAt(_spareGroups.Count - 1); }
            else g = new InstanceGroup();
            g.Mesh = key.Item1; g.Material = mat;
            _groups[key] = g;
        }
        if (g.Count == 0) { g.First = r; g.Bounds = bounds; _activeGroups.Add(g); }
        else g.Bounds.Encapsulate(bounds);
        if (g.Transforms.Length == g.Count) Array.Resize(ref g.Transforms, g.Count * 2);
        g.Transforms[g.Count++] = Matrix4x4.Transpose(r.Transform.LocalToWorld);
    }

    /// <summary>Hands the groups to the opaque pass; a group of one is drawn as the single renderer it is.</summary>
    public void CollectVisible(OpaquePass opaque)
    {
        for (int gi = 0; gi < _activeGroups.Count; gi++)
        {
            var g = _activeGroups[gi];
            if (g.Count == 1) opaque.AddRenderer(g.First!, g.Bounds);
            else opaque.AddGroup(gi, g.Bounds);
        }
    }

    public void Draw(int index)
    {
        var g = _activeGroups[index];
        _lit.DrawInstanced(g.Mesh, g.Material, g.Transforms, g.Count, g.Bounds);
    }
}
