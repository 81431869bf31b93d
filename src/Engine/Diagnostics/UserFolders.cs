namespace Steelshift.Engine;

/// <summary>
/// Where the game keeps the player's files, by the desktop's rules: saves and the log in
/// <c>$XDG_DATA_HOME/steelshift</c>, else <c>~/.local/share/steelshift</c>; screenshots in the
/// pictures folder (<c>XDG_PICTURES_DIR</c>, from the environment or <c>user-dirs.dirs</c>, else
/// <c>~/Pictures</c>) under <c>steelshift</c>. When neither XDG_DATA_HOME nor the home folder is
/// usable there is no data folder at all: the game then runs without saving and says so, rather
/// than dropping files in whatever folder it was started from.
/// </summary>
public static class UserFolders
{
    public const string GameFolderName = "steelshift";

    /// <summary>The game's data folder (saves, log), or null when there is none; see <see cref="DataFolderProblem"/>.</summary>
    public static string? DataFolder => Resolve(Environment.GetEnvironmentVariable).Data;

    /// <summary>Why there is no data folder, in words for the player; null when there is one.</summary>
    public static string? DataFolderProblem => Resolve(Environment.GetEnvironmentVariable).DataProblem;

    /// <summary>The game's screenshot folder, or null when there is no home folder to put it in.</summary>
    public static string? PicturesFolder => Resolve(Environment.GetEnvironmentVariable).Pictures;

    internal readonly record struct Folders(string? Data, string? DataProblem, string? Pictures);

    /// <summary>The folders for a given environment (tests pass their own).</summary>
    internal static Folders Resolve(Func<string, string?> env)
    {
        string? home = Home(env, out string homeProblem);

        // Relative XDG paths are invalid by the rules and are ignored.
        string? dataRoot = Absolute(env("XDG_DATA_HOME"))
            ?? (home != null ? Path.Combine(home, ".local", "share") : null);
        string? data = dataRoot != null ? Path.Combine(dataRoot, GameFolderName) : null;
        string? problem = data == null ? "there is no folder to save in (" + homeProblem + ", and XDG_DATA_HOME is not set)" : null;

        string? picturesRoot = Absolute(env("XDG_PICTURES_DIR")) ?? PicturesFromUserDirs(env, home);
        if (picturesRoot == null && home != null) picturesRoot = Path.Combine(home, "Pictures");
        string? pictures = picturesRoot != null ? Path.Combine(picturesRoot, GameFolderName) : null;
        return new Folders(data, problem, pictures);
    }

    /// <summary>$HOME when it names an existing folder; with HOME unset, the account's home folder.</summary>
    static string? Home(Func<string, string?> env, out string problem)
    {
        var fromEnvironment = env("HOME");
        string? home = fromEnvironment;
        if (string.IsNullOrEmpty(home))
        {
            try { home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify); }
            catch (PlatformNotSupportedException) { home = null; }
        }
        if (string.IsNullOrEmpty(home))
        {
            problem = "HOME is not set";
            return null;
        }
        if (!Path.IsPathRooted(home) || !Directory.Exists(home))
        {
            problem = "the home folder '" + home + "' does not exist";
            return null;
        }
        problem = "";
        return home;
    }

    static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;

    /// <summary>XDG_PICTURES_DIR as written in user-dirs.dirs ("$HOME/…" or an absolute path).</summary>
    static string? PicturesFromUserDirs(Func<string, string?> env, string? home)
    {
        string? config = Absolute(env("XDG_CONFIG_HOME")) ?? (home != null ? Path.Combine(home, ".config") : null);
        if (config == null) return null;
        string file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal))
                {
                    if (home == null) return null;
                    value = home + value["$HOME".Length..];
                }
                value = value.TrimEnd('/');
                // A pictures folder set to the home folder itself means "none" by the rules.
                if (!Path.IsPathRooted(value) || home != null && value == home.TrimEnd('/')) return null;
                return value;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
