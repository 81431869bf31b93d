using System.Numerics;

namespace Steelshift.Engine;

// Model files in content: content/models/PATH.glb, read once per file. An object in a scene or
// template says "model": "PATH" to get the model's node tree as its children (one ordinary object
// per node, named as the node, with mesh renderers), and "parts": {"Node/Path": {…}} to give
// those nodes ids, components, children or another pose, as if they had been written out.
public sealed partial class ContentLibrary
{
    public const string ModelSuffix = ".glb";

    readonly Dictionary<string, Model> _models = new(StringComparer.Ordinal);

    string ModelPath(string name) => PathOf("models", name, ModelSuffix);

    public bool HasModel(string name) => Locate("models", name, ModelSuffix) != null;

    /// <summary>The shared model read from content/models/NAME.glb.</summary>
    public Model GetModel(string name)
    {
        if (_models.TryGetValue(name, out var m)) return m;
        var full = ModelPath(name);
        var file = Relative(full);
        if (!File.Exists(full)) throw new ContentException(new ContentError(file, 0, "", "", "", "missing model \"" + name + "\""));
        m = ModelReader.Read(File.ReadAllBytes(full), file, MaterialAssetNamed);
        m.AssetPath = name;
        m.Name = Path.GetFileName(name);
        _models[name] = m;
        return m;
    }

    // A model's material named after a material asset draws with that asset, so colour variants
    // and shared looks stay in one place.
    Material? MaterialAssetNamed(string name)
    {
        if (name.Length == 0 || name.Contains("..") || !HasAsset(name)) return null;
        return GetAsset(name, typeof(Asset)) as Material;
    }

    // Every model file is read by the content check, used or not, and held to every rule of the format.
    static void CheckModels(ContentLibrary lib)
    {
        var errors = new List<ContentError>();
        foreach (var (f, _) in lib.Files("models", ModelSuffix))
        {
            var file = lib.Relative(f);
            try { ModelReader.Read(File.ReadAllBytes(f), file, lib.MaterialAssetNamed, strict: true); }
            catch (ContentException ex) { errors.AddRange(ex.Errors); }
        }
        if (errors.Count > 0) throw new ContentException(errors);
    }

    void ExpandModel(GameObject go, JNode modelNode, JNode? partsNode, FileContext ctx)
    {
        var path = go.Path;
        if (modelNode.Kind != JKind.String) { ctx.Error(modelNode.Line, path, "", "model", "expected a model name (content/models/NAME.glb)"); return; }
        Model model;
        try { model = GetModel(modelNode.String!); }
        catch (ContentException ex)
        {
            ctx.Error(modelNode.Line, path, "", "model", "cannot use model \"" + modelNode.String + "\": " + ex.Errors[0].Message);
            return;
        }
        ModelInstancer.AddNodes(model, go, raw: true);
        if (partsNode == null) return;
        if (!partsNode.IsObject) { ctx.Error(partsNode.Line, path, "", "parts", "expected an object keyed by node path"); return; }
        foreach (var kv in partsNode.Fields!)
        {
            var target = go.Transform.Find(kv.Key)?.GameObject;
            if (target == null) { ctx.Error(kv.Value.Line, path, "", "parts", "model \"" + modelNode.String + "\" has no node \"" + kv.Key + "\""); continue; }
            ExtendPart(target, kv.Value, ctx);
        }
    }

    static readonly HashSet<string> PartKeys = new(StringComparer.Ordinal)
    {
        "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "comment",
    };

