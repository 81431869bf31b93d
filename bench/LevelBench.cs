using System.Diagnostics;
using Steelshift.Engine;

namespace Steelshift.Bench;

/// <summary>A shipped level played headless: frame cost and allocation in steady play.</summary>
public static class LevelBench
{
    public static void Run()
    {
        foreach (var scene in new[] { "CityDay", "CityNight" })
        {
            using var host = new GameHost(new HostOptions { Headless = true });
            Steelshift.Platform.AdService.OverlaysEnabled = false;
            // As a player gets there: through the menu, whose front end stays for the level.
            host.LoadScene("Menu");
            for (int i = 0; i < 5; i++) host.Frame(1f / 60f);
            var sw = Stopwatch.StartNew();
            host.LoadScene(scene);
            host.Frame(1f / 60f);
            double loadMs = sw.Elapsed.TotalMilliseconds;
            // The robot walks forward the whole time, so locomotion, animation and physics all work.
            if (Environment.GetEnvironmentVariable("BENCH_IDLE") == null) host.Input.Inject.SetAxis("Vertical", 1f);
            for (int i = 0; i < 300; i++) host.Frame(1f / 60f);
            const int frames = 1200;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < frames; i++) host.Frame(1f / 60f);
            sw.Stop();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{scene}_load_and_first_frame: {loadMs:F0} ms");
            Console.WriteLine($"{scene}_frame_headless: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F0} us/frame");
            Console.WriteLine($"{scene}_alloc_bytes_per_frame: {(double)alloc / frames:F1} bytes");
        }
    }
}
