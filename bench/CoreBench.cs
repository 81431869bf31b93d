/*
 * Times the engine's frame loop under a mixed load of components, then compares bare update
 * dispatch with a plain virtual-call loop, and pooling with copying. Run works through these
 * stages in order and shuts each runtime down before the next stage begins. Each stage runs
 * untimed frames first, then divides its stopwatch total by the number of timed frames. The small
 * nested components do almost no work, so the figures mostly show what the engine spends on
 * reaching them.
 */
using System.Collections;
using System.Diagnostics;
using Steelshift.Engine;

namespace Steelshift.Bench;

/// <summary>Cost of the core frame loop: dispatch, physics-step callbacks, scheduled calls, routines.</summary>
public static class CoreBench
{
    sealed class Ticker : Behaviour
    {
        public float acc;
        protected internal override void OnUpdate() { acc += 1f; }
    }

    sealed class Stepper : Behaviour
    {
        public float acc;
        protected internal override void OnPhysicsStep() { acc += 1f; }
    }

    /// <summary>
    /// Keeps one scheduled call and one routine going per object. At 1/60 s a frame, the call comes
    /// due about every 30 frames and the routine wakes about every 15.
    /// </summary>
    sealed class Waiter : Behaviour
    {
        public int calls;
        WaitSeconds? _wait;
        void Again()
        {
            calls++;
            // Each call schedules the next one, so the chain goes on only as long as this line
            // runs.
            ScheduleCall(nameof(Again), 0.5f);
        }
        public void Begin()
        {
            ScheduleCall(nameof(Again), 0.5f);
            // Must be set before the routine starts, because Loop reads the field on each pass.
            // Reusing one wait object also keeps the benchmark's own allocations out of the
            // per-frame figure.
            _wait = new WaitSeconds(0.25f);
            StartRoutine(Loop());
        }
        IEnumerator Loop()
        {
            while (true) yield return _wait;
        }
    }

    /// <summary>
    /// The baseline for dispatch: Tick does the same addition as Ticker.OnUpdate, reached by an
    /// ordinary virtual call, so the ratio reflects the cost of the call path and not of the work.
    /// </summary>
    abstract class PlainBase { public abstract void Tick(); }
    sealed class Plain : PlainBase { public float acc; public override void Tick() { acc += 1f; } }

    public static void Run()
    {
        var rt = new Runtime(new RuntimeOptions());
        const float dt = 1f / 60f;
        for (int i = 0; i < 10_000; i++) new GameObject("t" + i).AddComponent<Ticker>();
        for (int i = 0; i < 1_000; i++) new GameObject("p" + i).AddComponent<Stepper>();
        for (int i = 0; i < 1_000; i++) new GameObject("w" + i).AddComponent<Waiter>().Begin();

        for (int i = 0; i < 600; i++) rt.Frame(dt); // warm-up: starts, JIT, tiering
        const int frames = 10_000;
        // Read after the warm-up, so creating the 12,000 objects and their first frames is not
        // counted.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Frame(dt);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        double usPerFrame = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        Console.WriteLine($"frame_cost_10k_update_1k_step_1k_calls_and_routines: {usPerFrame:F1} us/frame");
        Console.WriteLine($"alloc_bytes_per_frame: {(double)alloc / frames:F2} bytes");
        rt.Shutdown();

        // Dispatch alone: 10,000 update components against a plain virtual-call loop over the same count.
        var rt2 = new Runtime(new RuntimeOptions());
        for (int i = 0; i < 10_000; i++) new GameObject("t" + i).AddComponent<Ticker>();
        Time.TimeScale = 0f; // no physics, no time: the frame is dispatch plus fixed overhead
        for (int i = 0; i < 2000; i++) rt2.Frame(dt);
        // Restart clears the earlier stage's time, and it comes after the 2000 untimed frames so
        // they are left out.
        sw.Restart();
        for (int i = 0; i < frames; i++) rt2.Frame(dt);
        sw.Stop();
        double enginePerFrame = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        rt2.Shutdown();
        // Puts time back to normal speed before PoolVersusCopy runs its own frames.
        Time.TimeScale = 1f;

        var plain = new PlainBase[10_000];
        for (int i = 0; i < plain.Length; i++) plain[i] = new Plain();
        // The same number of untimed passes as the engine loop had, so both sides are measured
        // warmed up.
        for (int w = 0; w < 2000; w++) for (int i = 0; i < plain.Length; i++) plain[i].Tick();
        sw.Restart();
        for (int f = 0; f < frames; f++)
            for (int i = 0; i < plain.Length; i++) plain[i].Tick();
        sw.Stop();
        double plainPerFrame = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        Console.WriteLine($"update_dispatch_10k: {enginePerFrame:F1} us/frame");
        Console.WriteLine($"plain_virtual_loop_10k: {plainPerFrame:F1} us/frame");
        // Engine time over plain time: 60 us against 20 us would print 3.00 x.
        Console.WriteLine($"dispatch_ratio: {enginePerFrame / plainPerFrame:F2} x");

        PoolVersusCopy();
    }

