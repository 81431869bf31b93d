using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Steelshift.Desktop;
using Steelshift.Engine;
using EColor = Steelshift.Engine.Color;
using EMaterial = Steelshift.Engine.Material;
using ECamera = Steelshift.Engine.Camera;

namespace Steelshift.Bench;

/// <summary>
/// Window renderer under load: a city block of 2,000 static boxes, 100 moving objects, 8 point
/// lights and 500 particles with fog and sky at 1280×720, against two raw raylib loops drawing
/// the same boxes (one merged mesh; one draw call per box) with the default shader.
/// </summary>
public static class RenderBench
{
    const int Boxes = 2000, Movers = 100, Lights = 8, Frames = 600, Warmup = 60, RawFrames = 300;

    sealed class Mover : Behaviour
    {
        public Vector3 Centre;
        public float Radius, Speed, Phase;
        protected internal override void OnUpdate()
        {
            Phase += Speed * Time.DeltaTime;
            Transform.SetPositionAndRotation(Centre + new Vector3(MathF.Cos(Phase) * Radius, 0, MathF.Sin(Phase) * Radius),
                Mathx.Euler(0, -Phase * Mathx.Rad2Deg, 0));
        }
    }

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Steelshift render bench");
        Raylib.SetTargetFPS(0);
        var boxes = CityLayout(out var heights);
        try
        {
            double ours = Engine(boxes, heights, out double allocPerFrame, out int drawCalls);
            double merged = RawMerged(boxes, heights);
            double perBox = RawPerBox(boxes, heights);
            Console.WriteLine($"render_fps_median: {ours:0.0} fps");
            Console.WriteLine($"render_draw_calls: {drawCalls} calls");
            Console.WriteLine($"raw_merged_fps_median: {merged:0.0} fps");
            Console.WriteLine($"raw_per_box_fps_median: {perBox:0.0} fps");
            Console.WriteLine($"render_vs_raw_merged: {ours / merged:0.00} ratio");
            Console.WriteLine($"render_vs_raw_per_box: {ours / perBox:0.00} ratio");
            Console.WriteLine($"alloc_bytes_per_frame: {allocPerFrame:0} bytes");
        }
        finally { Raylib.CloseWindow(); }
    }

    static Vector3[] CityLayout(out float[] heights)
    {
        var pos = new Vector3[Boxes];
        heights = new float[Boxes];
        var rng = new EffectRandom(7);
        int side = (int)MathF.Ceiling(MathF.Sqrt(Boxes));
        for (int i = 0; i < Boxes; i++)
        {
            int gx = i % side, gz = i / side;
            // Blocks of 4×4 lots with streets between them.
            float x = (gx - side / 2) * 9f + (gx / 4) * 8f - 40f, z = (gz - side / 2) * 9f + (gz / 4) * 8f + 60f;
            heights[i] = 4f + rng.Value() * rng.Value() * 36f;
            pos[i] = new Vector3(x, heights[i] * 0.5f, z);
        }
        return pos;
    }

    // CPU seconds used so far by this process's threads whose name starts with the prefix (or
    // does not, with invert). Linux only; elsewhere 0. Software GL's shading threads are named
    // "llvmpipe-N", which splits the frame into shading and everything else.
    static double ThreadCpu(string prefix, bool invert = false)
    {
        double total = 0;
        if (!Directory.Exists("/proc/self/task")) return 0;
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                if (comm.StartsWith(prefix, StringComparison.Ordinal) == invert) continue;
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                total += (long.Parse(f[11]) + long.Parse(f[12])) / 100.0;
            }
            catch (IOException) { }
        }
        return total;
    }

    static double Median(List<double> frameSeconds)
    {
        frameSeconds.Sort();
        return 1.0 / frameSeconds[frameSeconds.Count / 2];
    }

    static double Engine(Vector3[] boxes, float[] heights, out double allocPerFrame, out int drawCalls)
    {
        using var host = new GameHost(new HostOptions { Headless = false });
        using var renderer = new SceneRenderer();
        RenderSystem.Backend = renderer;
        RenderSystem.ScreenSize = new Vector2(1280, 720);
        var env = new EnvironmentSettings { FogStart = 60, FogEnd = 400 };
        new GameObject("Environment").AddComponent<SceneEnvironment>().Settings = env;

        var facade = new EMaterial { MainTexture = new Steelshift.Engine.Texture { Pattern = TexturePattern.Windows, Width = 256, Height = 256, Cells = 4, ColorA = new EColor(0.6f, 0.58f, 0.55f) }, Tiling = new Vector2(0.25f, 0.25f) };
        var facade2 = new EMaterial(facade) { Color = new EColor(0.7f, 0.8f, 1f) };
        var ground = new EMaterial { Color = new EColor(0.3f, 0.3f, 0.32f), Smoothness = 0.1f };
        var paint = new EMaterial { Color = new EColor(0.8f, 0.15f, 0.1f), Smoothness = 0.8f };
        var sparks = new EMaterial { Shader = MaterialShader.ParticleAdditive, Color = new EColor(1f, 0.7f, 0.3f) };

        var g = new GameObject("Ground").AddComponent<MeshRenderer>();
        g.Shape = PrimitiveShape.Plane; g.Size = new Vector3(1200, 1, 1200); g.SharedMaterial = ground; g.Static = true;
        for (int i = 0; i < boxes.Length; i++)
        {
            var go = new GameObject("Box " + i);
            go.Transform.Position = boxes[i];
            var r = go.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Box; r.Size = new Vector3(7f, heights[i], 7f);
            r.SharedMaterial = (i & 1) == 0 ? facade : facade2;
            r.Static = true;
        }
        var rng = new EffectRandom(3);
        for (int i = 0; i < Movers; i++)
        {
            var go = new GameObject("Mover " + i);
            var m = go.AddComponent<Mover>();
            m.Centre = new Vector3(rng.Range(-50, 50), 0.8f, rng.Range(-150, -60));
            m.Radius = rng.Range(3, 12); m.Speed = rng.Range(0.3f, 1.2f); m.Phase = rng.Range(0, 6.28f);
            var r = go.AddComponent<MeshRenderer>();
            r.Shape = (i % 3) switch { 0 => PrimitiveShape.Box, 1 => PrimitiveShape.Sphere, _ => PrimitiveShape.Capsule };
            r.Size = new Vector3(1.6f, 1.6f, 3f);
            r.SharedMaterial = paint;
        }
        for (int i = 0; i < Lights; i++)
        {
            var go = new GameObject("Light " + i);
            go.Transform.Position = new Vector3(-50 + i * 14, 4, -150 + (i % 3) * 30);
            var l = go.AddComponent<Light>();
            l.Kind = LightType.Point; l.Range = 18; l.Intensity = 2; l.Color = new EColor(1, 0.7f - i * 0.05f, 0.4f + i * 0.05f);
        }
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("Particles " + i);
            go.SetActive(false);
            go.Transform.Position = new Vector3(-30 + i * 15, 1, -130);
            go.Transform.Rotation = Mathx.Euler(-90, 0, 0);
            var ps = go.AddComponent<ParticleSystem>();
            ps.RateOverTime = 100; ps.StartLifetime = new Vector2(1, 1); ps.StartSpeed = new Vector2(3, 6); ps.StartSize = new Vector2(0.2f, 0.4f);
            ps.GravityModifier = 0.5f; ps.SimulationSpace = SimulationSpace.World; ps.Material = sparks;
            go.SetActive(true);
        }
        var cam = new GameObject("Main Camera");
        // From the city's edge down the blocks, as the game's chase camera sees a street.
        cam.Transform.Position = new Vector3(4, 20, -190);
        cam.Transform.Rotation = Mathx.Euler(12, 0, 0);
        var c = cam.AddComponent<ECamera>();
        c.IsMain = true; c.Far = 800; c.FieldOfView = 60;

        var times = new List<double>(Frames);
        var cpu = new List<double>(Frames);
        long alloc0 = 0;
        double shade0 = 0, other0 = 0;
        // BENCH_CONFIGS="cut,flush;cut,flush;..." (cut 0/1, flush = draws between flushes) takes
        // turns every 20 frames between renderer settings and prints each one's median, so load
        // from elsewhere on the machine hits them all alike.
        var configs = (Environment.GetEnvironmentVariable("BENCH_CONFIGS") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries);
        var configTimes = configs.Select(_ => new List<double>()).ToArray();
        var sw = new Stopwatch();
        for (int f = 0; f < Warmup + Frames; f++)
        {
            if (f == Warmup) { shade0 = ThreadCpu("llvmpipe"); other0 = ThreadCpu("llvmpipe", true); alloc0 = GC.GetAllocatedBytesForCurrentThread(); }
            int config = configs.Length == 0 ? -1 : (f / 20) % configs.Length;
            if (config >= 0 && f % 20 == 0)
            {
                var parts = configs[config].Split(',');
                SceneRenderer.CutByLamps = parts[0] == "1";
                SceneRenderer.FlushEveryDraws = int.Parse(parts[1]);
                SceneRenderer.GroundLast = parts.Length < 3 || parts[2] == "1";
            }
            sw.Restart();
            Raylib.BeginDrawing();
            host.Frame(1f / 60f);
            double tFrame = sw.Elapsed.TotalSeconds;
            UiPainter.Draw(host.Runtime, 1280, 720);
            Hud();
            // BENCH_SHOT=FILE saves the last frame, to see what was measured.
            if (f == Warmup + Frames - 1 && Environment.GetEnvironmentVariable("BENCH_SHOT") is string shot) DesktopApp.Screenshot(shot);
            Raylib.EndDrawing();
            if (f >= Warmup) { times.Add(sw.Elapsed.TotalSeconds); cpu.Add(tFrame); }
            if (config >= 0 && f % 20 >= 2) configTimes[config].Add(sw.Elapsed.TotalSeconds);
        }
        allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)Frames;
        for (int i = 0; i < configs.Length; i++) Console.WriteLine($"config {configs[i]}: {Median(configTimes[i]):0.0} fps");
        if (shade0 > 0)
        {
            Console.WriteLine($"shading_threads_cpu_ms_per_frame: {(ThreadCpu("llvmpipe") - shade0) * 1000 / Frames:0.0} ms");
            Console.WriteLine($"other_threads_cpu_ms_per_frame: {(ThreadCpu("llvmpipe", true) - other0) * 1000 / Frames:0.0} ms");
        }
        drawCalls = renderer.DrawCalls;
        cpu.Sort();
        Console.WriteLine($"render_frame_submit_ms_median: {cpu[cpu.Count / 2] * 1000:0.00} ms");
        RenderSystem.Backend = null;
        return Median(times);
    }

    // A stand-in HUD drawn the way the game's overlay draws: panels, bars and text.
    static readonly string[] HudLines = { "SCORE 012345", "KILLS 17", "LEVEL 3", "DIAMONDS 250" };
    static void Hud()
    {
        var font = Fonts.Get(24);
        Raylib.DrawRectangle(20, 20, 320, 110, new Raylib_cs.Color(0, 0, 0, 110));
        Raylib.DrawRectangle(30, 100, 300, 16, new Raylib_cs.Color(40, 40, 40, 200));
        Raylib.DrawRectangle(30, 100, 210, 16, new Raylib_cs.Color(220, 60, 50, 230));
        for (int i = 0; i < HudLines.Length; i++)
            Raylib.DrawTextEx(font, HudLines[i], new Vector2(30 + (i % 2) * 160, 28 + (i / 2) * 30), 24, 1, Raylib_cs.Color.White);
    }

    static Camera3D RawCamera() => new()
    {
        // The engine camera's pose with z mirrored (raw raylib is right-handed).
        Position = new Vector3(4, 20, 190), Target = new Vector3(4, 20 - 0.2126f, 190 - 0.9781f), Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective,
    };

    static unsafe double RawMerged(Vector3[] boxes, float[] heights)
    {
        // One mesh cannot pass 65,535 vertices with 16-bit indices: split into chunks.
        var chunks = new List<Raylib_cs.Mesh>();
        for (int start = 0; start < boxes.Length; start += 2000)
        {
            var cb = new MeshBuilder();
            for (int i = start; i < Math.Min(boxes.Length, start + 2000); i++)
                cb.Append(Meshes.Box(new Vector3(7, heights[i], 7)), Matrix4x4.CreateTranslation(boxes[i] * new Vector3(1, 1, -1)));
            var m = cb.ToMesh();
            var rm = new Raylib_cs.Mesh(m.Vertices.Length, m.Indices.Length / 3);
            rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
            var v = rm.VerticesAs<Vector3>(); var n = rm.NormalsAs<Vector3>(); var ix = rm.IndicesAs<ushort>();
            for (int i = 0; i < m.Vertices.Length; i++) { v[i] = m.Vertices[i]; n[i] = m.Normals[i]; }
            for (int i = 0; i < m.Indices.Length; i++) ix[i] = (ushort)m.Indices[i];
            Raylib.UploadMesh(ref rm, false);
            chunks.Add(rm);
        }
        var mat = Raylib.LoadMaterialDefault();
        var cam = RawCamera();
        double median = TimeRawFrames(cam, () => { foreach (var rm in chunks) Raylib.DrawMesh(rm, mat, Matrix4x4.Identity); });
        foreach (var rm in chunks) Raylib.UnloadMesh(rm);
        return median;
    }

    // The median frame time of a bare loop drawing the scene (after 30 frames of warm-up).
    static double TimeRawFrames(Camera3D cam, Action drawScene)
    {
        var times = new List<double>(RawFrames);
        var sw = new Stopwatch();
        for (int f = 0; f < RawFrames + 30; f++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(cam);
            drawScene();
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (f >= 30) times.Add(sw.Elapsed.TotalSeconds);
        }
        return Median(times);
    }

    static double RawPerBox(Vector3[] boxes, float[] heights)
    {
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var mat = Raylib.LoadMaterialDefault();
        var cam = RawCamera();
        var transforms = new Matrix4x4[boxes.Length];
        for (int i = 0; i < boxes.Length; i++)
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(7, heights[i], 7) * Matrix4x4.CreateTranslation(boxes[i] * new Vector3(1, 1, -1)));
        double median = TimeRawFrames(cam, () => { for (int i = 0; i < transforms.Length; i++) Raylib.DrawMesh(cube, mat, transforms[i]); });
        Raylib.UnloadMesh(cube);
        return median;
    }
}
