using System.Security.Cryptography;
using Steelshift.Engine;

namespace Steelshift.Desktop;

/// <summary>The process's exit codes, as the usage text and the README list them.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int ContentErrors = 1;
    public const int BadCommandLine = 2;
    public const int ExceptionsLogged = 3;
    public const int NoDisplay = 4;
    public const int ScreenshotFailed = 5;
    public const int Unexpected = 6;
}

/// <summary>A start-up that cannot go on: one line for the player, and the exit code.</summary>
public sealed class StartupFailure : Exception
{
    public StartupFailure(int exitCode, string message) : base(message) { ExitCode = exitCode; }
    public int ExitCode { get; }
}

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (StartupFailure f)
        {
            return Fail(f.ExitCode, f.Message);
        }
        catch (Exception ex)
        {
            // The player gets one line; the trace goes to the log file only.
            Log.EchoToConsole = false;
            Log.Exception(ex, "start-up or main loop");
            return Fail(ExitCodes.Unexpected, $"unexpected {ex.GetType().Name}: {ex.Message} (the log has the details)");
        }
    }

    static int Fail(int code, string message)
    {
        Console.Out.Flush();
        Console.Error.WriteLine("steelshift: " + message);
        return code;
    }

    static int Run(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.ShowHelp) { Console.WriteLine(CommandLine.Usage); return ExitCodes.Ok; }
        // Wrong options get a pointer to the list of options; files that cannot be used do not need one.
        string hint = cl.Errors.Count > 0 ? "; steelshift --help lists the options" : "";
        if (cl.Errors.Count == 0 && !cl.CheckContent) cl.CheckFiles(Store.ResolveDefaultPath(cl.StorePath));
        if (cl.Errors.Count > 0)
        {
            string more = cl.Errors.Count > 1 ? $" (and {cl.Errors.Count - 1} more)" : "";
            return Fail(ExitCodes.BadCommandLine, cl.Errors[0] + more + hint);
        }

        if (!cl.CheckContent) OpenLog();
        if (cl.CheckContent) return CheckContent(cl);
        try
        {
            if (cl.Headless) return HeadlessRunner.Run(cl);
            return DesktopApp.Run(cl);
        }
        catch (ContentException ex)
        {
            // A broken content folder (build list, settings, bindings) stops the start; the located
            // errors are the whole story, as from --check-content.
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }

    static void OpenLog()
    {
        var folder = UserFolders.DataFolder;
        if (folder == null)
        {
            Log.Warning("No log file: " + UserFolders.DataFolderProblem + "; the log goes to the console only.");
            return;
        }
        try { Log.OpenFile(Path.Combine(folder, "steelshift.log")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("No log file (" + ex.Message + "); the log goes to the console only.");
        }
    }

    static int CheckContent(CommandLine cl)
    {
        string root;
        try { root = cl.ContentRoot ?? ContentLibrary.FindRoot(); }
        catch (DirectoryNotFoundException ex) { Console.Error.WriteLine(ex.Message); return 1; }
        Log.EchoToConsole = false;
        var warnings = new List<ContentError>();
        var errors = ContentLibrary.CheckFolder(root, warnings);
        foreach (var w in warnings) Console.Error.WriteLine("warning: " + w);
        foreach (var e in errors) Console.Error.WriteLine(e);
        var layer = Path.GetFullPath(Path.Combine(root, ContentLibrary.TestLayerPath));
        var checkedFolders = Path.GetFullPath(root) + (Directory.Exists(layer) ? " and " + layer : "");
        Console.WriteLine(errors.Count == 0 ? "content ok: " + checkedFolders : errors.Count + " content error(s)");
        return errors.Count == 0 ? 0 : 1;
    }

    static string ContentRootOrFail(CommandLine cl)
    {
        if (cl.ContentRoot != null)
        {
            if (!Directory.Exists(cl.ContentRoot)) throw new StartupFailure(ExitCodes.BadCommandLine, $"--content: there is no folder '{cl.ContentRoot}'");
            return cl.ContentRoot;
        }
        try { return ContentLibrary.FindRoot(); }
        catch (DirectoryNotFoundException ex) { throw new StartupFailure(ExitCodes.BadCommandLine, ex.Message); }
    }

    /// <summary>
    /// The host for a run: content, save, input recording or replay, with the run's seed. A file
    /// that cannot be used ends the start-up with one line naming it.
    /// </summary>
    internal static GameHost CreateHost(CommandLine cl, bool headless)
    {
        string root = ContentRootOrFail(cl);
        var storePath = Store.ResolveDefaultPath(cl.StorePath);
        // Fresh each run, so every play starts differently; written down, so any run can be repeated.
        ulong seed = cl.Seed ?? BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) >> 1;
        try
        {
            var host = new GameHost(new HostOptions
            {
                ContentRoot = root, StorePath = storePath, Seed = seed, Headless = headless,
                UnsavedReason = storePath == null ? UserFolders.DataFolderProblem : null,
                RecordPath = cl.RecordPath, ReplayPath = cl.ReplayPath,
            });
            // The game's own runs keep their analytics in the data folder; tests and tools keep theirs in memory.
            Steelshift.Platform.AnalyticsSdk.FilePath = Steelshift.Platform.AnalyticsSdk.UserFile;
            Log.Info(cl.ReplayPath != null
                ? $"Random seed {host.Seed}, from the recording"
                : cl.Seed != null ? $"Random seed {host.Seed}" : $"Random seed {host.Seed} (--seed {host.Seed} repeats this run)");
            return host;
        }
        // A host that fails to start has given its save (and the lock) back already.
        catch (ContentException ex)
        {
            throw new StartupFailure(ExitCodes.ContentErrors, ContentSummary(ex));
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The recorder and the replayer name their file in the message.
            throw new StartupFailure(ExitCodes.BadCommandLine, ex.Message);
        }
    }

    /// <summary>Loads the scene the run starts in; returns its name.</summary>
    internal static string LoadFirstScene(GameHost host, CommandLine cl)
    {
        string? scene = cl.Scene;
        if (scene == null)
        {
            if (host.Content.Build.Count == 0)
                throw new StartupFailure(ExitCodes.ContentErrors, $"the build list in '{Path.Combine(host.Content.Root, "build.json")}' has no scenes");
            scene = host.Content.Build[0];
        }
        try { host.LoadScene(scene); }
        catch (ContentException ex) { throw new StartupFailure(ExitCodes.ContentErrors, ContentSummary(ex)); }
        catch (ArgumentException ex) { throw new StartupFailure(ExitCodes.ContentErrors, $"--scene: {ex.Message} (the scenes are listed in build.json)"); }
        return scene;
    }

    static string ContentSummary(ContentException ex)
    {
        string first = ex.Errors.Count > 0 ? ex.Errors[0].ToString() : ex.Message;
        return ex.Errors.Count > 1
            ? $"{first} (and {ex.Errors.Count - 1} more content errors; --check-content lists them all)"
            : first;
    }
}

/// <summary>Runs the game without a window for a fixed number of frames with a fixed frame time.</summary>
public static class HeadlessRunner
{
    public static int Run(CommandLine cl)
    {
        using var host = Program.CreateHost(cl, headless: true);
        // No window to click a placeholder away: ads close themselves on the next frame.
        Steelshift.Platform.AdService.OverlaysEnabled = false;
        string scene = Program.LoadFirstScene(host, cl);
        int frames = 0;
        while (frames < cl.Frames && !host.Runtime.QuitRequested)
        {
            host.Frame(host.ReplayDeltaTime ?? cl.FrameTime);
            frames++;
        }
        int exceptions = host.Log.ExceptionCount;
        // The frames that ran: a run may end early (the game quit).
        string early = frames < cl.Frames ? $" (the game quit; {cl.Frames} were asked for)" : "";
        Console.WriteLine($"headless: {frames} frames of {scene}{early}, seed {host.Seed}, {exceptions} exception(s) logged");
        return exceptions == 0 ? ExitCodes.Ok : ExitCodes.ExceptionsLogged;
    }
}
