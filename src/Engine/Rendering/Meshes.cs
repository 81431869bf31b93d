using System.Numerics;

namespace Steelshift.Engine;

/// <summary>The built-in shapes a mesh renderer can draw without a mesh asset.</summary>
public enum PrimitiveShape { None, Box, Sphere, Cylinder, Capsule, Plane, Quad, Cone }

/// <summary>Collects vertices and triangles for a mesh made in code.</summary>
public sealed class MeshBuilder
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> UVs = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Vertices.Count;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Vertices.Add(p); Normals.Add(n); UVs.Add(uv);
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>A flat quad a-b-c-d whose outward normal is cross(b - a, d - a); texture v runs 0 at b-c to uvSize.Y at a-d.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvSize)
    {
        var n = Mathx.Normalize(Vector3.Cross(b - a, d - a));
        int i = AddVertex(a, n, new Vector2(0, uvSize.Y));
        AddVertex(b, n, new Vector2(0, 0));
        AddVertex(c, n, new Vector2(uvSize.X, 0));
        AddVertex(d, n, new Vector2(uvSize.X, uvSize.Y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>Appends another mesh transformed by a matrix (normals follow the rotation and scale).</summary>
    // Runs for every piece of a city when it is built and merged: optimised from its first call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Append(Mesh mesh, in Matrix4x4 transform)
    {
        int baseIndex = Vertices.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            Vertices.Add(Vector3.Transform(mesh.Vertices[i], transform));
            Normals.Add(i < mesh.Normals.Length ? Mathx.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)) : Vector3.UnitY);
            UVs.Add(i < mesh.UVs.Length ? mesh.UVs[i] : Vector2.Zero);
        }
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            // A mirroring transform turns the winding inside out; swap to keep front faces outward.
            if (mirrored) AddTriangle(baseIndex + mesh.Indices[i], baseIndex + mesh.Indices[i + 2], baseIndex + mesh.Indices[i + 1]);
            else AddTriangle(baseIndex + mesh.Indices[i], baseIndex + mesh.Indices[i + 1], baseIndex + mesh.Indices[i + 2]);
        }
    }

    public Mesh ToMesh(string name = "")
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = Vertices.ToArray(), Normals = Normals.ToArray(), UVs = UVs.ToArray(), Indices = Indices.ToArray(),
        };
        m.MarkChanged();
        return m;
    }
}

/// <summary>
/// Procedural meshes. Sizes are in metres and every shape is centred on its origin (the plane and
/// quad lie through it). Box, plane and cylinder texture coordinates run one unit per metre so
/// tiled textures keep their scale on shapes of any size.
/// </summary>
public static class Meshes
{
    static readonly Dictionary<(PrimitiveShape, Vector3), Mesh> Cache = new();

    /// <summary>A shared mesh of a built-in shape at a size (the same instance for equal requests; do not edit it).</summary>
    public static Mesh? Shared(PrimitiveShape shape, Vector3 size)
    {
        if (shape == PrimitiveShape.None) return null;
        lock (Cache)
        {
            if (Cache.TryGetValue((shape, size), out var m)) return m;
            m = Make(shape, size);
            Cache[(shape, size)] = m;
            return m;
        }
    }

    static readonly Dictionary<(PrimitiveShape, Vector3, int), Mesh> DetailCache = new();

    /// <summary>Detail levels <see cref="SharedDetail"/> knows: 0 is the full mesh, each next one rounder shapes with fewer sides.</summary>
    public const int DetailLevels = 4;
    static readonly int[] SidesAtLevel = { 24, 12, 8, 6 };

    /// <summary>True for shapes whose mesh gets coarser at higher detail levels (the round ones).</summary>
    public static bool HasDetailLevels(PrimitiveShape shape) =>
        shape is PrimitiveShape.Sphere or PrimitiveShape.Cylinder or PrimitiveShape.Capsule or PrimitiveShape.Cone;

    /// <summary>
    /// A shared mesh of a built-in shape with fewer sides the higher the level, for shapes seen
    /// small: a sphere a few pixels across looks the same with a tenth of the triangles. Level 0
    /// (and any shape without levels) is the <see cref="Shared"/> mesh itself.
    /// </summary>
    public static Mesh? SharedDetail(PrimitiveShape shape, Vector3 size, int level)
    {
        level = Math.Clamp(level, 0, DetailLevels - 1);
        if (level == 0 || !HasDetailLevels(shape)) return Shared(shape, size);
        lock (DetailCache)
        {
            if (DetailCache.TryGetValue((shape, size, level), out var m)) return m;
            int sides = SidesAtLevel[level];
            m = shape switch
            {
                PrimitiveShape.Sphere => Sphere(size.X * 0.5f, sides, Math.Max(4, sides * 2 / 3)),
                PrimitiveShape.Cylinder => Cylinder(size.X * 0.5f, size.Y, sides),
                PrimitiveShape.Capsule => Capsule(size.X * 0.5f, size.Y, sides, Math.Max(2, sides / 3)),
                _ => Cone(size.X * 0.5f, size.Y, sides),
            };
            DetailCache[(shape, size, level)] = m;
            return m;
        }
    }

