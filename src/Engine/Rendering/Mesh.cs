using System.Numerics;

namespace Steelshift.Engine;

/// <summary>Triangle mesh data (made by code or loaded from the game's own mesh files).</summary>
public class Mesh : Asset
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    /// <summary>Three indices per triangle.</summary>
    public int[] Indices = Array.Empty<int>();

    public Bounds Bounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            var mn = Vertices[0]; var mx = Vertices[0];
            foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            return Bounds.FromMinMax(mn, mx);
        }
    }
}
