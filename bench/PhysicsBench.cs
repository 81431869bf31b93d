using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Steelshift.Engine;
using Steelshift.Engine.PhysicsInternals;
using EngineBody = Steelshift.Engine.RigidBody;

namespace Steelshift.Bench;

/// <summary>
/// Physics as the game will load it: a city of 2,000 static buildings in 10 × 10 blocks with
/// streets between them, and cars and walkers driven along the streets every step (so they stay
/// awake, as traffic and soldiers do). Each load is stepped through the engine and as a bare
/// simulation world built the same way, on one thread and on many, in alternating rounds; then a
/// resting heap of 1,000 boxes, the cost per frame as traffic grows (and of drawing it between
/// steps), and ray and overlap throughput.
/// </summary>
public static class PhysicsBench
{
    const float Dt = 0.02f;

    public static void Run()
    {
        var city = City();
        // BENCH_PARTS=active-200,active-1000,resting,growth,drawn,queries runs only those parts.
        var parts = Environment.GetEnvironmentVariable("BENCH_PARTS")?.Split(',');
        bool Wanted(string part) => parts == null || parts.Contains(part);
        if (Wanted("active-200")) Active(city, 200, stepsPerRound: 100);
        if (Wanted("active-1000")) Active(city, 1000, stepsPerRound: 40);
        if (Wanted("resting")) Resting();
        if (Wanted("growth")) Growth(city);
        if (Wanted("drawn")) Drawn(city);
        if (!Wanted("queries")) return;
        using var queries = new EngineWorld(city, Movers(200, 99), multiThreaded: false);
        Queries(queries.Host, new Random(1234));
    }

    // ---- the loads --------------------------------------------------------------------------

    /// <summary>A load stepped one way (engine or bare, one thread or many).</summary>
    interface IContestant : ISteppable, IDisposable
    {
        int AwakeBodies { get; }
    }

    static void Active(List<Block> city, int count, int stepsPerRound)
    {
        var movers = Movers(count, 4321 + count);
        var engine = new EngineWorld(city, movers, multiThreaded: false);
        var engineMt = new EngineWorld(city, movers, multiThreaded: true);
        var raw = new RawWorld(city, movers, multiThread: false);
        var rawMt = new RawWorld(city, movers, multiThread: true);
        var all = new IContestant[] { engine, engineMt, raw, rawMt };
        // Ten seconds of traffic first, so pools and tables have met the busiest moments they will
        // see and the allocation figure is that of steady traffic.
        foreach (var c in all) for (int i = 0; i < 500; i++) c.Step();
        var res = Rounds.Run(all, stepsPerRound);
        string n = "_active_" + count;
        PrintTimes("step_ms" + n, res[0], engine);
        PrintTimes("step_ms" + n + "_multithreaded", res[1], engineMt);
        PrintTimes("raw_step_ms" + n, res[2], raw);
        PrintTimes("raw_step_ms" + n + "_multithreaded", res[3], rawMt);
        Rounds.PrintRatio("step_ratio_vs_raw" + n, res[0], res[2]);
        Rounds.PrintRatio("step_ratio_vs_raw" + n + "_multithreaded", res[1], res[3]);
        Rounds.PrintRatio("multithreaded_speedup" + n, res[0], res[1]);
        if (count == 200) Rounds.PrintRatio("step_ratio_vs_raw_active", res[0], res[2]);
        Print("alloc_bytes_per_step" + n, res[0].AllocPerStep, "B");
        Print("alloc_bytes_per_step" + n + "_multithreaded", res[1].AllocPerStep, "B");
        Print("raw_alloc_bytes_per_step" + n, res[2].AllocPerStep, "B");
        Print("raw_alloc_bytes_per_step" + n + "_multithreaded", res[3].AllocPerStep, "B");
        foreach (var c in all) c.Dispose();
    }

    static void Resting()
    {
        var engine = new PileWorld(engine: true);
        var raw = new PileWorld(engine: false);
        var res = Rounds.Run(new IContestant[] { engine, raw }, stepsPerRound: 1500);
        PrintTimes("step_ms_resting_1000", res[0], engine);
        PrintTimes("raw_step_ms_resting_1000", res[1], raw);
        Rounds.PrintRatio("step_ratio_vs_raw_resting_1000", res[0], res[1]);
        Print("alloc_bytes_per_step_resting_1000", res[0].AllocPerStep, "B");
        engine.Dispose(); raw.Dispose();
    }

