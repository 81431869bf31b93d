using System.Numerics;
using Steelshift.Engine;
using static Steelshift.ModelTool.Shapes;

namespace Steelshift.ModelTool;

/// <summary>
/// Pieces the city's own models share: material names (content/assets/world/…), merged meshes,
/// lofted bodies, struts, rings and wheels. The city shows a score of cars and soldiers at once
/// under software GL, where every drawn part is a draw: parts are merged by material wherever
/// nothing needs to move or break off on its own.
/// </summary>
public static class WorldKit
{
    public const string Glass = "world/cars/Glass", Trim = "world/cars/Trim", Tyre = "world/cars/Tyre", Hub = "world/cars/Hub",
        HeadLight = "world/cars/HeadLight", TailLight = "world/cars/TailLight", Burnt = "world/cars/Burnt";

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A mesh placed by position and Euler angles (engine axes, degrees).</summary>
    public static (Mesh Mesh, Matrix4x4 Place) At(Mesh m, float x, float y, float z, float rx = 0, float ry = 0, float rz = 0) =>
        (m, Matrix4x4.CreateFromQuaternion(Mathx.Euler(rx, ry, rz)) * Matrix4x4.CreateTranslation(x, y, z));

    /// <summary>The pieces as one mesh (one draw).</summary>
    public static Mesh Merge(string name, params (Mesh Mesh, Matrix4x4 Place)[] pieces)
    {
        var b = new MeshBuilder();
        foreach (var (m, p) in pieces) b.Append(m, p);
        return b.ToMesh(name);
    }

    /// <summary>A piece and its mirror across x = 0 (for merged meshes: both sides in one draw).</summary>
    public static (Mesh, Matrix4x4)[] Both(Mesh m, float x, float y, float z, float rx = 0, float ry = 0, float rz = 0) => new[]
    {
        At(m, x, y, z, rx, ry, rz),
        (m, Matrix4x4.CreateFromQuaternion(Mathx.Euler(rx, ry, rz)) * Matrix4x4.CreateTranslation(x, y, z) * Matrix4x4.CreateScale(-1, 1, 1)),
    };

    /// <summary>One cross-section of a lofted body: at <c>Z</c>, half as wide as <c>HalfWidth</c>, from <c>Bottom</c> to <c>Top</c>.</summary>
    public readonly record struct Section(float Z, float HalfWidth, float Bottom, float Top);

    /// <summary>
    /// The convex body through the sections, each a rectangle with its corners cut by
    /// <paramref name="bevel"/> (a car's lower body, a bus, a fuselage).
    /// </summary>
    public static Mesh Loft(float bevel, params Section[] sections)
    {
        var pts = new List<Vector3>();
        foreach (var s in sections)
        {
            float b = MathF.Min(bevel, MathF.Min(s.HalfWidth, (s.Top - s.Bottom) * 0.5f) * 0.9f);
            foreach (int sx in new[] { -1, 1 })
            {
                pts.Add(V(sx * s.HalfWidth, s.Bottom + b, s.Z)); pts.Add(V(sx * (s.HalfWidth - b), s.Bottom, s.Z));
                pts.Add(V(sx * s.HalfWidth, s.Top - b, s.Z)); pts.Add(V(sx * (s.HalfWidth - b), s.Top, s.Z));
            }
        }
        return ConvexHull(pts, "Loft");
    }

    /// <summary>
    /// The same sections (ordered back to front) pulled in by <paramref name="inset"/> on every side,
    /// the two ends included (the burnt tub inside a body, whose faces must never lie in the body's).
    /// </summary>
    public static Section[] Inset(float inset, params Section[] sections) => InsetBy(inset, inset, 0, sections);

    /// <summary>Sections pulled in by <paramref name="side"/> at the sides, ends and bottom, and lowered <paramref name="sag"/> more at the top.</summary>
    public static Section[] InsetBy(float side, float bottom, float sag, params Section[] sections) =>
        sections.Select((s, i) => new Section(i == 0 ? s.Z + side : i == sections.Length - 1 ? s.Z - side : s.Z,
            s.HalfWidth - side, s.Bottom + bottom, s.Top - side - sag)).ToArray();

