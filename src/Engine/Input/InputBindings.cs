using System.Globalization;
using System.Text;

namespace Steelshift.Engine;

/// <summary>
/// One named input. Every name answers both axis and button queries: it is held while any bound
/// key or button is held (or its gamepad axis passes <see cref="PressThreshold"/>), and its axis
/// value is the strongest of its sources.
/// </summary>
public sealed class InputBinding
{
    public required string Name { get; init; }

    /// <summary>Came from the file's "axes" list (the difference is only which fields the file may use).</summary>
    public bool IsAxis { get; init; }

    /// <summary>Keys that push the value to +1 (for a button: the keys that hold it).</summary>
    public IReadOnlyList<Key> PositiveKeys { get; init; } = [];
    public IReadOnlyList<Key> NegativeKeys { get; init; } = [];
    /// <summary>Mouse buttons (0 primary, 1 secondary, 2 middle) that push the value to +1.</summary>
    public IReadOnlyList<int> MouseButtons { get; init; } = [];
    public IReadOnlyList<GamepadButton> GamepadPositive { get; init; } = [];
    public IReadOnlyList<GamepadButton> GamepadNegative { get; init; } = [];
    public GamepadAxis? GamepadAxis { get; init; }
    public MouseAxis MouseAxis { get; init; }

    /// <summary>Multiplies mouse motion (pixels or notches).</summary>
    public float MouseScale { get; init; } = 1;
    /// <summary>Multiplies the gamepad part: the stick or trigger value and the gamepad buttons.</summary>
    public float GamepadScale { get; init; } = 1;
    /// <summary>Units per second the smoothed value moves towards a held key's ±1; 0 turns smoothing off.</summary>
    public float Sensitivity { get; init; }
    /// <summary>Units per second the smoothed value falls back to 0; defaults to <see cref="Sensitivity"/>.</summary>
    public float? Gravity { get; init; }
    /// <summary>Gamepad axis values inside this magnitude read 0; the rest is rescaled to still reach 1.</summary>
    public float DeadZone { get; init; }
    /// <summary>Gamepad axis magnitude (after the dead zone) from which the name counts as held.</summary>
    public float PressThreshold { get; init; } = 0.5f;
    /// <summary>Reversing direction drops the smoothed value to 0 first instead of gliding through it.</summary>
    public bool Snap { get; init; }
    public bool Invert { get; init; }
    /// <summary>Reads neutral while a modal (pause menu, dialog) is up.</summary>
    public bool Gated { get; init; } = true;

    public float EffectiveGravity => Gravity ?? Sensitivity;
}

/// <summary>The set of named inputs, normally loaded from content/input.json.</summary>
public sealed class InputBindings
{
    readonly Dictionary<string, InputBinding> _byName = new(StringComparer.Ordinal);

    public static InputBindings Empty { get; } = new([]);