    /// <summary>
    /// A short-lived effect of a few parts (a projectile with its trail and light) handed out and
    /// put back, 50 per frame, against copying it and destroying it each time.
    /// </summary>
    static void PoolVersusCopy()
    {
        var rt = new Runtime(new RuntimeOptions());
        var template = GameObject.CreateTemplate("Shot");
        template.AddComponent<Ticker>();
        // With the root, each shot has five Tickers, so 50 shots add 250 updates to a frame in
        // both variants.
        for (int i = 0; i < 4; i++)
        {
            var part = GameObject.CreateTemplate("Part" + i);
            part.AddComponent<Ticker>();
            part.Transform.SetParent(template.Transform, false);
        }
        const float dt = 1f / 60f;
        const int perFrame = 50, frames = 2000;
        var pool = new ObjectPool(template, perFrame);
        // Shared by both local functions. Each one fills every slot and gives up all its objects
        // before returning, so neither sees the other's shots.
        var outNow = new GameObject[perFrame];

        void PoolFrame()
        {
            for (int i = 0; i < perFrame; i++) outNow[i] = pool.Take(new System.Numerics.Vector3(i, 0, 0), System.Numerics.Quaternion.Identity)!;
            // The frame runs while the shots are out, so both variants also pay for updating them
            // once.
            rt.Frame(dt);
            for (int i = 0; i < perFrame; i++) pool.Return(outNow[i]);
        }

        void CopyFrame()
        {
            for (int i = 0; i < perFrame; i++) outNow[i] = EngineObject.Instantiate(template, new System.Numerics.Vector3(i, 0, 0), System.Numerics.Quaternion.Identity);
            rt.Frame(dt);
            for (int i = 0; i < perFrame; i++) EngineObject.Destroy(outNow[i]);
        }

        // Alternates the two variants so both are warmed up before either is timed.
        for (int i = 0; i < 300; i++) { PoolFrame(); CopyFrame(); }
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) PoolFrame();
        sw.Stop();
        // Taken before the copy loop starts, so this covers pooling alone; copying is compared by
        // time only.
        long poolAlloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        double poolUs = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        sw.Restart();
        for (int i = 0; i < frames; i++) CopyFrame();
        sw.Stop();
        double copyUs = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        rt.Shutdown();
        Console.WriteLine($"pool_take_return_50_per_frame: {poolUs:F1} us/frame");
        Console.WriteLine($"pool_alloc_bytes_per_frame: {(double)poolAlloc / frames:F2} bytes");
        Console.WriteLine($"copy_destroy_50_per_frame: {copyUs:F1} us/frame");
        Console.WriteLine($"copy_vs_pool: {copyUs / poolUs:F1} x");
    }
}
