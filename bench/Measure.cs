using System.Runtime.InteropServices;

namespace Steelshift.Bench;

/// <summary>Clocks and statistics the benchmarks share.</summary>
static class Measure
{
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Sec, Nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec ts);

    const int ThreadCpuClock = 3;

    /// <summary>Processor time used by the calling thread, in milliseconds (0 where the clock is missing).</summary>
    public static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Sec * 1000.0 + t.Nsec / 1e6;
    }

    /// <summary>
    /// CPU seconds used so far by this process's threads whose name starts with the prefix (or
    /// does not, with invert). Linux only; elsewhere 0. Software GL's shading threads are named
    /// "llvmpipe-N", which splits the frame into shading and everything else.
    /// </summary>
    public static double ThreadsCpu(string prefix, bool invert = false)
    {
        double total = 0;
        if (!Directory.Exists("/proc/self/task")) return 0;
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                if (comm.StartsWith(prefix, StringComparison.Ordinal) == invert) continue;
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                total += (long.Parse(f[11]) + long.Parse(f[12])) / 100.0;
            }
            catch (IOException) { }
        }
        return total;
    }

    /// <summary>The value below which the fraction <paramref name="q"/> of the samples lie (sorts the list).</summary>
    public static double Quantile(List<double> samples, double q)
    {
        if (samples.Count == 0) return double.NaN;
        samples.Sort();
        return samples[Math.Clamp((int)(q * samples.Count), 0, samples.Count - 1)];
    }

    public static double Median(List<double> samples) => Quantile(samples, 0.5);
}
