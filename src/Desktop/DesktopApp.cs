using System.Globalization;
using Raylib_cs;
using Steelshift.Engine;

namespace Steelshift.Desktop;

/// <summary>
/// The windowed game: owns the window and the frame. Each frame samples the devices, runs the
/// engine frame (whose render moment draws the 3D view), then the UI, overlays and the swap.
/// </summary>
public static class DesktopApp
{
    public static int Run(CommandLine cl)
    {
        // Without a display the window library fails deep inside and takes the process down.
        if (DisplayCheck.Problem() is { } noDisplay) throw new StartupFailure(ExitCodes.NoDisplay, noDisplay);
        // Content, save and recordings first: a bad file ends the start-up before any window opens.
        using var host = Program.CreateHost(cl, headless: false);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // Screenshot runs render a fixed number of frames as fast as they go.
        if (cl.ScreenshotPath == null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(cl.WindowWidth, cl.WindowHeight, "Steelshift");
        if (!Raylib.IsWindowReady())
            throw new StartupFailure(ExitCodes.NoDisplay, "could not open a window (is there a display?)");
        // Tests that press keys on the display wait for this line.
        Log.Info(FormattableString.Invariant($"window opened: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}"));
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (cl.Fullscreen) ToggleFullscreen();

        DesktopAudio.Init(cl.Mute || cl.ScreenshotPath != null);
        // Screenshots and --no-ads run without the ad placeholders; the ad manager's calls still run.
        Steelshift.Platform.AdService.OverlaysEnabled = !cl.NoAds && cl.ScreenshotPath == null;
        SceneRenderer? renderer = null;
        try
        {
            renderer = new SceneRenderer();
            renderer.Settings.LampCuts.Enabled = !cl.WholeDraws;
            RenderSystem.Backend = renderer;
            Program.LoadFirstScene(host, cl);
            return Loop(host, cl, renderer);
        }
        finally
        {
            RenderSystem.Backend = null;
            renderer?.Dispose();
            DesktopAudio.Shutdown();
            Fonts.Unload();
            Raylib.CloseWindow();
        }
    }

    static int Loop(GameHost host, CommandLine cl, SceneRenderer renderer)
    {
        int frame = 0;
        bool shotSaved = false;
        bool fixedStep = cl.ScreenshotPath != null;
        // Screenshot runs draw at full scale unless told otherwise, so their pictures compare.
        var scaling = new RenderScaleControl(cl.RenderScale ?? (fixedStep ? 1f : null));
        // Screenshot runs go as fast as they can; everything else keeps to the display's rate.
        var cap = new FrameCap();
        double frameTime = FrameCap.DisplayFrameTime(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        while (!Raylib.WindowShouldClose() && !host.Runtime.QuitRequested)
        {
            renderer.RenderScale = scaling.Scale;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            RenderSystem.ScreenSize = new System.Numerics.Vector2(w, h);
            DesktopInput.Sample(host.RawInput);
            float dt = host.ReplayDeltaTime ?? (fixedStep ? cl.FrameTime : Raylib.GetFrameTime());

            Raylib.BeginDrawing();
            host.Frame(dt);
            UiPainter.Draw(host.Runtime, w, h);
            AdOverlayPainter.Draw(w, h);
            SaveNoticePainter.Draw(w, h);
            DesktopAudio.Update(host.Runtime);
            frame++;

            bool last = cl.ScreenshotPath != null && frame >= Math.Max(1, cl.Frames);
            if (last)
            {
                shotSaved = Screenshot(cl.ScreenshotPath!);
                // The last frame's figures, for tests and for whoever tunes the renderer.
                Log.Info(FormattableString.Invariant($"render: {renderer.DrawCalls} draws, {renderer.CutDraws} cut into {renderer.CutPieces} lamp pieces"));
            }
            else if (ScreenshotKey.TakePress()) ScreenshotToPictures();
            ScreenshotKey.HoldForFrameEnd();
            Raylib.EndDrawing();
            if (last) break;
            if (cl.ScreenshotPath == null && cl.Frames >= 0 && frame >= cl.Frames) break;
            cap.EndFrame(fixedStep ? 0 : frameTime);
            scaling.FrameDone(cap.Busy, frameTime);
        }
        if (cl.ScreenshotPath != null && !shotSaved)
            throw new StartupFailure(ExitCodes.ScreenshotFailed, "the screenshot could not be saved to '" + cl.ScreenshotPath + "' (the log says why)");
        return host.Log.ExceptionCount == 0 ? ExitCodes.Ok : ExitCodes.ExceptionsLogged;
    }

    static void ToggleFullscreen()
    {
        // Full screen at the monitor's own resolution; back to the windowed size on the second press.
        if (!Raylib.IsWindowFullscreen())
        {
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(1280, 720);
        }
    }

    /// <summary>Saves what is on screen now (call before the swap) as a PNG; false (logged) when it could not be saved.</summary>
    public static bool Screenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // What the 2D batch still holds (UI, overlays) goes to the screen first.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            // The library reports success for some failed writes: the file must be there too.
            bool ok = Raylib.ExportImage(img, path) && File.Exists(path);
            Raylib.UnloadImage(img);
            if (ok) Log.Info("screenshot saved: " + path);
            else Log.Warning("screenshot not saved: " + path);
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("screenshot not saved: " + path + " (" + ex.Message + ")");
            return false;
        }
    }

    static void ScreenshotToPictures()
    {
        // The pictures folder already ends in the game's own folder.
        var dir = UserFolders.PicturesFolder;
        if (dir == null)
        {
            Log.Warning("screenshot not saved: there is no home folder to keep pictures in");
            return;
        }
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        Screenshot(Path.Combine(dir, "steelshift-" + stamp + ".png"));
    }
}
