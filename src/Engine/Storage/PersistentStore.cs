using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Steelshift.Engine;

/// <summary>
/// The player's saved progress and settings: ints, floats and strings keyed by case-sensitive
/// text, kept in memory and written to one JSON file.
/// </summary>
/// <remarks>
/// Each key holds one kind of value; writing another kind replaces it, and reading a kind the
/// key does not hold gives the default. A save never modifies the file in place: it writes a
/// sibling ".tmp", syncs it, renames it over the file and syncs the folder, so after a crash
/// the file on disk is always the last complete save.
/// </remarks>
public sealed class PersistentStore
{
    public const int FormatVersion = 1;

    readonly object _lock = new();
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    readonly List<string> _sortBuffer = new();

    // Versions instead of a bool so a write that lands while a save is in progress stays dirty.
    long _version;
    long _savedVersion;
    string? _lastSaveError;
    int _failedSaves;
    bool _loggedNullKey;
    bool _loggedSavingDisabled;

    PersistentStore() { }

    /// <summary>Opens the store file at <paramref name="path"/> and loads it (a missing file is an empty store).</summary>
    public PersistentStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>A store that never touches the disk.</summary>
    public static PersistentStore CreateInMemory() => new();

    /// <summary>Absolute path of the store file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    public bool IsInMemory => FilePath == null;

    public string? TempPath => FilePath == null ? null : FilePath + ".tmp";

    /// <summary>True when a write has not reached the disk yet.</summary>
    public bool IsDirty
    {
        get { lock (_lock) return _version != _savedVersion; }
    }

    /// <summary>
    /// True when an existing store file could not be read (not merely damaged). Saving is then
    /// refused for this session, because writing would replace progress we never got to see.
    /// </summary>
    public bool SavingDisabled { get; private set; }

    /// <summary>Where the last damaged file was moved to, if this store moved one aside.</summary>
    public string? DamagedCopyPath { get; private set; }

    public int Count
    {
        get { lock (_lock) return _ints.Count + _floats.Count + _strings.Count; }
    }

    // ---- values --------------------------------------------------------------------------

    public int GetInt(string key)
    {
        if (!CheckKey(key)) return 0;
        lock (_lock) return _ints.TryGetValue(key, out var v) ? v : 0;
    }

