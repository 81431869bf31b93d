using System.Diagnostics;
using System.Numerics;
using Steelshift.Engine;
using Steelshift.Platform;

namespace Steelshift.Bench;

/// <summary>
/// The ambient city's steady work: the despawn test on a crowd of ambient objects, pool hand-outs
/// and returns, hits on destructibles through the hit router, and whole destructions.
/// </summary>
public static class WorldBench
{
    const float Dt = 1f / 60f;

    public static void Run()
    {
        using var host = new GameHost(new HostOptions { Headless = true });
        host.LoadScene("WorldTest");
        host.Frame(Dt);
        var blaster = GameObject.Find("Debug Blast");
        if (blaster != null) blaster.SetActive(false);
        var player = new GameObject("Player");
        var gmo = new GameObject("GameManager");
        gmo.SetActive(false);
        var gm = gmo.AddComponent<GameManager>();
        gmo.SetActive(true);
        gm.currentPlayer = player;
        var pools = AIPoolManager.Perfom!;
        var template = AIController_Vesko.instance!.vehiclesPrefabs[0];

        // A crowd the size of the spawner's limits: half near, half past the clear distance but in view.
        const int crowd = 16;
        Measure(host, 600, "world_no_crowd");
        var ambient = new GameObject[crowd];
        for (int i = 0; i < crowd; i++)
        {
            var go = ambient[i] = new GameObject("Ambient " + i);
            go.Transform.Position = new Vector3(-60 + i * 8, 0, i % 2 == 0 ? 80 : 200);
            var body = new GameObject("Body");
            body.Transform.SetParent(go.Transform, false);
            var mr = body.AddComponent<MeshRenderer>();
            mr.Shape = PrimitiveShape.Box;
            mr.Size = new Vector3(2, 1.5f, 4);
        }
        host.Frame(Dt); // seen once before their test starts, as spawned things are by the time they are far
        foreach (var go in ambient)
        {
            var dc = go.AddComponent<DestroyCar>();
            dc.myBody = go.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>();
            dc.vehicle = true;
        }
        for (int i = 0; i < 60; i++) host.Frame(Dt);
        Measure(host, 1200, $"world_crowd{crowd}");
        int left = 0;
        foreach (var dc in GameObject.FindAll<DestroyCar>()) if (dc.GameObject.ActiveSelf && dc.Name.StartsWith("Ambient")) left++;
        Console.WriteLine($"world_crowd_still_there: {left} objects");

        // Hand-outs and returns, measured after two warm rounds (the first ones pay for compiling).
        const int cycles = 5000;
        Cycle("world_pool_cycle", cycles, () => pools.Destroy(pools.Spawn(new Vector3(0, 0, 40), Quaternion.Identity)));
        // The same for a member without a physics body: what the pools themselves cost, apart
        // from the physics layer remaking the body each time one is switched on.
        var plain = new GameObject("Plain");
        var plainBody = new GameObject("Body");
        plainBody.Transform.SetParent(plain.Transform, false);
        plainBody.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Box;
        plain.AddComponent<DestroyCar>();
        var plainPool = new GameObject("Plain Pool").AddComponent<AIPoolManager>();
        AIPoolManager.Perfom = pools;
        Cycle("world_pool_cycle_bodiless", cycles, () => { plainPool.Destroy(plain); plainPool.Spawn(Vector3.Zero, Quaternion.Identity); });
        EngineObject.Destroy(plain);

        // Hits that do not destroy: the router, then the object's health.
        var target = pools.Spawn(new Vector3(0, 0, 30), Quaternion.Identity)!;
        var od = target.GetComponent<ObjectDamage>()!;
        var col = target.GetComponent<Collider>()!;
        var router = GameObject.FindFirst<WeaponDamage>()!;
        host.Frame(Dt);
        Cycle("world_hit", 100000, () => { router.Apply(col, null, 0.0001f, true); od.MaxHealth = 100f; });

        // Whole destructions, six a second: effects, shattering, points, the trip back to the pool.
        pools.Destroy(target);
        for (int i = 0; i < 60; i++) { Destruction(pools); for (int f = 0; f < 10; f++) host.Frame(Dt); }
        const int kills = 100;
        long killAlloc = 0;
        double killMs = 0;
        var sw = new Stopwatch();
        var fightSw = new Stopwatch();
        long fightAlloc = 0;
        for (int i = 0; i < kills; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Destruction(pools);
            sw.Stop();
            killMs += sw.Elapsed.TotalMilliseconds;
            killAlloc += GC.GetAllocatedBytesForCurrentThread() - b;
            b = GC.GetAllocatedBytesForCurrentThread();
            fightSw.Start();
            for (int f = 0; f < 10; f++) host.Frame(Dt);
            fightSw.Stop();
            fightAlloc += GC.GetAllocatedBytesForCurrentThread() - b;
        }
        Console.WriteLine($"world_destruction: {killMs * 1000 / kills:F0} us");
        Console.WriteLine($"world_destruction_alloc: {(double)killAlloc / kills:F0} bytes");
        Console.WriteLine($"world_fight_frame_headless: {fightSw.Elapsed.TotalMilliseconds * 1000 / (kills * 10):F0} us/frame");
        Console.WriteLine($"world_fight_alloc_bytes_per_frame: {(double)fightAlloc / (kills * 10):F1} bytes");

        // Debris on its own (no effects): a full set of chunks lying about, then going back.
        for (int i = 0; i < 300; i++) host.Frame(Dt); // the effects above burn out
        var shatter = GameObject.FindFirst<MeshShatter>()!;
        var parts = new GameObject[30];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = new GameObject("Part");
            parts[i].Transform.Position = new Vector3(-30 + i * 2, 1, 20);
            var mr = parts[i].AddComponent<MeshRenderer>();
            mr.Shape = PrimitiveShape.Box;
            mr.Size = new Vector3(1.8f, 1f, 4f);
        }
        host.Frame(Dt);
        shatter.Shatter(parts);
        Console.WriteLine($"world_debris_live: {shatter.LiveChunks} chunks");
        // One more six-part shattering on top: the chunk pool still grows here (first use of the copies).
        for (int i = 0; i < 6; i++) parts[i].SetActive(true);
        long sb = GC.GetAllocatedBytesForCurrentThread();
        shatter.Shatter(parts);
        Console.WriteLine($"world_shatter_six_parts_growing_pool_alloc: {GC.GetAllocatedBytesForCurrentThread() - sb} bytes");
        Measure(host, 60, "world_debris_flying");
        Measure(host, 60, "world_debris_lying");
        Measure(host, 120, "world_debris_expiring");
        Console.WriteLine($"world_debris_left: {shatter.LiveChunks} chunks");
        Measure(host, 60, "world_after_debris");

