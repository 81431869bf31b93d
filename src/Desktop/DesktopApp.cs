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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // Screenshot runs render a fixed number of frames as fast as they go.
        if (cl.ScreenshotPath == null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(cl.WindowWidth, cl.WindowHeight, "Steelshift");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("steelshift: could not open a window (is there a display?)");
            return 4;
        }
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (cl.Fullscreen) ToggleFullscreen();

        DesktopAudio.Init(cl.Mute || cl.ScreenshotPath != null);
        SceneRenderer.CutByLamps = !cl.WholeDraws;
        // Screenshots and --no-ads run without the ad placeholders; the ad manager's calls still run.
        Steelshift.Platform.AdService.OverlaysEnabled = !cl.NoAds && cl.ScreenshotPath == null;
        int exit = 0;
        SceneRenderer? renderer = null;
        try
        {
            var storePath = Store.ResolveDefaultPath(cl.StorePath);
            using var host = new GameHost(new HostOptions
            {
                ContentRoot = cl.ContentRoot, StorePath = storePath, Seed = cl.Seed, Headless = false,
                RecordPath = cl.RecordPath, ReplayPath = cl.ReplayPath,
            });
            renderer = new SceneRenderer();
            RenderSystem.Backend = renderer;
            string scene = cl.Scene ?? (host.Content.Build.Count > 0 ? host.Content.Build[0] : throw new InvalidOperationException("empty build list"));
            try { host.LoadScene(scene); }
            catch (Exception ex) when (ex is ContentException or ArgumentException)
            {
                Console.Error.WriteLine(ex.Message);
                return 1;
            }
            exit = Loop(host, cl, renderer);
        }
        finally
        {
            RenderSystem.Backend = null;
            renderer?.Dispose();
            DesktopAudio.Shutdown();
            Fonts.Unload();
            Raylib.CloseWindow();
        }
        return exit;
    }

    static int Loop(GameHost host, CommandLine cl, SceneRenderer renderer)
    {
        int frame = 0;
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
            DesktopAudio.Update(host.Runtime);
            frame++;

            bool last = cl.ScreenshotPath != null && frame >= Math.Max(1, cl.Frames);
            if (last)
            {
                Screenshot(cl.ScreenshotPath!);
                // The last frame's figures, for tests and for whoever tunes the renderer.
                Log.Info(FormattableString.Invariant($"render: {renderer.DrawCalls} draws, {renderer.CutDraws} cut into {renderer.CutPieces} lamp pieces"));
            }
            else if (Raylib.IsKeyPressed(KeyboardKey.F12)) Screenshot(NextScreenshotPath());
            Raylib.EndDrawing();
            if (last) break;
            if (cl.ScreenshotPath == null && cl.Frames >= 0 && frame >= cl.Frames) break;
            cap.EndFrame(fixedStep ? 0 : frameTime);
            scaling.FrameDone(cap.Busy, frameTime);
        }
        return Log.ExceptionCount == 0 ? 0 : 3;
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

    /// <summary>Saves what is on screen now (call before the swap) as a PNG.</summary>
    public static void Screenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // What the 2D batch still holds (UI, overlays) goes to the screen first.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (ok) Log.Info("screenshot saved: " + path);
            else Log.Warning("screenshot not saved: " + path);
        }
        catch (Exception ex) { Log.Warning("screenshot failed: " + ex.Message); }
    }

    static string NextScreenshotPath()
    {
        var dir = Path.Combine(UserFolders.PicturesFolder, "steelshift");
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(dir, "steelshift-" + stamp + ".png");
    }
}
