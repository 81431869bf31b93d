using System.Globalization;
using System.Text.Json;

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

    /// <summary>Reads a bindings file; throws <see cref="InputBindingsException"/> listing every problem in it.</summary>
    public static InputBindings Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InputBindingsException(path, [$"{path}: cannot read the file: {ex.Message}"], ex);
        }
        return Parse(json, path);
    }

    /// <summary>Parses bindings text; <paramref name="sourceName"/> names it in error messages.</summary>
    public static InputBindings Parse(string json, string sourceName)
    {
        var errors = new List<string>();
        var entries = BindingsReader.Read(json, sourceName, errors);
        if (errors.Count > 0) throw new InputBindingsException(sourceName, errors);
        return new InputBindings(entries, sourceName);
    }

    /// <summary>Every problem in the bindings text, each naming the source, the entry and the field; empty when it is fine.</summary>
    public static IReadOnlyList<string> Validate(string json, string sourceName)
    {
        var errors = new List<string>();
        BindingsReader.Read(json, sourceName, errors);
        return errors;
    }
}

public sealed class InputBindingsException : Exception
{
    public InputBindingsException(string filePath, IReadOnlyList<string> errors, Exception? inner = null)
        : base(FormatMessage(filePath, errors), inner)
    {
        FilePath = filePath;
        Errors = errors;
    }

    public string FilePath { get; }
    public IReadOnlyList<string> Errors { get; }

    static string FormatMessage(string filePath, IReadOnlyList<string> errors)
    {
        var text = $"Input bindings '{filePath}' have {errors.Count} error{(errors.Count == 1 ? "" : "s")}:";
        foreach (var e in errors) text += "\n  " + e;
        return text;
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

    public static List<InputBinding> Read(string json, string source, List<string> errors)
    {
        var result = new List<InputBinding>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is long line
                ? $"line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}"
                : "somewhere";
            errors.Add($"{source}: {where}: not valid JSON ({FirstSentence(ex.Message)})");
            return result;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{source}: the top level must be an object with \"axes\" and \"buttons\" lists, not {Describe(root)}");
                return result;
            }

