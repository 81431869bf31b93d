using System.Globalization;
using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// The values a designer number may take, bounds included. The binder (and so `--check-content`)
/// refuses a value outside them with the file, line, object, component and field. On a vector it
/// bounds every component; on a list or array, every element. Put it where a bad value breaks the
/// game: counts and sizes that allocate, cameras, physics, timings.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAttribute : Attribute
{
    public double Min { get; }
    public double Max { get; }

    public RangeAttribute(double min, double max)
    {
        if (!(min <= max)) throw new ArgumentException("a range needs min <= max");
        Min = min;
        Max = max;
    }

    public bool Contains(double v) => v >= Min && v <= Max;

    public string Describe() => Text(Min) + " to " + Text(Max);

    static string Text(double v) => v.ToString("G7", CultureInfo.InvariantCulture);
}

/// <summary>A text field (or list of texts) naming an input of content/input.json ("" for none); the binder checks it exists.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InputNameAttribute : Attribute { }

/// <summary>A text field naming a scene of the build list; the binder checks it is listed.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneNameAttribute : Attribute { }

/// <summary>A text field naming a layer of content/project.json; the binder checks it is named there.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LayerNameAttribute : Attribute { }

/// <summary>
/// A component that reads inputs by fixed names in its code (not through a designer field): every
/// file that uses it is held to input.json having them, so renaming a binding cannot silently take
/// a control away.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class ReadsInputAttribute : Attribute
{
    public IReadOnlyList<string> Names { get; }
    public ReadsInputAttribute(params string[] names) { Names = names; }
}

/// <summary>
/// A designer class that holds its own composition to account. <see cref="CheckContent"/> runs once
/// its fields are bound from a file (and again after a template override): rules between fields,
/// names it refers to inside itself. <see cref="CheckComposition"/> runs once the whole file is
/// built, overrides applied, for rules that read past the component: its object's children, other
/// components and their values (where attributes such as <see cref="MustCarryAttribute"/> cannot
/// say it). Errors go to <see cref="ContentCheck.Error"/> and fail the file like any binding error.
/// </summary>
public interface ICheckedContent
{
    void CheckContent(ContentCheck check) { }
    void CheckComposition(ContentCheck check) { }
}

/// <summary>What a <see cref="ICheckedContent"/> reports its problems to: they are located at the field's line.</summary>
public sealed class ContentCheck
{
    readonly ContentLibrary.FileContext _ctx;
    readonly JNode _node;
    readonly string _path, _component;

    internal ContentCheck(ContentLibrary.FileContext ctx, JNode node, string path, string component, GameObject? obj = null, IReadOnlyList<GameObject>? roots = null)
    {
        _ctx = ctx; _node = node; _path = path; _component = component; Object = obj;
        FileRoots = roots ?? Array.Empty<GameObject>();
    }

    /// <summary>
    /// The file's top-level objects (in a composition check; none otherwise), for rules between
    /// components of one level that stand on different objects.
    /// </summary>
    public IReadOnlyList<GameObject> FileRoots { get; }

    /// <summary>Errors found so far in the file (to skip checks that would only repeat them).</summary>
    public int ErrorCount => _ctx.Errors.Count;

    /// <summary>The checked component's (or record's) type name, as errors name it.</summary>
    public string ComponentName => _component;

    /// <summary>The object the checked component stands on (in a composition check; null for assets and records).</summary>
    public GameObject? Object { get; }

    /// <summary>
    /// The file is a template: a reference it leaves empty may be filled by the scene that places it,
    /// so "must be set" rules wait for the placing file.
    /// </summary>
    public bool InTemplate => _ctx.IsTemplate;

    /// <summary>The content folder the file belongs to (its build list, inputs and settings).</summary>
    public ContentLibrary Library => _ctx.Lib;

    /// <summary>
    /// A problem with a field; <paramref name="field"/> may reach into lists and records
    /// ("transitions[2].to") and the error is given at that value's line when the file has it.
    /// </summary>
    public void Error(string field, string message) => _ctx.Error(LineOf(field), _path, _component, field, message);

    /// <summary>
    /// Something that works but is likely a slip (a route that ends, say): reported with its place
    /// like an error, written to the log once, and the file still loads.
    /// </summary>
    public void Warning(string field, string message) => _ctx.Lib.Warn(new ContentError(_ctx.File, LineOf(field), _path, _component, field, message));

    int LineOf(string field)
    {
        JNode? n = _node;
        JNode? last = _node;
        foreach (var part in field.Split('.'))
        {
            var name = part;
            int bracket = name.IndexOf('[');
            var indexes = bracket >= 0 ? name[bracket..] : "";
            if (bracket >= 0) name = name[..bracket];
            if (name.Length > 0) n = n?[name] ?? FindCaseInsensitive(n, name);
            if (n != null) last = n;
            foreach (var ix in indexes.Split('[', StringSplitOptions.RemoveEmptyEntries))
            {
                if (n?.Items is { } items && int.TryParse(ix.TrimEnd(']'), NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < items.Count) n = items[i];
                else n = null;
                if (n != null) last = n;
            }
            if (n == null) break;
        }
        return (last ?? _node).Line;
    }

    static JNode? FindCaseInsensitive(JNode? n, string name)
    {
        if (n?.Fields == null) return null;
        foreach (var kv in n.Fields) if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) return kv.Value;
        return null;
    }
}

