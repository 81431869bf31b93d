using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// A model read from a glTF 2.0 binary file (content/models/PATH.glb): a tree of named nodes with
/// their local poses, the meshes and materials drawn on them, skins and animation clips where the
/// file has them. Shared and never edited once loaded; <see cref="ContentLibrary"/> instantiates it
/// as a tree of ordinary objects, one per node, named as the node.
/// </summary>
public sealed class Model : Asset
{
    /// <summary>The top-level nodes of the file's scene, in file order.</summary>
    public IReadOnlyList<ModelNode> Roots { get; internal set; } = Array.Empty<ModelNode>();
    /// <summary>The file's animations as engine clips, curves addressed by node path from the model root.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; internal set; } = Array.Empty<AnimationClip>();

    Bounds? _bounds;

    /// <summary>The box around every mesh in the model's own space (nodes in their file pose).</summary>
    public Bounds Bounds => _bounds ??= ComputeBounds(Roots, Matrix4x4.Identity) ?? default;

    /// <summary>The node at a path of names from the model root ("Pelvis/Spine/Chest"), or null.</summary>
    public ModelNode? Find(string path)
    {
        IReadOnlyList<ModelNode> level = Roots;
        ModelNode? found = null;
        foreach (var name in path.Split('/'))
        {
            found = null;
            foreach (var n in level) if (n.Name == name) { found = n; break; }
            if (found == null) return null;
            level = found.Children;
        }
        return found;
    }

    /// <summary>The box around one node's meshes and those below it, in the model's space.</summary>
    public Bounds? NodeBounds(string path)
    {
        var n = Find(path);
        if (n == null) return null;
        return ComputeBounds(new[] { n }, n.Parent == null ? Matrix4x4.Identity : n.Parent.ModelMatrix);
    }

    static Bounds? ComputeBounds(IEnumerable<ModelNode> nodes, Matrix4x4 parent)
    {
        Bounds? all = null;
        foreach (var n in nodes)
        {
            var m = n.LocalMatrix * parent;
            foreach (var p in n.Parts)
            {
                if (p.Mesh.Vertices.Length == 0) continue;
                var b = p.Mesh.Bounds.Transformed(m);
                if (all is Bounds a) { a.Encapsulate(b); all = a; } else all = b;
            }
            if (ComputeBounds(n.Children, m) is Bounds cb)
            {
                if (all is Bounds a) { a.Encapsulate(cb); all = a; } else all = cb;
            }
        }
        return all;
    }
}

/// <summary>One node of a <see cref="Model"/>: a name, a local pose, meshes and children.</summary>
public sealed class ModelNode
{
    public string Name = "";
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    /// <summary>What the node draws: one mesh per glTF primitive, each with its material.</summary>
    public List<ModelPart> Parts = new();
    public List<ModelNode> Children = new();
    public ModelNode? Parent;
    /// <summary>Set when the node's mesh is skinned: rigid pieces, one per joint.</summary>
    public ModelSkin? Skin;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>The node's pose in the model's space.</summary>
    public Matrix4x4 ModelMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.ModelMatrix;

    /// <summary>The path of names from the model root.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;
}

/// <summary>A mesh and the material it is drawn with.</summary>
public readonly record struct ModelPart(Mesh Mesh, Material Material);

/// <summary>
/// A skinned mesh cut into rigid pieces: every triangle goes to the joint that weighs most on its
/// first corner, in that joint's local space, so the engine's rigid skinning draws it.
/// </summary>
public sealed class ModelSkin
{
    public List<ModelNode> Joints = new();
    /// <summary>One mesh per joint (empty where no triangle belongs to it).</summary>
    public List<Mesh> Pieces = new();
    public Material Material = Material.Default;
}
