using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Triangle mesh data (made by code or loaded from the game's own mesh files). Front faces wind so
/// that cross(b - a, c - a) points out of the surface. Call <see cref="MarkChanged"/> after editing
/// the arrays so the window uploads the new data.
/// </summary>
public class Mesh : Asset
{
    /// <summary>Vertex positions in the mesh's own frame, units. Default none.</summary>
    public Vector3[] Vertices = Array.Empty<Vector3>();
    /// <summary>One unit-length normal per vertex (a vertex without one faces straight up). Default none.</summary>
    public Vector3[] Normals = Array.Empty<Vector3>();
    /// <summary>One texture coordinate per vertex, 0 to 1 across the texture once. Default none.</summary>
    public Vector2[] UVs = Array.Empty<Vector2>();
    /// <summary>Three indices per triangle, into the vertices. Default none.</summary>
    public int[] Indices = Array.Empty<int>();

    int _version;
    int _boundsVersion = -1;
    Bounds _bounds;

    /// <summary>Grows whenever the data changes; backends compare it with what they uploaded.</summary>
    public int Version => _version;

    public void MarkChanged() { _version++; }

    /// <summary>The local box around the vertices (cached until <see cref="MarkChanged"/>).</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsVersion == _version) return _bounds;
            if (Vertices.Length == 0) { _bounds = default; }
            else
            {
                var mn = Vertices[0]; var mx = Vertices[0];
                foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
                _bounds = Bounds.FromMinMax(mn, mx);
            }
            _boundsVersion = _version;
            return _bounds;
        }
    }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Smooth vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathx.Normalize(n[i]);
        Normals = n;
        MarkChanged();
    }

    /// <summary>A deep copy (meshes built at run time are edited per object).</summary>
    public Mesh Clone()
    {
        var m = new Mesh
        {
            Name = Name,
            Vertices = (Vector3[])Vertices.Clone(), Normals = (Vector3[])Normals.Clone(),
            UVs = (Vector2[])UVs.Clone(), Indices = (int[])Indices.Clone(),
        };
        return m;
    }
}