    /// <summary>What a frame's physics costs as traffic grows (a frame here is one 20 ms step), stepped as the game steps it.</summary>
    static void Growth(List<Block> city)
    {
        var counts = new[] { 0, 100, 300, 1000 };
        var worlds = new List<IContestant>();
        foreach (int n in counts) worlds.Add(new EngineWorld(city, Movers(n, 77 + n, carsOnly: true), multiThreaded: null));
        var res = Rounds.Run(worlds, stepsPerRound: 40);
        for (int i = 0; i < counts.Length; i++)
        {
            Rounds.PrintTimes($"physics_us_per_frame_{counts[i]}_cars", res[i], "us", 1000);
            if (res[i].Failure == null) Print($"physics_us_per_frame_{counts[i]}_cars_awake_bodies", worlds[i].AwakeBodies, "bodies");
        }
        foreach (var w in worlds) w.Dispose();
    }

    /// <summary>
    /// What drawing bodies between steps costs a frame as traffic grows: the blend written before
    /// the late updates and the simulated pose put back at the next frame, for cars that all moved
    /// in the last step, at a frame halfway between two steps.
    /// </summary>
    static void Drawn(List<Block> city)
    {
        var counts = new[] { 100, 300, 1000 };
        var worlds = new List<DrawnWorld>();
        foreach (int n in counts) worlds.Add(new DrawnWorld(new EngineWorld(city, Movers(n, 77 + n, carsOnly: true), multiThreaded: false)));
        var res = Rounds.Run(worlds, stepsPerRound: 200);
        for (int i = 0; i < counts.Length; i++)
        {
            Rounds.PrintTimes($"drawn_poses_us_per_frame_{counts[i]}_cars", res[i], "us", 1000);
            Print($"drawn_poses_alloc_bytes_per_frame_{counts[i]}_cars", res[i].AllocPerStep, "B");
        }
        foreach (var w in worlds) w.Dispose();
    }

    sealed class DrawnWorld : ISteppable, IDisposable
    {
        readonly EngineWorld _world;
        readonly PhysicsSystem _sys;

        public DrawnWorld(EngineWorld world)
        {
            _world = world;
            for (int i = 0; i < 50; i++) world.Step();
            _sys = world.Host.Runtime.GetSystem<PhysicsSystem>()!;
            var clock = world.Host.Runtime.Clock;
            // Half a step ahead of game time: every car that moved in the last step is blended.
            clock.gameTime = 1.0;
            clock.physicsTime = 1.0 + Dt / 2;
        }

        public bool CountsAllThreads => false;

        public void Step()
        {
            _world.Host.Runtime.MakeCurrent();
            _sys.DrawBlends();
            _sys.RestoreDrawn();
        }

        public void Dispose() => _world.Dispose();
    }

    // ---- printing ---------------------------------------------------------------------------

    static void PrintTimes(string name, Timing r, IContestant c)
    {
        Rounds.PrintTimes(name, r);
        if (r.Failure == null) Print(name + "_awake_bodies", c.AwakeBodies, "bodies");
    }

    static void Print(string name, double value, string unit) => Rounds.Print(name, value, unit);

    // ---- the city and its traffic -------------------------------------------------------------

    readonly record struct Block(Vector3 Position, Vector3 Size);

    /// <summary>Roads every 40 m both ways (12 m wide) from −200 to 200; cars keep 3 m right of a road's middle, walkers 7 m.</summary>
    const float RoadPitch = 40f, CityHalf = 200f, CarLane = 3f, WalkLane = 7f;

    static List<Block> City()
    {
        var rng = new Random(1234);
        var blocks = new List<Block>();
        // 10 × 10 blocks, each 24 m of lots inside its sidewalks: 4 × 5 buildings a block.
        for (int bx = 0; bx < 10; bx++)
            for (int bz = 0; bz < 10; bz++)
                for (int lx = 0; lx < 4; lx++)
                    for (int lz = 0; lz < 5; lz++)
                    {
                        float x0 = -CityHalf + bx * RoadPitch + 8f, z0 = -CityHalf + bz * RoadPitch + 8f;
                        var size = new Vector3(4f + (float)rng.NextDouble() * 1.5f, 4f + (float)rng.NextDouble() * 26f, 3.5f + (float)rng.NextDouble() * 1.2f);
                        blocks.Add(new Block(new Vector3(x0 + 3f + lx * 6f, size.Y * 0.5f, z0 + 2.4f + lz * 4.8f), size));
                    }
        return blocks;
    }

    /// <summary>One driven body: a car (box, 1,200 kg) or a walker (capsule, 80 kg), with its route state.</summary>
    sealed class Mover
    {
        public bool Car;
        public Vector3 Start;
        public float StartYaw;
        public Route Route;
    }