    public InputBindings(IEnumerable<InputBinding> entries, string? filePath = null)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var list = new List<InputBinding>();
        foreach (var e in entries)
        {
            ArgumentNullException.ThrowIfNull(e);
            if (string.IsNullOrEmpty(e.Name)) throw new ArgumentException("An input binding has no name.");
            if (!_byName.TryAdd(e.Name, e)) throw new ArgumentException($"Two input bindings are named \"{e.Name}\".");
            list.Add(e);
        }
        Entries = list;
        FilePath = filePath;
    }

    public IReadOnlyList<InputBinding> Entries { get; }

    /// <summary>The file these came from, if any.</summary>
    public string? FilePath { get; }

    public InputBinding? Find(string name) => name != null && _byName.TryGetValue(name, out var b) ? b : null;

    /// <summary>The file name content errors give for the bindings (relative to the content folder).</summary>
    public const string FileName = "input.json";

    /// <summary>Reads a bindings file; throws <see cref="ContentException"/> listing every problem in it.</summary>
    public static InputBindings Load(string path, string? fileForErrors = null)
    {
        string name = fileForErrors ?? path;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(name, 0, "", "", "", "cannot read the file: " + ex.Message));
        }
        var errors = new List<ContentError>();
        var entries = Read(bytes, name, errors);
        if (errors.Count > 0) throw new ContentException(errors);
        return new InputBindings(entries, path);
    }

    /// <summary>Parses bindings text; <paramref name="sourceName"/> names it in error messages.</summary>
    public static InputBindings Parse(string json, string sourceName)
    {
        var errors = new List<ContentError>();
        var entries = Read(Encoding.UTF8.GetBytes(json ?? ""), sourceName, errors);
        if (errors.Count > 0) throw new ContentException(errors);
        return new InputBindings(entries, sourceName);
    }

    /// <summary>Every problem in the bindings text, each naming the source, line, entry and field; empty when it is fine.</summary>
    public static IReadOnlyList<ContentError> Validate(string json, string sourceName)
    {
        var errors = new List<ContentError>();
        Read(Encoding.UTF8.GetBytes(json ?? ""), sourceName, errors);
        return errors;
    }

    internal static List<InputBinding> Read(byte[] bytes, string source, List<ContentError> errors)
    {
        JNode root;
        try { root = JNode.Parse(bytes, source); }
        catch (ContentException ex) { errors.AddRange(ex.Errors); return new List<InputBinding>(); }
        return BindingsReader.Read(root, source, errors);
    }
}

/// <summary>Turns bindings JSON into entries, collecting every problem instead of stopping at the first.</summary>
internal static class BindingsReader
{
    static readonly HashSet<string> AxisFields = new(StringComparer.Ordinal)
    {
        "name", "positive", "negative", "gamepadPositive", "gamepadNegative", "gamepadAxis", "mouse", "mouseButtons",
        "scale", "gamepadScale", "sensitivity", "gravity", "dead", "snap", "invert", "threshold", "gated",
    };

    static readonly HashSet<string> ButtonFields = new(StringComparer.Ordinal)
    {
        "name", "keys", "mouseButtons", "gamepad", "gamepadAxis", "dead", "threshold", "gated",
    };

    // Past these a multiplier or a smoothing rate only turns a nudge into a spin or a jump to ±1;
    // far past them (1e30) the camera's angles stop being numbers.
    const float MaxScale = 100f, MaxRate = 1000f;

