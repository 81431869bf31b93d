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
/// A city-sized world (2,000 static boxes on a 400 m × 400 m grid, 200 dynamic and 50 kinematic
/// bodies) stepped through the engine and, in the same run, as a bare simulation world built the
/// same way; then ray and overlap throughput against the city.
/// </summary>
public static class PhysicsBench
{
    const int Statics = 2000, Dynamics = 200, Kinematics = 50;
    const float Dt = 0.02f;
    const int Warmup = 150, Measured = 300, Rounds = 9;
    // Stepping this long in wall-clock time before measuring lets the runtime finish optimising the
    // hot code first, so the figures show steady-state cost rather than start-up compilation.
    const double WarmupSeconds = 2.0;

    readonly record struct Block(Vector3 Position, Vector3 Size);
    readonly record struct Mover(Vector3 Position, int Kind);

    public static void Run()
    {
        var rng = new Random(1234);
        var blocks = new List<Block>();
        // 50 × 40 cells of 8 m × 10 m: a building per cell, leaving streets between them.
        for (int i = 0; i < Statics; i++)
        {
            int gx = i % 50, gz = i / 50;
            var size = new Vector3(3f + (float)rng.NextDouble() * 3f, 4f + (float)rng.NextDouble() * 26f, 4f + (float)rng.NextDouble() * 4f);
            blocks.Add(new Block(new Vector3(-200f + 4f + gx * 8f, size.Y * 0.5f, -200f + 5f + gz * 10f), size));
        }
        var movers = new List<Mover>();
        for (int i = 0; i < Dynamics + Kinematics; i++)
        {
            // In the streets (cell corners), a little above the ground.
            int gx = rng.Next(50), gz = rng.Next(40);
            movers.Add(new Mover(new Vector3(-200f + gx * 8f, 1f + (float)rng.NextDouble() * 3f, -200f + gz * 10f), i % 3));
        }

        // Both worlds live side by side and are measured in alternating rounds, so a burst of load
        // from elsewhere on a shared machine lands on both rather than skewing the ratio.
        var engine = new EngineWorld(blocks, movers);
        var raw = new RawWorld(blocks, movers, multiThread: false);
        var rawMt = new RawWorld(blocks, movers, multiThread: true);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < WarmupSeconds) { engine.Run(Warmup, withQueries: true); raw.Run(Warmup); rawMt.Run(Warmup / 4); }
        var engineMs = new List<double>(); var rawMs = new List<double>(); var rawMtMs = new List<double>(); var ratios = new List<double>();
        double engineAlloc = 0, rawAlloc = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var (e, ea) = engine.Measure(Measured);
            var (r, ra) = raw.Measure(Measured);
            var (m, _) = rawMt.Measure(Measured / 4);
            engineMs.Add(e); rawMs.Add(r); rawMtMs.Add(m); ratios.Add(e / r);
            engineAlloc += ea / Rounds; rawAlloc += ra / Rounds;
        }

        Print("step_ms", Median(engineMs), "ms");
        Print("raw_step_ms", Median(rawMs), "ms");
        Print("raw_step_multithreaded_ms", Median(rawMtMs), "ms");
        Print("step_ratio_vs_raw", Median(ratios), "x");
        Print("step_ratio_vs_raw_best_round", ratios.Min(), "x");
        Print("alloc_bytes_per_step", engineAlloc, "B");
        Print("raw_alloc_bytes_per_step", rawAlloc, "B");
        raw.Dispose(); rawMt.Dispose();
        Queries(engine.Host, rng);
        engine.Host.Dispose();
    }

    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    static void Print(string name, double value, string unit) =>
        Console.WriteLine(name + ": " + value.ToString(value >= 100 ? "F0" : "F3", System.Globalization.CultureInfo.InvariantCulture) + " " + unit);

    sealed class EngineWorld
    {
        public readonly GameHost Host;
        readonly PhysicsSystem _sys;
        readonly List<EngineBody> _kinematic = new();
        readonly List<Collider> _found = new();
        float _t;

        public EngineWorld(List<Block> blocks, List<Mover> movers)
        {
            Host = new GameHost(new HostOptions { Headless = true });
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            foreach (var b in blocks)
            {
                var go = new GameObject("Building");
                go.Transform.Position = b.Position;
                go.AddComponent<BoxCollider>().Size = b.Size;
            }
            int n = 0;
            foreach (var m in movers)
            {
                var go = new GameObject("Mover");
                go.Transform.Position = m.Position;
                if (m.Kind == 0) go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);       // car
                else if (m.Kind == 1) go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);    // crate
                else { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.35f; c.Height = 1.8f; } // soldier
                var rb = go.AddComponent<EngineBody>();
                rb.Mass = m.Kind == 0 ? 1200f : m.Kind == 1 ? 20f : 80f;
                if (n++ >= Dynamics) { rb.IsKinematic = true; _kinematic.Add(rb); }
            }
            _sys = Host.Runtime.GetSystem<PhysicsSystem>()!;
        }

        void Step()
        {
            _t += Dt;
            for (int i = 0; i < _kinematic.Count; i++)
            {
                var p = _kinematic[i].Transform.Position;
                _kinematic[i].MovePosition(p + new Vector3(MathF.Cos(_t + i), 0f, MathF.Sin(_t + i)) * (3f * Dt));
            }
            _sys.PhysicsStep(Dt);
        }

        // The warm-up mixes queries in so their code is optimised too.
        public void Run(int steps, bool withQueries)
        {
            Host.Runtime.MakeCurrent();
            for (int i = 0; i < steps; i++)
            {
                Step();
                if (!withQueries) continue;
                Physics.Raycast(new Vector3(0, 2, 0), Vector3.UnitX, out _, 200f);
                Physics.OverlapSphere(new Vector3(0, 2, 0), 10f, _found);
            }
        }

        public (double ms, double alloc) Measure(int steps)
        {
            Host.Runtime.MakeCurrent();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) Step();
            sw.Stop();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            return (sw.Elapsed.TotalMilliseconds / steps, (a1 - a0) / (double)steps);
        }
    }

    sealed class RawWorld : IDisposable
    {
        readonly World _world = new();
        readonly List<Jitter2.Dynamics.RigidBody> _kinematic = new();
        readonly bool _multiThread;
        float _t;

        public RawWorld(List<Block> blocks, List<Mover> movers, bool multiThread)
        {
            _multiThread = multiThread;
            var ground = _world.CreateRigidBody();
            ground.AddShape(new BoxShape(400, 1, 400));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            foreach (var b in blocks)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(new BoxShape(b.Size.X, b.Size.Y, b.Size.Z));
                body.Position = new JVector(b.Position.X, b.Position.Y, b.Position.Z);
                body.MotionType = MotionType.Static;
            }
            int n = 0;
            foreach (var m in movers)
            {
                var body = _world.CreateRigidBody();
                if (m.Kind == 0) body.AddShape(new BoxShape(1.8f, 1.4f, 4f));
                else if (m.Kind == 1) body.AddShape(new BoxShape(1f));
                else body.AddShape(new CapsuleShape(0.35f, 1.1f));
                body.Position = new JVector(m.Position.X, m.Position.Y, m.Position.Z);
                body.SetMassInertia(m.Kind == 0 ? 1200f : m.Kind == 1 ? 20f : 80f);
                if (n++ >= Dynamics) { body.MotionType = MotionType.Kinematic; _kinematic.Add(body); }
            }
        }

        void Step()
        {
            _t += Dt;
            for (int i = 0; i < _kinematic.Count; i++)
                _kinematic[i].Velocity = new JVector(MathF.Cos(_t + i) * 3f, 0f, MathF.Sin(_t + i) * 3f);
            _world.Step(Dt, _multiThread);
        }

        public void Run(int steps) { for (int i = 0; i < steps; i++) Step(); }

        public (double ms, double alloc) Measure(int steps)
        {
            long a0 = _multiThread ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) Step();
            sw.Stop();
            long a1 = _multiThread ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
            return (sw.Elapsed.TotalMilliseconds / steps, (a1 - a0) / (double)steps);
        }

        public void Dispose() => _world.Dispose();
    }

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
        const int Rounds = 20;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < Rounds; r++)
            for (int i = 0; i < Count; i++) Physics.Raycast(origins[i], dirs[i], out _, 200f);
        sw.Stop();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        Print("rays_per_second", Rounds * Count / sw.Elapsed.TotalSeconds, "rays/s");
        Print("ray_hit_fraction", hits / (double)Count, "");
        Print("alloc_bytes_per_ray", (a1 - a0) / (double)(Rounds * Count), "B");

        var found = new List<Collider>(64);
        for (int i = 0; i < Count; i++) Physics.OverlapSphere(origins[i], 10f, found);
        a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        long total = 0;
        for (int r = 0; r < Rounds; r++)
            for (int i = 0; i < Count; i++) total += Physics.OverlapSphere(origins[i], 10f, found);
        sw.Stop();
        a1 = GC.GetAllocatedBytesForCurrentThread();
        Print("overlaps_per_second", Rounds * Count / sw.Elapsed.TotalSeconds, "queries/s");
        Print("overlap_mean_results", total / (double)(Rounds * Count), "colliders");
        Print("alloc_bytes_per_overlap", (a1 - a0) / (double)(Rounds * Count), "B");
    }
}