            var firstUse = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                bool isAxis = section.Name == "axes";
                if (!isAxis && section.Name != "buttons")
                {
                    errors.Add($"{source}: unknown top-level field \"{section.Name}\" (expected \"axes\" or \"buttons\")");
                    continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Array)
                {
                    errors.Add($"{source}: \"{section.Name}\" must be a list, not {Describe(section.Value)}");
                    continue;
                }
                int index = 0;
                foreach (var item in section.Value.EnumerateArray())
                {
                    var entry = new EntryReader(source, section.Name, index, item, isAxis, errors);
                    var binding = entry.Read();
                    // Names count even on entries with other errors, so a clash is reported alongside them.
                    if (entry.Name is { } name)
                    {
                        if (firstUse.TryGetValue(name, out var earlier))
                            errors.Add($"{entry.Where}: the name is already used by {earlier}");
                        else
                        {
                            firstUse[name] = $"{section.Name}[{index}]";
                            if (binding != null) result.Add(binding);
                        }
                    }
                    index++;
                }
            }
        }
        return result;
    }

    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the string {e.GetRawText()}",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"{e.GetRawText()}",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>Reads one entry; each field problem is reported against the entry's index and name.</summary>
    sealed class EntryReader
    {
        readonly string _source, _section;
        readonly int _index;
        readonly JsonElement _item;
        readonly bool _isAxis;
        readonly List<string> _errors;
        string? _name;
        int _errorsBefore;

        public EntryReader(string source, string section, int index, JsonElement item, bool isAxis, List<string> errors)
        {
            _source = source;
            _section = section;
            _index = index;
            _item = item;
            _isAxis = isAxis;
            _errors = errors;
        }

        public string? Name => _name;

        public string Where => _name != null
            ? $"{_source}: {_section}[{_index}] \"{_name}\""
            : $"{_source}: {_section}[{_index}] (unnamed)";

        void Error(string field, string text) => _errors.Add($"{Where}: field \"{field}\": {text}");

        public InputBinding? Read()
        {
            _errorsBefore = _errors.Count;
            if (_item.ValueKind != JsonValueKind.Object)
            {
                _errors.Add($"{Where}: an entry must be an object, not {Describe(_item)}");
                return null;
            }

            // The name first, so every later message can carry it.
            if (_item.TryGetProperty("name", out var nameElement))
            {
                if (nameElement.ValueKind == JsonValueKind.String && nameElement.GetString() is { Length: > 0 } n) _name = n;
                else Error("name", $"expected a non-empty string, got {Describe(nameElement)}");
            }
            else
            {
                _errors.Add($"{Where}: missing field \"name\"");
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

            foreach (var p in _item.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    _errors.Add($"{Where}: field \"{p.Name}\" is given twice");
                    continue;
                }
                if (!allowed.Contains(p.Name))
                {
                    string hint = (_isAxis ? ButtonFields : AxisFields).Contains(p.Name)
                        ? $" (it belongs to {(_isAxis ? "buttons" : "axes")} entries)"
                        : "";
                    _errors.Add($"{Where}: unknown field \"{p.Name}\"{hint}");
                    continue;
                }
                var v = p.Value;
                switch (p.Name)
                {
                    case "name": break;
                    case "positive": case "keys": positive = Keys(p.Name, v); break;
                    case "negative": negative = Keys(p.Name, v); break;
                    case "gamepadPositive": case "gamepad": padPositive = PadButtons(p.Name, v); break;
                    case "gamepadNegative": padNegative = PadButtons(p.Name, v); break;
                    case "mouseButtons": mouseButtons = MouseButtonList(p.Name, v); break;
                    case "gamepadAxis":
                        if (v.ValueKind == JsonValueKind.String && InputNames.TryParseGamepadAxis(v.GetString()!, out var ga)) padAxis = ga;
                        else Error(p.Name, $"expected one of {string.Join(", ", Enum.GetNames<GamepadAxis>())}, got {Describe(v)}");
                        break;
                    case "mouse":
                        if (v.ValueKind == JsonValueKind.String && InputNames.TryParseMouseAxis(v.GetString()!, out var ma)) mouse = ma;
                        else Error(p.Name, $"expected \"X\", \"Y\" or \"Wheel\", got {Describe(v)}");
                        break;
                    case "scale": scale = Number(p.Name, v, float.MinValue, float.MaxValue, scale); break;
                    case "gamepadScale": padScale = Number(p.Name, v, float.MinValue, float.MaxValue, padScale); break;
                    case "sensitivity": sensitivity = Number(p.Name, v, 0, float.MaxValue, sensitivity); break;
                    case "gravity": gravity = Number(p.Name, v, 0, float.MaxValue, 0); break;
                    case "dead": dead = Number(p.Name, v, 0, 0.99f, dead); break;
                    case "threshold": threshold = Number(p.Name, v, 0.01f, 1, threshold); break;
                    case "snap": snap = Bool(p.Name, v, snap); break;
                    case "invert": invert = Bool(p.Name, v, invert); break;
                    case "gated": gated = Bool(p.Name, v, gated); break;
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

        Key[] Keys(string field, JsonElement v)
        {
            var list = new List<Key>();
            if (!IsList(field, v, "key names")) return [];
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) Error(field, $"item {i}: expected a key name, got {Describe(item)}");
                else if (!InputNames.TryParseKey(item.GetString()!, out var key)) Error(field, $"unknown key name \"{item.GetString()}\"");
                else list.Add(key);
                i++;
            }
            return list.ToArray();
        }

        GamepadButton[] PadButtons(string field, JsonElement v)
        {
            var list = new List<GamepadButton>();
            if (!IsList(field, v, "gamepad button names")) return [];
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) Error(field, $"item {i}: expected a gamepad button name, got {Describe(item)}");
                else if (!InputNames.TryParseGamepadButton(item.GetString()!, out var b)) Error(field, $"unknown gamepad button \"{item.GetString()}\" (expected one of {string.Join(", ", Enum.GetNames<GamepadButton>())})");
                else list.Add(b);
                i++;
            }
            return list.ToArray();
        }

        int[] MouseButtonList(string field, JsonElement v)
        {
            var list = new List<int>();
            if (!IsList(field, v, "mouse button numbers")) return [];
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out int b) && b >= 0 && b < RawInputState.MouseButtonCount) list.Add(b);
                else Error(field, $"item {i}: expected a mouse button number 0–{RawInputState.MouseButtonCount - 1}, got {Describe(item)}");
                i++;
            }
            return list.ToArray();
        }

        bool IsList(string field, JsonElement v, string what)
        {
            if (v.ValueKind == JsonValueKind.Array) return true;
            Error(field, $"expected a list of {what}, got {Describe(v)}");
            return false;
        }

        float Number(string field, JsonElement v, float min, float max, float fallback)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
            {
                if (f >= min && f <= max) return f;
                Error(field, $"{v.GetRawText()} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
                return fallback;
            }
            Error(field, $"expected a number, got {Describe(v)}");
            return fallback;
        }

        bool Bool(string field, JsonElement v, bool fallback)
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Error(field, $"expected true or false, got {Describe(v)}");
            return fallback;
        }
    }
}
