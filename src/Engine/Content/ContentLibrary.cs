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
public sealed partial class ContentLibrary : ISceneFactory
{
    public string Root { get; }
    /// <summary>
    /// Folders layered under the game's own: scenes, templates, assets and models that only tests and
    /// previews use. A name is looked up in the game's folder first, then in each layer, so callers
    /// never need to know where a file lives; the build list names only the game's own scenes.
    /// </summary>
    public IReadOnlyList<string> Layers { get; }

    /// <summary>Where the test and preview content sits beside a content folder: its layer, when the folder exists.</summary>
    public const string TestLayerPath = "../tests/content";
    public BuildList Build { get; private set; } = new(Array.Empty<string>());
    /// <summary>The project settings (layers, physics step, collision matrix) from project.json.</summary>
    public ProjectSettings Settings { get; private set; } = ProjectSettings.Defaults;
    /// <summary>The named inputs from input.json.</summary>
    public InputBindings Input { get; private set; } = InputBindings.Empty;

    readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    // Files that failed once fail the same way for every later user, without being read again.
    readonly Dictionary<string, ContentException> _broken = new(StringComparer.Ordinal);
    readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public const string SceneSuffix = ".scene.json";
    public const string TemplateSuffix = ".template.json";
    public const string AssetSuffix = ".asset.json";
    public const string BuildFileName = "build.json";

    static ContentLibrary? _outside;

    /// <summary>The library the current run reads (<see cref="Runtime.Content"/>, set by the host).</summary>
    public static ContentLibrary? Current
    {
        get => Runtime.Current is { } rt ? rt.Content : _outside;
        set { if (Runtime.Current is { } rt) rt.Content = value; else _outside = value; }
    }

    /// <summary>
    /// Opens a content folder: reads and checks its build list, project settings and input bindings
    /// (all three must be there), throwing every error of the three files at once.
    /// </summary>
    public ContentLibrary(string root) : this(root, null) { }

