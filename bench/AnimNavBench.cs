using System.Diagnostics;
using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Bench;

/// <summary>
/// Animation and navigation costs: 100 characters with 10-part rigs on a two-clip blend with
/// events; a 400 m × 400 m city grid's bake, path queries, and 50 agents chasing a moving target
/// with a new destination every frame.
/// </summary>
public static class AnimNavBench
{
    sealed class Steps : Component
    {
        public int count;
        void Footstep(int foot) => count += foot + 1;
    }

    static readonly string[] Parts = { "Hips", "Hips/Spine", "Hips/Spine/Head", "Hips/Spine/ArmL", "Hips/Spine/ArmR", "Hips/LegL", "Hips/LegR", "Hips/LegL/ShinL", "Hips/LegR/ShinR" };

    static AnimationClip Cycle(float length, float swing, float strideMetres)
    {
        var c = new AnimationClip { length = length, loop = true, Name = "cycle" };
        for (int i = 0; i < Parts.Length; i++)
        {
            float a = swing * (i % 2 == 0 ? 1 : -1);
            c.curves.Add(new ClipCurve { path = Parts[i], property = "rotation.x", curve = new Curve(new Keyframe(0, a), new Keyframe(length * 0.5f, -a), new Keyframe(length, a)) { } });
        }
        c.curves.Add(new ClipCurve { path = "Hips", property = "position.y", curve = new Curve(new Keyframe(0, 1), new Keyframe(length * 0.25f, 1.05f), new Keyframe(length * 0.5f, 1), new Keyframe(length * 0.75f, 1.05f), new Keyframe(length, 1)) });
        c.curves.Add(new ClipCurve { path = "Hips/Spine", property = "rotation.y", curve = new Curve(new Keyframe(0, -5), new Keyframe(length * 0.5f, 5), new Keyframe(length, -5)) });
        c.events.Add(new ClipEvent { time = length * 0.25f, function = "Footstep", @int = 0 });
        c.events.Add(new ClipEvent { time = length * 0.75f, function = "Footstep", @int = 1 });
        c.rootMotion = new RootMotionCurves { z = Curve.Linear(0, 0, length, strideMetres) };
        return c;
    }

    public static void Run()
    {
        Animation();
        Navigation();
    }