    public void SetInt(string key, int value)
    {
        if (!CheckKey(key)) return;
        lock (_lock)
        {
            if (_ints.TryGetValue(key, out var old) && old == value) return;
            _floats.Remove(key);
            _strings.Remove(key);
            _ints[key] = value;
            _version++;
        }
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        if (!CheckKey(key)) return defaultValue;
        lock (_lock) return _floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetFloat(string key, float value)
    {
        if (!CheckKey(key)) return;
        lock (_lock)
        {
            if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
            _ints.Remove(key);
            _strings.Remove(key);
            _floats[key] = value;
            _version++;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!CheckKey(key)) return defaultValue;
        lock (_lock) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        if (!CheckKey(key)) return;
        value ??= "";
        lock (_lock)
        {
            if (_strings.TryGetValue(key, out var old) && old == value) return;
            _ints.Remove(key);
            _floats.Remove(key);
            _strings[key] = value;
            _version++;
        }
    }

    public bool HasKey(string key)
    {
        if (!CheckKey(key)) return false;
        lock (_lock) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (!CheckKey(key)) return;
        lock (_lock)
        {
            bool removed = _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);
            if (removed) _version++;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_ints.Count + _floats.Count + _strings.Count == 0) return;
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            _version++;
        }
    }

    bool CheckKey(string key)
    {
        if (key != null) return true;
        if (!_loggedNullKey)
        {
            _loggedNullKey = true;
            Log.Error("Store: a null key was used; the call was ignored.");
        }
        return false;
    }

    // ---- saving --------------------------------------------------------------------------

    /// <summary>Saves when something changed since the last save. Returns false if a save failed.</summary>
    public bool FlushIfDirty()
    {
        lock (_lock)
        {
            if (_version == _savedVersion) return true;
            return SaveLocked();
        }
    }

    /// <summary>Saves now, changed or not. Returns false if the save failed.</summary>
    public bool Flush()
    {
        lock (_lock) return SaveLocked();
    }

    bool SaveLocked()
    {
        if (FilePath == null)
        {
            _savedVersion = _version;
            return true;
        }
        if (SavingDisabled)
        {
            if (!_loggedSavingDisabled)
            {
                _loggedSavingDisabled = true;
                Log.Error($"Store: not saving '{FilePath}' because it could not be read at startup; changes stay in memory only.");
            }
            return false;
        }

        long version = _version;
        string tmp = FilePath + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 16384))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions
                {
                    Indented = true,
                    Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // keep non-ASCII keys readable in diffs
                }))
                {
                    WriteDocument(writer);
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            if (!string.IsNullOrEmpty(folder)) DirectorySync.TrySync(folder);
        }
        catch (Exception ex)
        {
            _failedSaves++;
            string message = $"{ex.GetType().Name}: {ex.Message}";
            // A broken disk would otherwise log the same line every frame.
            if (message != _lastSaveError)
            {
                _lastSaveError = message;
                Log.Error($"Store: could not save '{FilePath}' ({message}); the values stay in memory and the save is retried at the next flush.");
            }
            return false;
        }

        if (_failedSaves > 0)
        {
            Log.Info($"Store: saved '{FilePath}' after {_failedSaves} failed attempt(s).");
            _failedSaves = 0;
            _lastSaveError = null;
        }
        _savedVersion = version;
        return true;
    }

    void WriteDocument(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);

        w.WriteStartObject("ints");
        foreach (var key in SortedKeys(_ints.Keys)) w.WriteNumber(key, _ints[key]);
        w.WriteEndObject();

        w.WriteStartObject("floats");
        foreach (var key in SortedKeys(_floats.Keys))
        {
            float v = _floats[key];
            if (float.IsFinite(v)) w.WriteNumber(key, v);
            else w.WriteString(key, float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
        }
        w.WriteEndObject();

        w.WriteStartObject("strings");
        foreach (var key in SortedKeys(_strings.Keys)) w.WriteString(key, _strings[key]);
        w.WriteEndObject();

        w.WriteEndObject();
    }

    List<string> SortedKeys(IEnumerable<string> keys)
    {
        _sortBuffer.Clear();
        _sortBuffer.AddRange(keys);
        _sortBuffer.Sort(StringComparer.Ordinal);
        return _sortBuffer;
    }

    // ---- loading -------------------------------------------------------------------------

    void Load()
    {
        string path = FilePath!;
        string tmp = path + ".tmp";
        // A .tmp is a save that was cut off before its rename; the file itself is the last good one.
        try
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
        catch (Exception ex)
        {
            Log.Warning($"Store: could not delete the leftover '{tmp}' ({ex.Message}).");
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex)
        {
            SavingDisabled = true;
            Log.Error($"Store: could not read '{path}' ({ex.GetType().Name}: {ex.Message}); starting with an empty store and not saving over the file.");
            return;
        }

        string? damage = Parse(bytes, path);
        if (damage != null) MoveAside(path, damage);
    }

    /// <summary>Loads the entries; returns why the file is unusable as a whole, or null.</summary>
    string? Parse(byte[] bytes, string path)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        if (json.Length == 0) return "the file is empty";

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            return $"not valid JSON: {ex.Message}";
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"the top level is {Describe(root)}, not an object";
            if (root.TryGetProperty("format", out var format)
                && !(format.ValueKind == JsonValueKind.Number && format.TryGetInt32(out int f) && f == FormatVersion))
            {
                return $"unknown format {Clip(format.GetRawText())} (this build reads format {FormatVersion})";
            }

            if (Section(root, "ints", path) is { } ints)
            {
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) SetInt(p.Name, v);
                    else BadEntry(path, "ints", p, "a 32-bit integer");
                }
            }
            if (Section(root, "floats", path) is { } floats)
            {
                foreach (var p in floats.EnumerateObject())
                {
                    if (TryReadFloat(p.Value, out float v)) SetFloat(p.Name, v);
                    else BadEntry(path, "floats", p, "a number");
                }
            }
            if (Section(root, "strings", path) is { } strings)
            {
                foreach (var p in strings.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String) SetString(p.Name, p.Value.GetString()!);
                    else BadEntry(path, "strings", p, "a string");
                }
            }
        }
        _savedVersion = _version;
        return null;
    }

    static JsonElement? Section(JsonElement root, string name, string path)
    {
        if (!root.TryGetProperty(name, out var section)) return null;
        if (section.ValueKind == JsonValueKind.Object) return section;
        Log.Warning($"Store file '{path}': \"{name}\" is {Describe(section)}, not an object; its entries were skipped.");
        return null;
    }

    static bool TryReadFloat(JsonElement e, out float value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (!e.TryGetDouble(out double d) || Math.Abs(d) > float.MaxValue) return false;
            value = (float)d;
            return true;
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "NaN": value = float.NaN; return true;
                case "Infinity": value = float.PositiveInfinity; return true;
                case "-Infinity": value = float.NegativeInfinity; return true;
            }
        }
        return false;
    }

    static void BadEntry(string path, string section, JsonProperty p, string expected)
    {
        Log.Warning($"Store file '{path}': \"{section}\" entry \"{p.Name}\" is not {expected} ({Clip(p.Value.GetRawText())}); it was dropped and reads as the default.");
    }

    void MoveAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = path + ".damaged-" + stamp;
        try
        {
            for (int attempt = 0; attempt < 10000; attempt++)
            {
                string target = attempt == 0 ? baseName : baseName + "-" + attempt.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(target)) continue;
                try
                {
                    File.Move(path, target, overwrite: false);
                }
                catch (IOException) when (File.Exists(target))
                {
                    continue; // someone else took that name between the check and the move
                }
                DamagedCopyPath = target;
                Log.Warning($"Store file '{path}' is damaged ({reason}); moved it to '{target}' and started with an empty store.");
                return;
            }
            throw new IOException("no free name for the damaged copy");
        }
        catch (Exception ex)
        {
            // Keeping the damaged file in place beats overwriting it with an empty store.
            SavingDisabled = true;
            Log.Error($"Store file '{path}' is damaged ({reason}) and could not be moved aside ({ex.Message}); starting with an empty store and not saving over the file.");
        }
    }

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "empty",
    };

    static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