/// <summary>The binder's side of <see cref="RangeAttribute"/> and the name attributes.</summary>
static class DesignerRules
{
    /// <summary>Reports every number of <paramref name="value"/> outside the range, at its own line.</summary>
    public static void CheckRange(JNode n, object? value, RangeAttribute range, Action<JNode, string> error)
    {
        switch (value)
        {
            case null: return;
            case float f: Number(n, f, range, error); return;
            case double d: Number(n, d, range, error); return;
            case int i: Number(n, i, range, error); return;
            case long l: Number(n, l, range, error); return;
            case short s: Number(n, s, range, error); return;
            case byte b: Number(n, b, range, error); return;
            case uint u: Number(n, u, range, error); return;
            case Vector2 v2: Components(n, range, error, v2.X, v2.Y); return;
            case Vector3 v3: Components(n, range, error, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: Components(n, range, error, v4.X, v4.Y, v4.Z, v4.W); return;
            case System.Collections.IList list:
                for (int k = 0; k < list.Count; k++)
                    CheckRange(n.Items != null && k < n.Items.Count ? n.Items[k] : n, list[k], range, error);
                return;
            default:
                error(n, "a range cannot bound a " + value.GetType().Name + " (a number, vector or list of them)");
                return;
        }
    }

    static void Number(JNode n, double v, RangeAttribute range, Action<JNode, string> error)
    {
        if (!range.Contains(v)) error(n, (n.Kind == JKind.Number ? n.Describe() : v.ToString(CultureInfo.InvariantCulture)) + " is out of range (" + range.Describe() + ")");
    }

    static readonly string[] Axes = { "x", "y", "z", "w" };

    static void Components(JNode n, RangeAttribute range, Action<JNode, string> error, params float[] c)
    {
        for (int i = 0; i < c.Length; i++)
            if (!range.Contains(c[i]))
            {
                var at = n.Items != null && i < n.Items.Count ? n.Items[i] : n[Axes[i]] ?? n;
                error(at, Axes[i] + " = " + (at.Kind == JKind.Number ? at.Describe() : c[i].ToString(CultureInfo.InvariantCulture)) + " is out of range (" + range.Describe() + ")");
            }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string[]> ReadInputs = new();

    /// <summary>The input names a class's code reads (its <see cref="ReadsInputAttribute"/>s, inherited ones included).</summary>
    public static string[] InputsReadBy(Type t) => ReadInputs.GetOrAdd(t, static t =>
    {
        var names = new List<string>();
        foreach (var a in t.GetCustomAttributes(typeof(ReadsInputAttribute), inherit: true))
            names.AddRange(((ReadsInputAttribute)a).Names);
        return names.ToArray();
    });

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, UsesLayerAttribute[]> UsedLayers = new();

    /// <summary>The layers a class's code uses by fixed name or number (its <see cref="UsesLayerAttribute"/>s).</summary>
    public static UsesLayerAttribute[] LayersUsedBy(Type t) => UsedLayers.GetOrAdd(t, static t =>
        Array.ConvertAll(t.GetCustomAttributes(typeof(UsesLayerAttribute), inherit: true), a => (UsesLayerAttribute)a));

    /// <summary>What is wrong with the project's layers for this use ("uses the layer …"), or null.</summary>
    public static string? LayerProblem(UsesLayerAttribute use, ProjectSettings settings)
    {
        int at = settings.NameToLayer(use.Name);
        if (at < 0)
            return "uses the layer \"" + use.Name + "\"" + (use.Number >= 0 ? " (as layer " + use.Number + ")" : "") + ", and " + ProjectSettings.FileName + " names no such layer";
        if (use.Number >= 0 && at != use.Number)
            return "puts things on layer " + use.Number + " as \"" + use.Name + "\", and " + ProjectSettings.FileName + " has \"" + use.Name + "\" at layer " + at;
        return null;
    }

    /// <summary>Checks a text (or every text of a list) naming an input, scene or layer against the content it names.</summary>
    public static void CheckName(DesignerMember m, object? value, ContentLibrary lib, Action<string> error)
    {
        if (value is IEnumerable<string> names)
        {
            foreach (var n in names) CheckName(m, n, lib, error);
            return;
        }
        if (value is not string name || name.Length == 0) return;
        if (m.InputName && lib.Input.Find(name) == null) error("no input named \"" + name + "\" in " + InputBindings.FileName);
        if (m.SceneName && !lib.Build.Contains(name)) error("no scene \"" + name + "\" in the build list (" + ContentLibrary.BuildFileName + ")");
        if (m.LayerName && lib.Settings.NameToLayer(name) < 0) error("no layer named \"" + name + "\" in " + ProjectSettings.FileName);
    }
}