        Fight();
    }

    // Soldiers from content chasing and shooting a robot that never dies, two armed cars firing at
    // it too: the steady fight of a busy street, bullets included.
    static int CarsInFight => int.TryParse(Environment.GetEnvironmentVariable("FIGHT_CARS"), out var n) ? n : 2;

    static void Fight()
    {
        using var host = new GameHost(new HostOptions { Headless = true });
        host.LoadScene("WorldTest");
        host.Frame(Dt);
        var blaster = GameObject.Find("Debug Blast");
        if (blaster != null) blaster.SetActive(false);
        var origin = new Vector3(600, 0, 600);
        var floor = new GameObject("Fight Floor");
        floor.Transform.Position = origin - new Vector3(0, 0.05f, 0);
        floor.AddComponent<NavSurface>().size = new Vector3(160, 0.1f, 160);
        floor.AddComponent<BoxCollider>().Size = new Vector3(160, 0.1f, 160);
        NavMesh.BakeScene();

        var player = new GameObject("Player") { Tag = "Player", Layer = Layers.NameToLayer("Player") };
        player.Transform.Position = origin;
        player.AddComponent<RigidBody>().IsKinematic = true;
        var cap = player.AddComponent<CapsuleCollider>();
        cap.Radius = 0.5f; cap.Height = 2f; cap.Center = new Vector3(0, 1, 0);
        player.AddComponent<PlayerHealth>();
        var gmo = new GameObject("GameManager");
        gmo.SetActive(false);
        var gm = gmo.AddComponent<GameManager>();
        gm.TotalHealth = 1000000f;
        gmo.SetActive(true);
        gm.currentPlayer = player;

        const int soldiers = 8;
        var soldierTemplate = host.Content.GetTemplate("world/Soldier");
        for (int i = 0; i < soldiers; i++)
        {
            float a = i * MathF.Tau / soldiers;
            var go = EngineObject.Instantiate(soldierTemplate, origin + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 24f, Quaternion.Identity);
            go.SetActive(true);
        }
        var carTemplate = host.Content.GetTemplate("world/ArmedCar");
        for (int i = 0; i < CarsInFight; i++)
        {
            var car = EngineObject.Instantiate(carTemplate, origin + new Vector3(i == 0 ? -25 : 25, 0, 12), Quaternion.Identity);
            car.SetActive(true);
        }
        // Running in, then a few magazines so the bullet pool and every effect pool have grown.
        for (int i = 0; i < 900; i++) host.Frame(Dt);
        float before = gm.TotalHealth;
        int firing = 0;
        foreach (var ai in GameObject.FindAll<AI_Minigun>()) if (ai.isFiring) firing++;
        Measure(host, 1200, $"world_soldiers{soldiers}_armedcars2_fight");
        Console.WriteLine($"world_fight_soldiers_firing: {firing} of {soldiers}");
        Console.WriteLine($"world_fight_player_damage_per_s: {(before - gm.TotalHealth) / (1200 * Dt):F1} hp");
        Console.WriteLine($"world_fight_bullets_in_flight: {GameObject.FindAll<MinigunBullet>().Length} bullets");
        // The same crowd holding fire (what the brains, agents and animators cost without the shots).
        foreach (var ai in GameObject.FindAll<AI_Minigun>()) ai.StopFiring();
        foreach (var car in GameObject.FindAll<AI_CarShooting>()) car.GameObject.SetActive(false);
        for (int i = 0; i < 300; i++) host.Frame(Dt);
        Measure(host, 600, $"world_soldiers{soldiers}_holding_fire");
        // One shot on its own, out of the flight and the strike: muzzle flash, sound, a bullet out of the pool and back.
        var rifle = GameObject.FindFirst<AI_Minigun>()!.rifleScript!;
        rifle.magSize = int.MaxValue;
        Cycle("world_rifle_shot", 2000, () =>
        {
            rifle.Fire();
            var t = rifle.Transform;
            t.GetChild(t.ChildCount - 1).GameObject.GetComponent<MinigunBullet>()?.Expire();
        });
    }

    static void Cycle(string name, int count, Action cycle)
    {
        long alloc = 0;
        double us = 0;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < count; i++) cycle();
            sw.Stop();
            alloc = GC.GetAllocatedBytesForCurrentThread() - before;
            us = sw.Elapsed.TotalMilliseconds * 1000 / count;
        }
        Console.WriteLine($"{name}: {us:F2} us");
        Console.WriteLine($"{name}_alloc: {(double)alloc / count:F1} bytes");
    }

    static void Measure(GameHost host, int frames, string name)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Frame(Dt);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{name}_frame_headless: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F0} us/frame");
        Console.WriteLine($"{name}_alloc_bytes_per_frame: {(double)alloc / frames:F1} bytes");
    }

    static void Destruction(AIPoolManager pools)
    {
        var car = pools.Spawn(new Vector3(0, 0, 30), Quaternion.Identity);
        car?.GetComponent<ObjectDamage>()?.TakeDamage(102f);
    }
}
