namespace Steelshift.Engine;

/// <summary>A loaded scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>The scene holding objects kept across loads.</summary>
    public bool IsPersistentScene { get; }
    internal readonly List<GameObject> roots = new();
    /// <summary>Per-scene settings blocks from the scene file (environment and the like), by key.</summary>
    public Dictionary<string, object> Settings { get; } = new(StringComparer.Ordinal);

    internal Scene(string name, int buildIndex, bool persistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistentScene = persistent;
    }

    public IReadOnlyList<GameObject> Roots => roots;
    public int RootCount => roots.Count;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    public override string ToString() => "Scene(" + Name + ")";
}

/// <summary>A background scene load: progress, done, and whether it may switch in yet.</summary>
public sealed class SceneLoadOperation
{
    internal readonly string SceneName;
    internal float progress;
    internal bool isDone;
    internal int framesLoading;

    internal SceneLoadOperation(string name) { SceneName = name; }

    /// <summary>0..1; stays below 1 (at 0.9) while activation is held back.</summary>
    public float Progress => progress;
    /// <summary>True once the new scene has replaced the old one.</summary>
    public bool IsDone => isDone;
    /// <summary>While false the load completes but the switch is held back.</summary>
    public bool AllowActivation { get; set; } = true;
}

/// <summary>The build list: scene names by index.</summary>
public sealed class BuildList
{
    readonly List<string> _names = new();
    public BuildList(IEnumerable<string> names) { _names.AddRange(names); }
    public int Count => _names.Count;
    public string this[int index] => _names[index];
    public int IndexOf(string name) => _names.IndexOf(name);
    public bool Contains(string name) => _names.Contains(name);
    public IReadOnlyList<string> Names => _names;
}

/// <summary>Builds a scene's objects from content; the runtime then activates them.</summary>
public interface ISceneFactory
{
    bool HasScene(string name);
    /// <summary>A scene that loads by name although the build list does not hold it (tests and previews).</summary>
    bool LoadsByName(string name) => false;
    /// <summary>Creates the scene's objects (bound, not yet activated) as roots of <paramref name="scene"/>.</summary>
    void BuildScene(string name, Scene scene);
}

/// <summary>Loading scenes by name or build index, at the end of the frame.</summary>
public static class Scenes
{
    static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("no runtime");

    public static Scene Active => Rt.ActiveScene;

    /// <summary>Replaces the current scene at the end of this frame. Unknown names log an error and load nothing.</summary>
    public static void Load(string name) => Rt.RequestLoad(name, null);

    public static void Load(int buildIndex)
    {
        var build = Rt.Build;
        if (buildIndex < 0 || buildIndex >= build.Count)
        {
            Log.Error("No scene at build index " + buildIndex);
            return;
        }
        Rt.RequestLoad(build[buildIndex], null);
    }

    /// <summary>Starts a background load; set AllowActivation false to hold the switch back.</summary>
    public static SceneLoadOperation? LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        return Rt.RequestLoad(name, op) ? op : null;
    }

    public static SceneLoadOperation? LoadAsync(int buildIndex)
    {
        var build = Rt.Build;
        if (buildIndex < 0 || buildIndex >= build.Count)
        {
            Log.Error("No scene at build index " + buildIndex);
            return null;
        }
        return LoadAsync(build[buildIndex]);
    }

    public static bool IsInBuild(string name) => Rt.Build.Contains(name);
    public static int BuildCount => Rt.Build.Count;
    public static string NameAt(int index) => Rt.Build[index];
}