    /// <summary>A square bar of <paramref name="thickness"/> from <paramref name="a"/> to <paramref name="b"/> (pillars, frames, bull bars).</summary>
    public static (Mesh, Matrix4x4) Strut(Vector3 a, Vector3 b, float thickness)
    {
        var d = b - a;
        float len = d.Length();
        var look = Mathx.LookRotation(d / len, MathF.Abs(d.Y) > 0.99f * len ? Vector3.UnitZ : Vector3.UnitY);
        return (Box(V(thickness, thickness, len)), Matrix4x4.CreateFromQuaternion(look) * Matrix4x4.CreateTranslation((a + b) * 0.5f));
    }

    /// <summary>A flat ring lying on y (ground glows, turret rings), outer and inner diameters, flat-shaded.</summary>
    public static Mesh Ring(float outer, float inner, float height, int sides = 24)
    {
        var b = new MeshBuilder();
        float ro = outer * 0.5f, ri = inner * 0.5f, h = height * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i / (float)sides * MathF.Tau, a1 = (i + 1) / (float)sides * MathF.Tau;
            var d0 = V(MathF.Sin(a0), 0, MathF.Cos(a0)); var d1 = V(MathF.Sin(a1), 0, MathF.Cos(a1));
            // Top, outer wall, inner wall; the underside is never seen.
            b.AddQuad(d0 * ri + V(0, h, 0), d0 * ro + V(0, h, 0), d1 * ro + V(0, h, 0), d1 * ri + V(0, h, 0), Vector2.One);
            b.AddQuad(d0 * ro + V(0, h, 0), d0 * ro - V(0, h, 0), d1 * ro - V(0, h, 0), d1 * ro + V(0, h, 0), Vector2.One);
            b.AddQuad(d1 * ri + V(0, h, 0), d1 * ri - V(0, h, 0), d0 * ri - V(0, h, 0), d0 * ri + V(0, h, 0), Vector2.One);
        }
        return b.ToMesh("Ring");
    }

    /// <summary>A flat-faced prism along z with a regular cross-section (barrels, nozzles, canisters).</summary>
    public static Mesh Prism(float diameter, float length, int sides)
    {
        var pts = new List<Vector3>();
        for (int i = 0; i < sides; i++)
        {
            float a = (i + 0.5f) / sides * MathF.Tau;
            var p = V(MathF.Sin(a) * diameter * 0.5f, MathF.Cos(a) * diameter * 0.5f, 0);
            pts.Add(p + V(0, 0, -length * 0.5f)); pts.Add(p + V(0, 0, length * 0.5f));
        }
        return ConvexHull(pts, "Prism");
    }

    /// <summary>
    /// The four wheels of a car (front at +z, left at -x) as two parts, "Wheels" (the tyres) and
    /// "Hubs": plain tyres show no turning, and one draw for four wheels beats four (a score of cars
    /// are on screen at once). Axles along x.
    /// </summary>
    public static NodeDef[] FourWheels(float track, float frontZ, float rearZ, float diameter, float width)
    {
        float x = track * 0.5f, y = diameter * 0.5f;
        var tyres = new List<(Mesh, Matrix4x4)>();
        var hubs = new List<(Mesh, Matrix4x4)>();
        var tyre = Cylinder(diameter, width, 14);
        var hub = Cylinder(diameter * 0.56f, width + 0.03f, 10);
        var cap = Cylinder(diameter * 0.2f, width + 0.07f, 8);
        foreach (float z in new[] { frontZ, rearZ })
            foreach (float sx in new[] { -x, x })
            {
                tyres.Add(At(tyre, sx, y, z, 0, 0, 90));
                hubs.Add(At(hub, sx, y, z, 0, 0, 90)); hubs.Add(At(cap, sx, y, z, 0, 0, 90));
            }
        return new[] { P.Part("Wheels", Merge("Wheels", tyres.ToArray()), Tyre, 0, 0, 0), P.Part("Hubs", Merge("Hubs", hubs.ToArray()), Hub, 0, 0, 0) };
    }

    /// <summary>The box around every drawn part in the model's space.</summary>
    public static Bounds Bounds(ModelDef m)
    {
        Bounds? all = null;
        foreach (var p in m.Parts())
        {
            var b = p.Mesh!.Bounds.Transformed(p.World);
            if (all is Bounds a) { a.Encapsulate(b); all = a; } else all = b;
        }
        return all ?? default;
    }

    /// <summary>Every triangle of the model, the count the city pays per copy.</summary>
    public static int Triangles(ModelDef m) => m.Parts().Sum(p => p.Mesh!.TriangleCount);
}