    public static List<InputBinding> Read(JNode root, string source, List<ContentError> errors)
    {
        var result = new List<InputBinding>();
        if (!root.IsObject)
        {
            errors.Add(new ContentError(source, root.Line, "", "", "", $"the top level must be an object with \"axes\" and \"buttons\" lists, not {Describe(root)}"));
            return result;
        }

        var firstUse = new Dictionary<string, string>(StringComparer.Ordinal);
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.Fields!)
        {
            bool isAxis = section.Key == "axes";
            if (!isAxis && section.Key != "buttons")
            {
                errors.Add(new ContentError(source, section.Value.Line, "", "", section.Key, "unknown top-level field (expected \"axes\" or \"buttons\")"));
                continue;
            }
            if (!sections.Add(section.Key))
            {
                errors.Add(new ContentError(source, section.Value.Line, "", "", section.Key, "is given twice"));
                continue;
            }
            if (!section.Value.IsArray)
            {
                errors.Add(new ContentError(source, section.Value.Line, "", "", section.Key, $"must be a list, not {Describe(section.Value)}"));
                continue;
            }
            int index = 0;
            foreach (var item in section.Value.Items!)
            {
                var entry = new EntryReader(source, section.Key, index, item, isAxis, errors);
                var binding = entry.Read();
                // Names count even on entries with other errors, so a clash is reported alongside them.
                if (entry.Name is { } name)
                {
                    if (firstUse.TryGetValue(name, out var earlier))
                        entry.Error("name", $"the name is already used by {earlier}");
                    else
                    {
                        firstUse[name] = $"{section.Key}[{index}]";
                        if (binding != null) result.Add(binding);
                    }
                }
                index++;
            }
        }
        return result;
    }

    internal static string Describe(JNode e) => e.Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "a list",
        JKind.String => $"the string {e.Describe()}",
        JKind.Number => $"the number {e.Describe()}",
        _ => e.Describe(),
    };

    /// <summary>Reads one entry; each field problem is reported at its line, against the entry's index and name.</summary>
    sealed class EntryReader
    {
        readonly string _source, _section;
        readonly int _index;
        readonly JNode _item;
        readonly bool _isAxis;
        readonly List<ContentError> _errors;
        string? _name;
        int _errorsBefore;

        public EntryReader(string source, string section, int index, JNode item, bool isAxis, List<ContentError> errors)
        {
            _source = source;
            _section = section;
            _index = index;
            _item = item;
            _isAxis = isAxis;
            _errors = errors;
        }

        public string? Name => _name;

        string Where => _name != null ? $"{_section}[{_index}] \"{_name}\"" : $"{_section}[{_index}] (unnamed)";

        void Add(int line, string field, string text) => _errors.Add(new ContentError(_source, line, "", "", field, text) { Entry = Where });

        /// <summary>A problem with one field, at the field's line.</summary>
        public void Error(string field, string text) => Add((_item[field] ?? _item).Line, field, text);

        void Error(JNode at, string field, string text) => Add(at.Line, field, text);

        public InputBinding? Read()
        {
            _errorsBefore = _errors.Count;
            if (!_item.IsObject)
            {
                Add(_item.Line, "", $"an entry must be an object, not {Describe(_item)}");
                return null;
            }

            // The name first, so every later message can carry it.
            if (_item["name"] is { } nameNode)
            {
                if (nameNode.Kind == JKind.String && nameNode.String is { Length: > 0 } n) _name = n;
                else Error(nameNode, "name", $"expected a non-empty string, got {Describe(nameNode)}");
            }
            else
            {
                Add(_item.Line, "name", "missing field");
            }

            var allowed = _isAxis ? AxisFields : ButtonFields;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            Key[] positive = [], negative = [];
            int[] mouseButtons = [];
            GamepadButton[] padPositive = [], padNegative = [];
            GamepadAxis? padAxis = null;
            MouseAxis mouse = MouseAxis.None;
            float scale = 1, padScale = 1, sensitivity = 0, dead = 0, threshold = 0.5f;
            float? gravity = null;
            bool snap = false, invert = false, gated = true;

            foreach (var (key, v) in _item.Fields!)
            {
                if (!seen.Add(key))
                {
                    Error(v, key, "is given twice");
                    continue;
                }
                if (!allowed.Contains(key))
                {
                    string hint = (_isAxis ? ButtonFields : AxisFields).Contains(key)
                        ? $" (it belongs to {(_isAxis ? "buttons" : "axes")} entries)"
                        : "";
                    Error(v, key, $"unknown field{hint}");
                    continue;
                }
                switch (key)
                {
                    case "name": break;
                    case "positive": case "keys": positive = Keys(key, v); break;
                    case "negative": negative = Keys(key, v); break;
                    case "gamepadPositive": case "gamepad": padPositive = PadButtons(key, v); break;
                    case "gamepadNegative": padNegative = PadButtons(key, v); break;
                    case "mouseButtons": mouseButtons = MouseButtonList(key, v); break;
                    case "gamepadAxis":
                        if (v.Kind == JKind.String && InputNames.TryParseGamepadAxis(v.String!, out var ga)) padAxis = ga;
                        else Error(v, key, $"expected one of {string.Join(", ", Enum.GetNames<GamepadAxis>())}, got {Describe(v)}");
                        break;
                    case "mouse":
                        if (v.Kind == JKind.String && InputNames.TryParseMouseAxis(v.String!, out var ma)) mouse = ma;
                        else Error(v, key, $"expected \"X\", \"Y\" or \"Wheel\", got {Describe(v)}");
                        break;
                    case "scale": scale = Number(key, v, -MaxScale, MaxScale, scale); break;
                    case "gamepadScale": padScale = Number(key, v, -MaxScale, MaxScale, padScale); break;
                    case "sensitivity": sensitivity = Number(key, v, 0, MaxRate, sensitivity); break;
                    case "gravity": gravity = Number(key, v, 0, MaxRate, 0); break;
                    case "dead": dead = Number(key, v, 0, 0.99f, dead); break;
                    case "threshold": threshold = Number(key, v, 0.01f, 1, threshold); break;
                    case "snap": snap = Bool(key, v, snap); break;
                    case "invert": invert = Bool(key, v, invert); break;
                    case "gated": gated = Bool(key, v, gated); break;
                }
            }

            if (_name == null || _errors.Count > _errorsBefore) return null;
            return new InputBinding
            {
                Name = _name,
                IsAxis = _isAxis,
                PositiveKeys = positive,
                NegativeKeys = negative,
                MouseButtons = mouseButtons,
                GamepadPositive = padPositive,
                GamepadNegative = padNegative,
                GamepadAxis = padAxis,
                MouseAxis = mouse,
                MouseScale = scale,
                GamepadScale = padScale,
                Sensitivity = sensitivity,
                Gravity = gravity,
                DeadZone = dead,
                PressThreshold = threshold,
                Snap = snap,
                Invert = invert,
                Gated = gated,
            };
        }

        Key[] Keys(string field, JNode v)
        {
            var list = new List<Key>();
            if (!IsList(field, v, "key names")) return [];
            int i = 0;
            foreach (var item in v.Items!)
            {
                if (item.Kind != JKind.String) Error(item, field, $"item {i}: expected a key name, got {Describe(item)}");
                else if (!InputNames.TryParseKey(item.String!, out var key)) Error(item, field, $"unknown key name \"{item.String}\"");
                else list.Add(key);
                i++;
            }
            return list.ToArray();
        }

        GamepadButton[] PadButtons(string field, JNode v)
        {
            var list = new List<GamepadButton>();
            if (!IsList(field, v, "gamepad button names")) return [];
            int i = 0;
            foreach (var item in v.Items!)
            {
                if (item.Kind != JKind.String) Error(item, field, $"item {i}: expected a gamepad button name, got {Describe(item)}");
                else if (!InputNames.TryParseGamepadButton(item.String!, out var b)) Error(item, field, $"unknown gamepad button \"{item.String}\" (expected one of {string.Join(", ", Enum.GetNames<GamepadButton>())})");
                else list.Add(b);
                i++;
            }
            return list.ToArray();
        }

        int[] MouseButtonList(string field, JNode v)
        {
            var list = new List<int>();
            if (!IsList(field, v, "mouse button numbers")) return [];
            int i = 0;
            foreach (var item in v.Items!)
            {
                if (item.Kind == JKind.Number && item.Number == Math.Floor(item.Number) && item.Number >= 0 && item.Number < RawInputState.MouseButtonCount) list.Add((int)item.Number);
                else Error(item, field, $"item {i}: expected a mouse button number 0–{RawInputState.MouseButtonCount - 1}, got {Describe(item)}");
                i++;
            }
            return list.ToArray();
        }

        bool IsList(string field, JNode v, string what)
        {
            if (v.IsArray) return true;
            Error(v, field, $"expected a list of {what}, got {Describe(v)}");
            return false;
        }

        float Number(string field, JNode v, float min, float max, float fallback)
        {
            if (v.Kind == JKind.Number && float.IsFinite((float)v.Number))
            {
                float f = (float)v.Number;
                if (f >= min && f <= max) return f;
                Error(v, field, $"{v.Describe()} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
                return fallback;
            }
            Error(v, field, v.Kind == JKind.Number ? $"{v.Describe()} is not a finite number" : $"expected a number, got {Describe(v)}");
            return fallback;
        }

        bool Bool(string field, JNode v, bool fallback)
        {
            if (v.Kind == JKind.Bool) return v.Bool;
            Error(v, field, $"expected true or false, got {Describe(v)}");
            return fallback;
        }
    }
}
