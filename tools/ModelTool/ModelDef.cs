using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.ModelTool;

/// <summary>One node of a model being built: a name, a pose (Euler degrees, engine axes), an optional mesh and material.</summary>
public sealed class NodeDef
{
    public string Name;
    public Vector3 Position;
    public Vector3 Euler;
    public Mesh? Mesh;
    /// <summary>Material asset path the part is drawn with ("player/robot/V0/Primary").</summary>
    public string Material = "";
    public readonly List<NodeDef> Children = new();
    public NodeDef? Parent;
    /// <summary>For a skinned mesh: its joints, and for each vertex the joint that carries it.</summary>
    public List<NodeDef>? Joints;
    public int[]? VertexJoints;

    public NodeDef(string name, Vector3 position, Vector3 euler = default, Mesh? mesh = null, string material = "")
    {
        Name = name; Position = position; Euler = euler; Mesh = mesh; Material = material;
    }

    public NodeDef Add(params NodeDef[] children)
    {
        foreach (var c in children) { c.Parent = this; Children.Add(c); }
        return this;
    }

    public Quaternion Rotation => Mathx.Euler(Euler);
    public Matrix4x4 Local => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
    /// <summary>The pose in the model's space.</summary>
    public Matrix4x4 World => Parent == null ? Local : Local * Parent.World;
    public string Path => Parent == null || Parent.IsRoot ? Name : Parent.Path + "/" + Name;
    internal bool IsRoot;

    public IEnumerable<NodeDef> Descendants()
    {
        foreach (var c in Children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }
}

/// <summary>A model being built: a nameless root whose children are the file's top-level nodes.</summary>
public sealed class ModelDef
{
    public readonly string Name;
    public readonly NodeDef Root = new("", Vector3.Zero) { IsRoot = true };
    /// <summary>Keyed motions written as the file's animations (linear keys).</summary>
    public readonly List<AnimationDef> Animations = new();

    public ModelDef(string name) { Name = name; }

    public ModelDef Add(params NodeDef[] nodes) { Root.Add(nodes); return this; }

    /// <summary>Every node that draws a mesh.</summary>
    public IEnumerable<NodeDef> Parts() => Root.Descendants().Where(n => n.Mesh != null);

    /// <summary>The drawing node of that name; names of parts are unique within a model.</summary>
    public NodeDef? Part(string name) => Parts().FirstOrDefault(n => n.Name == name);

    public void CheckNames()
    {
        var seen = new HashSet<string>();
        foreach (var p in Parts())
            if (!seen.Add(p.Name)) throw new InvalidOperationException(Name + ": two parts are named " + p.Name);
    }
}

/// <summary>A keyed motion: per node, times and positions or rotations (engine axes, Euler degrees).</summary>
public sealed class AnimationDef
{
    public required string Name;
    public readonly List<(NodeDef Node, float[] Times, Vector3[] Positions)> Moves = new();
    public readonly List<(NodeDef Node, float[] Times, Vector3[] Eulers)> Turns = new();
}

/// <summary>Short builders for parts.</summary>
public static class P
{
    public static NodeDef Joint(string name, float x, float y, float z, params NodeDef[] children) =>
        new NodeDef(name, new Vector3(x, y, z)).Add(children);

    public static NodeDef Part(string name, Mesh mesh, string material, float x, float y, float z, float rx = 0, float ry = 0, float rz = 0) =>
        new(name, new Vector3(x, y, z), new Vector3(rx, ry, rz), mesh, material);

    /// <summary>A part and its mirror image across x = 0, named NAME + "L" (at -x) and NAME + "R" (at +x).</summary>
    public static NodeDef[] Pair(string name, Func<Mesh> mesh, string material, float x, float y, float z, float rx = 0, float ry = 0, float rz = 0)
    {
        var l = Part(name + "L", Mirror(mesh()), material, -MathF.Abs(x), y, z, rx, -ry, -rz);
        var r = Part(name + "R", mesh(), material, MathF.Abs(x), y, z, rx, ry, rz);
        return new[] { l, r };
    }

    /// <summary>The mesh mirrored in x (for the left-hand copy of a right-hand part), faces kept outward.</summary>
    public static Mesh Mirror(Mesh m)
    {
        var b = new MeshBuilder();
        b.Append(m, Matrix4x4.CreateScale(-1, 1, 1));
        return b.ToMesh(m.Name);
    }
}
