/*
 * Turns the argument array into a settings object and checks the files it names. Parse walks the
 * arguments once, with two local helpers that take an option's value from the same loop index, and
 * applies the rules between options after the loop. CheckFiles then looks at the disk, using the
 * paths Parse stored, and tries out the places the run will write to. Wrong input does not stop
 * either step: each adds a message to the shared Errors list and goes on, so one run can report
 * several mistakes, and the caller has to look at the list before using the options.
 */
using System.Globalization;

namespace Steelshift.Desktop;

/// <summary>The executable's options.</summary>
public sealed class CommandLine
{
    public bool Headless;
    public string? Scene;
    /// <summary>
    /// -1 means the option was not given, which differs from a valid 0. The window loop compares
    /// after drawing, so 0 there still draws one frame.
    /// </summary>
    public int Frames = -1;
    /// <summary>
    /// The window loop uses this only for screenshot runs; other windowed runs take the measured
    /// time, and a replay's own frame time goes before both.
    /// </summary>
    public float FrameTime = 1f / 60f;
    /// <summary>The random seed asked for; null: a fresh one for this run.</summary>
    public ulong? Seed;
    public bool CheckContent;
    public string? StorePath;
    public string? RecordPath;
    public string? ReplayPath;
    public string? ScreenshotPath;
    public bool Mute;
    public bool NoAds;
    /// <summary>
    /// Switches off the renderer's lamp cuts, so lit surfaces are drawn whole.
    /// </summary>
    public bool WholeDraws;
    /// <summary>Render scale named on the command line; null: chosen from the frame times.</summary>
    public float? RenderScale;
    /// <summary>
    /// Parse sets the two together or not at all, so a bad size leaves this pair in place.
    /// </summary>
    public int WindowWidth = 1280, WindowHeight = 720;
    public bool Fullscreen;
    public string? ContentRoot;
    public bool ShowHelp;
    /// <summary>
    /// Filled by Parse and CheckFiles in the order the problems are found; an empty list means
    /// neither found one.
    /// </summary>
    public readonly List<string> Errors = new();

    /// <summary>
    /// The defaults in this text (1280x720, 0.016667) repeat the field values by hand, so change
    /// both together. The indentation before the closing quotes is stripped from each line, and a
    /// line indented less than that does not compile.
    /// </summary>
    public const string Usage = """
        steelshift [options]
          (no options)             start the game in a window
          --headless               run without a window (needs --frames)
          --scene NAME             start in this scene instead of build index 0
          --frames N               run N frames, then exit (headless or with --screenshot)
          --dt SECONDS             fixed frame time for headless runs (default 0.016667)
          --seed S                 seed for the game's random generator (default: a fresh one
                                   each run, written to the log; a replay uses its recording's)
          --check-content          load every content file, report every error, exit 1 if any
          --store PATH             use this save file (also: STEELSHIFT_STORE)
          --record FILE            record this session's input (and its seed) to FILE
          --replay FILE            replay input recorded with --record
          --screenshot FILE.png    render --frames N frames, save a PNG, exit
          --windowed WxH           window size (default 1280x720)
          --fullscreen             start full screen (F11 toggles)
          --mute                   no sound
          --no-ads                 no ad placeholders
          --render-scale S|auto    draw the 3D view at S (0.5 to 1) of the window's size, the
                                   interface at full size (default auto: lowered while frames
                                   miss the display's rate; screenshots: 1)
          --whole-draws            draw lit surfaces in one piece, not cut by lamp reach
                                   (the picture must not change: for comparing)
          --content DIR            content folder (also: STEELSHIFT_CONTENT)
          --help                   this text

        exit codes:
          0  the run finished
          1  the content has errors (--check-content), or the scene could not be loaded
          2  the command line is wrong, or a file or folder it names cannot be used
          3  the run logged an exception
          4  no window could be opened (no display)
          5  the screenshot could not be saved
          6  an unexpected failure (the log has the details)
        """;

