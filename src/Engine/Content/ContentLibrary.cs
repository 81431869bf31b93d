using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Steelshift.Engine;

/// <summary>
/// The game's content folder: the build list, scenes, templates (object trees copied at run time)
/// and designer data assets, all JSON. One strict binder maps file fields onto class fields by
/// name; any unknown type or field, wrong value or unresolved reference is an error naming the
/// file, line, object, component and field, and a file with errors loads nothing.
/// </summary>
public sealed class ContentLibrary : ISceneFactory
{
    public string Root { get; }
    public BuildList Build { get; private set; } = new(Array.Empty<string>());
    /// <summary>The project settings document (layers, physics, …), or null.</summary>
    public JNode? Project { get; private set; }

    readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public const string SceneSuffix = ".scene.json";
    public const string TemplateSuffix = ".template.json";
    public const string AssetSuffix = ".asset.json";

    /// <summary>The library the running game reads (set by the host).</summary>
    public static ContentLibrary? Current { get; set; }

    public ContentLibrary(string root)
    {
        Root = Path.GetFullPath(root);
        LoadBuildList();
        LoadProject();
    }

    /// <summary>STEELSHIFT_CONTENT, else the nearest "content" folder (with a build.json) above the program.</summary>
    public static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("STEELSHIFT_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json"))) return c;
        }
        throw new DirectoryNotFoundException("No content folder (with build.json) found above " + AppContext.BaseDirectory + "; set STEELSHIFT_CONTENT");
    }

    public string Relative(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    void LoadBuildList()
    {
        var path = Path.Combine(Root, "build.json");
        if (!File.Exists(path)) throw new ContentException(new ContentError("build.json", 0, "", "", "", "missing build list"));
        var n = JNode.Parse(File.ReadAllBytes(path), "build.json");
        var errors = new List<ContentError>();
        var scenes = n["scenes"];
        var names = new List<string>();
        if (!n.IsObject || scenes == null || !scenes.IsArray)
            errors.Add(new ContentError("build.json", n.Line, "", "", "scenes", "expected {\"scenes\": [names…]}"));
        else
            foreach (var s in scenes.Items!)
            {
                if (s.Kind != JKind.String) { errors.Add(new ContentError("build.json", s.Line, "", "", "scenes", "expected a scene name, found " + s.Describe())); continue; }
                if (!File.Exists(ScenePath(s.String!))) errors.Add(new ContentError("build.json", s.Line, "", "", "scenes", "no scene file scenes/" + s.String + SceneSuffix));
                names.Add(s.String!);
            }
        if (errors.Count > 0) throw new ContentException(errors);
        Build = new BuildList(names);
    }

    void LoadProject()
    {
        var path = Path.Combine(Root, "project.json");
        if (!File.Exists(path)) return;
        Project = JNode.Parse(File.ReadAllBytes(path), "project.json");
        var layers = Project["layers"];
        if (layers != null && layers.IsObject)
        {
            foreach (var kv in layers.Fields!)
            {
                if (int.TryParse(kv.Key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && i is >= 0 and < 32 && kv.Value.Kind == JKind.String)
                    Layers.SetName(i, kv.Value.String!);
                else throw new ContentException(new ContentError("project.json", kv.Value.Line, "", "", "layers", "expected \"<0..31>\": \"name\""));
            }
        }
    }

    string ScenePath(string name) => Path.Combine(Root, "scenes", name + SceneSuffix);
    string TemplatePath(string name) => Path.Combine(Root, "templates", name + TemplateSuffix);
    string AssetPath(string name) => Path.Combine(Root, "assets", name + AssetSuffix);

    // ---- scenes --------------------------------------------------------------------------

    public bool HasScene(string name) => File.Exists(ScenePath(name));

    public void BuildScene(string name, Scene scene)
    {
        var file = "scenes/" + name + SceneSuffix;
        var roots = LoadObjects(ScenePath(name), file, "objects");
        foreach (var r in roots) scene.AddRoot(r);
    }

    /// <summary>Loads a scene file's root objects, detached and inactive-in-hierarchy (for tools and tests).</summary>
    public List<GameObject> LoadSceneObjects(string name)
    {
        using var _ = ObjectCopier.TemplateScope();
        return LoadObjects(ScenePath(name), "scenes/" + name + SceneSuffix, "objects");
    }

    // ---- templates -----------------------------------------------------------------------

    public bool HasTemplate(string name) => File.Exists(TemplatePath(name));

    /// <summary>The template's root object (shared, never running); copy it with Instantiate.</summary>
    public GameObject GetTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        var path = TemplatePath(name);
        var file = "templates/" + name + TemplateSuffix;
        if (!File.Exists(path)) throw new ContentException(new ContentError(file, 0, "", "", "", "missing template \"" + name + "\""));
        if (!_loading.Add(file)) throw new ContentException(new ContentError(file, 0, "", "", "", "template \"" + name + "\" contains itself"));
        try
        {
            using var _ = ObjectCopier.TemplateScope();
            var roots = LoadObjects(path, file, "root");
            t = roots[0];
            t.TemplateName = name;
            _templates[name] = t;
            return t;
        }
        finally { _loading.Remove(file); }
    }

    // ---- assets --------------------------------------------------------------------------

    public bool HasAsset(string path) => File.Exists(AssetPath(path));

    public T GetAsset<T>(string path) where T : Asset => (T)GetAsset(path, typeof(T));

    /// <summary>The shared instance of a data asset (one per file per process).</summary>
    public Asset GetAsset(string path, Type expected)
    {
        if (_assets.TryGetValue(path, out var a))
        {
            if (!expected.IsInstanceOfType(a))
                throw new ContentException(new ContentError("assets/" + path + AssetSuffix, 0, "", "", "", "is a " + a.GetType().Name + ", not a " + expected.Name));
            return a;
        }
        var file = "assets/" + path + AssetSuffix;
        var full = AssetPath(path);
        if (!File.Exists(full)) throw new ContentException(new ContentError(file, 0, "", "", "", "missing asset \"" + path + "\""));
        if (!_loading.Add(file)) throw new ContentException(new ContentError(file, 0, "", "", "", "asset refers to itself"));
        try
        {
            var root = JNode.Parse(File.ReadAllBytes(full), file);
            var ctx = new FileContext(this, file, allowObjectRefs: false);
            var asset = BindAsset(root, expected, ctx);
            ctx.RunDeferred();
            if (ctx.Errors.Count > 0) throw new ContentException(ctx.Errors);
            asset!.AssetPath = path;
            if (asset.Name.Length == 0) asset.Name = Path.GetFileName(path);
            _assets[path] = asset;
            return asset;
        }
        finally { _loading.Remove(file); }
    }

    /// <summary>
    /// Every asset in the content folder of type <typeparamref name="T"/> (or derived), loaded;
    /// files that do not parse or bind are passed by (the content check reports them).
    /// </summary>
    public List<T> AssetsOfType<T>() where T : Asset
    {
        var found = new List<T>();
        foreach (var f in Files("assets", AssetSuffix))
        {
            var name = Relative(f)["assets/".Length..^AssetSuffix.Length];
            try
            {
                if (!_assets.ContainsKey(name))
                {
                    var typeName = JNode.Parse(File.ReadAllBytes(f), name)["type"]?.String;
                    var t = typeName == null ? null : TypeRegistry.Find(typeName, out _);
                    if (t == null || !typeof(T).IsAssignableFrom(t)) continue;
                }
                if (GetAsset(name, typeof(Asset)) is T asset) found.Add(asset);
            }
            catch (ContentException) { }
        }
        return found;
    }

    /// <summary>Registers an asset made in code under a path (tests, generated content).</summary>
    public void AddAsset(string path, Asset asset)
    {
        asset.AssetPath = path;
        _assets[path] = asset;
    }

    Asset? BindAsset(JNode root, Type expected, FileContext ctx)
    {
        if (!root.IsObject) { ctx.Error(root.Line, "", "", "", "an asset file holds one object with a \"type\""); return null; }
        var typeNode = root["type"];
        if (typeNode?.Kind != JKind.String) { ctx.Error(root.Line, "", "", "type", "missing \"type\""); return null; }
        var t = TypeRegistry.Find(typeNode.String!, out var problem);
        if (t == null) { ctx.Error(typeNode.Line, "", "", "type", problem!); return null; }
        if (!typeof(Asset).IsAssignableFrom(t)) { ctx.Error(typeNode.Line, "", "", "type", t.Name + " is not an asset class"); return null; }
        if (!expected.IsAssignableFrom(t)) { ctx.Error(typeNode.Line, "", "", "type", "is a " + t.Name + ", a " + expected.Name + " is wanted here"); return null; }
        var asset = (Asset)Activator.CreateInstance(t, nonPublic: true)!;
        BindMembers(asset, root, ctx, "", t.Name, skip: "type");
        return asset;
    }

    // ---- project sections ----------------------------------------------------------------

    /// <summary>Binds a JSON node strictly into a new record of type T (settings blocks, tables).</summary>
    public T BindRecord<T>(JNode node, string file) where T : new()
    {
        var ctx = new FileContext(this, file, allowObjectRefs: false);
        var v = ctx.Value(node, typeof(T), "", typeof(T).Name, "");
        ctx.RunDeferred();
        if (ctx.Errors.Count > 0) throw new ContentException(ctx.Errors);
        return v is T t ? t : new T();
    }

    // ---- checking ------------------------------------------------------------------------

    /// <summary>Loads every content file and returns every error found (empty when all is well).</summary>
    public List<ContentError> CheckAll()
    {
        var errors = new List<ContentError>();
        void Guard(Action a)
        {
            try { a(); }
            catch (ContentException ex) { foreach (var e in ex.Errors) if (!errors.Contains(e)) errors.Add(e); }
            catch (Exception ex) { errors.Add(new ContentError("?", 0, "", "", "", ex.GetType().Name + ": " + ex.Message)); }
        }
        foreach (var f in Files("assets", AssetSuffix))
        {
            var name = Relative(f)["assets/".Length..^AssetSuffix.Length];
            Guard(() => GetAsset(name, typeof(Asset)));
        }
        foreach (var f in Files("templates", TemplateSuffix))
        {
            var name = Relative(f)["templates/".Length..^TemplateSuffix.Length];
            Guard(() => GetTemplate(name));
        }
        foreach (var f in Files("scenes", SceneSuffix))
        {
            var name = Path.GetFileName(f)[..^SceneSuffix.Length];
            Guard(() => LoadSceneObjects(name));
        }
        foreach (var check in ExtraChecks)
            Guard(() => check(this));
        return errors;
    }

    /// <summary>Further checks other engine areas register (input bindings, project settings).</summary>
    public static readonly List<Action<ContentLibrary>> ExtraChecks = new();

    IEnumerable<string> Files(string folder, string suffix)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var files = Directory.EnumerateFiles(dir, "*" + suffix, SearchOption.AllDirectories).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    // ---- objects -------------------------------------------------------------------------

    List<GameObject> LoadObjects(string fullPath, string file, string key)
    {
        var root = JNode.Parse(File.ReadAllBytes(fullPath), file);
        var ctx = new FileContext(this, file, allowObjectRefs: true);
        var roots = new List<GameObject>();
        if (!root.IsObject) throw new ContentException(new ContentError(file, root.Line, "", "", "", "expected an object at the top"));
        foreach (var kv in root.Fields!)
        {
            if (kv.Key is "scene" or "template" or "comment" or "objects" or "root") continue;
            ctx.Error(kv.Value.Line, "", "", kv.Key, "unknown top-level key");
        }
        var body = root[key];
        if (key == "root")
        {
            if (body == null || !body.IsObject) ctx.Error(root.Line, "", "", "root", "a template holds one \"root\" object");
            else { var go = CreateObject(body, null, ctx); if (go != null) roots.Add(go); }
        }
        else if (body != null)
        {
            if (!body.IsArray) ctx.Error(body.Line, "", "", key, "expected an array of objects");
            else foreach (var o in body.Items!) { var go = CreateObject(o, null, ctx); if (go != null) roots.Add(go); }
        }
        ctx.RunDeferred();
        if (ctx.Errors.Count > 0)
        {
            foreach (var r in roots) DiscardTree(r);
            throw new ContentException(ctx.Errors);
        }
        if (key == "root" && roots.Count == 0) throw new ContentException(new ContentError(file, 0, "", "", "", "empty template"));
        return roots;
    }

    static void DiscardTree(GameObject go)
    {
        foreach (var c in go.Transform.children) DiscardTree(c.GameObject);
        foreach (var c in go.components) c.destroyed = true;
        go.destroyed = true;
    }

    static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "override", "comment",
    };

    GameObject? CreateObject(JNode n, GameObject? parent, FileContext ctx)
    {
        if (!n.IsObject) { ctx.Error(n.Line, parent?.Path ?? "", "", "", "expected an object, found " + n.Describe()); return null; }
        string name = n["name"]?.String ?? n["id"]?.String ?? (n["template"]?.String is string tn ? Path.GetFileName(tn) : "GameObject");
        string path = parent == null ? name : parent.Path + "/" + name;
        foreach (var kv in n.Fields!)
            if (!ObjectKeys.Contains(kv.Key)) ctx.Error(kv.Value.Line, path, "", kv.Key, "unknown object key (expected one of " + string.Join(", ", ObjectKeys) + ")");

        GameObject go;
        var templateNode = n["template"];
        if (templateNode != null)
        {
            if (templateNode.Kind != JKind.String) { ctx.Error(templateNode.Line, path, "", "template", "expected a template name"); return null; }
            GameObject template;
            try { template = GetTemplate(templateNode.String!); }
            catch (ContentException ex)
            {
                ctx.Error(templateNode.Line, path, "", "template", "cannot use template \"" + templateNode.String + "\": " + ex.Errors[0].Message);
                foreach (var e in ex.Errors.Skip(1)) ctx.Errors.Add(e);
                return null;
            }
            go = ObjectCopier.CloneDetached(template);
            if (n["name"]?.String is string nm) go.Name = nm;
        }
        else go = new GameObject(name);

        if (n["id"] is JNode idNode)
        {
            if (idNode.Kind != JKind.String || string.IsNullOrEmpty(idNode.String)) ctx.Error(idNode.Line, path, "", "id", "expected a non-empty text");
            else if (!ctx.Ids.TryAdd(idNode.String!, go)) ctx.Error(idNode.Line, path, "", "id", "duplicate id \"" + idNode.String + "\"");
            else go.ContentId = idNode.String!;
        }
        if (n["tag"] is JNode tag)
        {
            if (tag.Kind == JKind.String) go.Tag = tag.String!;
            else ctx.Error(tag.Line, path, "", "tag", "expected a text");
        }
        if (n["layer"] is JNode layer)
        {
            if (layer.Kind == JKind.Number && layer.Number is >= 0 and < 32 && layer.Number == Math.Floor(layer.Number)) go.Layer = (int)layer.Number;
            else if (layer.Kind == JKind.String && Layers.NameToLayer(layer.String!) is int li && li >= 0) go.Layer = li;
            else ctx.Error(layer.Line, path, "", "layer", "unknown layer " + layer.Describe());
        }
        if (n["active"] is JNode act)
        {
            if (act.Kind == JKind.Bool) go.activeSelf = act.Bool;
            else ctx.Error(act.Line, path, "", "active", "expected true or false");
        }
        var tr = go.Transform;
        if (n["position"] is JNode pos && ctx.Value(pos, typeof(Vector3), path, "", "position") is Vector3 p) tr.LocalPosition = p;
        if (n["rotation"] is JNode rot && ctx.Value(rot, typeof(Quaternion), path, "", "rotation") is Quaternion q) tr.LocalRotation = q;
        if (n["scale"] is JNode scl && ctx.Value(scl, typeof(Vector3), path, "", "scale") is Vector3 s) tr.LocalScale = s;

        if (parent != null) parent.Transform.AddChildRaw(tr);

        if (n["components"] is JNode comps)
        {
            if (!comps.IsArray) ctx.Error(comps.Line, path, "", "components", "expected an array");
            else foreach (var cn in comps.Items!) CreateComponent(cn, go, ctx);
        }
        if (n["children"] is JNode children)
        {
            if (!children.IsArray) ctx.Error(children.Line, path, "", "children", "expected an array");
            else foreach (var ch in children.Items!) CreateObject(ch, go, ctx);
        }
        if (n["override"] is JNode ov)
        {
            if (templateNode == null) ctx.Error(ov.Line, path, "", "override", "only a template instance takes overrides");
            else ctx.Defer(() => ApplyOverrides(go, ov, ctx));
        }
        return go;
    }

    void CreateComponent(JNode cn, GameObject go, FileContext ctx)
    {
        var path = go.Path;
        if (!cn.IsObject) { ctx.Error(cn.Line, path, "", "", "expected a component object, found " + cn.Describe()); return; }
        var typeNode = cn["type"];
        if (typeNode?.Kind != JKind.String) { ctx.Error(cn.Line, path, "", "type", "a component needs a \"type\""); return; }
        var t = TypeRegistry.Find(typeNode.String!, out var problem);
        if (t == null) { ctx.Error(typeNode.Line, path, typeNode.String!, "type", problem!); return; }
        if (!typeof(Component).IsAssignableFrom(t)) { ctx.Error(typeNode.Line, path, t.Name, "type", t.Name + " is not a component class"); return; }
        if (t == typeof(Transform)) { ctx.Error(typeNode.Line, path, t.Name, "type", "every object already has a transform; use position/rotation/scale"); return; }
        Component c;
        try { c = (Component)Activator.CreateInstance(t, nonPublic: true)!; }
        catch (Exception ex) { ctx.Error(typeNode.Line, path, t.Name, "", "cannot be created: " + (ex.InnerException ?? ex).Message); return; }
        go.AttachComponent(c);
        ctx.Defer(() => BindMembers(c, cn, ctx, go.Path, t.Name, skip: "type"));
    }

    void ApplyOverrides(GameObject go, JNode ov, FileContext ctx)
    {
        // "override": { "Child/Path or empty": { "ComponentType": { field: value } } }
        if (!ov.IsObject) { ctx.Error(ov.Line, go.Path, "", "override", "expected an object keyed by child path"); return; }
        foreach (var kv in ov.Fields!)
        {
            var target = kv.Key.Length == 0 ? go.Transform : go.Transform.Find(kv.Key);
            if (target == null) { ctx.Error(kv.Value.Line, go.Path, "", "override", "no child \"" + kv.Key + "\""); continue; }
            if (!kv.Value.IsObject) { ctx.Error(kv.Value.Line, target.GameObject.Path, "", "override", "expected an object keyed by component type"); continue; }
            foreach (var ckv in kv.Value.Fields!)
            {
                Component? comp = null;
                foreach (var c in target.GameObject.components)
                    if (c.GetType().Name == ckv.Key || c.GetType().FullName == ckv.Key) { comp = c; break; }
                if (comp == null) { ctx.Error(ckv.Value.Line, target.GameObject.Path, ckv.Key, "override", "the object has no " + ckv.Key); continue; }
                BindMembers(comp, ckv.Value, ctx, target.GameObject.Path, ckv.Key, skip: null);
            }
        }
    }

    // ---- members -------------------------------------------------------------------------

    internal void BindMembers(object target, JNode n, FileContext ctx, string path, string component, string? skip)
    {
        if (!n.IsObject) { ctx.Error(n.Line, path, component, "", "expected an object, found " + n.Describe()); return; }
        var model = TypeModel.Of(target.GetType());
        foreach (var kv in n.Fields!)
        {
            if (kv.Key == skip || kv.Key == "comment") continue;
            var m = model.FindMember(kv.Key) ?? FindCaseInsensitive(model, kv.Key);
            if (m == null)
            {
                ctx.Error(kv.Value.Line, path, component, kv.Key, "unknown field (" + target.GetType().Name + " has: " + string.Join(", ", model.Members.Select(x => x.Name)) + ")");
                continue;
            }
            var v = ctx.Value(kv.Value, m.Type, path, component, m.Name, out bool ok);
            if (!ok) continue;
            try { m.Set(target, v); }
            catch (Exception ex)
            {
                ctx.Error(kv.Value.Line, path, component, m.Name, "could not be set: " + (ex.InnerException ?? ex).Message);
            }
        }
    }

    static DesignerMember? FindCaseInsensitive(TypeModel model, string key)
    {
        DesignerMember? found = null;
        foreach (var m in model.Members)
        {
            if (!string.Equals(m.Name, key, StringComparison.OrdinalIgnoreCase)) continue;
            if (found != null) return null;
            found = m;
        }
        return found;
    }

    /// <summary>State of one file's load: its errors, its ids and the binds that wait for every object to exist.</summary>
    internal sealed class FileContext
    {
        public readonly ContentLibrary Lib;
        public readonly string File;
        public readonly bool AllowObjectRefs;
        public readonly List<ContentError> Errors = new();
        public readonly Dictionary<string, GameObject> Ids = new(StringComparer.Ordinal);
        readonly List<Action> _deferred = new();

        public FileContext(ContentLibrary lib, string file, bool allowObjectRefs)
        {
            Lib = lib; File = file; AllowObjectRefs = allowObjectRefs;
        }

        public void Error(int line, string path, string component, string field, string message)
            => Errors.Add(new ContentError(File, line, path, component, field, message));

        public void Defer(Action a) => _deferred.Add(a);

        public void RunDeferred()
        {
            for (int i = 0; i < _deferred.Count; i++) _deferred[i]();
            _deferred.Clear();
        }

        public object? Value(JNode n, Type t, string path, string comp, string field) => Value(n, t, path, comp, field, out _);

        public object? Value(JNode n, Type t, string path, string comp, string field, out bool ok)
        {
            int before = Errors.Count;
            var v = ValueBinder.Bind(n, t, this, path, comp, field);
            ok = Errors.Count == before;
            return v;
        }
    }

    // ---- references ----------------------------------------------------------------------

    internal object? ResolveReference(JNode n, Type t, FileContext ctx, string path, string comp, string field)
    {
        if (n.Kind == JKind.Null) return null;
        GameObject? go = null;
        if (n.IsObject && n["ref"] is JNode refNode)
        {
            if (!ctx.AllowObjectRefs) { ctx.Error(n.Line, path, comp, field, "data assets cannot refer to scene objects"); return null; }
            if (refNode.Kind != JKind.String) { ctx.Error(refNode.Line, path, comp, field, "\"ref\" takes an id"); return null; }
            var id = refNode.String!;
            string? sub = null;
            int slash = id.IndexOf('/');
            if (slash > 0) { sub = id[(slash + 1)..]; id = id[..slash]; }
            if (!ctx.Ids.TryGetValue(id, out go)) { ctx.Error(refNode.Line, path, comp, field, "unresolved reference: no object with id \"" + id + "\" in this file"); return null; }
            if (sub != null)
            {
                var tr = go.Transform.Find(sub);
                if (tr == null) { ctx.Error(refNode.Line, path, comp, field, "unresolved reference: \"" + id + "\" has no child \"" + sub + "\""); return null; }
                go = tr.GameObject;
            }
        }
        else if (n.IsObject && n["template"] is JNode tn)
        {
            if (tn.Kind != JKind.String) { ctx.Error(tn.Line, path, comp, field, "\"template\" takes a template name"); return null; }
            try { go = GetTemplate(tn.String!); }
            catch (ContentException ex)
            {
                ctx.Error(tn.Line, path, comp, field, "missing or broken template \"" + tn.String + "\": " + ex.Errors[0].Message);
                return null;
            }
        }
        else
        {
            ctx.Error(n.Line, path, comp, field, "expected {\"ref\": id}, {\"template\": name} or null, found " + n.Describe());
            return null;
        }
        if (t == typeof(GameObject) || t == typeof(EngineObject) || t == typeof(object)) return go;
        if (t == typeof(Transform)) return go.Transform;
        var explicitType = n["component"]?.String;
        foreach (var c in go.components)
        {
            if (!t.IsInstanceOfType(c)) continue;
            if (explicitType != null && c.GetType().Name != explicitType) continue;
            return c;
        }
        ctx.Error(n.Line, path, comp, field, "\"" + go.Path + "\" has no " + (explicitType ?? t.Name));
        return null;
    }

    internal object? ResolveAsset(JNode n, Type t, FileContext ctx, string path, string comp, string field)
    {
        if (n.Kind == JKind.Null) return null;
        string? assetPath = n.Kind == JKind.String ? n.String : n.IsObject ? n["asset"]?.String : null;
        if (assetPath == null) { ctx.Error(n.Line, path, comp, field, "expected an asset path or {\"asset\": path}, found " + n.Describe()); return null; }
        try { return GetAsset(assetPath, t); }
        catch (ContentException ex)
        {
            ctx.Error(n.Line, path, comp, field, "missing or broken asset \"" + assetPath + "\": " + ex.Errors[0].Message);
            return null;
        }
    }
}