    struct Route
    {
        /// <summary>0: travelling along x, 1: along z.</summary>
        public int Axis;
        public float Dir, Speed, Lane, Road;
        public int LastCrossing;
        public uint Seed;
    }

    static List<Mover> Movers(int count, int seed, bool carsOnly = false)
    {
        var rng = new Random(seed);
        var list = new List<Mover>();
        for (int i = 0; i < count; i++)
        {
            // Three cars for every two walkers, as a busy street has them.
            bool car = carsOnly || i % 5 < 3;
            var r = new Route
            {
                Axis = rng.Next(2),
                Dir = rng.Next(2) == 0 ? -1 : 1,
                Speed = car ? 8f + (float)rng.NextDouble() * 4f : 1.2f + (float)rng.NextDouble() * 0.6f,
                Road = -CityHalf + rng.Next(11) * RoadPitch,
                LastCrossing = int.MinValue,
                Seed = (uint)rng.Next(1, int.MaxValue),
            };
            r.Lane = LaneOf(r, car);
            float along = -CityHalf + 10f + (float)rng.NextDouble() * (2 * CityHalf - 20f);
            float lat = r.Lane + ((float)rng.NextDouble() - 0.5f) * 0.6f;
            var p = r.Axis == 0 ? new Vector3(along, 0, lat) : new Vector3(lat, 0, along);
            p.Y = car ? 0.75f + (float)rng.NextDouble() * 0.3f : 0.95f + (float)rng.NextDouble() * 0.3f;
            list.Add(new Mover { Car = car, Start = p, StartYaw = YawOf(Heading(r)), Route = r });
        }
        return list;
    }

    static Vector3 Heading(in Route r) => r.Axis == 0 ? new Vector3(r.Dir, 0, 0) : new Vector3(0, 0, r.Dir);
    static float YawOf(Vector3 d) => MathF.Atan2(d.X, d.Z);

    /// <summary>Keep right: the lane is on the right of the heading.</summary>
    static float LaneOf(in Route r, bool car)
    {
        float off = car ? CarLane : WalkLane;
        // Heading +x: right is −z. Heading +z: right is +x.
        return r.Axis == 0 ? r.Road - r.Dir * off : r.Road + r.Dir * off;
    }

    /// <summary>
    /// Steers along the street grid like a traffic or crowd controller: speed along the road, a pull
    /// back into the lane, a turn or straight on at each crossing (never out of the city), and a yaw
    /// rate toward the heading. Shared by the engine and the bare world, so both do the same work.
    /// </summary>
    static void Steer(ref Route r, bool car, Vector3 p, float yaw, float vy, out Vector3 velocity, out float yawRate)
    {
        float along = r.Axis == 0 ? p.X : p.Z;
        int k = (int)MathF.Round((along + CityHalf) / RoadPitch);
        float crossing = -CityHalf + k * RoadPitch;
        if (k != r.LastCrossing && MathF.Abs(along - crossing) < 1.5f && k >= 0 && k <= 10)
        {
            r.LastCrossing = k;
            r.Seed = r.Seed * 1664525u + 1013904223u;
            uint pick = (r.Seed >> 16) % 4;
            bool atEdge = (k == 0 && r.Dir < 0) || (k == 10 && r.Dir > 0);
            if (pick >= 2 || atEdge)
            {
                // Turn onto the crossing road, toward the inside of the city if on its edge.
                float lat = r.Axis == 0 ? p.Z : p.X;
                float dir = pick == 3 ? 1 : -1;
                if (lat > CityHalf - 10f) dir = -1;
                else if (lat < -CityHalf + 10f) dir = 1;
                r.Axis = 1 - r.Axis;
                r.Road = crossing;
                r.Dir = dir;
                r.Lane = LaneOf(r, car);
                r.LastCrossing = (int)MathF.Round(((r.Axis == 0 ? p.X : p.Z) + CityHalf) / RoadPitch);
            }
        }
        var heading = Heading(r);
        float latNow = r.Axis == 0 ? p.Z : p.X;
        float pull = Math.Clamp((r.Lane - latNow) * 1.5f, -3f, 3f);
        var side = r.Axis == 0 ? new Vector3(0, 0, 1) : new Vector3(1, 0, 0);
        velocity = heading * r.Speed + side * pull;
        velocity.Y = vy;
        float want = YawOf(heading * r.Speed + side * pull);
        float d = want - yaw;
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        yawRate = car ? Math.Clamp(d * 4f, -2.5f, 2.5f) : 0f;
    }

