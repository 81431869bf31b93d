/*
 * Loads the PlayerTest scene in headless hosts and prints time and allocation per frame for the
 * car's weapons and the robot's landing blast. Run calls the two scenarios in turn, and each
 * builds and disposes a host of its own, so nothing set up in one reaches the other. Both look up
 * their objects through Path, put them in the wanted state, then hand the host to Measure. State
 * carries over between Measure calls on the same host, so the order of the toggles decides what
 * each printed figure covers.
 */
using System.Diagnostics;
using System.Numerics;
using Steelshift.Engine;
using Steelshift.Platform;

namespace Steelshift.Bench;

/// <summary>
/// The player's weapons and ground abilities in steady use on the player test ground: a car form
/// with both weapon toggles on, and the robot's landing blast held active over four buses. Frame
/// cost and allocation after a warm-up, headless.
/// </summary>
public static class AbilitiesBench
{
    const float Dt = 1f / 60f;
    const int Frames = 600;

    public static void Run()
    {
        VehicleFiring();
        Blast();
    }

    static GameObject Path(GameHost host, string root, string child)
    {
        foreach (var r in host.Runtime.AllRoots())
            if (r.Name == root) return r.Transform.Find(child)!.GameObject;
        throw new InvalidOperationException("no " + root + "/" + child + " in the scene");
    }

    /// <summary>
    /// Runs 120 untimed frames (2 s of game time) first, so start-up work stays out of the
    /// averages. Then it divides the totals by Frames: 300 ms over 600 frames gives 500 us per
    /// frame. Only allocation on the calling thread is counted.
    /// </summary>
    static (double us, double bytes) Measure(GameHost host)
    {
        for (int i = 0; i < 120; i++) host.Frame(Dt);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) host.Frame(Dt);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        return (sw.Elapsed.TotalMilliseconds * 1000 / Frames, (double)alloc / Frames);
    }

    static void VehicleFiring()
    {
        using var host = new GameHost(new HostOptions { Headless = true });
        host.LoadScene("PlayerTest");
        host.Frame(Dt);
        Path(host, "RobotRig", "Robot").SetActive(false);
        var car = Path(host, "CarRig", "Car");
        car.SetActive(true);
        var shooting = car.GetComponent<CarShooting>()!;
        // The car standing with its weapons off, for comparison: what the rest of the ground costs.
        var (idleUs, idleBytes) = Measure(host);
        Console.WriteLine($"abilities_car_idle_frame_headless: {idleUs:F0} us/frame");
        Console.WriteLine($"abilities_car_idle_alloc_bytes_per_frame: {idleBytes:F1} bytes");
        shooting.ShootingON(true);
        var (gunUs, gunBytes) = Measure(host);
        Console.WriteLine($"abilities_car_gun_frame_headless: {gunUs:F0} us/frame");
        Console.WriteLine($"abilities_car_gun_alloc_bytes_per_frame: {gunBytes:F1} bytes");
        // The gun toggle is still on from the previous measurement, so this one covers both
        // weapons together.
        shooting.MissileON(true);
        var (us, bytes) = Measure(host);
        var wc = shooting.weaponController!;
        Console.WriteLine($"abilities_car_both_toggles_frame_headless: {us:F0} us/frame");
        // The counters are read with no earlier reading subtracted, so shots from warm-up frames
        // and from the gun-only run are included.
        Console.WriteLine($"abilities_car_both_toggles_shots: {wc.launchers[0].TriggersFired + wc.launchers[1].TriggersFired} triggers");
        Console.WriteLine($"abilities_car_both_toggles_alloc_bytes_per_frame: {bytes:F1} bytes");
    }

    static void Blast()
    {
        using var host = new GameHost(new HostOptions { Headless = true });
        host.LoadScene("PlayerTest");
        host.Frame(Dt);
        var robot = Path(host, "RobotRig", "Robot");
        var buses = new List<ObjectDamage>();
        for (int i = 0; i < 4; i++)
        {
            var bus = new GameObject("Bus " + i);
            bus.Tag = "Bus";
            // Spreads the buses along x at -4.5, -1.5, 1.5 and 4.5 from the robot, 1 up and 4
            // along z.
            bus.Transform.Position = robot.Transform.Position + new Vector3(-4.5f + 3f * i, 1f, 4f);
            var rb = bus.AddComponent<RigidBody>();
            rb.UseGravity = false;
            rb.IsKinematic = true; // held in place, so every frame's pass reaches it
            bus.AddComponent<BoxCollider>();
            buses.Add(bus.AddComponent<ObjectDamage>());
        }
        host.Frame(Dt);
        foreach (var d in buses) d.MaxHealth = 1e6f;
        // Held on, as if the robot landed every frame.
        var blast = robot.Transform.Find("GroundImpact/LandingBlast")!.GameObject;
        robot.Transform.Find("GroundImpact")!.GameObject.SetActive(true);
        var hide = blast.GetComponent<HideObj>()!;
        // The pending call and the component are both stopped before the blast is activated, so
        // that it stays on for the whole measurement.
        hide.CancelScheduledCall(nameof(HideObj.HideObj_M));
        hide.Enabled = false;
        blast.SetActive(true);
        float before = buses[0].MaxHealth;
        var (us, bytes) = Measure(host);
        Console.WriteLine($"abilities_blast_4_buses_frame_headless: {us:F0} us/frame");
        // Turns lost health into a number of hits. The starting health is read before Measure, so
        // its warm-up counts too: one hit per frame would print 720, not 600.
        Console.WriteLine($"abilities_blast_4_buses_passes: {(before - buses[0].MaxHealth) / JumpLandAbility.BlastDamage:F0} passes");
        Console.WriteLine($"abilities_blast_alloc_bytes_per_frame: {bytes:F1} bytes");
    }
}
