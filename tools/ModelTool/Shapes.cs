using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.ModelTool;

/// <summary>
/// The hard-surface pieces models are built from, all centred on their origin in engine axes
/// (+x right, +y up, +z forward), flat-shaded so edges catch the light.
/// </summary>
public static class Shapes
{
    /// <summary>A box with its twelve edges cut at 45° by <paramref name="bevel"/> metres (0: a plain box).</summary>
    public static Mesh BevelBox(Vector3 size, float bevel)
    {
        var h = size * 0.5f;
        float b = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        if (b <= 0f) return Meshes.Box(size);
        var pts = new List<Vector3>();
        // Each corner of the box becomes three points, one pulled in along each pair of axes.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    pts.Add(new Vector3(sx * h.X, sy * (h.Y - b), sz * (h.Z - b)));
                    pts.Add(new Vector3(sx * (h.X - b), sy * h.Y, sz * (h.Z - b)));
                    pts.Add(new Vector3(sx * (h.X - b), sy * (h.Y - b), sz * h.Z));
                }
        return Hull(pts, "BevelBox");
    }

    /// <summary>A box whose top is <paramref name="topScale"/> of its bottom in x and z (a frustum), edges bevelled.</summary>
    public static Mesh Tapered(Vector3 size, Vector2 topScale, float bevel = 0f, float topShiftZ = 0f)
    {
        var h = size * 0.5f;
        var pts = new List<Vector3>();
        float b = MathF.Min(bevel, MathF.Min(h.Y, MathF.Min(h.X * MathF.Min(1, topScale.X), h.Z * MathF.Min(1, topScale.Y))) * 0.9f);
        for (int top = 0; top < 2; top++)
        {
            float y = top == 0 ? -h.Y : h.Y;
            float sx = top == 0 ? 1f : topScale.X, sz = top == 0 ? 1f : topScale.Y;
            float dz = top == 0 ? 0f : topShiftZ;
            for (int ix = -1; ix <= 1; ix += 2)
                for (int iz = -1; iz <= 1; iz += 2)
                {
                    if (b <= 0) { pts.Add(new Vector3(ix * h.X * sx, y, iz * h.Z * sz + dz)); continue; }
                    float yi = y - MathF.Sign(y) * b;
                    pts.Add(new Vector3(ix * h.X * sx, yi, iz * h.Z * sz + dz));
                    pts.Add(new Vector3(ix * (h.X * sx - b), y, iz * (h.Z * sz - b) + dz));
                }
        }
        return Hull(pts, "Tapered");
    }

    /// <summary>A wedge: a box whose top slopes down toward +z to <paramref name="frontHeight"/> of its height.</summary>
    public static Mesh Wedge(Vector3 size, float frontHeight)
    {
        var h = size * 0.5f;
        float fy = -h.Y + size.Y * Math.Clamp(frontHeight, 0.05f, 1f);
        var pts = new List<Vector3>
        {
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z),
            new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(-h.X, fy, h.Z), new(h.X, fy, h.Z),
        };
        return Center(Hull(pts, "Wedge"));
    }

    /// <summary>A cylinder standing on y with few sides (machined parts, not pipes).</summary>
    public static Mesh Cylinder(float diameter, float height, int sides = 16)
    {
        var m = Meshes.Cylinder(diameter * 0.5f, height, sides);
        m.Name = "Cylinder";
        return m;
    }

    public static Mesh Sphere(float diameter, int segments = 16, int rings = 10)
    {
        var m = Meshes.Sphere(diameter * 0.5f, segments, rings);
        m.Name = "Sphere";
        return m;
    }

    /// <summary>A plain box (thin panels, glass, lamps).</summary>
    public static Mesh Box(Vector3 size) => Meshes.Box(size);

    /// <summary>The convex hull of the points, flat-faced (car bodies, gems, fins).</summary>
    public static Mesh ConvexHull(IEnumerable<Vector3> points, string name = "Hull") => Hull(points.ToList(), name);

    static Mesh Center(Mesh m)
    {
        var c = m.Bounds.Center;
        if (c == Vector3.Zero) return m;
        for (int i = 0; i < m.Vertices.Length; i++) m.Vertices[i] -= c;
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// The convex hull of a point set, one flat face per plane (gift wrapping over the few points a
    /// piece has; planes found from every triple, in a fixed order, so the same points always give
    /// the same mesh).
    /// </summary>
    static Mesh Hull(List<Vector3> pts, string name)
    {
        // Merge duplicates so degenerate triples are skipped.
        var p = new List<Vector3>();
        foreach (var v in pts) { bool dup = false; foreach (var q in p) if ((q - v).LengthSquared() < 1e-10f) { dup = true; break; } if (!dup) p.Add(v); }
        var faces = new List<(Vector3 N, float D)>();
        const float eps = 1e-5f;
        for (int i = 0; i < p.Count; i++)
            for (int j = i + 1; j < p.Count; j++)
                for (int k = j + 1; k < p.Count; k++)
                {
                    var n = Vector3.Cross(p[j] - p[i], p[k] - p[i]);
                    if (n.LengthSquared() < 1e-12f) continue;
                    n = Vector3.Normalize(n);
                    float d = Vector3.Dot(n, p[i]);
                    int above = 0, below = 0;
                    foreach (var q in p) { float s = Vector3.Dot(n, q) - d; if (s > eps) above++; else if (s < -eps) below++; }
                    if (above > 0 && below > 0) continue;
                    if (above > 0) { n = -n; d = -d; }
                    bool known = false;
                    foreach (var f in faces) if (Vector3.Dot(f.N, n) > 1 - 1e-5f && MathF.Abs(f.D - d) < eps) { known = true; break; }
                    if (!known) faces.Add((n, d));
                }
        var b = new MeshBuilder();
        foreach (var (n, d) in faces)
        {
            var on = new List<Vector3>();
            foreach (var q in p) if (MathF.Abs(Vector3.Dot(n, q) - d) <= eps) on.Add(q);
            var c = Vector3.Zero; foreach (var q in on) c += q; c /= on.Count;
            // Sort the face's corners around its centre.
            var u = Vector3.Normalize(on[0] - c);
            var w = Vector3.Cross(n, u);
            on.Sort((a, bb) => MathF.Atan2(Vector3.Dot(a - c, w), Vector3.Dot(a - c, u)).CompareTo(MathF.Atan2(Vector3.Dot(bb - c, w), Vector3.Dot(bb - c, u))));
            int start = b.VertexCount;
            foreach (var q in on) b.AddVertex(q, n, new Vector2(Vector3.Dot(q, u), Vector3.Dot(q, w)));
            for (int t = 1; t + 1 < on.Count; t++)
            {
                // Engine front faces: cross(b - a, c - a) points out of the surface.
                var cr = Vector3.Cross(on[t] - on[0], on[t + 1] - on[0]);
                if (Vector3.Dot(cr, n) >= 0) b.AddTriangle(start, start + t, start + t + 1);
                else b.AddTriangle(start, start + t + 1, start + t);
            }
        }
        return b.ToMesh(name);
    }
}
