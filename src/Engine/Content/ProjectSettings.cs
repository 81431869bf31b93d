using System.Globalization;

namespace Steelshift.Engine;

/// <summary>
/// content/project.json, read strictly: layer names, the physics step and the layer pairs that never
/// collide. Every problem of the file is reported with its line; unknown keys are errors, so a
/// misspelt setting cannot silently fall back to its default.
/// </summary>
public sealed class ProjectSettings
{
    public const string FileName = "project.json";

    /// <summary>Shortest and longest physics step, seconds. Below the shortest, the 12 steps a frame
    /// may run no longer cover a 20 fps frame and physics falls behind game time; above the longest,
    /// contacts and springs are too coarse to hold together.</summary>
    public const float MinPhysicsStep = 0.004f, MaxPhysicsStep = 0.05f;

    /// <summary>Layer names by number (0..31); unnamed layers read "".</summary>
    public IReadOnlyList<string> LayerNames => _layerNames;
    /// <summary>Physics step length, seconds. Default 0.02.</summary>
    public float PhysicsStep { get; private set; } = 0.02f;
    /// <summary>Step busy worlds on several threads ("physicsMultiThreaded"). Default true.</summary>
    public bool PhysicsMultiThreaded { get; private set; } = true;
    /// <summary>Layer pairs that never collide (the "collision"/"ignore" list).</summary>
    public IReadOnlyList<(int A, int B)> IgnoredCollisions => _ignored;

    readonly string[] _layerNames = Layers.DefaultLayerNames();
    readonly List<(int, int)> _ignored = new();

    /// <summary>The settings of a content folder without its own project file (tools and tests).</summary>
    public static ProjectSettings Defaults { get; } = new();

    /// <summary>Reads the settings document, adding every problem to <paramref name="errors"/>.</summary>
    public static ProjectSettings Read(JNode root, List<ContentError> errors)
    {
        var s = new ProjectSettings();
        void Error(JNode at, string field, string message) => errors.Add(new ContentError(FileName, at.Line, "", "", field, message));
        if (!root.IsObject)
        {
            Error(root, "", "expected an object with \"layers\", \"physicsStep\" and \"collision\", found " + root.Describe());
            return s;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in root.Fields!)
        {
            if (!seen.Add(key)) { Error(value, key, "is given twice"); continue; }
            switch (key)
            {
                case "layers": s.ReadLayers(value, Error); break;
                case "physicsStep":
                    if (value.Kind != JKind.Number) Error(value, key, "expected a number of seconds, found " + value.Describe());
                    else if (!(value.Number >= MinPhysicsStep && value.Number <= MaxPhysicsStep))
                        Error(value, key, value.Describe() + " is out of range (" + Text(MinPhysicsStep) + " to " + Text(MaxPhysicsStep) + " s)");
                    else s.PhysicsStep = (float)value.Number;
                    break;
                case "physicsMultiThreaded":
                    if (value.Kind != JKind.Bool) Error(value, key, "expected true or false, found " + value.Describe());
                    else s.PhysicsMultiThreaded = value.Bool;
                    break;
                case "comment": break;
                case "collision": break; // after the layers, which it names
                default: Error(value, key, "unknown setting (expected layers, physicsStep, physicsMultiThreaded, collision)"); break;
            }
        }
        if (root["collision"] is JNode collision) s.ReadCollision(collision, Error);
        return s;
    }

    void ReadLayers(JNode n, Action<JNode, string, string> error)
    {
        if (!n.IsObject) { error(n, "layers", "expected {\"<0..31>\": \"name\", …}, found " + n.Describe()); return; }
        var given = new Dictionary<int, string>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in n.Fields!)
        {
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i is < 0 or > 31)
            { error(value, "layers", "\"" + key + "\" is not a layer number 0..31"); continue; }
            if (value.Kind != JKind.String || string.IsNullOrWhiteSpace(value.String))
            { error(value, "layers", "layer " + i + " needs a non-empty name, found " + value.Describe()); continue; }
            if (!given.TryAdd(i, value.String!)) { error(value, "layers", "layer " + i + " is named twice"); continue; }
            // Two layers of one name could not be told apart by the files that name them.
            if (!byName.TryAdd(value.String!, i)) error(value, "layers", "\"" + value.String + "\" already names layer " + byName[value.String!]);
        }
        // The file's names win over the built-in ones, even where it moves a built-in name elsewhere.
        foreach (var (i, name) in given)
        {
            int old = Array.IndexOf(_layerNames, name);
            if (old >= 0 && !given.ContainsKey(old)) _layerNames[old] = "";
            _layerNames[i] = name;
        }
    }

    void ReadCollision(JNode n, Action<JNode, string, string> error)
    {
        if (!n.IsObject) { error(n, "collision", "expected {\"ignore\": [[\"LayerA\", \"LayerB\"], …]}, found " + n.Describe()); return; }
        foreach (var (key, value) in n.Fields!)
            if (key is not ("ignore" or "comment")) error(value, "collision." + key, "unknown key (expected ignore)");
        var ignore = n["ignore"];
        if (ignore == null) return;
        if (!ignore.IsArray) { error(ignore, "collision.ignore", "expected a list of layer pairs, found " + ignore.Describe()); return; }
        foreach (var pair in ignore.Items!)
        {
            if (!pair.IsArray || pair.Items!.Count != 2) { error(pair, "collision.ignore", "expected a pair of layer names, found " + pair.Describe()); continue; }
            int a = LayerOf(pair.Items[0], error), b = LayerOf(pair.Items[1], error);
            if (a >= 0 && b >= 0) _ignored.Add((a, b));
        }
    }

    int LayerOf(JNode n, Action<JNode, string, string> error)
    {
        if (n.Kind == JKind.Number && n.Number is >= 0 and < 32 && n.Number == Math.Floor(n.Number)) return (int)n.Number;
        if (n.Kind == JKind.String)
        {
            int i = Array.IndexOf(_layerNames, n.String);
            if (i >= 0 && n.String!.Length > 0) return i;
        }
        error(n, "collision.ignore", "unknown layer " + n.Describe());
        return -1;
    }

    /// <summary>The number of the layer with this name, or −1 (unnamed layers match nothing).</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(_layerNames, name);
    }

    /// <summary>The name of a layer, "" when unnamed or out of range.</summary>
    public string LayerToName(int layer) => layer >= 0 && layer < 32 ? _layerNames[layer] : "";

    static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