    static void Animation()
    {
        var rt = new Runtime(new RuntimeOptions());
        rt.AddSystem(new AnimationSystem());
        var controller = new AnimatorController
        {
            Name = "bench",
            parameters = { new AnimatorParameter { name = "Speed", kind = AnimatorParameterKind.Float, @default = 0.5f } },
            states =
            {
                new AnimatorStateDefinition { name = "Move", blend = new AnimatorBlend { parameter = "Speed", motions =
                {
                    new AnimatorBlendMotion { clip = Cycle(1f, 25, 1.4f), threshold = 0 },
                    new AnimatorBlendMotion { clip = Cycle(0.7f, 45, 4f), threshold = 1 },
                } } },
            },
        };
        var animators = new List<Animator>();
        int speedId = Animator.StringToHash("Speed");
        for (int i = 0; i < 100; i++)
        {
            var root = new GameObject("Character " + i);
            root.Transform.Position = new Vector3(i * 2, 0, 0);
            foreach (var p in Parts)
            {
                int slash = p.LastIndexOf('/');
                var parent = slash < 0 ? root.Transform : root.Transform.Find(p[..slash])!;
                var part = new GameObject(p[(slash + 1)..]);
                part.Transform.SetParent(parent, false);
            }
            root.AddComponent<Steps>();
            var a = root.AddComponent<Animator>();
            a.Controller = controller;
            a.ApplyRootMotion = true;
            animators.Add(a);
        }
        const float dt = 1f / 60f;
        for (int f = 0; f < 600; f++) { Drive(animators, speedId, f, dt); rt.Frame(dt); }
        const int frames = 5000;
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) { Drive(animators, speedId, f, dt); rt.Frame(dt); }
        sw.Stop();
        // Allocation over a further window, once every buffer has reached its working size.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) { Drive(animators, speedId, f, dt); rt.Frame(dt); }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Console.WriteLine($"anim_100_characters_10_parts: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame");
        Console.WriteLine($"anim_alloc_bytes_per_frame: {(double)alloc / frames:F2} bytes");
        rt.Shutdown();
    }

    static void Drive(List<Animator> animators, int speedId, int frame, float dt)
    {
        float target = (frame / 120) % 2 == 0 ? 0.2f : 0.9f;
        for (int i = 0; i < animators.Count; i++) animators[i].SetFloat(speedId, target, 0.1f, dt);
    }

    /// <summary>Eight by eight blocks of 50 m: 8 m roads, raised 42 m sidewalk squares with a 30 m building each.</summary>
    static void CityBlock(out List<(Matrix4x4, Vector3, Vector3, int)> surfaces, out List<Bounds> obstacles)
    {
        surfaces = new();
        obstacles = new();
        const float size = 400, block = 50, road = 8;
        surfaces.Add((Matrix4x4.CreateTranslation(0, -0.05f, 0), Vector3.Zero, new Vector3(size, 0.1f, size), 0));
        for (int bx = 0; bx < 8; bx++)
            for (int bz = 0; bz < 8; bz++)
            {
                float cx = -size / 2 + block * (bx + 0.5f), cz = -size / 2 + block * (bz + 0.5f);
                float walk = block - road;
                surfaces.Add((Matrix4x4.CreateTranslation(cx, 0.05f, cz), Vector3.Zero, new Vector3(walk, 0.2f, walk), 1));
                // Buildings leave a gap on one side now and then, so some blocks can be crossed.
                float bw = (bx + bz) % 3 == 0 ? 26 : 30;
                obstacles.Add(new Bounds(new Vector3(cx, 10, cz + ((bx * 7 + bz) % 2 == 0 ? 2 : -2)), new Vector3(bw, 20, 30)));
                obstacles.Add(new Bounds(new Vector3(cx + 17, 0.65f, cz - 17), new Vector3(1.5f, 1, 1.5f))); // a kiosk
            }
    }

    static void Navigation()
    {
        CityBlock(out var surfaces, out var obstacles);
        var settings = new NavSettings { CellSize = 0.5f, AgentRadius = 0.4f, AgentHeight = 1.8f, StepHeight = 0.4f };
        NavMesh.Bake(settings, surfaces, obstacles); // warm-up (JIT)
        var sw = Stopwatch.StartNew();
        const int bakes = 5;
        for (int i = 0; i < bakes; i++) NavMesh.Bake(settings, surfaces, obstacles);
        sw.Stop();
        Console.WriteLine($"nav_bake_400m_city: {sw.Elapsed.TotalMilliseconds / bakes:F1} ms");
        Console.WriteLine($"nav_regions: {NavMesh.RegionCount} regions");

        // Random start and end points across the whole block, each query from scratch.
        var rng = new Random(7);
        var points = new Vector3[2048];
        for (int i = 0; i < points.Length; i++)
        {
            NavHit hit;
            do { } while (!NavMesh.SamplePosition(new Vector3(rng.NextSingle() * 390 - 195, 0, rng.NextSingle() * 390 - 195), out hit, 3));
            points[i] = hit.Position;
        }
        var path = new NavPath();
        for (int i = 0; i < 2000; i++) { path.Clear(); NavMesh.CalculatePath(points[i % 2048], points[(i * 7 + 3) % 2048], path); }
        const int queries = 20000;
        float totalLen = 0;
        sw.Restart();
        for (int i = 0; i < queries; i++)
        {
            path.Clear();
            NavMesh.CalculatePath(points[i % 2048], points[(i * 13 + 5) % 2048], path);
            totalLen += path.CornerCount;
        }
        sw.Stop();
        Console.WriteLine($"nav_path_queries: {queries / sw.Elapsed.TotalSeconds:F0} paths/s");
        Console.WriteLine($"nav_mean_corners: {totalLen / queries:F1} corners");

        // 50 chasers around a target that walks the ring road, each re-pathing every frame.
        var rt = new Runtime(new RuntimeOptions());
        var nav = new NavigationSystem();
        rt.AddSystem(nav);
        NavMesh.Bake(settings, surfaces, obstacles);
        var agents = new List<NavAgent>();
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("Chaser " + i);
            go.Transform.Position = points[i * 37 % 2048];
            var a = go.AddComponent<NavAgent>();
            a.Speed = 4; a.Acceleration = 10; a.AngularSpeed = 360; a.StoppingDistance = 1.5f; a.Radius = 0.4f;
            agents.Add(a);
        }
        const float dt = 1f / 60f;
        int frame = 0;
        for (; frame < 600; frame++) Chase(agents, frame, dt, rt);
        // Timed from 10 s in: most chasers are still crossing the city toward the target.
        const int frames = 3000;
        sw.Restart();
        for (int f = 0; f < frames; f++, frame++) Chase(agents, frame, dt, rt);
        sw.Stop();
        double crossing = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int f = 0; f < frames; f++, frame++) Chase(agents, frame, dt, rt);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Console.WriteLine($"nav_50_agents_repath_every_frame: {crossing:F1} us/frame");
        Console.WriteLine($"nav_50_agents_repath_every_frame_caught_up: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame");
        Console.WriteLine($"nav_alloc_bytes_per_frame: {(double)alloc / frames:F2} bytes");
        rt.Shutdown();
    }

    static void Chase(List<NavAgent> agents, int frame, float dt, Runtime rt)
    {
        // The target walks the road around the centre blocks at 3 m/s.
        float t = frame * dt * 3f;
        float side = 100, per = side * 4, u = t % per;
        Vector3 target = u < side ? new(-50 + u, 0, -50)
            : u < 2 * side ? new(50, 0, -50 + (u - side))
            : u < 3 * side ? new(50 - (u - 2 * side), 0, 50)
            : new(-50, 0, 50 - (u - 3 * side));
        for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(target);
        rt.Frame(dt);
    }
}
