/*
 * Times one fixed city three ways in a single window, first through the engine's renderer and then
 * through two plain raylib loops, and prints the figures and the ratios between them. Run makes
 * the layout once and hands it to Engine, RawMerged and RawPerBox, so the three draw equal boxes.
 * The raw loops share the shader and texture held by RawLit, which repeats by hand the fog, facade
 * and lamp values set in Engine; a change to one side has to be made on the other or the ratios
 * stop meaning anything. GL objects are released before the window closes, and the driven levels
 * start after that.
 */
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
/// the same boxes (one merged mesh; one draw call per box) with the same lit shader, texture and
/// lights; then the shipped levels driven in a window (<see cref="DriveBench"/>).
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Engine runs 60 + 600 frames and keeps the last 600; the raw loops run 30 + 300 and keep the
    /// last 300.
    /// </summary>
    const int Boxes = 2000, Movers = 100, Lights = 8, Frames = 600, Warmup = 60, RawFrames = 300;

    /// <summary>
    /// Moving load: circles Centre on the ground plane, so its transform changes each frame, unlike
    /// those of the boxes.
    /// </summary>
    sealed class Mover : Behaviour
    {
        public Vector3 Centre;
        /// <summary>
        /// Speed is in radians per second and Phase in radians, hence the conversion to degrees for
        /// the yaw.
        /// </summary>
        public float Radius, Speed, Phase;
        protected internal override void OnUpdate()
        {
            // Phase grows without wrapping. At Phase 0 the object sits Radius along +x and heads
            // for +z; the negated yaw turns its 3-long z side along the path in the engine's
            // left-handed axes.
            Phase += Speed * Time.DeltaTime;
            Transform.SetPositionAndRotation(Centre + new Vector3(MathF.Cos(Phase) * Radius, 0, MathF.Sin(Phase) * Radius),
                Mathx.Euler(0, -Phase * Mathx.Rad2Deg, 0));
        }
    }

    public static void Run()
    {
        // Leaves before a window is opened, and so passes over the driven levels at the end of the
        // method as well.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        // Keeps raylib's info messages out of the "name: value unit" lines on the console.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Steelshift render bench");
        // Zero lifts the frame cap. With a cap EndDrawing would wait, and the times would show the
        // cap instead of the work.
        Raylib.SetTargetFPS(0);
        var boxes = CityLayout(out var heights);
        try
        {
            var (ours, oursP95) = Engine(boxes, heights, out double allocPerFrame, out int drawCalls);
            // The inner using frees the shader and texture while the window's GL context still
            // exists; the finally block closes it afterwards.
            using (var lit = new RawLit())
            {
                var (merged, mergedP95) = RawMerged(boxes, heights, lit);
                var (perBox, perBoxP95) = RawPerBox(boxes, heights, lit);
                Console.WriteLine($"render_fps_median: {ours:0.0} fps");
                Console.WriteLine($"render_p95_ms: {oursP95:0.0} ms");
                Console.WriteLine($"render_draw_calls: {drawCalls} calls");
                Console.WriteLine($"raw_merged_fps_median: {merged:0.0} fps");
                Console.WriteLine($"raw_merged_p95_ms: {mergedP95:0.0} ms");
                Console.WriteLine($"raw_per_box_fps_median: {perBox:0.0} fps");
                Console.WriteLine($"raw_per_box_p95_ms: {perBoxP95:0.0} ms");
                // Above 1 the engine is faster than the raw loop: 120 fps against 150 gives 0.80.
                Console.WriteLine($"render_vs_raw_merged: {ours / merged:0.00} ratio");
                Console.WriteLine($"render_vs_raw_per_box: {ours / perBox:0.00} ratio");
                Console.WriteLine($"alloc_bytes_per_frame: {allocPerFrame:0} bytes");
            }
        }
        finally
        {
            // Fonts live in this window's GL: the next window makes its own.
            Fonts.Unload();
            Raylib.CloseWindow();
        }
        // Reached after the first window is closed, and not at all if a measurement throws.
        DriveBench.Run();
    }

    /// <summary>
    /// Lays the boxes out in rows of 45 (the square root of 2,000, rounded up); the last row holds
    /// the remaining 20. The constant seed keeps the city the same from run to run, so figures can
    /// be compared.
    /// </summary>
    static Vector3[] CityLayout(out float[] heights)
    {
        var pos = new Vector3[Boxes];
        heights = new float[Boxes];
        var rng = new EffectRandom(7);
        int side = (int)MathF.Ceiling(MathF.Sqrt(Boxes));
        for (int i = 0; i < Boxes; i++)
        {
            // Integer division matters here: gx / 4 steps once per block. Lots are 9 apart,
            // leaving 2 between boxes 7 wide; from gx 3 to gx 4 x goes from -211 to -194, 17
            // apart, which leaves a street of 10.
            int gx = i % side, gz = i / side;
            // Blocks of 4×4 lots with streets between them.
            float x = (gx - side / 2) * 9f + (gx / 4) * 8f - 40f, z = (gz - side / 2) * 9f + (gz / 4) * 8f + 60f;
            // Multiplying two random values favours low buildings: 0.5 and 0.5 give 4 + 0.25 × 36
            // = 13, where one value of 0.5 would give 22.
            heights[i] = 4f + rng.Value() * rng.Value() * 36f;
            // A box is centred on its position, so half its height puts its base at y = 0.
            pos[i] = new Vector3(x, heights[i] * 0.5f, z);
        }
        return pos;
    }

    // 1 / the median frame time, and the 95th percentile frame time in milliseconds.
    static (double Fps, double P95Ms) Figures(List<double> frameSeconds)
        => (1.0 / Measure.Median(frameSeconds), Measure.Quantile(frameSeconds, 0.95) * 1000);

    /// <summary>
    /// Builds the full scene, runs it for warm-up and measurement, and returns the whole-frame
    /// figures. Allocation and draw calls go out through the parameters; the CPU, submit and
    /// per-config figures are printed here.
    /// </summary>
    static (double Fps, double P95Ms) Engine(Vector3[] boxes, float[] heights, out double allocPerFrame, out int drawCalls)
    {
        using var host = new GameHost(new HostOptions { Headless = false });
        using var renderer = new SceneRenderer();
        RenderSystem.Backend = renderer;
        RenderSystem.ScreenSize = new Vector2(1280, 720);
        // RawLit builds its settings with the same fog distances and takes sun, ambient light and
        // exposure from the same defaults.
        var env = new EnvironmentSettings { FogStart = 60, FogEnd = 400 };
        new GameObject("Environment").AddComponent<SceneEnvironment>().Settings = env;

        // The pattern, size, cells, colour and tiling are repeated in RawLit; keep the two in
        // step.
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
            // Even boxes get one material and odd ones the tinted one, so the renderer has two box
            // materials to deal with. The raw loops use a single untinted one.
            r.SharedMaterial = (i & 1) == 0 ? facade : facade2;
            r.Static = true;
        }
        var rng = new EffectRandom(3);
        for (int i = 0; i < Movers; i++)
        {
            var go = new GameObject("Mover " + i);
            var m = go.AddComponent<Mover>();
            // Spread near the camera at z = -190, in front of the first row of boxes (z = -138)
            // and among the nearest rows.
            m.Centre = new Vector3(rng.Range(-50, 50), 0.8f, rng.Range(-150, -60));
            m.Radius = rng.Range(3, 12); m.Speed = rng.Range(0.3f, 1.2f); m.Phase = rng.Range(0, 6.28f);
            var r = go.AddComponent<MeshRenderer>();
            // Gives 34 boxes, 33 spheres and 33 capsules, so the movers do not share one mesh.
            r.Shape = (i % 3) switch { 0 => PrimitiveShape.Box, 1 => PrimitiveShape.Sphere, _ => PrimitiveShape.Capsule };
            r.Size = new Vector3(1.6f, 1.6f, 3f);
            r.SharedMaterial = paint;
        }
        for (int i = 0; i < Lights; i++)
        {
            var go = new GameObject("Light " + i);
            // Lamps step 14 along x and cycle through z -150, -120 and -90; lamp 7 stands at (48,
            // 4, -120). RawLit computes the same positions, colours, range and intensity.
            go.Transform.Position = new Vector3(-50 + i * 14, 4, -150 + (i % 3) * 30);
            var l = go.AddComponent<Light>();
            l.Kind = LightType.Point; l.Range = 18; l.Intensity = 2; l.Color = new EColor(1, 0.7f - i * 0.05f, 0.4f + i * 0.05f);
        }
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("Particles " + i);
            // Kept inactive until the system is set up, so it first goes live with these values
            // and not its defaults.
            go.SetActive(false);
            go.Transform.Position = new Vector3(-30 + i * 15, 1, -130);
            // Positive pitch looks down, as the camera's 12 does, so -90 points forward straight
            // up.
            go.Transform.Rotation = Mathx.Euler(-90, 0, 0);
            var ps = go.AddComponent<ParticleSystem>();
            // 100 a second living one second keeps about 100 alive, 500 over the five systems. The
            // 60 warm-up frames of 1/60 s are just long enough to reach that.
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
        // Holds the time up to the end of host.Frame, whereas times also covers the interface, the
        // HUD and EndDrawing.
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
            // Baselines are taken once, when measuring starts. The allocation counter is read
            // last, so what the two CPU readings allocate stays out of it.
            if (f == Warmup) { shade0 = Measure.ThreadsCpu("llvmpipe"); other0 = Measure.ThreadsCpu("llvmpipe", invert: true); alloc0 = GC.GetAllocatedBytesForCurrentThread(); }
            // With two configs, frames 0–19 use the first, 20–39 the second, 40–59 the first
            // again. -1 means no configs were given and the renderer keeps its own settings.
            int config = configs.Length == 0 ? -1 : (f / 20) % configs.Length;
            if (config >= 0 && f % 20 == 0)
            {
                // The first two fields are required: a missing one or a flush that is no integer
                // throws. An optional third field sets GroundLast, which is on when left out, so
                // "1,64,0" turns it off.
                var parts = configs[config].Split(',');
                renderer.Settings.LampCuts.Enabled = parts[0] == "1";
                renderer.Settings.Opaque.FlushEveryDraws = int.Parse(parts[1]);
                renderer.Settings.Opaque.GroundLast = parts.Length < 3 || parts[2] == "1";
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
            // The sample is taken after EndDrawing, so presenting the frame counts. When a
            // screenshot is asked for, its cost lands in the last sample.
            if (f >= Warmup) { times.Add(sw.Elapsed.TotalSeconds); cpu.Add(tFrame); }
            // Drops the first two frames after a switch, leaving 18 of each turn of 20.
            if (config >= 0 && f % 20 >= 2) configTimes[config].Add(sw.Elapsed.TotalSeconds);
        }
        // Covers this thread alone, and is worked out before the printing below can add to it.
        allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)Frames;
        for (int i = 0; i < configs.Length; i++) Console.WriteLine($"config {configs[i]}: {Figures(configTimes[i]).Fps:0.0} fps");
        // Zero at the baseline means no threads of Mesa's software rasteriser were found, as on a
        // hardware driver, and the split is then left out.
        if (shade0 > 0)
        {
            Console.WriteLine($"shading_threads_cpu_ms_per_frame: {(Measure.ThreadsCpu("llvmpipe") - shade0) * 1000 / Frames:0.0} ms");
            Console.WriteLine($"other_threads_cpu_ms_per_frame: {(Measure.ThreadsCpu("llvmpipe", invert: true) - other0) * 1000 / Frames:0.0} ms");
        }
        drawCalls = renderer.DrawCalls;
        cpu.Sort();
        Console.WriteLine($"render_frame_submit_ms_median: {cpu[cpu.Count / 2] * 1000:0.00} ms");
        // Detached before the using declarations dispose the renderer on return.
        RenderSystem.Backend = null;
        return Figures(times);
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
        Position = RawEye, Target = RawEye + new Vector3(0, -0.2126f, -0.9781f), Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective,
    };

    /// <summary>
    /// Must stay the engine camera's position with z negated. It also goes to the shader as
    /// viewPos.
    /// </summary>
    static readonly Vector3 RawEye = new(4, 20, 190);

    /// <summary>
    /// The renderer's lit shader (eight light slots) set up by hand for the raw loops: the engine
    /// scene's fog, sun, ambient light, facade texture and its eight lamps, z mirrored.
    /// </summary>
    sealed class RawLit : IDisposable
    {
        /// <summary>
        /// Carries the ids of the shader and texture below, so it must not be drawn with after
        /// Dispose.
        /// </summary>
        public readonly Raylib_cs.Material Material;
        readonly Shader _shader;
        readonly Texture2D _texture;

        public unsafe RawLit()
        {
            _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentWithSlots(8));
            // An unknown name gives -1, and setting a value there is silently ignored: a misspelt
            // or renamed uniform shows up as a wrong picture, not as an error.
            int Loc(string n) => Raylib.GetShaderLocation(_shader, n);
            void V3(string n, Vector3 v) => Raylib.SetShaderValue(_shader, Loc(n), v, ShaderUniformDataType.Vec3);
            void V4(string n, Vector4 v) => Raylib.SetShaderValue(_shader, Loc(n), v, ShaderUniformDataType.Vec4);
            void V2(string n, Vector2 v) => Raylib.SetShaderValue(_shader, Loc(n), v, ShaderUniformDataType.Vec2);
            var env = new EnvironmentSettings { FogStart = 60, FogEnd = 400 };
            static Vector3 C(EColor c) => new(c.R, c.G, c.B);
            static Vector3 Mirror(Vector3 v) => v * new Vector3(1, 1, -1);
            V3("viewPos", RawEye);
            V3("sunDir", Mirror(Mathx.Normalize(env.SunDirection)));
            V3("sunColor", C(env.SunColor) * env.SunIntensity);
            V3("ambSky", C(env.AmbientSky)); V3("ambGround", C(env.AmbientGround));
            V3("fogColor", C(env.FogColor)); V3("fogParams", new Vector3(env.FogStart, env.FogEnd, env.FogDensity));
            V4("baseColor", Vector4.One); V3("emission", Vector3.Zero);
            V4("surface", new Vector4(0f, 0f, 0f, env.Exposure));
            V4("damageColor", Vector4.Zero); V2("burnFade", new Vector2(0, 1));
            V2("tiling", new Vector2(0.25f, 0.25f));
            Raylib.SetShaderValue(_shader, Loc("depthBias"), 0f, ShaderUniformDataType.Float);
            // The length 8 has to match the slot count the shader was built with and the count
            // passed to SetShaderValueV.
            var pos = new Vector4[8]; var col = new Vector4[8]; var dir = new Vector4[8];
            for (int i = 0; i < 8; i++)
            {
                // The engine scene's lamps (see Engine): range 18, intensity 2.
                pos[i] = new Vector4(Mirror(new Vector3(-50 + i * 14, 4, -150 + (i % 3) * 30)), 1f / (18f * 18f));
                col[i] = new Vector4(new Vector3(1, 0.7f - i * 0.05f, 0.4f + i * 0.05f) * 2f, 0);
                dir[i] = new Vector4(0, 0, 0, -2f);
            }
            // The call takes a raw pointer, so the array is pinned while the values are handed to
            // GL.
            fixed (Vector4* p = pos) Raylib.SetShaderValueV(_shader, Loc("lightPos"), p, ShaderUniformDataType.Vec4, 8);
            fixed (Vector4* p = col) Raylib.SetShaderValueV(_shader, Loc("lightColor"), p, ShaderUniformDataType.Vec4, 8);
            fixed (Vector4* p = dir) Raylib.SetShaderValueV(_shader, Loc("lightDir"), p, ShaderUniformDataType.Vec4, 8);

            var t = new Steelshift.Engine.Texture { Pattern = TexturePattern.Windows, Width = 256, Height = 256, Cells = 4, ColorA = new EColor(0.6f, 0.58f, 0.55f) };
            fixed (byte* px = t.Pixels)
            {
                // Borrows the pinned managed pixels, so this image must not be resized or unloaded
                // by raylib. ImageMipmaps reallocates its data, which is why it works on a native
                // copy, freed once the texture is uploaded.
                var img = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var withLevels = Raylib.ImageCopy(img);
                Raylib.ImageMipmaps(ref withLevels);
                _texture = Raylib.LoadTextureFromImage(withLevels);
                Raylib.UnloadImage(withLevels);
            }
            // As the texture has mip levels, raylib's bilinear filter also picks among them when
            // minifying.
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_texture, TextureWrap.Repeat);
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = _shader;
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = _texture;
        }

        public void Dispose()
        {
            Raylib.UnloadShader(_shader);
            Raylib.UnloadTexture(_texture);
        }
    }

    /// <summary>
    /// Best case for the boxes: positions are baked into the vertices, so a whole chunk takes one
    /// draw call.
    /// </summary>
    static unsafe (double Fps, double P95Ms) RawMerged(Vector3[] boxes, float[] heights, RawLit lit)
    {
        // One mesh cannot pass 65,535 vertices with 16-bit indices: split into chunks.
        var chunks = new List<Raylib_cs.Mesh>();
        // At four vertices a face a box has 24, so 2,000 boxes make 48,000, below the limit. The
        // present count fills exactly one chunk; 3,000 boxes would make two, the second cut short
        // by Math.Min.
        for (int start = 0; start < boxes.Length; start += 2000)
        {
            // Just the position is mirrored, not the mesh: a box looks the same mirrored about its
            // centre, while a scale of -1 would flip its triangles' winding.
            var cb = new MeshBuilder();
            for (int i = start; i < Math.Min(boxes.Length, start + 2000); i++)
                cb.Append(Meshes.Box(new Vector3(7, heights[i], 7)), Matrix4x4.CreateTranslation(boxes[i] * new Vector3(1, 1, -1)));
            var m = cb.ToMesh();
            var rm = new Raylib_cs.Mesh(m.Vertices.Length, m.Indices.Length / 3);
            // The buffers must exist before the spans below are taken over them. They are native
            // memory that belongs to the mesh and goes with UnloadMesh.
            rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
            var v = rm.VerticesAs<Vector3>(); var n = rm.NormalsAs<Vector3>(); var uv = rm.TexCoordsAs<Vector2>(); var ix = rm.IndicesAs<ushort>();
            for (int i = 0; i < m.Vertices.Length; i++) { v[i] = m.Vertices[i]; n[i] = m.Normals[i]; uv[i] = m.UVs[i]; }
            // The cast would wrap silently past 65,535 and join the wrong vertices; the chunk size
            // prevents that.
            for (int i = 0; i < m.Indices.Length; i++) ix[i] = (ushort)m.Indices[i];
            Raylib.UploadMesh(ref rm, false);
            // Added after the upload because Mesh is a struct: a copy made earlier would lack the
            // GL ids that UploadMesh writes.
            chunks.Add(rm);
        }
        var cam = RawCamera();
        var mat = lit.Material;
        var figures = TimeRawFrames(cam, () => { foreach (var rm in chunks) Raylib.DrawMesh(rm, mat, Matrix4x4.Identity); });
        // Frees the meshes but not the material, which belongs to RawLit and is used again by
        // RawPerBox.
        foreach (var rm in chunks) Raylib.UnloadMesh(rm);
        return figures;
    }

    // Frame figures of a bare loop drawing the scene (after 30 frames of warm-up).
    static (double Fps, double P95Ms) TimeRawFrames(Camera3D cam, Action drawScene)
    {
        var times = new List<double>(RawFrames);
        var sw = new Stopwatch();
        for (int f = 0; f < RawFrames + 30; f++)
        {
            // Spans BeginDrawing to EndDrawing, as in Engine, so the two sets of figures compare.
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(cam);
            drawScene();
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (f >= 30) times.Add(sw.Elapsed.TotalSeconds);
        }
        return Figures(times);
    }

    /// <summary>
    /// The costly case: one unit cube drawn 2,000 times a frame, stretched by a matrix per box.
    /// </summary>
    static (double Fps, double P95Ms) RawPerBox(Vector3[] boxes, float[] heights, RawLit lit)
    {
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var cam = RawCamera();
        var mat = lit.Material;
        // Worked out before timing, so the loop measures the draw calls and not the matrix
        // arithmetic.
        var transforms = new Matrix4x4[boxes.Length];
        // System.Numerics multiplies row vectors, so scale comes first and translation sits in the
        // last row; raylib wants it in the last column, hence the transpose. RawMerged passes the
        // identity, which needs none.
        for (int i = 0; i < boxes.Length; i++)
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(7, heights[i], 7) * Matrix4x4.CreateTranslation(boxes[i] * new Vector3(1, 1, -1)));
        var figures = TimeRawFrames(cam, () => { for (int i = 0; i < transforms.Length; i++) Raylib.DrawMesh(cube, mat, transforms[i]); });
        Raylib.UnloadMesh(cube);
        return figures;
    }
}
