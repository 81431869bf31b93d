using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Steelshift.Desktop;
using Steelshift.Engine;

namespace Steelshift.Bench;

/// <summary>
/// The shipped levels in a 1280×720 window, entered through the menu and driven as a player
/// would: the robot turns into the car by the level's own transform key (its on-screen button's
/// shortcut) and drives the length of the north-south avenue, the city ahead the whole way. Each
/// frame is the window loop's own: the engine frame with its 3D view, the real HUD, the swap.
/// Frames run on a fixed 1/60 s of game time, so every run drives the same road; the time each
/// takes is measured uncapped.
/// </summary>
static class DriveBench
{
    const float Dt = 1f / 60f;
    // Script, in frames from the start of the drive.
    const int TransformAt = 30, ThrottleAt = 100, MeasureFrom = 240, Measured = 900;
    // The avenue runs along x = 0; its southern end is inside the wall at z = -315.
    static readonly Vector3 AvenueStart = new(0f, 0.2f, -285f);

    /// <summary>Times one part of the engine frame: the 3D view the backend draws.</summary>
    sealed class TimedBackend : IRenderBackend
    {
        public required SceneRenderer Inner;
        public double WallMs;
        public void Draw(RenderSystem scene)
        {
            long t0 = Stopwatch.GetTimestamp();
            Inner.Draw(scene);
            WallMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    sealed class Samples
    {
        // Room for every frame up front: a list growing mid-drive would count as the game's allocation.
        public readonly List<double> Frame = new(Measured), Game = new(Measured), View = new(Measured), Hud = new(Measured),
            Swap = new(Measured), MainCpu = new(Measured), Scale = new(Measured), Draws = new(Measured);
        public readonly List<int> ScaleInOrder = new(Measured);
        public double ShadingCpuMs, OtherCpuMs, AllocBytes;
        public readonly List<double> Submit = new(Measured), Present = new(Measured);
        public int Frames;
    }

    public static void Run()
    {
        // BENCH_CELLS="384,256,192,192": other ground cells for merged scenery, by size class.
        if (Environment.GetEnvironmentVariable("BENCH_CELLS") is string cells)
        {
            var c = cells.Split(',');
            for (int i = 0; i < c.Length && i < Settings.StaticBatches.Cells.Length; i++) Settings.StaticBatches.Cells[i] = float.Parse(c[i], System.Globalization.CultureInfo.InvariantCulture);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Steelshift drive bench");
        Raylib.SetTargetFPS(0);
        try
        {
            var scenes = (Environment.GetEnvironmentVariable("BENCH_SCENES") ?? "CityDay,CityNight").Split(',', StringSplitOptions.RemoveEmptyEntries);
            var configs = (Environment.GetEnvironmentVariable("BENCH_CONFIGS") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries);
            if (configs.Length > 0)
            {
                foreach (var scene in scenes) Compare(scene, configs);
                return;
            }
            // The game's own choice of render scale first, then every pixel drawn: the scenes take
            // turns, so neither always gets the quieter half of the run.
            bool full = Environment.GetEnvironmentVariable("BENCH_FULL") != "0";
            foreach (var scene in scenes) Report("render_" + scene + "_drive", Drive(scene, null));
            if (full) foreach (var scene in scenes) Report("render_" + scene + "_drive_full", Drive(scene, 1f), brief: true);
        }
        finally
        {
            // Fonts live in this window's GL: the next window makes its own.
            Fonts.Unload();
            Raylib.CloseWindow();
        }
    }

    static void Report(string name, Samples s, bool brief = false)
    {
        double median = Measure.Median(s.Frame);
        Console.WriteLine($"{name}_fps: {1000.0 / median:0.0} fps");
        Console.WriteLine($"{name}_p95_ms: {Measure.Quantile(s.Frame, 0.95):0.0} ms");
        Console.WriteLine($"{name}_worst_ms: {s.Frame[^1]:0.0} ms");
        Console.WriteLine($"{name}_scale: {Measure.Median(s.Scale):0.000} ratio");
        int changes = 0;
        for (int i = 1; i < s.ScaleInOrder.Count; i++) if (s.ScaleInOrder[i] != s.ScaleInOrder[i - 1]) changes++;
        Console.WriteLine($"{name}_scale_changes: {changes} changes");
        if (brief) return;
        Console.WriteLine($"{name}_draws: {Measure.Median(s.Draws):0} calls");
        Console.WriteLine($"{name}_game_ms: {Measure.Median(s.Game):0.00} ms");
        Console.WriteLine($"{name}_view_ms: {Measure.Median(s.View):0.00} ms");
        Console.WriteLine($"{name}_view_send_ms: {Measure.Median(s.Submit):0.00} ms");
        Console.WriteLine($"{name}_view_stretch_ms: {Measure.Median(s.Present):0.00} ms");
        Console.WriteLine($"{name}_hud_ms: {Measure.Median(s.Hud):0.00} ms");
        Console.WriteLine($"{name}_swap_ms: {Measure.Median(s.Swap):0.00} ms");
        Console.WriteLine($"{name}_main_cpu_ms: {Measure.Median(s.MainCpu):0.00} ms");
        Console.WriteLine($"{name}_shading_cpu_ms: {s.ShadingCpuMs:0.0} ms");
        Console.WriteLine($"{name}_alloc_bytes_per_frame: {s.AllocBytes:0} bytes");
    }

    /// <summary>One drive; <paramref name="scale"/> null leaves the render scale to the game's automatic choice.</summary>
    static Samples Drive(string scene, float? scale, Action<int>? beforeFrame = null, Func<int, Samples?>? sink = null)
    {
        using var host = new GameHost(new HostOptions { Headless = false });
        using var renderer = new SceneRenderer(Settings);
        var timed = new TimedBackend { Inner = renderer };
        RenderSystem.Backend = timed;
        RenderSystem.ScreenSize = new Vector2(1280, 720);
        var scaling = new RenderScaleControl(scale);
        var s = new Samples();
        int f = -1;
        double busy = 0;
        long alloc0 = 0;
        double shade0 = 0, other0 = 0;
        // The window loop's frame (DesktopApp), timed by stage.
        void Frame()
        {
            renderer.RenderScale = _fixedScale ?? scaling.Scale;
            long t0 = Stopwatch.GetTimestamp();
            double c0 = Measure.ThreadCpuMs();
            Raylib.BeginDrawing();
            host.Frame(Dt);
            long t1 = Stopwatch.GetTimestamp();
            UiPainter.Draw(host.Runtime, 1280, 720);
            AdOverlayPainter.Draw(1280, 720);
            long t2 = Stopwatch.GetTimestamp();
            if (f == MeasureFrom + Measured / 2 && Environment.GetEnvironmentVariable("BENCH_SHOT") is string shot)
                DesktopApp.Screenshot(shot.Replace("SCENE", scene));
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            busy = Stopwatch.GetElapsedTime(t0, t3).TotalSeconds;
            scaling.FrameDone(busy, Dt);
            var into = sink != null ? sink(f) : f >= MeasureFrom ? s : null;
            if (into == null) return;
            double ms(long a, long b) => Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
            into.Frame.Add(ms(t0, t3));
            into.View.Add(timed.WallMs);
            into.Game.Add(ms(t0, t1) - timed.WallMs);
            into.Hud.Add(ms(t1, t2));
            into.Swap.Add(ms(t2, t3));
            into.MainCpu.Add(Measure.ThreadCpuMs() - c0);
            into.Scale.Add(renderer.DrawnWidth / 1280.0);
            into.ScaleInOrder.Add(renderer.DrawnWidth);
            into.Draws.Add(renderer.DrawCalls);
            into.Frames++;
            into.Submit.Add(renderer.SubmitSeconds * 1000);
            into.Present.Add(renderer.PresentSeconds * 1000);
        }
        try
        {
            LevelFlow.Enter(host, scene, Frame);
            LevelFlow.WarmUp(Frame, 60, 1200);
            var gm = GameManager.manager ?? throw new InvalidOperationException(scene + " has no level controller");
            var robot = gm.currentPlayer ?? throw new InvalidOperationException(scene + ": no player");
            robot.Transform.Position = AvenueStart;
            robot.Transform.Rotation = Quaternion.Identity;
            for (f = 0; f < MeasureFrom + Measured; f++)
            {
                beforeFrame?.Invoke(f);
                if (f == TransformAt) host.Input.Inject.Tap("Transform2");
                if (f == ThrottleAt) host.Input.Inject.SetAxis("Vertical", 1f);
                if (f == MeasureFrom)
                {
                    shade0 = Measure.ThreadsCpu("llvmpipe");
                    other0 = Measure.ThreadsCpu("llvmpipe", invert: true);
                    alloc0 = GC.GetAllocatedBytesForCurrentThread();
                }
                Frame();
            }
            if (!gm.isCar) throw new InvalidOperationException(scene + ": the robot did not turn into the car");
            s.AllocBytes = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)Measured;
            s.ShadingCpuMs = (Measure.ThreadsCpu("llvmpipe") - shade0) * 1000 / Measured;
            s.OtherCpuMs = (Measure.ThreadsCpu("llvmpipe", invert: true) - other0) * 1000 / Measured;
        }
        finally { RenderSystem.Backend = null; }
        return s;
    }

    /// <summary>
    /// BENCH_CONFIGS="scale=0.75,flush=24;scale=1" takes turns every 30 frames of one drive between
    /// renderer settings and prints each one's figures, so load from elsewhere on the machine and
    /// the stretch of road hit them all alike.
    /// </summary>
    static void Compare(string scene, string[] configs)
    {
        var per = configs.Select(_ => new Samples()).ToArray();
        int current = -1;
        Drive(scene, 1f,
            beforeFrame: f =>
            {
                int c = (f / 30) % configs.Length;
                if (c != current) { Apply(configs[c]); current = c; }
            },
            sink: f => f >= MeasureFrom && f % 30 >= 3 ? per[(f / 30) % configs.Length] : null);
        Apply("");
        for (int i = 0; i < configs.Length; i++)
        {
            var s = per[i];
            double median = Measure.Median(s.Frame);
            Console.WriteLine($"{scene} [{configs[i]}]: {1000 / median:0.0} fps, p95 {Measure.Quantile(s.Frame, 0.95):0.0} ms, main cpu {Measure.Median(s.MainCpu):0.00} ms " +
                $"(game {Measure.Median(s.Game):0.00}, view {Measure.Median(s.View):0.00} = send {Measure.Median(s.Submit):0.00} + stretch {Measure.Median(s.Present):0.00}, hud {Measure.Median(s.Hud):0.00}, swap {Measure.Median(s.Swap):0.00}), draws {Measure.Median(s.Draws):0}");

        }
    }

    static float? _fixedScale;

    // One set of switches for every drive's renderer: the comparisons flip them between frames.
    static readonly RenderSettings Settings = new();

    static void Apply(string config)
    {
        _fixedScale = null;
        Settings.Opaque.FlushEveryDraws = 24;
        Settings.LampCuts.Enabled = true;
        UiPainter.Cached = true;
        foreach (var kv in config.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = kv.Split('=');
            string key = p[0].Trim(), value = p.Length > 1 ? p[1].Trim() : "1";
            switch (key)
            {
                case "scale": _fixedScale = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "flush": Settings.Opaque.FlushEveryDraws = int.Parse(value); break;
                case "cut": Settings.LampCuts.Enabled = value == "1"; break;
                case "hudcache": UiPainter.Cached = value == "1"; break;
                default: throw new ArgumentException("unknown bench setting " + key);
            }
        }
    }
}