    static float YawOf(Quaternion q) => YawOf(Vector3.Transform(Vector3.UnitZ, q));

    // ---- the engine's world --------------------------------------------------------------------

    sealed class EngineWorld : IContestant
    {
        public readonly GameHost Host;
        readonly PhysicsSystem _sys;
        readonly List<EngineBody> _bodies = new();
        readonly List<Mover> _movers = new();
        readonly bool _mt;

        public bool CountsAllThreads => _mt;

        /// <param name="multiThreaded">null leaves the engine's own choice.</param>
        public EngineWorld(List<Block> city, List<Mover> movers, bool? multiThreaded)
        {
            Host = new GameHost(new HostOptions { Headless = true });
            Host.Runtime.MakeCurrent();
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(440, 1, 440);
            foreach (var b in city)
            {
                var go = new GameObject("Building");
                go.Transform.Position = b.Position;
                go.AddComponent<BoxCollider>().Size = b.Size;
            }
            foreach (var m in movers)
            {
                var go = new GameObject(m.Car ? "Car" : "Walker");
                go.Transform.Position = m.Start;
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, m.StartYaw);
                if (m.Car) go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
                else { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.35f; c.Height = 1.8f; }
                var rb = go.AddComponent<EngineBody>();
                rb.Mass = m.Car ? 1200f : 80f;
                rb.Constraints = m.Car ? RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ : RigidBodyConstraints.FreezeRotation;
                _bodies.Add(rb);
                _movers.Add(new Mover { Car = m.Car, Route = m.Route });
            }
            _sys = Host.Runtime.GetSystem<PhysicsSystem>()!;
            // One thread, worker threads whatever the load, or (null) the engine's own choice by load.
            if (multiThreaded == false) _sys.MultiThreaded = false;
            if (multiThreaded == true) _sys.AlwaysMultiThreaded = true;
            _mt = _sys.MultiThreaded;
        }

