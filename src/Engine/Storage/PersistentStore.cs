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
/// <para>
/// One store at a time owns a file: it holds a ".lock" beside it with its process id. A second
/// store (another copy of the game, or a second store in this process) reads the file but never
/// writes it, so two copies cannot undo each other's progress. A lock whose process is gone is
/// taken over.
/// </para>
/// <para>
/// Nothing read from the file is lost silently: a file that cannot be used as a whole is moved
/// aside as ".damaged-&lt;time&gt;", and when only some entries cannot be loaded a copy of the file as
/// it was is kept under that name before the next save drops them.
/// </para>
/// </remarks>
public sealed class PersistentStore : IDisposable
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
    bool _loggedBrokenText;
    readonly List<string> _dropped = new();
    StoreLock? _fileLock;

    PersistentStore() { }

    /// <summary>Opens the store file at <paramref name="path"/> and loads it (a missing file is an empty store).</summary>
    public PersistentStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        TakeLock();
        Load();
    }

    /// <summary>A store that never touches the disk (tests, tools): its saves trivially succeed.</summary>
    public static PersistentStore CreateInMemory() => new();

    /// <summary>
    /// A store kept in memory because the game has nowhere to save: it works for this session, and
    /// reports <paramref name="reason"/> as why progress is not being saved.
    /// </summary>
    public static PersistentStore CreateUnsaved(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        var store = new PersistentStore();
        store.DisableSaving(reason);
        return store;
    }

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
    /// True when this store will not write its file this session: the file could not be read (not
    /// merely damaged), a damaged file could not be set aside, another copy of the game owns it,
    /// or there is nowhere to save. Writing would replace progress we never got to see.
    /// </summary>
    public bool SavingDisabled { get; private set; }
    string? _disabledReason;

    /// <summary>True when another copy of the game (or another store in this process) owns the file.</summary>
    public bool InUseElsewhere { get; private set; }

    /// <summary>
    /// Why progress is not reaching the disk right now, in words for the player; null while saving
    /// works (and for a plain in-memory store, which has no disk to reach). Cheap to poll every frame.
    /// </summary>
    public string? SaveProblem
    {
        get { lock (_lock) return _problem; }
    }
    string? _problem;

    /// <summary>False while <see cref="SaveProblem"/> has something to say.</summary>
    public bool SavingWorks => SaveProblem == null;

    /// <summary>Where this store set the damaged file aside, or kept a copy of it, if it did.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>The lock file beside the store file; null for an in-memory store.</summary>
    public string? LockPath => FilePath == null ? null : FilePath + ".lock";

    public int Count
    {
        get { lock (_lock) return _ints.Count + _floats.Count + _strings.Count; }
    }

    void DisableSaving(string reason)
    {
        lock (_lock)
        {
            SavingDisabled = true;
            _disabledReason ??= reason;
            UpdateProblem();
        }
    }

    void UpdateProblem()
    {
        // Built only when the state changes, so a window can show it every frame for free.
        _problem = SavingDisabled ? _disabledReason
            : _lastSaveError != null ? "the last save failed: " + _lastSaveError
            : null;
    }

    // ---- values --------------------------------------------------------------------------

    public int GetInt(string key)
    {
        if (!CheckKey(ref key)) return 0;
        lock (_lock) return _ints.TryGetValue(key, out var v) ? v : 0;
    }

    public void SetInt(string key, int value)
    {
        if (!CheckKey(ref key)) return;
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
        if (!CheckKey(ref key)) return defaultValue;
        lock (_lock) return _floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetFloat(string key, float value)
    {
        if (!CheckKey(ref key)) return;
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
        if (!CheckKey(ref key)) return defaultValue;
        lock (_lock) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        if (!CheckKey(ref key)) return;
        value = RepairValue(value ?? "", key);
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
        if (!CheckKey(ref key)) return false;
        lock (_lock) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (!CheckKey(ref key)) return;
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

    bool CheckKey(ref string key)
    {
        if (key == null)
        {
            if (!_loggedNullKey)
            {
                _loggedNullKey = true;
                Log.Error("Store: a null key was used; the call was ignored.");
            }
            return false;
        }
        // Keys are repaired on every access, so a broken key still finds its own entry.
        var repaired = Repair(key);
        if (!ReferenceEquals(repaired, key))
        {
            ReportBrokenText(repaired);
            key = repaired;
        }
        return true;
    }

    string RepairValue(string value, string key)
    {
        var repaired = Repair(value);
        if (!ReferenceEquals(repaired, value)) ReportBrokenText(key);
        return repaired;
    }

    void ReportBrokenText(string key)
    {
        if (_loggedBrokenText) return;
        _loggedBrokenText = true;
        Log.Warning($"Store: the key or text of entry \"{key}\" holds half a character; it is stored with U+FFFD in its place.");
    }

    /// <summary>
    /// The text with every unpaired surrogate replaced by U+FFFD, or the same instance when it has
    /// none (no allocation on the common path). The file is UTF-8, which cannot hold half a
    /// character: the writer would replace it on the way out, and after a restart a broken key
    /// would no longer find its own entry. Repairing on every access keeps memory and file alike.
    /// </summary>
    static string Repair(string text)
    {
        char[]? chars = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            chars ??= text.ToCharArray();
            chars[i] = '\uFFFD';
        }
        return chars == null ? text : new string(chars);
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
            // Nowhere to save: a plain in-memory store counts its changes as kept, an unsaved one does not.
            if (!SavingDisabled) _savedVersion = _version;
            return !SavingDisabled;
        }
        if (SavingDisabled)
        {
            if (!_loggedSavingDisabled)
            {
                _loggedSavingDisabled = true;
                Log.Error($"Store: not saving '{FilePath}' because {_disabledReason}; changes stay in memory only.");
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
                UpdateProblem();
                Log.Error($"Store: could not save '{FilePath}' ({message}); the values stay in memory and the save is retried at the next flush.");
            }
            return false;
        }

        if (_failedSaves > 0)
        {
            Log.Info($"Store: saved '{FilePath}' after {_failedSaves} failed attempt(s).");
            _failedSaves = 0;
            _lastSaveError = null;
            UpdateProblem();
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

    // ---- owning the file -----------------------------------------------------------------

    void TakeLock()
    {
        var result = StoreLock.TryTake(LockPath!, out _fileLock);
        switch (result.Outcome)
        {
            case StoreLock.Outcome.Taken:
                break;
            case StoreLock.Outcome.InUse:
                InUseElsewhere = true;
                string who = result.OwnerProcessId is int pid ? $"another copy of the game (process {pid})" : "another copy of the game";
                DisableSaving("this save is in use by " + who);
                Log.Warning($"Store: '{FilePath}' is in use by {who}; this copy reads it but runs without saving. (If no other copy is running, delete '{LockPath}'.)");
                break;
            case StoreLock.Outcome.Unavailable:
                // Without a lock we cannot keep a second copy out, but saving may still work.
                Log.Warning($"Store: could not create the lock '{LockPath}' ({result.Error}); a second copy of the game would not be kept off this save.");
                break;
        }
    }

    /// <summary>
    /// Saves what changed and gives the file up: the lock is removed, so another store (or copy
    /// of the game) may own it. The store keeps its values but no longer writes.
    /// </summary>
    public void Dispose()
    {
        if (_disposed || FilePath == null) return;
        _disposed = true;
        if (!SavingDisabled) FlushIfDirty();
        _fileLock?.Release();
        _fileLock = null;
        DisableSaving("the save was closed");
    }
    bool _disposed;

    // ---- loading -------------------------------------------------------------------------

    void Load()
    {
        string path = FilePath!;
        string tmp = path + ".tmp";
        // A .tmp is a save that was cut off before its rename; the file itself is the last good one.
        // Another copy's .tmp may be a save in progress: only the owner removes it.
        if (!InUseElsewhere)
        {
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception ex)
            {
                Log.Warning($"Store: could not delete the leftover '{tmp}' ({ex.Message}).");
            }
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
            DisableSaving("the save file could not be read");
            Log.Error($"Store: could not read '{path}' ({ex.GetType().Name}: {ex.Message}); starting with an empty store and not saving over the file.");
            return;
        }

        string? damage;
        try
        {
            damage = Parse(bytes, path);
        }
        catch (Exception ex)
        {
            // Text that cannot be turned into characters (bytes that are not UTF-8, half a
            // character escaped as \ud800) fails while reading names and values, not while parsing.
            damage = ex is InvalidOperationException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
        }
        if (damage != null)
        {
            lock (_lock)
            {
                _ints.Clear();
                _floats.Clear();
                _strings.Clear();
                _dropped.Clear();
                _savedVersion = _version;
            }
            if (InUseElsewhere) Log.Warning($"Store file '{path}' is damaged ({damage}); its owner will deal with it, this copy starts with an empty store.");
            else MoveAside(path, damage);
            return;
        }
        if (_dropped.Count > 0 && !InUseElsewhere) KeepCopy(path);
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

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "format":
                        break;
                    case "ints":
                        foreach (var p in Entries(section, path))
                        {
                            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) Keep(seen, path, "ints", p.Name, () => SetInt(p.Name, v));
                            else BadEntry(path, "ints", p, "a 32-bit integer");
                        }
                        break;
                    case "floats":
                        foreach (var p in Entries(section, path))
                        {
                            if (TryReadFloat(p.Value, out float v)) Keep(seen, path, "floats", p.Name, () => SetFloat(p.Name, v));
                            else BadEntry(path, "floats", p, "a number");
                        }
                        break;
                    case "strings":
                        foreach (var p in Entries(section, path))
                        {
                            if (p.Value.ValueKind == JsonValueKind.String) { string v = p.Value.GetString()!; Keep(seen, path, "strings", p.Name, () => SetString(p.Name, v)); }
                            else BadEntry(path, "strings", p, "a string");
                        }
                        break;
                    default:
                        Drop($"Store file '{path}': unknown section \"{section.Name}\" ({Clip(section.Value.GetRawText())}); it was skipped.");
                        break;
                }
            }
        }
        _savedVersion = _version;
        return null;
    }

    JsonElement.ObjectEnumerator Entries(JsonProperty section, string path)
    {
        if (section.Value.ValueKind == JsonValueKind.Object) return section.Value.EnumerateObject();
        Drop($"Store file '{path}': \"{section.Name}\" is {Describe(section.Value)}, not an object; its entries were skipped.");
        return default;
    }

    /// <summary>Stores a loaded entry; a key seen before loses its earlier value, which is reported.</summary>
    void Keep(HashSet<string> seen, string path, string section, string key, Action set)
    {
        if (!seen.Add(key))
            Drop($"Store file '{path}': \"{section}\" entry \"{key}\" repeats a key already loaded; the later one was kept.");
        set();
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

    void BadEntry(string path, string section, JsonProperty p, string expected)
    {
        Drop($"Store file '{path}': \"{section}\" entry \"{p.Name}\" is not {expected} ({Clip(p.Value.GetRawText())}); it was dropped and reads as the default.");
    }

    void Drop(string warning)
    {
        _dropped.Add(warning);
        Log.Warning(warning);
    }

    /// <summary>
    /// Some entries could not be loaded: the next save will leave them out, so the file as it was
    /// is kept beside it first. Without that copy the store must not save over the file.
    /// </summary>
    void KeepCopy(string path)
    {
        try
        {
            string target = FreeDamagedName(path);
            File.Copy(path, target, overwrite: false);
            DamagedCopyPath = target;
            Log.Info($"Store: kept the file as it was at '{target}' ({_dropped.Count} part(s) of it could not be loaded).");
        }
        catch (Exception ex)
        {
            DisableSaving("parts of the save file could not be loaded and no copy of it could be kept");
            Log.Error($"Store file '{path}': parts of it could not be loaded and no copy of it could be kept ({ex.Message}); not saving over the file.");
        }
    }

    static string FreeDamagedName(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = path + ".damaged-" + stamp;
        for (int attempt = 0; attempt < 10000; attempt++)
        {
            string target = attempt == 0 ? baseName : baseName + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (!File.Exists(target)) return target;
        }
        throw new IOException("no free name for the damaged copy");
    }

    void MoveAside(string path, string reason)
    {
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                string target = FreeDamagedName(path);
                try
                {
                    File.Move(path, target, overwrite: false);
                }
                catch (IOException) when (File.Exists(target) && attempt < 100)
                {
                    continue; // someone else took that name between the check and the move
                }
                DamagedCopyPath = target;
                Log.Warning($"Store file '{path}' is damaged ({reason}); moved it to '{target}' and started with an empty store.");
                return;
            }
        }
        catch (Exception ex)
        {
            // Keeping the damaged file in place beats overwriting it with an empty store.
            DisableSaving("the save file is damaged and could not be set aside");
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
