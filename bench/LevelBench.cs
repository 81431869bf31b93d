using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Steelshift.Desktop;
using Steelshift.Engine;

namespace Steelshift.Bench;

/// <summary>
/// The shipped levels as a player reaches them (the menu's buttons, the loading scene), the robot
/// walking forward the whole time: frame cost and allocation in steady play, headless and in a
/// window; then the cost of the per-frame visibility test as the city grows.
/// </summary>
public static class LevelBench
{
    const float Dt = 1f / 60f;
    const int Rounds = 3, HeadlessFrames = 1200, WindowFrames = 480;
    static readonly string[] Scenes = { "CityDay", "CityNight" };

    public static void Run()
    {
        // BENCH_LEVEL_PARTS="headless,windowed,growth" picks parts (all by default).
        var parts = (Environment.GetEnvironmentVariable("BENCH_LEVEL_PARTS") ?? "headless,windowed,growth").Split(',');
        if (parts.Contains("headless")) HeadlessRounds();
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display)
        {
            Console.WriteLine("level windowed: skipped (no DISPLAY; run under xvfb-run)");
            if (parts.Contains("growth")) CityGrowth(windowed: false);
            return;
        }
        if (!parts.Contains("windowed") && !parts.Contains("growth")) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Steelshift level bench");
        Raylib.SetTargetFPS(0);
        try
        {
            if (parts.Contains("windowed")) Windowed();
            if (parts.Contains("growth")) CityGrowth(windowed: true);
        }
        finally
        {
            // Fonts live in this window's GL: the next window makes its own.
            Fonts.Unload();
            Raylib.CloseWindow();
        }
    }

    static void HeadlessRounds()
    {
        // The scenes take turns (day, night, night, day, ...) so neither is always measured first
        // or always right after the other.
        var headless = Scenes.ToDictionary(s => s, _ => new List<double>());
        var load = Scenes.ToDictionary(s => s, _ => new List<double>());
        var alloc = Scenes.ToDictionary(s => s, _ => new List<double>());
        for (int round = 0; round < Rounds * 2; round++)
        {
            string scene = Scenes[(round + round / 2) % 2];
            using var host = new GameHost(new HostOptions { Headless = true });
            void Frame() => host.Frame(Dt);
            var (loadMs, us, bytes) = Headless(host, scene, Frame);
            load[scene].Add(loadMs);
            headless[scene].Add(us);
            alloc[scene].Add(bytes);
        }
        foreach (var scene in Scenes)
        {
            Console.WriteLine($"{scene}_level_load: {Measure.Median(load[scene]):F0} ms");
            Console.WriteLine($"{scene}_frame_headless: {Measure.Median(headless[scene]):F0} us/frame");
            Console.WriteLine($"{scene}_frame_headless_min: {headless[scene].Min():F0} us/frame");
            Console.WriteLine($"{scene}_frame_headless_max: {headless[scene].Max():F0} us/frame");
            Console.WriteLine($"{scene}_alloc_bytes_per_frame: {alloc[scene].Max():F1} bytes");
        }
    }

    /// <summary>A host drawing in the window as the window loop does (render scale chosen by the game, or fixed).</summary>
    sealed class WindowHost : IDisposable
    {
        public readonly GameHost Host = new(new HostOptions { Headless = false });
        readonly SceneRenderer _renderer = new();
        public SceneRenderer Renderer => _renderer;
        readonly RenderScaleControl _scaling;
        public readonly List<double> Times = new(4096), Scales = new(4096);
        public bool Measuring;
        /// <summary>The longest frame since the last reset (a level's first frame is the one to watch).</summary>
        public double Longest;

        public WindowHost(float? scale)
        {
            _scaling = new RenderScaleControl(scale);
            RenderSystem.Backend = _renderer;
            RenderSystem.ScreenSize = new Vector2(1280, 720);
        }

        public void Frame()
        {
            _renderer.RenderScale = _scaling.Scale;
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Host.Frame(Dt);
            UiPainter.Draw(Host.Runtime, 1280, 720);
            AdOverlayPainter.Draw(1280, 720);
            Raylib.EndDrawing();
            var busy = Stopwatch.GetElapsedTime(t0);
            _scaling.FrameDone(busy.TotalSeconds, Dt);
            Longest = Math.Max(Longest, busy.TotalMilliseconds);
            if (!Measuring) return;
            Times.Add(busy.TotalMilliseconds);
            Scales.Add(_renderer.DrawnWidth / 1280.0);
        }

        public void Dispose()
        {
            RenderSystem.Backend = null;
            _renderer.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>Enters the level, warms up until the runtime stops compiling, then times steady frames.</summary>
    static (double LoadMs, double UsPerFrame, double BytesPerFrame) Headless(GameHost host, string scene, Action frame)
    {
        var sw = Stopwatch.StartNew();
        LevelFlow.Enter(host, scene, frame);
        double loadMs = sw.Elapsed.TotalMilliseconds;
        // The robot walks forward the whole time, so locomotion, animation and physics all work.
        host.Input.Inject.SetAxis("Vertical", 1f);
        LevelFlow.WarmUp(frame, 300, 6000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < HeadlessFrames; i++) frame();
        double us = sw.Elapsed.TotalMilliseconds * 1000 / HeadlessFrames;
        return (loadMs, us, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)HeadlessFrames);
    }

    /// <summary>The same walk in a 1280×720 window, drawn as the window loop draws it (render scale chosen by the game).</summary>
    static void Windowed()
    {
        var frames = Scenes.ToDictionary(s => s, _ => new List<double>());
        var scales = Scenes.ToDictionary(s => s, _ => new List<double>());
        var hitch = Scenes.ToDictionary(s => s, _ => new List<double>());
        var again = Scenes.ToDictionary(s => s, _ => new List<double>());
        var merge = Scenes.ToDictionary(s => s, _ => new List<double>());
        var remerge = Scenes.ToDictionary(s => s, _ => new List<double>());
        for (int round = 0; round < 4; round++)
        {
            string scene = Scenes[(round + round / 2) % 2];
            using var w = new WindowHost(null);
            // Menu to level: the longest frame from the menu's first to a second into the level.
            LevelFlow.Enter(w.Host, scene, w.Frame);
            for (int i = 0; i < 60; i++) w.Frame();
            hitch[scene].Add(w.Longest);
            merge[scene].Add(w.Renderer.RebuildSeconds * 1000);
            w.Host.Input.Inject.SetAxis("Vertical", 1f);
            LevelFlow.WarmUp(w.Frame, 240, 2400);
            w.Measuring = true;
            for (int i = 0; i < WindowFrames; i++) w.Frame();
            frames[scene].AddRange(w.Times);
            scales[scene].AddRange(w.Scales);
            // The same level again, as the retry button loads it (through the loading scene).
            w.Host.Input.Inject.ClearAxis("Vertical");
            w.Longest = 0;
            var menu = MainMenuController.menuController ?? throw new InvalidOperationException("no front end in " + scene);
            menu.OnClickReplay();
            for (int i = 0; i < 5 || (i < 600 && Steelshift.Engine.Scenes.Active.Name != scene); i++) w.Frame();
            for (int i = 0; i < 60; i++) w.Frame();
            again[scene].Add(w.Longest);
            remerge[scene].Add(w.Renderer.RebuildSeconds * 1000);
        }
        foreach (var scene in Scenes)
        {
            var t = frames[scene];
            Console.WriteLine($"{scene}_frame_windowed: {Measure.Median(t):F2} ms");
            Console.WriteLine($"{scene}_frame_windowed_p95: {Measure.Quantile(t, 0.95):F2} ms");
            Console.WriteLine($"{scene}_frame_windowed_scale: {Measure.Median(scales[scene]):F3} ratio");
            Console.WriteLine($"{scene}_load_hitch_windowed: {Measure.Median(hitch[scene]):F0} ms");
            Console.WriteLine($"{scene}_reload_hitch_windowed: {Measure.Median(again[scene]):F0} ms");
            Console.WriteLine($"{scene}_scenery_merge: {Measure.Median(merge[scene]):F0} ms");
            Console.WriteLine($"{scene}_scenery_merge_on_reload: {Measure.Median(remerge[scene]):F1} ms");
        }
    }

    /// <summary>
    /// The day level with its city built again at about two and four times the renderers: the
    /// per-frame visibility test (the render system's frame step without drawing) at each size,
    /// and with a window the whole frame at full scale. Scenery is answered on request, so the
    /// test should follow the moving renderers, not the city.
    /// </summary>
    static void CityGrowth(bool windowed)
    {
        using var w = windowed ? new WindowHost(1f) : null;
        using var headless = windowed ? null : new GameHost(new HostOptions { Headless = true });
        var host = w?.Host ?? headless!;
        Action frame = w != null ? w.Frame : () => host.Frame(Dt);
        LevelFlow.Enter(host, "CityDay", frame);
        // Standing still: the view stays where it is put.
        host.Input.Inject.ClearAxis("Vertical");
        var rs = host.Runtime.GetSystem<RenderSystem>() ?? throw new InvalidOperationException("no render system");
        var city = GameObject.FindFirst<CityBuilder>() ?? throw new InvalidOperationException("no city in CityDay");
        int baseBlocks = city.blocksPerSide, baseRenderers = 0;
        // Blocks per side for about twice and four times the renderers (the outer roads and the
        // wall grow with the side, not the area).
        foreach (var (label, blocks) in new[] { ("1x", baseBlocks), ("2x", baseBlocks * 3 / 2), ("4x", baseBlocks * 13 / 6) })
        {
            if (blocks != city.blocksPerSide)
            {
                var parts = city.Transform.Find(CityBuilder.PartsName);
                if (parts != null) EngineObject.Destroy(parts.GameObject);
                frame();
                city.blocksPerSide = blocks;
                city.Build();
            }
            // The same spot at every size: the southern end of the avenue, looking up it.
            var player = GameManager.manager?.currentPlayer;
            if (player != null)
            {
                player.Transform.Position = new Vector3(0f, 0.2f, -(city.Layout!.HalfExtent - 25f));
                player.Transform.Rotation = Quaternion.Identity;
            }
            LevelFlow.WarmUp(frame, 120, 1200);
            int renderers = rs.StaticMeshRenderers.Count + rs.DynamicMeshRenderers.Count;
            if (baseRenderers == 0) baseRenderers = renderers;
            const int calls = 2000;
            // The visibility test alone: no backend to hand the frame to.
            var backend = RenderSystem.Backend;
            RenderSystem.Backend = null;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++) rs.Render();
            double us = sw.Elapsed.TotalMilliseconds * 1000 / calls;
            RenderSystem.Backend = backend;
            Console.WriteLine($"city_{label}_renderers: {renderers} renderers");
            Console.WriteLine($"city_{label}_renderer_ratio: {renderers / (double)baseRenderers:0.00} ratio");
            Console.WriteLine($"city_{label}_visibility_test: {us:F1} us");
            if (w == null) continue;
            w.Times.Clear();
            w.Measuring = true;
            for (int i = 0; i < 300; i++) w.Frame();
            w.Measuring = false;
            Console.WriteLine($"city_{label}_frame_windowed: {Measure.Median(w.Times):F2} ms");
        }
    }
}