    void ExtendPart(GameObject target, JNode n, FileContext ctx)
    {
        var path = target.Path;
        if (!n.IsObject) { ctx.Error(n.Line, path, "", "parts", "expected an object, found " + n.Describe()); return; }
        ctx.Nodes[target] = n;
        foreach (var kv in n.Fields!)
            if (!PartKeys.Contains(kv.Key)) ctx.Error(kv.Value.Line, path, "", kv.Key, "unknown part key (expected one of " + string.Join(", ", PartKeys) + ")");
        if (n["id"] is JNode idNode)
        {
            if (idNode.Kind != JKind.String || string.IsNullOrEmpty(idNode.String)) ctx.Error(idNode.Line, path, "", "id", "expected a non-empty text");
            else if (!ctx.Ids.TryAdd(idNode.String!, target)) ctx.Error(idNode.Line, path, "", "id", "duplicate id \"" + idNode.String + "\"");
            else target.ContentId = idNode.String!;
        }
        if (n["tag"] is JNode tag)
        {
            if (tag.Kind == JKind.String) target.Tag = tag.String!;
            else ctx.Error(tag.Line, path, "", "tag", "expected a text");
        }
        if (n["layer"] is JNode layer)
        {
            if (layer.Kind == JKind.String && ctx.Lib.Settings.NameToLayer(layer.String!) is int li && li >= 0) target.Layer = li;
            else ctx.Error(layer.Line, path, "", "layer", "unknown layer " + layer.Describe());
        }
        if (n["active"] is JNode act)
        {
            if (act.Kind == JKind.Bool) target.activeSelf = act.Bool;
            else ctx.Error(act.Line, path, "", "active", "expected true or false");
        }
        var tr = target.Transform;
        if (n["position"] is JNode pos && ctx.Value(pos, typeof(Vector3), path, "", "position") is Vector3 p) tr.LocalPosition = p;
        if (n["rotation"] is JNode rot && ctx.Value(rot, typeof(Quaternion), path, "", "rotation") is Quaternion q) tr.LocalRotation = q;
        if (n["scale"] is JNode scl && ctx.Value(scl, typeof(Vector3), path, "", "scale") is Vector3 s) tr.LocalScale = s;
        if (n["components"] is JNode comps)
        {
            if (!comps.IsArray) ctx.Error(comps.Line, path, "", "components", "expected an array");
            else foreach (var cn in comps.Items!) CreateComponent(cn, target, ctx);
        }
        if (n["children"] is JNode children)
        {
            if (!children.IsArray) ctx.Error(children.Line, path, "", "children", "expected an array");
            else foreach (var ch in children.Items!) CreateObject(ch, target, ctx);
        }
    }
}

/// <summary>Builds a model's node tree as objects: one per node, named as the node, drawing its meshes.</summary>
public static class ModelInstancer
{
    /// <summary>Adds the model's top-level nodes (and everything below them) as children of <paramref name="parent"/>.</summary>
    public static void AddNodes(Model model, GameObject parent) => AddNodes(model, parent, raw: false);

    internal static void AddNodes(Model model, GameObject parent, bool raw)
    {
        var made = new Dictionary<ModelNode, GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var n in model.Roots) Make(n, parent, made, raw);
        foreach (var (node, go) in made)
        {
            if (node.Skin is not ModelSkin skin) continue;
            var r = new SkinnedMeshRenderer { Materials = new[] { skin.Material } };
            var bones = new Transform[skin.Joints.Count];
            for (int i = 0; i < bones.Length; i++) bones[i] = made[skin.Joints[i]].Transform;
            r.Bones = bones;
            r.Parts = skin.Pieces.ToArray();
            Attach(go, r, raw);
        }
    }

    static void Make(ModelNode n, GameObject parent, Dictionary<ModelNode, GameObject> made, bool raw)
    {
        var go = new GameObject(n.Name);
        var t = go.Transform;
        t.LocalPosition = n.Position;
        t.LocalRotation = n.Rotation;
        t.LocalScale = n.Scale;
        if (raw) parent.Transform.AddChildRaw(t);
        else t.SetParent(parent.Transform, false);
        made[n] = go;
        for (int i = 0; i < n.Parts.Count; i++)
        {
            // A node draws its first mesh itself; further primitives (other materials) get a child each.
            var holder = go;
            if (i > 0)
            {
                holder = new GameObject(n.Name + "." + i);
                if (raw) t.AddChildRaw(holder.Transform); else holder.Transform.SetParent(t, false);
            }
            var r = new MeshRenderer { Mesh = n.Parts[i].Mesh, Materials = new[] { n.Parts[i].Material } };
            Attach(holder, r, raw);
        }
        foreach (var c in n.Children) Make(c, go, made, raw);
    }

    static void Attach(GameObject go, Component c, bool raw)
    {
        go.AttachComponent(c);
        if (!raw && go.ActiveInHierarchy) Runtime.BringComponentToLife(c);
    }
}