    /// <summary>A new mesh of a built-in shape. Size: box x/y/z; sphere diameter x; cylinder, capsule and cone diameter x and height y; plane x by z; quad x by y.</summary>
    public static Mesh Make(PrimitiveShape shape, Vector3 size) => shape switch
    {
        PrimitiveShape.Box => Box(size),
        PrimitiveShape.Sphere => Sphere(size.X * 0.5f),
        PrimitiveShape.Cylinder => Cylinder(size.X * 0.5f, size.Y),
        PrimitiveShape.Capsule => Capsule(size.X * 0.5f, size.Y),
        PrimitiveShape.Plane => Plane(size.X, size.Z),
        PrimitiveShape.Quad => Quad(size.X, size.Y),
        PrimitiveShape.Cone => Cone(size.X * 0.5f, size.Y),
        _ => new Mesh(),
    };

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), new(size.X, size.Y)); // back (-z)
        b.AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), new(size.X, size.Y));     // front (+z)
        b.AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), new(size.Z, size.Y)); // left (-x)
        b.AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), new(size.Z, size.Y));     // right (+x)
        b.AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), new(size.X, size.Z));     // top (+y)
        b.AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), new(size.X, size.Z)); // bottom (-y)
        return b.ToMesh("Box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A flat rectangle on x-z facing +y.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new MeshBuilder();
        float x = width * 0.5f, z = depth * 0.5f;
        b.AddQuad(new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z), new(width, depth));
        return b.ToMesh("Plane");
    }

    /// <summary>A quad in the x-y plane whose visible side faces +z (decals point +z along the surface normal).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new MeshBuilder();
        float x = width * 0.5f, y = height * 0.5f;
        int i = b.AddVertex(new(x, -y, 0), Vector3.UnitZ, new(0, 1));
        b.AddVertex(new(x, y, 0), Vector3.UnitZ, new(0, 0));
        b.AddVertex(new(-x, y, 0), Vector3.UnitZ, new(1, 0));
        b.AddVertex(new(-x, -y, 0), Vector3.UnitZ, new(1, 1));
        b.AddTriangle(i, i + 1, i + 2); b.AddTriangle(i, i + 2, i + 3);
        return b.ToMesh("Quad");
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float th = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.AddVertex(n * radius, n, new Vector2(u, v));
            }
        }
        Grid(b, 0, segments, rings);
        return b.ToMesh("Sphere");
    }

    // Rows of (segments + 1) vertices from top to bottom; theta grows from +z toward +x.
    static void Grid(MeshBuilder b, int start, int segments, int rows)
    {
        int w = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * w + s, c = a + w;
                b.AddTriangle(a, c + 1, a + 1);
                b.AddTriangle(a, c, c + 1);
            }
    }

    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        int start = b.VertexCount;
        for (int row = 0; row < 2; row++)
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, th = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
                b.AddVertex(n * radius + new Vector3(0, row == 0 ? h : -h, 0), n, new Vector2(u * 2f * MathF.PI * radius, row * height));
            }
        Grid(b, start, segments, 1);
        Cap(b, radius, h, segments, true);
        Cap(b, radius, -h, segments, false);
        return b.ToMesh("Cylinder");
    }

    static void Cap(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = b.AddVertex(new(0, y, 0), n, new(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float th = s / (float)segments * MathF.PI * 2f;
            b.AddVertex(new(MathF.Sin(th) * radius, y, MathF.Cos(th) * radius), n, new(0.5f + MathF.Sin(th) * 0.5f, 0.5f + MathF.Cos(th) * 0.5f));
        }
        for (int s = 0; s < segments; s++)
        {
            if (up) b.AddTriangle(c, c + 1 + s, c + 2 + s);
            else b.AddTriangle(c, c + 2 + s, c + 1 + s);
        }
    }

    public static Mesh Cone(float radius, float height, int segments = 24)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        float slope = radius / MathF.Max(height, 1e-4f);
        int start = b.VertexCount;
        for (int row = 0; row < 2; row++)
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, th = u * MathF.PI * 2f;
                var dir = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
                var n = Mathx.Normalize(dir + new Vector3(0, slope, 0));
                var p = row == 0 ? new Vector3(0, h, 0) : dir * radius + new Vector3(0, -h, 0);
                b.AddVertex(p, n, new Vector2(u, row));
            }
        Grid(b, start, segments, 1);
        Cap(b, radius, -h, segments, false);
        return b.ToMesh("Cone");
    }

    /// <summary>A capsule standing on y; height is the full height (at least the diameter).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 8)
    {
        var b = new MeshBuilder();
        float half = MathF.Max(height * 0.5f - radius, 0f);
        int rows = capRings * 2 + 1;
        for (int r = 0; r <= rows; r++)
        {
            // Top hemisphere rings, one straight band, then the bottom hemisphere.
            float phi, yOff;
            if (r <= capRings) { phi = r / (float)capRings * MathF.PI * 0.5f; yOff = half; }
            else { phi = MathF.PI * 0.5f + (r - capRings - 1) / (float)capRings * MathF.PI * 0.5f; yOff = -half; }
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, th = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.AddVertex(n * radius + new Vector3(0, yOff, 0), n, new Vector2(u, r / (float)rows));
            }
        }
        Grid(b, 0, segments, rows);
        return b.ToMesh("Capsule");
    }

    /// <summary>Merges meshes, each placed by its matrix, into one mesh.</summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Combined")
    {
        var b = new MeshBuilder();
        foreach (var (m, t) in parts) b.Append(m, t);
        return b.ToMesh(name);
    }
}
