using Steelshift.Engine;

namespace Steelshift.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.ShowHelp) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cl.Errors.Count > 0)
        {
            foreach (var e in cl.Errors) Console.Error.WriteLine("steelshift: " + e);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        try
        {
            Directory.CreateDirectory(UserFolders.DataFolder);
            if (!cl.CheckContent) Log.OpenFile(Path.Combine(UserFolders.DataFolder, "steelshift.log"));
        }
        catch (Exception ex) { Console.Error.WriteLine("steelshift: no log file (" + ex.Message + ")"); }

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

    static int CheckContent(CommandLine cl)
    {
        string root;
        try { root = cl.ContentRoot ?? ContentLibrary.FindRoot(); }
        catch (DirectoryNotFoundException ex) { Console.Error.WriteLine(ex.Message); return 1; }
        Log.EchoToConsole = false;
        var errors = ContentLibrary.CheckFolder(root);
        foreach (var e in errors) Console.Error.WriteLine(e);
        Console.WriteLine(errors.Count == 0 ? "content ok: " + Path.GetFullPath(root) : errors.Count + " content error(s)");
        return errors.Count == 0 ? 0 : 1;
    }
}

/// <summary>Runs the game without a window for a fixed number of frames with a fixed frame time.</summary>
public static class HeadlessRunner
{
    public static int Run(CommandLine cl)
    {
        // No window to click a placeholder away: ads close themselves on the next frame.
        Steelshift.Platform.AdService.OverlaysEnabled = false;
        var storePath = Store.ResolveDefaultPath(cl.StorePath);
        using var host = new GameHost(new HostOptions
        {
            ContentRoot = cl.ContentRoot, StorePath = storePath, Seed = cl.Seed, Headless = true,
            RecordPath = cl.RecordPath, ReplayPath = cl.ReplayPath,
        });
        string scene = cl.Scene ?? (host.Content.Build.Count > 0 ? host.Content.Build[0] : throw new InvalidOperationException("empty build list"));
        try { host.LoadScene(scene); }
        catch (Exception ex) when (ex is ContentException or ArgumentException)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        for (int i = 0; i < cl.Frames && !host.Runtime.QuitRequested; i++)
            host.Frame(host.ReplayDeltaTime ?? cl.FrameTime);
        int exceptions = Log.ExceptionCount;
        Console.WriteLine($"headless: {cl.Frames} frames of {scene}, {exceptions} exception(s) logged");
        return exceptions == 0 ? 0 : 3;
    }
}
