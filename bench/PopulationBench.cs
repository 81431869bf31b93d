using System.Diagnostics;
using System.Numerics;
using Steelshift.Engine;
using Steelshift.Platform;

namespace Steelshift.Bench;

/// <summary>
/// The day level with its ambient city full: every limit reached, the traffic driving, the robot
/// hopping across the city every few seconds (so what is left behind goes back to the pools and
/// the streets ahead fill up) and one car blown up a second. Then the same with every limit and
/// pool four times larger.
/// </summary>
public static class PopulationBench
{
    const float Dt = 1f / 60f;
    const int Frames = 10000;
    const int HopFrames = 300;

    // Road points the robot is put on in turn: the avenues and a few streets, 100–200 m apart.
    static readonly Vector3[] Hops =
    {
        new(1.5f, 0.6f, -100f), new(1.5f, 0.6f, 100f), new(100f, 0.6f, 1.5f), new(-100f, 0.6f, 1.5f),
        new(-104f, 0.6f, -60f), new(104f, 0.6f, 60f), new(-30f, 0.6f, 104f), new(30f, 0.6f, -104f),
    };

    public static void Run()
    {
        Population(1, "CityDay_max_population", objects: true);
        Population(4, "CityDay_population_x4", objects: false);
        // The same day without the blasts: what the traffic itself costs.
        Population(1, "CityDay_max_population_no_blasts", objects: false, blasts: false);
    }

    static void Population(int scale, string name, bool objects, bool blasts = true)
    {
        using var host = new GameHost(new HostOptions { Headless = true });
        void Frame() => host.Frame(Dt);
        LevelFlow.Enter(host, "CityDay", Frame);
        for (int i = 0; i < 5; i++) Frame(); // the pools fill at the level's start
        var settings = AIController_Vesko.instance ?? throw new InvalidOperationException("CityDay has no AIController_Vesko");
        var pools = AIPoolManager.Perfom ?? throw new InvalidOperationException("CityDay has no AIPoolManager");
        var gm = GameManager.manager!;
        if (scale > 1) Grow(settings, pools, scale);
        // The blasts' points would complete the level within a minute and freeze it.
        if (gm.LevelDataCarrer_Mode?.levels is { } levels)
            foreach (var l in levels) if (l != null) l.TotalEnemies = int.MaxValue;
        var cars = Members(host, pools);
        Console.WriteLine($"{name}_pooled_vehicles: {cars.Length} vehicles");
        host.Input.Inject.SetAxis("Vertical", 1f);

        int hop = 0, frame = 0, blast = 0;
        void Play()
        {
            Frame();
            frame++;
            if (frame % HopFrames == 0)
            {
                var player = gm.currentPlayer;
                if (player != null)
                {
                    player.Transform.Position = Hops[hop++ % Hops.Length];
                    var body = player.GetComponent<RigidBody>();
                    if (body != null) body.Velocity = Vector3.Zero;
                }
            }
            if (blasts && frame % 60 == 0) Blast(cars, ref blast);
        }

        // Fill the streets, then warm up with everything going on.
        for (int i = 0; i < 3600 && settings.currentVehicles < settings.maxVehicles; i++) Play();
        LevelFlow.WarmUp(Play, 600, 6000);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        long peakVehicles = 0, sumVehicles = 0;
        for (int i = 0; i < Frames; i++)
        {
            Play();
            sumVehicles += settings.currentVehicles;
            peakVehicles = Math.Max(peakVehicles, settings.currentVehicles);
        }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{name}_frame_headless: {sw.Elapsed.TotalMilliseconds * 1000 / Frames:F0} us/frame");
        Console.WriteLine($"{name}_alloc_bytes_per_frame: {(double)alloc / Frames:F1} bytes");
        Console.WriteLine($"{name}_gen0_collections: {GC.CollectionCount(0) - gcs} collections");
        Console.WriteLine($"{name}_vehicles: {(double)sumVehicles / Frames:F1} mean, {peakVehicles} peak, limit {settings.maxVehicles}");
        Console.WriteLine($"{name}_explosions: {blast} explosions");
        if (objects)
        {
            int all = 0, active = 0;
            foreach (var root in host.Runtime.AllRoots()) Count(root, ref all, ref active);
            Console.WriteLine($"{name}_objects: {all} objects ({active} active)");
        }
    }

    // Four times the limits and the pools: the pool's extra copies made as the pool makes its own.
    static void Grow(AIController_Vesko s, AIPoolManager pools, int scale)
    {
        s.maxVehicles *= scale; s.maxHumans *= scale; s.maxDiamonds *= scale;
        s.maxPickUps *= scale; s.maxGuns *= scale; s.maxHealthKits *= scale;
        int extraCars = pools.vehiclePoolSize * (scale - 1), extraHumans = pools.enemyPoolSize * (scale - 1);
        pools.vehiclePoolSize *= scale;
        pools.enemyPoolSize *= scale;
        Add(pools.carsAIObjects, s.vehiclesPrefabs, extraCars);
        Add(pools.enemyAIObjects, s.humansPrefabs, extraHumans);
    }

    static void Add(Stack<GameObject> stack, GameObject[] templates, int count)
    {
        if (templates.Length == 0) return;
        var holder = new GameObject("Bench Pool");
        holder.SetActive(false);
        for (int i = 0; i < count; i++)
        {
            var copy = EngineObject.Instantiate(templates[Rand.Range(0, templates.Length)], holder.Transform, false);
            copy.SetActive(false);
            copy.Transform.SetParent(null, true);
            stack.Push(copy);
        }
    }

    // Every vehicle the pool owns, in play or waiting, found once so the blasts look nothing up.
    static ObjectDamage[] Members(GameHost host, AIPoolManager pools)
    {
        var list = new List<ObjectDamage>();
        foreach (var go in pools.carsAIObjects) if (go.GetComponent<ObjectDamage>() is { } od) list.Add(od);
        foreach (var root in host.Runtime.AllRoots())
            if (root.Name == "AIVehicle" && root.GetComponent<ObjectDamage>() is { } od && !list.Contains(od)) list.Add(od);
        return list.ToArray();
    }

    static void Blast(ObjectDamage[] cars, ref int blasts)
    {
        for (int i = 0; i < cars.Length; i++)
        {
            var od = cars[(blasts + i) % cars.Length];
            if (od == null || !od.GameObject.ActiveInHierarchy) continue;
            od.TakeDamage(ObjectDamage.FullHealth + 1f);
            blasts++;
            return;
        }
    }

    static void Count(GameObject go, ref int all, ref int active)
    {
        all++;
        if (go.ActiveInHierarchy) active++;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Count(t.GetChild(i).GameObject, ref all, ref active);
    }
}
