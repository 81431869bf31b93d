/*
 * Runs two scenes in turn, each in its own headless GameHost that is disposed when its method
 * returns, and prints one console line per figure. Both are built in code, stepped for 600
 * unmeasured frames and then for 1800 timed ones. The step passed to the host is fixed, so a slow
 * machine raises the cost figures without changing how much simulated time is covered. Allocation
 * comes from the calling thread's counter, so work done on other threads would not show in it.
 */
using System.Diagnostics;
using System.Numerics;
using Steelshift.Engine;
using Steelshift.Platform;

namespace Steelshift.Bench;

/// <summary>
/// The stand-ins in steady use: eight armed shooters firing their guns every frame and a missile
/// salvo each second at targets behind a wall (projectiles in flight, impacts, splashes and hit
/// reports all the time), and twenty traffic cars round a loop of road nodes, queueing behind each
/// other. Frame cost and allocation after a warm-up, headless.
/// </summary>
public static class WeaponsBench
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Takes the static WeaponHits.Router slot when enabled. The tally runs from then on, warm-up
    /// included, so Firing subtracts a reading taken just before measuring.
    /// </summary>
    sealed class CountingRouter : Behaviour, IWeaponHitRouter
    {
        public int hits;
        protected internal override void OnEnable() => WeaponHits.Router = this;
        public void OnWeaponHit(in WeaponHit hit) => hits++;
    }

    public static void Run()
    {
        Firing();
        Driving();
    }

    /// <summary>
    /// Makes a collider with no renderer. The ground, 1 high and placed at y -0.5, therefore has
    /// its top at y 0.
    /// </summary>
    static GameObject Box(string name, Vector3 at, Vector3 size, string layer, string tag = "Untagged")
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Layer = Layers.NameToLayer(layer);
        go.Tag = tag;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    static void Firing()
    {
        using var host = new GameHost(new HostOptions { Headless = true });
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(600, 1, 600), "Ground");
        var router = new GameObject("Router").AddComponent<CountingRouter>();
        var controllers = new List<WeaponController>();
        for (int i = 0; i < 8; i++)
        {
            // Eight positions 12 apart and centred on zero: -42 for the first, 42 for the last.
            float x = (i - 3.5f) * 12f;
            var shooter = new GameObject("Shooter " + i);
            // Kept inactive until both launchers are configured and listed, so the shooter goes
            // live with its final settings.
            shooter.SetActive(false);
            shooter.Tag = "Player";
            shooter.Transform.Position = new Vector3(x, 1.5f, 0);
            var c = shooter.AddComponent<WeaponController>();
            var gun = Launcher(shooter, "Gun");
            gun.shotsPerTrigger = 3;
            gun.timeBetweenShots = 0.035f;
            gun.magazineSize = 60;
            gun.reloadTime = 1f;
            gun.projectileLifetime = 0.5f;
            gun.poolSize = 64;
            var missiles = Launcher(shooter, "Missiles");
            missiles.projectileKind = ProjectileKind.Missile;
            missiles.projectileSpeed = 45f;
            missiles.projectileLifetime = 3f;
            missiles.homing = true;
            missiles.splashRadius = 6f;
            missiles.explosionForce = 2000f;
            missiles.salvoShots = 3;
            missiles.salvoGap = 0.2f;
            // The order fixes the indexes used below: 0 is the gun, 1 the missiles.
            c.launchers.Add(gun);
            c.launchers.Add(missiles);
            shooter.SetActive(true);
            controllers.Add(c);
            // Targets with bodies behind a wall: direct hits, splashes and blocked shots every second.
            var target = Box("Target " + i, new Vector3(x, 1.5f, 60), new Vector3(3, 3, 3), "Enemy", "Enemy");
            target.AddComponent<RigidBody>().IsKinematic = true;
            // The wall spans x+2 to x+6 and the target x-1.5 to x+1.5, so the straight line
            // between shooter and target passes beside it. Moving either one changes the hit
            // figures.
            Box("Wall " + i, new Vector3(x + 4, 1.5f, 40), new Vector3(4, 3, 0.3f), "Default");
        }
        // Triggers go in before the host steps. A salvo is asked for when f is a multiple of 60;
        // as 600 is one too, restarting f at 0 for the measured run keeps the one-second rhythm
        // unbroken.
        void Frame(int f)
        {
            foreach (var c in controllers)
            {
                c.LaunchWeapon(0);
                if (f % 60 == 0) c.RocketSalvo(1);
            }
            host.Frame(Dt);
        }
        for (int f = 0; f < 600; f++) Frame(f);
        const int frames = 1800;
        int hitsBefore = router.hits;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) Frame(f);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        int inFlight = 0;
        foreach (var c in controllers) inFlight += c.launchers[0].ProjectilesInFlight + c.launchers[1].ProjectilesInFlight;
        Console.WriteLine($"weapons_8_shooters_frame_headless: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F0} us/frame");
        // Divides by simulated time, 1800 / 60 = 30 s, not by the stopwatch: 600 hits would print
        // as 20.
        Console.WriteLine($"weapons_8_shooters_hits_per_second: {(router.hits - hitsBefore) / (frames * Dt):F0} hits/s");
        Console.WriteLine($"weapons_8_shooters_projectiles_in_flight: {inFlight} projectiles");
        Console.WriteLine($"weapons_alloc_bytes_per_frame: {(double)alloc / frames:F1} bytes");
    }

    static WeaponLauncher Launcher(GameObject shooter, string name)
    {
        var m = new GameObject(name);
        m.Transform.SetParent(shooter.Transform, false);
        m.Transform.LocalPosition = new Vector3(0, 0, 1);
        return m.AddComponent<WeaponLauncher>();
    }

    static void Driving()
    {
        using var host = new GameHost(new HostOptions { Headless = true });
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(600, 1, 600), "Ground");
        // A two-way ring of 40 nodes, 17.5 m apart: about 223 m round, cars in both lanes.
        const int count = 40;
        // The circumference is 17.5 * 40 = 700, giving a radius of about 111.4 and a ring some 223
        // across, which fits on the 600-wide ground.
        float radius = 17.5f * count / (2f * MathF.PI);
        var nodes = new RoadNode[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * 2f * MathF.PI / count;
            var go = Box("Node " + i, new Vector3(MathF.Sin(a) * radius, 1, MathF.Cos(a) * radius), new Vector3(10, 2, 5), "Ignore Raycast");
            go.GetComponent<BoxCollider>()!.IsTrigger = true;
            nodes[i] = go.AddComponent<RoadNode>();
        }
        for (int i = 0; i < count; i++)
        {
            // The modulo closes the ring: node 39 leads to node 0, and node 0's previous is node
            // 39.
            nodes[i].nextNode = nodes[(i + 1) % count];
            nodes[(i + 1) % count].previousNode = nodes[i];
        }
        var drivers = new List<TrafficDriver>();
        for (int i = 0; i < 20; i++)
        {
            // Cars take the even nodes, 0 to 38, so 20 is the most this ring can seat.
            // Odd-numbered cars run backwards round it.
            var node = nodes[i * 2];
            bool back = i % 2 == 1;
            var car = Box("Car " + i, node.Transform.Position - new Vector3(0, 0.5f, 0), new Vector3(1.9f, 1.3f, 4.4f), "Vehicle", "Car");
            car.SetActive(false);
            car.AddComponent<RigidBody>().Mass = 1200f;
            var d = car.AddComponent<TrafficDriver>();
            car.SetActive(true);
            var faces = back ? node.previousNode! : node.nextNode!;
            car.Transform.Rotation = Mathx.LookRotation((faces.Transform.Position - node.Transform.Position).Flat());
            // Needs the rotation set just above: the shift is to the car's own right, which puts
            // opposing traffic on opposite sides of the node.
            car.Transform.Position += car.Transform.Right * node.laneWidth;
            // Lane side and link direction must agree with the way the car was turned, so all
            // three follow from the same flag.
            d.laneSide = back ? TrafficDriver.LeftLane : TrafficDriver.RightLane;
            d.status = back ? TrafficDriver.AlongPreviousLinks : TrafficDriver.AlongNextLinks;
            d.currentNode = node;
            drivers.Add(d);
        }
        for (int f = 0; f < 600; f++) host.Frame(Dt);
        const int frames = 1800;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) host.Frame(Dt);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        int driving = 0;
        // A snapshot after the last frame: a car standing in a queue at that moment is not
        // counted, even if it has not given up.
        foreach (var d in drivers) if (!d.HasGivenUp && d.Speed > 1f) driving++;
        Console.WriteLine($"traffic_20_cars_frame_headless: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F0} us/frame");
        Console.WriteLine($"traffic_20_cars_driving_at_end: {driving} cars");
        Console.WriteLine($"traffic_alloc_bytes_per_frame: {(double)alloc / frames:F1} bytes");
    }
}
