using System.Diagnostics;
using System.Numerics;
using Steelshift.Engine;
using Steelshift.Engine.Navigation;

namespace Steelshift.Bench;

/// <summary>
/// Animation and navigation costs: 100 characters with 10-part rigs on a two-clip blend with
/// events; the day level's city: its navigation bake, path queries, and 50 to 200 agents chasing a
/// moving target with a new destination every frame, as a crowd at its heels and crossing the city,
/// as plain agents and as soldiers whose agent moves a collider and a kinematic body; and guards
/// whose pose is written every frame unchanged.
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

    static void Navigation()
    {
        // The day level's city, loaded as the game loads it; its bake is timed there.
        var surfaces = new List<NavGrid.SurfaceBox>();
        var obstacles = new List<Bounds>();
        NavSettings settings;
        CityLayout layout;
        using (var host = new GameHost(new HostOptions { Headless = true }))
        {
            Steelshift.Platform.AdService.OverlaysEnabled = false;
            host.LoadScene("CityDay");
            host.Frame(1f / 60f);
            var bakes = new List<double>();
            for (int i = 0; i < 3; i++)
            {
                var sw = Stopwatch.StartNew();
                NavMesh.BakeScene();
                bakes.Add(sw.Elapsed.TotalMilliseconds);
            }
            Rounds.Print("nav_bake_city_day", Rounds.Median(bakes), "ms");
            Rounds.Print("nav_regions_city_day", NavMesh.RegionCount, "regions");
            settings = NavMesh.CollectScene(surfaces, obstacles);
            var city = GameObject.FindFirst<CityBuilder>() ?? throw new InvalidOperationException("CityDay has no CityBuilder");
            layout = new CityLayout(city.blocksPerSide, city.blockSize, city.roadWidth, city.avenueWidth);
        }

        // The agents run in bare runtimes of their own, so the figures are navigation (and the
        // soldiers' physics) alone. Each runtime walks a grid of its own: the city's is baked into each.
        var target = new ChaseTarget(layout);
        var crowd = new List<ChaseWorld>();
        foreach (int n in new[] { 50, 100, 200 }) crowd.Add(new ChaseWorld(n, soldiers: false));
        var groups = new List<ChaseWorld>();
        foreach (int n in new[] { 50, 100, 200 }) groups.Add(new ChaseWorld(n, soldiers: false));
        var crowdSoldiers = new ChaseWorld(200, soldiers: true);
        var crossing50 = new ChaseWorld(50, soldiers: false);
        var crossing200 = new ChaseWorld(200, soldiers: false);
        var boxes = new List<(Matrix4x4, Vector3, Vector3, int)>();
        foreach (var b in surfaces) boxes.Add((b.LocalToWorld, b.Center, b.Size, b.Area));
        var worlds = new List<ChaseWorld>(crowd);
        worlds.AddRange(groups);
        worlds.AddRange(new[] { crowdSoldiers, crossing50, crossing200 });
        foreach (var w in worlds) w.Bake(settings, boxes, obstacles);

        // In the last world's run, on its grid.
        PathQueries(layout);

        // A crowd starts around the target and keeps up with it: the separation pushes a pack
        // apart every frame. Crossing agents start anywhere in the city and path toward it.
        foreach (var w in crowd) w.Place(target, near: true);
        foreach (var w in groups) w.Place(target, near: true, groupSize: 25);
        crowdSoldiers.Place(target, near: true);
        foreach (var w in new[] { crossing50, crossing200 }) w.Place(target, near: false);
        foreach (var w in crowd) w.Run(400);
        crowdSoldiers.Run(400);
        var crowdAll = new List<ChaseWorld>(crowd) { crowdSoldiers };
        var res = Rounds.Run(crowdAll, stepsPerRound: 60);
        for (int i = 0; i < crowd.Count; i++) Rounds.PrintTimes($"nav_crowd_{crowd[i].Count}_agents", res[i], "us/frame", 1000);
        Rounds.PrintRatio("nav_crowd_growth_200_vs_50", res[2], res[0]);
        PrintSoldierCost("nav_soldier_physics_per_agent_crowd", res[3], res[2], 200);
        Rounds.Print("nav_alloc_bytes_per_frame_crowd_200", res[2].AllocPerStep, "bytes");
        Rounds.Print("nav_alloc_bytes_per_frame_soldiers_200", res[3].AllocPerStep, "bytes");

        // The same pack, cut into groups of 25 at the heels of targets spread round the ring: the
        // crowd above packs denser as it grows, these stay as dense, so this is the cost of more agents alone.
        foreach (var w in groups) w.Run(400);
        res = Rounds.Run(groups, stepsPerRound: 60);
        for (int i = 0; i < groups.Count; i++) Rounds.PrintTimes($"nav_groups_{groups[i].Count}_agents", res[i], "us/frame", 1000);
        Rounds.PrintRatio("nav_groups_growth_200_vs_50", res[2], res[0]);

        // Guards at their posts turn every frame to face a target that stands still: the pose each
        // writes is the one it has. With a collider and a kinematic body, that must cost the physics nothing.
        var guards = new GuardWorld(200, soldiers: true);
        var plainGuards = new GuardWorld(200, soldiers: false);
        res = Rounds.Run(new ISteppable[] { guards, plainGuards }, stepsPerRound: 60);
        PrintSoldierCost("nav_soldier_physics_per_agent_standing", res[0], res[1], 200);
        guards.Dispose(); plainGuards.Dispose();

        // Crossing is path search across the whole city every frame: fewer frames, no warm-up beyond the first.
        var crossingAll = new List<ChaseWorld> { crossing50, crossing200 };
        foreach (var w in crossingAll) w.Run(120);
        res = Rounds.Run(crossingAll, stepsPerRound: 10, warmup: false);
        Rounds.PrintTimes("nav_crossing_50_agents", res[0], "us/frame", 1000);
        Rounds.PrintTimes("nav_crossing_200_agents", res[1], "us/frame", 1000);
        Rounds.PrintRatio("nav_crossing_growth_200_vs_50", res[1], res[0]);
        var all = new List<ChaseWorld>(crowdAll);
        all.AddRange(groups);
        all.AddRange(crossingAll);
        foreach (var w in all) w.Dispose();
    }

    /// <summary>What carrying a collider and a kinematic body costs an agent: soldiers' frame minus plain agents' frame, per agent.</summary>
    static void PrintSoldierCost(string name, Timing soldiers, Timing plain, int agents)
    {
        if (soldiers.Failure != null || plain.Failure != null) { Console.WriteLine(name + ": failed"); return; }
        var per = new List<double>();
        for (int i = 0; i < Math.Min(soldiers.Ms.Count, plain.Ms.Count); i++) per.Add((soldiers.Ms[i] - plain.Ms[i]) * 1000 / agents);
        Rounds.Print(name, Rounds.Median(per), "us/frame");
        Rounds.Print(name + "_spread", Rounds.Spread(per), "%");
    }

    /// <summary>Random start and end points across the whole city, each query from scratch.</summary>
    static void PathQueries(CityLayout layout)
    {
        var rng = new Random(7);
        var points = SamplePoints(rng, 2048, Vector3.Zero, layout.HalfExtent);
        var path = new NavPath();
        for (int i = 0; i < 2000; i++) { path.Clear(); NavMesh.CalculatePath(points[i % 2048], points[(i * 7 + 3) % 2048], path); }
        const int queries = 20000;
        float totalLen = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < queries; i++)
        {
            path.Clear();
            NavMesh.CalculatePath(points[i % 2048], points[(i * 13 + 5) % 2048], path);
            totalLen += path.CornerCount;
        }
        sw.Stop();
        Rounds.Print("nav_path_queries_city_day", queries / sw.Elapsed.TotalSeconds, "paths/s");
        Rounds.Print("nav_mean_corners", totalLen / queries, "corners");
    }

    static Vector3[] SamplePoints(Random rng, int count, Vector3 centre, float half)
    {
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            NavHit hit;
            do { } while (!NavMesh.SamplePosition(centre + new Vector3(rng.NextSingle() * 2 * half - half, 0, rng.NextSingle() * 2 * half - half), out hit, 3));
            points[i] = hit.Position;
        }
        return points;
    }

    /// <summary>Walks the road ring through the city's second and second-last road lines at 3 m/s.</summary>
    sealed class ChaseTarget
    {
        readonly Vector3[] _corners;
        readonly float _side;

        public ChaseTarget(CityLayout l)
        {
            int lo = 1, hi = l.Blocks - 1;
            _corners = new[] { l.Intersection(lo, lo), l.Intersection(hi, lo), l.Intersection(hi, hi), l.Intersection(lo, hi) };
            _side = l.RoadCentre[hi] - l.RoadCentre[lo];
        }

        /// <summary>Frames for one lap of the ring.</summary>
        public int LapFrames => (int)(_side * 4 / 3f * 60f);

        public Vector3 At(int frame)
        {
            float u = frame / 60f * 3f % (_side * 4);
            int leg = (int)(u / _side);
            var a = _corners[leg]; var b = _corners[(leg + 1) % 4];
            return Vector3.Lerp(a, b, u / _side - leg);
        }
    }

    /// <summary>Guards standing in a square, each turned every frame toward the middle (where it already looks).</summary>
    sealed class GuardWorld : ISteppable, IDisposable
    {
        readonly Runtime _rt = new(new RuntimeOptions());
        readonly List<Transform> _guards = new();

        public bool CountsAllThreads => false;

        public GuardWorld(int count, bool soldiers)
        {
            _rt.MakeCurrent();
            if (soldiers) _rt.AddSystem(new Steelshift.Engine.PhysicsInternals.PhysicsSystem());
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("Guard " + i);
                go.Transform.Position = new Vector3(-30 + i % 20 * 3f, 0, -30 + i / 20 * 3f);
                if (soldiers)
                {
                    var c = go.AddComponent<CapsuleCollider>();
                    c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0);
                    go.AddComponent<Steelshift.Engine.RigidBody>().IsKinematic = true;
                }
                _guards.Add(go.Transform);
            }
        }

        public void Step()
        {
            _rt.MakeCurrent();
            for (int i = 0; i < _guards.Count; i++)
            {
                var t = _guards[i];
                var to = new Vector3(0, 0, 0.5f) - t.Position;
                t.SetPositionAndRotation(t.Position, Mathx.LookRotation(new Vector3(to.X, 0, to.Z)));
            }
            _rt.Frame(1f / 60f);
        }

        public void Dispose() { _rt.MakeCurrent(); _rt.Shutdown(); }
    }

    /// <summary>Agents chasing the target in a runtime of their own, each re-pathing every frame.</summary>
    sealed class ChaseWorld : ISteppable, IDisposable
    {
        readonly Runtime _rt = new(new RuntimeOptions());
        readonly List<NavAgent> _agents = new();
        readonly bool _soldiers;
        ChaseTarget? _target;
        int _frame;
        public readonly int Count;

        public bool CountsAllThreads => false;

        public ChaseWorld(int count, bool soldiers)
        {
            Count = count;
            _soldiers = soldiers;
            _rt.MakeCurrent();
            _rt.AddSystem(new NavigationSystem());
            // Soldiers carry a capsule and a kinematic body that their agent moves by its transform.
            if (soldiers) _rt.AddSystem(new Steelshift.Engine.PhysicsInternals.PhysicsSystem());
        }

        /// <summary>Gives this world's run the city's walkable grid.</summary>
        public void Bake(NavSettings settings, List<(Matrix4x4, Vector3, Vector3, int)> boxes, List<Bounds> obstacles)
        {
            _rt.MakeCurrent();
            NavMesh.Bake(settings, boxes, obstacles);
        }

        /// <param name="groupSize">Agents per target (0: all chase one), the targets spaced evenly round the ring.</param>
        public void Place(ChaseTarget target, bool near, int groupSize = 0)
        {
            _target = target;
            _groupSize = groupSize;
            _rt.MakeCurrent();
            var rng = new Random(Count * 31 + (near ? 1 : 2) + groupSize);
            for (int i = 0; i < Count; i++)
            {
                var start = target.At(TargetFrame(i, 0));
                var point = near ? SamplePoints(rng, 1, start, 25f)[0] : SamplePoints(rng, 1, Vector3.Zero, 280f)[0];
                var go = new GameObject((_soldiers ? "Soldier " : "Chaser ") + i);
                go.Transform.Position = point;
                if (_soldiers)
                {
                    var c = go.AddComponent<CapsuleCollider>();
                    c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0);
                    go.AddComponent<Steelshift.Engine.RigidBody>().IsKinematic = true;
                }
                var a = go.AddComponent<NavAgent>();
                a.Speed = 4; a.Acceleration = 10; a.AngularSpeed = 360; a.StoppingDistance = 1.5f; a.Radius = 0.4f;
                _agents.Add(a);
            }
        }

        public void Run(int frames) { for (int i = 0; i < frames; i++) Step(); }

        int _groupSize;

        /// <summary>Where along the ring agent <paramref name="i"/>'s target is: groups are spread a whole lap apart in time.</summary>
        int TargetFrame(int i, int frame)
        {
            if (_groupSize <= 0) return frame;
            int groups = (Count + _groupSize - 1) / _groupSize;
            return frame + i / _groupSize * (_target!.LapFrames / Math.Max(groups, 1));
        }

        public void Step()
        {
            _rt.MakeCurrent();
            if (_groupSize <= 0)
            {
                var t = _target!.At(_frame);
                for (int i = 0; i < _agents.Count; i++) _agents[i].SetDestination(t);
            }
            else
                for (int i = 0; i < _agents.Count; i++) _agents[i].SetDestination(_target!.At(TargetFrame(i, _frame)));
            _frame++;
            _rt.Frame(1f / 60f);
        }

        public void Dispose() { _rt.MakeCurrent(); _rt.Shutdown(); }
    }
}