    /// <summary>
    /// An option given twice keeps its last accepted value. A rejected number or size leaves the
    /// field as it was, so the checks after the loop may add a second message for the same mistake.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the value after the current option, or records an error and returns null
            // without moving on, so the next option is still parsed for itself. Only a leading
            // "--" counts as an option here: "-5" is handed over as a value and left to the
            // caller's range check.
            string? Next()
            {
                // A missing value would otherwise swallow the next option ("--store --headless").
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    c.Errors.Add(a + " needs a value");
                    return null;
                }
                // Moves the loop's own index. With "--frames 10 --mute", i goes from 0 to 1 here
                // and the loop's step then lands on "--mute".
                return args[++i];
            }
            // Next for options that name a file or folder. Both kinds of failure return null and
            // have already added their message, so callers assign the result unchecked.
            string? Path()
            {
                var v = Next();
                if (v == null) return null;
                if (v.Trim().Length == 0)
                {
                    // An empty path must not quietly mean "the default" (for --store: the player's real save).
                    c.Errors.Add(a + " needs a path, not an empty text");
                    return null;
                }
                return v;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--scene":
                    var scene = Next();
                    if (scene != null && scene.Trim().Length == 0) c.Errors.Add("--scene needs a scene name");
                    else c.Scene = scene;
                    break;
                case "--frames":
                    {
                        var v = Next();
                        if (v == null) break;
                        // The style allows a sign, so "-5" parses and is then refused by the range
                        // test; text beyond int's range fails to parse. The invariant culture
                        // keeps number reading the same on each machine.
                        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f >= 0) c.Frames = f;
                        else c.Errors.Add($"--frames takes a whole number from 0 to {int.MaxValue}, not \"{v}\"");
                        break;
                    }
                case "--dt":
                    {
                        var v = Next();
                        if (v == null) break;
                        // Both ends are excluded, and NaN fails the comparisons too, so a frame
                        // always has a positive length.
                        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && dt > 0 && dt < 1) c.FrameTime = dt;
                        else c.Errors.Add($"--dt takes seconds between 0 and 1, not \"{v}\"");
                        break;
                    }
                case "--seed":
                    {
                        var v = Next();
                        if (v == null) break;
                        // NumberStyles.None accepts digits alone: a sign, a space or a value above
                        // the ulong maximum is an error.
                        if (ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var s)) c.Seed = s;
                        else c.Errors.Add($"--seed takes a whole number from 0 to {ulong.MaxValue}, not \"{v}\"");
                        break;
                    }
                case "--check-content": c.CheckContent = true; break;
                case "--store": c.StorePath = Path(); break;
                case "--record": c.RecordPath = Path(); break;
                case "--replay": c.ReplayPath = Path(); break;
                case "--screenshot": c.ScreenshotPath = Path(); break;
                case "--mute": c.Mute = true; break;
                case "--no-ads": c.NoAds = true; break;
                case "--whole-draws": c.WholeDraws = true; break;
                case "--render-scale":
                    {
                        var v = Next();
                        // Null is the automatic setting, so a later "auto" undoes an earlier
                        // number. A missing value is also null, but it fails the parse below and
                        // adds no second message, since Next already reported it.
                        if (v == "auto") c.RenderScale = null;
                        else if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var rs) && rs >= 0.5f && rs <= 1f) c.RenderScale = rs;
                        else if (v != null) c.Errors.Add("--render-scale takes auto or a number from 0.5 to 1");
                        break;
                    }
                case "--fullscreen": c.Fullscreen = true; break;
                case "--content": c.ContentRoot = Path(); break;
                case "--windowed":
                    {
                        var v = Next();
                        if (v == null) break;
                        // The split is on a lower-case x: "1280x720" gives two parts, while
                        // "1280X720" gives one and "1280x720x2" three, and both are refused.
                        var parts = v.Split('x');
                        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                            && w >= 320 && h >= 240 && w <= 16384 && h <= 16384)
                        { c.WindowWidth = w; c.WindowHeight = h; }
                        else c.Errors.Add($"--windowed takes WIDTHxHEIGHT from 320x240 to 16384x16384, not \"{v}\"");
                        break;
                    }
                case "--help": case "-h": c.ShowHelp = true; break;
                default:
                    c.Errors.Add(a.StartsWith('-') ? "unknown option " + a : "unexpected argument \"" + a + "\" (options start with --)");
                    break;
            }
        }
        // Rules between options wait until here because options may come in any order. This test
        // must stay ahead of the 60-frame default below, which would otherwise hide a missing
        // --frames when --headless and --screenshot are given together.
        if (c.Headless && c.Frames < 0) c.Errors.Add("--headless needs --frames N");
        if (c.Headless && c.ScreenshotPath != null) c.Errors.Add("--screenshot needs a window; it cannot be combined with --headless");
        if (c.Seed != null && c.ReplayPath != null) c.Errors.Add("--seed cannot be combined with --replay: a replay runs with the seed it was recorded with");
        if (c.ScreenshotPath != null && !c.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            c.Errors.Add($"--screenshot saves a PNG: its file name must end in .png (\"{c.ScreenshotPath}\")");
        // A screenshot run needs an end, so without --frames it draws 60 frames and saves the last
        // one.
        if (c.ScreenshotPath != null && c.Frames < 0) c.Frames = 60;
        return c;
    }

    /// <summary>
    /// Checks the files and folders the options name, before anything is opened or written, so a
    /// run that cannot work fails at once and leaves nothing behind. Adds to <see cref="Errors"/>.
    /// </summary>
    public void CheckFiles(string? defaultStorePath)
    {
        if (ContentRoot != null && !Directory.Exists(ContentRoot))
            Errors.Add($"--content: there is no folder '{ContentRoot}'");
        // The variable counts only when --content is absent, and an empty value is treated as not
        // set.
        if (ContentRoot == null && Environment.GetEnvironmentVariable("STEELSHIFT_CONTENT") is { Length: > 0 } envContent && !Directory.Exists(envContent))
            Errors.Add($"STEELSHIFT_CONTENT: there is no folder '{envContent}'");

        if (StorePath != null && Directory.Exists(StorePath))
            Errors.Add($"--store '{StorePath}' is a folder; it takes the save file's path");
        else if (StorePath == null && defaultStorePath != null && Directory.Exists(defaultStorePath))
            Errors.Add($"the save '{defaultStorePath}' (from STEELSHIFT_STORE or the data folder) is a folder, not a file");
        if (ReplayPath != null)
        {
            // The folder test comes first because File.Exists is also false for a folder, which
            // would then be reported as a missing recording.
            if (Directory.Exists(ReplayPath)) Errors.Add($"--replay '{ReplayPath}' is a folder, not a recording");
            else if (!File.Exists(ReplayPath)) Errors.Add($"--replay: there is no recording '{ReplayPath}'");
        }
        if (RecordPath != null) CheckWritable("--record", RecordPath);
        if (ScreenshotPath != null) CheckWritable("--screenshot", ScreenshotPath);

        // Two options naming one file would overwrite one with the other (a replay with its own
        // re-recording, the save with a recording) or read a save as a recording.
        var named = new List<(string Option, string Path)>();
        // The save joins the comparison even when no option named it, so a recording aimed at the
        // player's save is caught.
        if (defaultStorePath != null) named.Add((StorePath != null ? "--store" : "the save", defaultStorePath));
        if (ReplayPath != null) named.Add(("--replay", ReplayPath));
        if (RecordPath != null) named.Add(("--record", RecordPath));
        if (ScreenshotPath != null) named.Add(("--screenshot", ScreenshotPath));
        // Starting j after i compares each pair once and no name with itself.
        for (int i = 0; i < named.Count; i++)
            for (int j = i + 1; j < named.Count; j++)
                if (SameFile(named[i].Path, named[j].Path))
                    Errors.Add($"{named[j].Option} and {named[i].Option} name the same file '{named[j].Path}'");
    }

    /// <summary>
    /// Finds out whether a file can be created at the path by creating it and deleting it again.
    /// Problems go to Errors under the option's name; an existing file is accepted without a trial.
    /// </summary>
    void CheckWritable(string option, string path)
    {
        // A trailing separator means a folder even if none exists yet: "shots/" has no file name
        // to write to.
        if (Directory.Exists(path) || path.EndsWith('/') || path.EndsWith(System.IO.Path.DirectorySeparatorChar))
        {
            Errors.Add($"{option} '{path}' is a folder; it takes a file name");
            return;
        }
        if (File.Exists(path)) return; // replaced when the run writes it
        string full;
        // A full path lets the walk below climb through the parents of a relative name as well.
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Errors.Add($"{option} '{path}' is not a usable path ({ex.Message})");
            return;
        }
        // Try the place now: a run that renders or records for minutes and then cannot write is
        // worse. Folders made for the try are removed again, so a refused run leaves nothing.
        var made = new List<string>();
        try
        {
            // Collects the missing folders from the deepest up to the first that exists. For
            // "out/a/shot.png" with neither folder there, the list is out/a, then out.
            for (var folder = System.IO.Path.GetDirectoryName(full); !string.IsNullOrEmpty(folder) && !Directory.Exists(folder); folder = System.IO.Path.GetDirectoryName(folder))
                made.Add(folder);
            // Runs backwards so a parent is made before its child: out, then out/a.
            for (int i = made.Count - 1; i >= 0; i--) Directory.CreateDirectory(made[i]);
            // CreateNew fails if the file has appeared since the check above, so the trial cannot
            // empty someone's file, and the delete below is reached only for the file made here.
            // The stream is closed before that delete.
            using (new FileStream(full, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Errors.Add($"{option}: cannot write '{path}' ({ex.Message})");
        }
        finally
        {
            // Runs after success and failure alike. List order is deepest first, which the delete
            // needs because it removes only empty folders.
            foreach (var folder in made)
            {
                // A failure here is ignored: the folder may never have been made, or something
                // else may have put a file in it, and neither is a reason to refuse the run.
                try { Directory.Delete(folder); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Compares full paths as text, so "a.rec" and "./a.rec" match. A path that cannot be resolved
    /// counts as different from the other.
    /// </summary>
    static bool SameFile(string a, string b)
    {
        try { return System.IO.Path.GetFullPath(a) == System.IO.Path.GetFullPath(b); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }
}