    /// <summary>
    /// As <see cref="ContentLibrary(string)"/>, with the given layers; null takes the test layer
    /// beside the folder (<see cref="TestLayerPath"/>) when there is one.
    /// </summary>
    public ContentLibrary(string root, IReadOnlyList<string>? layers)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new ContentException(new ContentError(Root, 0, "", "", "", "there is no content folder here"));
        Layers = layers?.Select(Path.GetFullPath).ToArray() ?? DefaultLayers(Root);
        var errors = new List<ContentError>();
        if (ReadRootFile(ProjectSettings.FileName, errors) is JNode project) Settings = ProjectSettings.Read(project, errors);
        if (ReadRootFile(BuildFileName, errors) is JNode build) Build = ReadBuildList(build, errors);
        if (ReadRootFile(InputBindings.FileName, errors) is JNode input)
            Input = new InputBindings(BindingsReader.Read(input, InputBindings.FileName, errors), Path.Combine(Root, InputBindings.FileName));
        if (errors.Count > 0) throw new ContentException(errors);
    }

    /// <summary>STEELSHIFT_CONTENT, else the nearest "content" folder (with a build.json) above the program.</summary>
    public static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("STEELSHIFT_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, BuildFileName))) return c;
        }
        throw new DirectoryNotFoundException("No content folder (with build.json) found above " + AppContext.BaseDirectory + "; set STEELSHIFT_CONTENT");
    }

    static string[] DefaultLayers(string root)
    {
        var test = Path.GetFullPath(Path.Combine(root, TestLayerPath));
        return Directory.Exists(test) ? new[] { test } : Array.Empty<string>();
    }

    /// <summary>A content file's name as errors give it: from the game's folder ("../tests/content/…" for a layer's).</summary>
    public string Relative(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    /// <summary>The file of a named scene, template, asset or model: the game's own, else the first layer's that has it; null when none does.</summary>
    string? Locate(string folder, string name, string suffix)
    {
        var own = Path.Combine(Root, folder, name + suffix);
        if (File.Exists(own)) return own;
        foreach (var layer in Layers)
        {
            var p = Path.Combine(layer, folder, name + suffix);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Where a named file is, or where the game's own would be (for the "no file" errors).</summary>
    string PathOf(string folder, string name, string suffix) => Locate(folder, name, suffix) ?? Path.Combine(Root, folder, name + suffix);

    bool InLayer(string fullPath) => !fullPath.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    JNode? ReadRootFile(string name, List<ContentError> errors)
    {
        var path = Path.Combine(Root, name);
        if (!File.Exists(path)) { errors.Add(new ContentError(name, 0, "", "", "", "missing file (every content folder has build.json, project.json and input.json)")); return null; }
        try { return ReadDocument(path, name); }
        catch (ContentException ex) { errors.AddRange(ex.Errors); return null; }
    }

    /// <summary>Parses a content file; unreadable or malformed files fail with a located content error.</summary>
    static JNode ReadDocument(string fullPath, string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(file, 0, "", "", "", "cannot read the file: " + ex.Message));
        }
        return JNode.Parse(bytes, file);
    }

    BuildList ReadBuildList(JNode n, List<ContentError> errors)
    {
        void Error(JNode at, string message) => errors.Add(new ContentError(BuildFileName, at.Line, "", "", "scenes", message));
        var names = new List<string>();
        if (!n.IsObject) { Error(n, "expected {\"scenes\": [names…]}, found " + n.Describe()); return new BuildList(names); }
        foreach (var (key, value) in n.Fields!)
            if (key is not ("scenes" or "comment"))
                errors.Add(new ContentError(BuildFileName, value.Line, "", "", key, "unknown key (a build list holds \"scenes\")"));
        var scenes = n["scenes"];
        if (scenes == null || !scenes.IsArray) { Error(scenes ?? n, "expected {\"scenes\": [names…]}" + (scenes == null ? "" : ", found " + scenes.Describe())); return new BuildList(names); }
        if (scenes.Items!.Count == 0) Error(scenes, "the build list needs at least one scene (index 0 runs first)");
        foreach (var s in scenes.Items!)
        {
            if (s.Kind != JKind.String || string.IsNullOrEmpty(s.String)) { Error(s, "expected a scene name, found " + s.Describe()); continue; }
            if (names.Contains(s.String!)) { Error(s, "\"" + s.String + "\" is listed twice"); continue; }
            if (!IsContentPath(s.String!) || s.String!.Contains('/')) { Error(s, "\"" + s.String + "\" is not a scene name (a file name in scenes/, without folders)"); continue; }
            // Only the game's own scenes ship: a scene in a layer is found by name, never built.
            if (!File.Exists(Path.Combine(Root, "scenes", s.String! + SceneSuffix))) Error(s, "no scene file scenes/" + s.String + SceneSuffix);
            names.Add(s.String!);
        }
        return new BuildList(names);
    }

    string ScenePath(string name) => PathOf("scenes", name, SceneSuffix);
    string TemplatePath(string name) => PathOf("templates", name, TemplateSuffix);
    string AssetPath(string name) => PathOf("assets", name, AssetSuffix);

    // ---- scenes --------------------------------------------------------------------------

    public bool HasScene(string name) => Locate("scenes", name, SceneSuffix) != null;

    /// <summary>A layer's scene (a test or a preview) loads by name although no build list holds it.</summary>
    public bool LoadsByName(string name) => Locate("scenes", name, SceneSuffix) is { } p && InLayer(p);

    public void BuildScene(string name, Scene scene)
    {
        var path = ScenePath(name);
        var roots = LoadObjects(path, Relative(path), "objects");
        foreach (var r in roots) scene.AddRoot(r);
    }

    /// <summary>Loads a scene file's root objects, detached and inactive-in-hierarchy (for tools and tests).</summary>
    public List<GameObject> LoadSceneObjects(string name)
    {
        using var _ = ObjectCopier.TemplateScope();
        var path = ScenePath(name);
        return LoadObjects(path, Relative(path), "objects");
    }

    // ---- templates -----------------------------------------------------------------------

    public bool HasTemplate(string name) => Locate("templates", name, TemplateSuffix) != null;

    /// <summary>The template's root object (shared, never running); copy it with Instantiate.</summary>
    public GameObject GetTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        var path = TemplatePath(name);
        var file = Relative(path);
        if (_broken.TryGetValue(file, out var broken)) throw broken;
        if (!IsContentPath(name) || !File.Exists(path)) throw new MissingContentException(new ContentError(file, 0, "", "", "", "no file " + file));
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
        catch (ContentException ex) { _broken[file] = ex; throw; }
        finally { _loading.Remove(file); }
    }

    /// <summary>A template or asset path stays inside its folder: no empty parts, "..", rooted or backslashed names.</summary>
    static bool IsContentPath(string name)
    {
        if (name.Length == 0 || name.Contains('\\') || name.StartsWith('/') || Path.IsPathRooted(name)) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    // ---- assets --------------------------------------------------------------------------

    public bool HasAsset(string path) => Locate("assets", path, AssetSuffix) != null;

    public T GetAsset<T>(string path) where T : Asset => (T)GetAsset(path, typeof(T));

    /// <summary>The shared instance of a data asset (one per file per process).</summary>
    public Asset GetAsset(string path, Type expected)
    {
        var a = LoadAsset(path);
        if (!expected.IsInstanceOfType(a))
            throw new ContentException(new ContentError("assets/" + path + AssetSuffix, 0, "", "", "type", "is a " + a.GetType().Name + ", a " + expected.Name + " is wanted here")) { AtUseSite = true };
        return a;
    }

    Asset LoadAsset(string path)
    {
        if (_assets.TryGetValue(path, out var a)) return a;
        var full = AssetPath(path);
        var file = Relative(full);
        if (_broken.TryGetValue(file, out var broken)) throw broken;
        if (!IsContentPath(path) || !File.Exists(full)) throw new MissingContentException(new ContentError(file, 0, "", "", "", "no file " + file));
        if (!_loading.Add(file)) throw new ContentException(new ContentError(file, 0, "", "", "", "asset refers to itself"));
        try
        {
            var root = ReadDocument(full, file);
            var ctx = new FileContext(this, file, allowObjectRefs: false);
            var asset = BindAsset(root, ctx);
            ctx.RunDeferred();
            if (asset != null) CompositionChecks.RunOnAsset(ctx, asset, root);
            if (ctx.Errors.Count > 0) throw new ContentException(ctx.Errors);
            asset!.AssetPath = path;
            if (asset.Name.Length == 0) asset.Name = Path.GetFileName(path);
            _assets[path] = asset;
            return asset;
        }
        catch (ContentException ex) { _broken[file] = ex; throw; }
        finally { _loading.Remove(file); }
    }

    /// <summary>
    /// Every asset in the content folder of type <typeparamref name="T"/> (or derived), loaded;
    /// files that do not parse or bind are passed by (the content check reports them).
    /// </summary>
    public List<T> AssetsOfType<T>() where T : Asset
    {
        var found = new List<T>();
        foreach (var (f, name) in Files("assets", AssetSuffix))
        {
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

    Asset? BindAsset(JNode root, FileContext ctx)
    {
        if (!root.IsObject) { ctx.Error(root.Line, "", "", "", "an asset file holds one object with a \"type\""); return null; }
        var typeNode = root["type"];
        if (typeNode?.Kind != JKind.String) { ctx.Error(root.Line, "", "", "type", "missing \"type\""); return null; }
        var t = TypeRegistry.Find(typeNode.String!, out var problem);
        if (t == null) { ctx.Error(typeNode.Line, "", "", "type", problem!); return null; }
        if (!typeof(Asset).IsAssignableFrom(t)) { ctx.Error(typeNode.Line, "", "", "type", t.Name + " is not an asset class"); return null; }
        Asset asset;
        try { asset = (Asset)Activator.CreateInstance(t, nonPublic: true)!; }
        catch (Exception ex) { ctx.Error(typeNode.Line, "", t.Name, "type", "cannot be created: " + (ex.InnerException ?? ex).Message); return null; }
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

    /// <summary>
    /// What `--check-content` runs: opens the folder (build list, project settings, input bindings)
    /// and, if that works, loads every other file; every error found, in file order.
    /// </summary>
    public static List<ContentError> CheckFolder(string root) => CheckFolder(root, null);

    /// <summary>As <see cref="CheckFolder(string)"/>, also handing back the warnings found (<see cref="Warnings"/>).</summary>
    public static List<ContentError> CheckFolder(string root, List<ContentError>? warnings)
    {
        TypeRegistry.LoadGameAssemblies();
        ContentLibrary lib;
        try { lib = new ContentLibrary(root); }
        catch (ContentException ex) { return ex.Errors.ToList(); }
        var previous = Current;
        Current = lib;
        try { return lib.CheckAll(); }
        finally
        {
            Current = previous;
            warnings?.AddRange(lib._warnings);
        }
    }

    readonly List<ContentError> _warnings = new();

    /// <summary>Warnings of the files loaded so far (each once, however often its file was read).</summary>
    public IReadOnlyList<ContentError> Warnings => _warnings;

    internal void Warn(ContentError warning)
    {
        if (_warnings.Contains(warning)) return;
        _warnings.Add(warning);
        Log.Warning("content warning: " + warning);
    }

    /// <summary>Loads every content file and returns every error found (empty when all is well).</summary>
    public List<ContentError> CheckAll()
    {
        var errors = new List<ContentError>();
        void Guard(string file, Action a)
        {
            try { a(); }
            catch (ContentException ex) { foreach (var e in ex.Errors) if (!errors.Contains(e)) errors.Add(e); }
            catch (Exception ex) { errors.Add(new ContentError(file, 0, "", "", "", "checking it failed: " + ex.GetType().Name + ": " + ex.Message)); }
        }
        foreach (var (f, name) in Files("assets", AssetSuffix))
            Guard(Relative(f), () => LoadAsset(name));
        foreach (var (f, name) in Files("templates", TemplateSuffix))
            Guard(Relative(f), () => GetTemplate(name));
        foreach (var (f, name) in Files("scenes", SceneSuffix))
            Guard(Relative(f), () => LoadSceneObjects(name));
        foreach (var check in ExtraChecks)
            Guard("", () => check(this));
        foreach (var e in _shadowed)
            if (!errors.Contains(e)) errors.Add(e);
        return errors;
    }

    /// <summary>Further checks other engine areas register, run after every file has loaded.</summary>
    public static readonly List<Action<ContentLibrary>> ExtraChecks = new() { CheckModels };

    /// <summary>
    /// Every file of one kind, the game's own first, then each layer's, each by name; a name a layer
    /// repeats is left out here and reported by <see cref="CheckAll"/> (the game's file would hide it).
    /// </summary>
    List<(string Full, string Name)> Files(string folder, string suffix)
    {
        var found = new List<(string, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in Layers.Prepend(Root))
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            var files = Directory.EnumerateFiles(dir, "*" + suffix, SearchOption.AllDirectories).ToList();
            files.Sort(StringComparer.Ordinal);
            foreach (var f in files)
            {
                var name = Path.GetRelativePath(dir, f).Replace('\\', '/')[..^suffix.Length];
                if (seen.Add(name)) found.Add((f, name));
                else if (new ContentError(Relative(f), 0, "", "", "", "\"" + name + "\" is also a file of the game's content (or an earlier layer), which is the one used; a name lives in one place") is var e && !_shadowed.Contains(e))
                    _shadowed.Add(e);
            }
        }
        return found;
    }

    readonly List<ContentError> _shadowed = new();

    // ---- objects -------------------------------------------------------------------------

    List<GameObject> LoadObjects(string fullPath, string file, string key)
    {
        var root = ReadDocument(fullPath, file);
        var ctx = new FileContext(this, file, allowObjectRefs: true) { IsTemplate = key == "root" };
        var roots = new List<GameObject>();
        if (!root.IsObject) throw new ContentException(new ContentError(file, root.Line, "", "", "", "expected an object at the top"));
        foreach (var kv in root.Fields!)
        {
            // "scene" and "template" only label the file for its readers; they still must be texts.
            if (kv.Key is "scene" or "template" && kv.Value.Kind != JKind.String) ctx.Error(kv.Value.Line, "", "", kv.Key, "expected the file's name as a text, found " + kv.Value.Describe());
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
        // What each component needs of its object, its references and its animator, once all is bound.
        CompositionChecks.Run(ctx, roots);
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
        "model", "parts",
    };

    GameObject? CreateObject(JNode n, GameObject? parent, FileContext ctx)
    {
        if (!n.IsObject) { ctx.Error(n.Line, parent?.Path ?? "", "", "", "expected an object, found " + n.Describe()); return null; }
        string name = n["name"]?.String ?? n["id"]?.String ?? (n["template"]?.String is string tn ? Path.GetFileName(tn) : "GameObject");
        string path = parent == null ? name : parent.Path + "/" + name;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kv in n.Fields!)
        {
            if (!ObjectKeys.Contains(kv.Key)) ctx.Error(kv.Value.Line, path, "", kv.Key, "unknown object key (expected one of " + string.Join(", ", ObjectKeys) + ")");
            else if (!keys.Add(kv.Key)) ctx.Error(kv.Value.Line, path, "", kv.Key, "is given twice");
        }
        if (n["name"] is JNode nameNode && (nameNode.Kind != JKind.String || nameNode.String!.Length == 0))
            ctx.Error(nameNode.Line, path, "", "name", "expected a non-empty text, found " + nameNode.Describe());

        GameObject go;
        var templateNode = n["template"];
        if (templateNode != null)
        {
            if (templateNode.Kind != JKind.String) { ctx.Error(templateNode.Line, path, "", "template", "expected a template name"); return null; }
            GameObject template;
            try { template = GetTemplate(templateNode.String!); }
            catch (ContentException ex)
            {
                ctx.UseFailed(ex, templateNode.Line, path, "", "template", "cannot use template \"" + templateNode.String + "\"");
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
            else if (layer.Kind == JKind.String && Settings.NameToLayer(layer.String!) is int li && li >= 0) go.Layer = li;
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
        ctx.Nodes[go] = n;

        if (n["model"] is JNode modelNode) ExpandModel(go, modelNode, n["parts"], ctx);
        else if (n["parts"] is JNode partsNode) ctx.Error(partsNode.Line, path, "", "parts", "only an object with a \"model\" takes parts");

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
        ctx.Nodes[c] = cn;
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
                ctx.Nodes[comp] = ckv.Value;
                BindMembers(comp, ckv.Value, ctx, target.GameObject.Path, ckv.Key, skip: null);
            }
        }
    }

    // ---- members -------------------------------------------------------------------------

    internal void BindMembers(object target, JNode n, FileContext ctx, string path, string component, string? skip)
    {
        if (!n.IsObject) { ctx.Error(n.Line, path, component, "", "expected an object, found " + n.Describe()); return; }
        int before = ctx.Errors.Count;
        var model = TypeModel.Of(target.GetType());
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kv in n.Fields!)
        {
            if (kv.Key == skip || kv.Key == "comment") continue;
            var m = model.FindMember(kv.Key) ?? FindCaseInsensitive(model, kv.Key);
            if (m == null)
            {
                ctx.Error(kv.Value.Line, path, component, kv.Key, "unknown field (" + target.GetType().Name + " has: " + string.Join(", ", model.Members.Select(x => x.Name)) + ")");
                continue;
            }
            // The later of two values would win without a word; the designer meant one of them.
            if (!given.Add(m.Name)) { ctx.Error(kv.Value.Line, path, component, m.Name, "is given twice"); continue; }
            var v = ctx.Value(kv.Value, m, path, component, out bool ok);
            if (!ok) continue;
            if (m.Range != null)
            {
                int rangeErrors = ctx.Errors.Count;
                DesignerRules.CheckRange(kv.Value, v, m.Range, (at, msg) => ctx.Error(at.Line, path, component, m.Name, msg));
                if (ctx.Errors.Count > rangeErrors) continue;
            }
            if (m.InputName || m.SceneName || m.LayerName)
                DesignerRules.CheckName(m, v, this, msg => ctx.Error(kv.Value.Line, path, component, m.Name, msg));
            try { m.Set(target, v); }
            catch (Exception ex)
            {
                ctx.Error(kv.Value.Line, path, component, m.Name, "could not be set: " + (ex.InnerException ?? ex).Message);
            }
        }
        // A name left at its default must exist too: renaming an input or a scene leaves such fields behind.
        foreach (var m in model.Members)
            if ((m.InputName || m.SceneName || m.LayerName) && !given.Contains(m.Name))
                DesignerRules.CheckName(m, m.Get(target), this, msg => ctx.Error(n.Line, path, component, m.Name, msg + " (the field's default)"));
        // Inputs and layers the class's code uses by name: once per file and name, not at every user.
        if (target is Component)
        {
            foreach (var name in DesignerRules.InputsReadBy(target.GetType()))
                if (Input.Find(name) == null && ctx.ReportedInputs.Add(name))
                    ctx.Error(n.Line, path, component, "", target.GetType().Name + " reads the input \"" + name + "\", and " + InputBindings.FileName + " has none");
            foreach (var layer in DesignerRules.LayersUsedBy(target.GetType()))
                if (DesignerRules.LayerProblem(layer, Settings) is string problem && ctx.ReportedInputs.Add("layer:" + layer.Name))
                    ctx.Error(n.Line, path, component, "", target.GetType().Name + " " + problem);
        }
        if (ctx.Errors.Count > before) ctx.FailedBinds.Add(target);
        // Rules between fields only mean something once each field holds a value it may hold.
        if (target is ICheckedContent checkedContent && ctx.Errors.Count == before)
        {
            try { checkedContent.CheckContent(new ContentCheck(ctx, n, path, component)); }
            catch (Exception ex) { ctx.Error(n.Line, path, component, "", "its check failed: " + ex.GetType().Name + ": " + ex.Message); }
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
        public readonly HashSet<string> ReportedInputs = new(StringComparer.Ordinal);
        /// <summary>The file holds a template (its empty references may be left for the placing file).</summary>
        public bool IsTemplate;
        /// <summary>Where each object and component of the file was written, for errors found after the build.</summary>
        public readonly Dictionary<object, JNode> Nodes = new(ReferenceEqualityComparer.Instance);
        /// <summary>Components and records whose own fields failed to bind: rules over them would only repeat that.</summary>
        public readonly HashSet<object> FailedBinds = new(ReferenceEqualityComparer.Instance);
        readonly List<Action> _deferred = new();

        public FileContext(ContentLibrary lib, string file, bool allowObjectRefs)
        {
            Lib = lib; File = file; AllowObjectRefs = allowObjectRefs;
        }

        public void Error(int line, string path, string component, string field, string message)
            => Errors.Add(new ContentError(File, line, path, component, field, message));

        public void Defer(Action a) => _deferred.Add(a);

        /// <summary>
        /// A template or asset this file uses failed: the using line says so, and the used file's own
        /// errors follow with their lines (once each, however often the file is used).
        /// </summary>
        public void UseFailed(ContentException ex, int line, string path, string component, string field, string what)
        {
            if (ex is MissingContentException || ex.AtUseSite)
            {
                Error(line, path, component, field, what + ": " + ex.Errors[0].Message);
                return;
            }
            int n = ex.Errors.Count;
            Error(line, path, component, field, what + ": " + (n == 1 ? "it has an error" : "it has " + n + " errors") + " (each given at its own line)");
            foreach (var e in ex.Errors)
                if (!Errors.Contains(e)) Errors.Add(e);
        }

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

        public object? Value(JNode n, DesignerMember m, string path, string comp, out bool ok)
        {
            int before = Errors.Count;
            var v = ValueBinder.Bind(n, m.Type, this, path, comp, m.Name, m.AllowsNull, m.ElementsAllowNull);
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
                ctx.UseFailed(ex, tn.Line, path, comp, field, "missing or broken template \"" + tn.String + "\"");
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
            ctx.UseFailed(ex, n.Line, path, comp, field, "missing or broken asset \"" + assetPath + "\"");
            return null;
        }
    }
}
