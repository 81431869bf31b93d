namespace Steelshift.Engine;

/// <summary>
/// The store game code reads and writes progress through: the current run's
/// (<see cref="Runtime.Store"/>). Until the host opens the player's file it is an in-memory store,
/// so reads and writes always work.
/// </summary>
public static class Store
{
    public const string FileName = "store.json";
    public const string EnvironmentVariable = "STEELSHIFT_STORE";
    public const string CommandLineOption = "--store";

    static PersistentStore _outside = PersistentStore.CreateInMemory();

    /// <summary>The current run's store.</summary>
    public static PersistentStore Current => Active;

    static PersistentStore Active
    {
        get => Runtime.Current?.Store ?? _outside;
        set { if (Runtime.Current is { } rt) rt.Store = value; else _outside = value; }
    }

    /// <summary>Saves and closes the current store, then opens and loads the file at <paramref name="path"/>.</summary>
    public static void Open(string path)
    {
        Leave();
        Active = new PersistentStore(path);
    }

    /// <summary>Saves and closes the current store, then switches to an empty store that never touches the disk.</summary>
    public static void UseInMemory()
    {
        Leave();
        Active = PersistentStore.CreateInMemory();
    }

    /// <summary>
    /// Saves and closes the current store, then switches to an empty in-memory store that says
    /// (through <see cref="PersistentStore.SaveProblem"/>) that progress is not being saved, and why.
    /// </summary>
    public static void UseUnsaved(string reason)
    {
        Leave();
        Active = PersistentStore.CreateUnsaved(reason);
        Log.Warning("Store: progress is not saved in this session: " + reason + ".");
    }

    /// <summary>Saves and closes the current store (its lock is released); it keeps its values for reading.</summary>
    public static void Close() => Leave();

    static void Leave()
    {
        Active.FlushIfDirty();
        Active.Dispose();
    }

    /// <summary>
    /// Called by the runtime at the end of every frame; a no-op unless something changed. A failed
    /// save is logged and retried next time (<see cref="PersistentStore.IsDirty"/> stays true).
    /// </summary>
    public static void FlushIfDirty() => Active.FlushIfDirty();

    /// <summary>Called at exit and on quit.</summary>
    public static void Flush() => Active.Flush();

    public static int GetInt(string key) => Active.GetInt(key);
    public static void SetInt(string key, int value) => Active.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => Active.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Active.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Active.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Active.SetString(key, value);
    public static bool HasKey(string key) => Active.HasKey(key);
    public static void DeleteKey(string key) => Active.DeleteKey(key);
    public static void DeleteAll() => Active.DeleteAll();

    /// <summary>
    /// Where the store lives: the path given on the command line, else the
    /// <see cref="EnvironmentVariable"/> variable, else store.json in the user's data folder; null
    /// when none of them is usable (see <see cref="UserFolders.DataFolderProblem"/>).
    /// </summary>
    public static string? ResolveDefaultPath(string? commandLinePath)
    {
        if (!string.IsNullOrWhiteSpace(commandLinePath)) return commandLinePath;
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment;
        var data = UserFolders.DataFolder;
        return data == null ? null : Path.Combine(data, FileName);
    }

    /// <summary>The value of <c>--store PATH</c> or <c>--store=PATH</c> in the host's arguments, or null.</summary>
    public static string? FindCommandLinePath(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == CommandLineOption && i + 1 < args.Count) found = args[++i];
            else if (a.StartsWith(CommandLineOption + "=", StringComparison.Ordinal)) found = a[(CommandLineOption.Length + 1)..];
        }
        return found; // the last one wins, as with most options
    }
}