        public void Step()
        {
            Host.Runtime.MakeCurrent();
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                var m = _movers[i];
                var t = rb.Transform;
                Steer(ref m.Route, m.Car, t.Position, YawOf(t.Rotation), rb.Velocity.Y, out var v, out float w);
                rb.Velocity = v;
                rb.AngularVelocity = new Vector3(0, w, 0);
            }
            _sys.PhysicsStep(Dt);
        }

        public int AwakeBodies => _sys.world.RigidBodies.Active.Length;

        public void Dispose() => Host.Dispose();
    }

    // ---- the bare world, built the same way ----------------------------------------------------

    sealed class RawWorld : IContestant
    {
        readonly World _world = new();
        readonly List<Jitter2.Dynamics.RigidBody> _bodies = new();
        readonly List<Mover> _movers = new();
        readonly bool _multiThread;

        public bool CountsAllThreads => _multiThread;

        public RawWorld(List<Block> city, List<Mover> movers, bool multiThread)
        {
            _multiThread = multiThread;
            var ground = _world.CreateRigidBody();
            ground.AddShape(new BoxShape(440, 1, 440));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            foreach (var b in city)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(new BoxShape(b.Size.X, b.Size.Y, b.Size.Z));
                body.Position = new JVector(b.Position.X, b.Position.Y, b.Position.Z);
                body.MotionType = MotionType.Static;
            }
            foreach (var m in movers)
            {
                var body = _world.CreateRigidBody();
                if (m.Car) body.AddShape(new BoxShape(1.8f, 1.4f, 4f));
                else body.AddShape(new CapsuleShape(0.35f, 1.1f));
                body.Position = new JVector(m.Start.X, m.Start.Y, m.Start.Z);
                body.Orientation = JQuaternion.CreateRotationY(m.StartYaw);
                body.SetMassInertia(m.Car ? 1200f : 80f);
                body.Damping = (0f, 0f);
                body.AllowedMotion = m.Car ? MotionAxes.All & ~(MotionAxes.AngularX | MotionAxes.AngularZ) : MotionAxes.All & ~(MotionAxes.AngularX | MotionAxes.AngularY | MotionAxes.AngularZ);
                _bodies.Add(body);
                _movers.Add(new Mover { Car = m.Car, Route = m.Route });
            }
        }

        public void Step()
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                var m = _movers[i];
                var p = b.Position; var q = b.Orientation;
                Steer(ref m.Route, m.Car, new Vector3(p.X, p.Y, p.Z), YawOf(new Quaternion(q.X, q.Y, q.Z, q.W)), b.Velocity.Y, out var v, out float w);
                b.Velocity = new JVector(v.X, v.Y, v.Z);
                b.AngularVelocity = new JVector(0, w, 0);
            }
            _world.Step(Dt, _multiThread);
        }

        public int AwakeBodies => _world.RigidBodies.Active.Length;

        public void Dispose() => _world.Dispose();
    }

    // ---- a resting pile ------------------------------------------------------------------------

    /// <summary>A heap of 1,000 crates on a floor, stepped until every one sleeps.</summary>
    sealed class PileWorld : IContestant
    {
        readonly GameHost? _host;
        readonly PhysicsSystem? _sys;
        readonly World? _raw;

        public bool CountsAllThreads => false;

        public PileWorld(bool engine)
        {
            if (engine)
            {
                _host = new GameHost(new HostOptions { Headless = true });
                _host.Runtime.MakeCurrent();
                var floor = new GameObject("Floor");
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
                foreach (var p in Pile())
                {
                    var go = new GameObject("Crate");
                    go.Transform.Position = p;
                    go.AddComponent<BoxCollider>().Size = Vector3.One;
                    go.AddComponent<EngineBody>().Mass = 20f;
                }
                _sys = _host.Runtime.GetSystem<PhysicsSystem>()!;
                // Against the bare world on one thread; a sleeping heap would not use the workers anyway.
                _sys.MultiThreaded = false;
            }
            else
            {
                _raw = new World();
                var floor = _raw.CreateRigidBody();
                floor.AddShape(new BoxShape(100, 1, 100));
                floor.Position = new JVector(0, -0.5f, 0);
                floor.MotionType = MotionType.Static;
                foreach (var p in Pile())
                {
                    var b = _raw.CreateRigidBody();
                    b.AddShape(new BoxShape(1f));
                    b.Position = new JVector(p.X, p.Y, p.Z);
                    b.SetMassInertia(20f);
                    b.Damping = (0f, 0f);
                }
            }
            for (int i = 0; i < 3000 && AwakeBodies > 0; i++) Step();
        }

        /// <summary>Dropped one above the other over a 12 m square, they land in a heap rather than neat stacks.</summary>
        static IEnumerable<Vector3> Pile()
        {
            var rng = new Random(5);
            for (int i = 0; i < 1000; i++) yield return new Vector3(rng.NextSingle() * 12 - 6, 0.6f + i * 0.12f, rng.NextSingle() * 12 - 6);
        }

        public void Step()
        {
            if (_host != null) { _host.Runtime.MakeCurrent(); _sys!.PhysicsStep(Dt); }
            else _raw!.Step(Dt, false);
        }

        public int AwakeBodies => _host != null ? _sys!.world.RigidBodies.Active.Length : _raw!.RigidBodies.Active.Length;

        public void Dispose() { _host?.Dispose(); _raw?.Dispose(); }
    }

    // ---- queries -------------------------------------------------------------------------------

    static void Queries(GameHost host, Random rng)
    {
        host.Runtime.MakeCurrent();
        const int Count = 1000;
        var origins = new Vector3[Count];
        var dirs = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            origins[i] = new Vector3(-200f + (float)rng.NextDouble() * 400f, 1.5f + (float)rng.NextDouble() * 10f, -200f + (float)rng.NextDouble() * 400f);
            dirs[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 0.4f - 0.3f, (float)rng.NextDouble() * 2 - 1));
        }
        int hits = 0;
        for (int i = 0; i < Count; i++) if (Physics.Raycast(origins[i], dirs[i], out _, 200f)) hits++;
        const int Repeats = 20;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < Repeats; r++)
            for (int i = 0; i < Count; i++) Physics.Raycast(origins[i], dirs[i], out _, 200f);
        sw.Stop();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        Print("rays_per_second", Repeats * Count / sw.Elapsed.TotalSeconds, "rays/s");
        Print("ray_hit_fraction", hits / (double)Count, "");
        Print("alloc_bytes_per_ray", (a1 - a0) / (double)(Repeats * Count), "B");

        var found = new List<Collider>(64);
        for (int i = 0; i < Count; i++) Physics.OverlapSphere(origins[i], 10f, found);
        a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        long total = 0;
        for (int r = 0; r < Repeats; r++)
            for (int i = 0; i < Count; i++) total += Physics.OverlapSphere(origins[i], 10f, found);
        sw.Stop();
        a1 = GC.GetAllocatedBytesForCurrentThread();
        Print("overlaps_per_second", Repeats * Count / sw.Elapsed.TotalSeconds, "queries/s");
        Print("overlap_mean_results", total / (double)(Repeats * Count), "colliders");
        Print("alloc_bytes_per_overlap", (a1 - a0) / (double)(Repeats * Count), "B");
    }
}
