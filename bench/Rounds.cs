using System.Diagnostics;
using System.Globalization;

namespace Steelshift.Bench;

/// <summary>Something a benchmark steps in rounds against its rivals.</summary>
public interface ISteppable
{
    void Step();
    /// <summary>Allocation counted on every thread (for work spread over worker threads), not only the caller's.</summary>
    bool CountsAllThreads { get; }
}

/// <summary>One contestant's timings: milliseconds per step in each round, allocation per step, or why it failed.</summary>
public sealed class Timing
{
    public readonly List<double> Ms = new();
    public double AllocPerStep;
    public string? Failure;
}

/// <summary>
/// Paired, alternating rounds: every contestant is stepped in turn, round after round, so a burst of
/// load from elsewhere on a shared machine lands on all of them rather than skewing one; figures are
/// medians with the interquartile spread.
/// </summary>
public static class Rounds
{
    public const int Count = 9;
    // Stepping this long in wall-clock time before measuring lets the runtime finish optimising the
    // hot code first, so the figures show steady-state cost rather than start-up compilation.
    const double WarmupSeconds = 2.0;

    /// <summary>A contestant that throws is reported as failed and left out of later rounds.</summary>
    public static Timing[] Run(IReadOnlyList<ISteppable> all, int stepsPerRound, bool warmup = true)
    {
        var results = new Timing[all.Count];
        for (int i = 0; i < all.Count; i++) results[i] = new Timing();
        var clock = Stopwatch.StartNew();
        while (warmup && clock.Elapsed.TotalSeconds < WarmupSeconds)
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                Guard(results[i], () => { for (int k = 0; k < stepsPerRound / 4 + 1; k++) c.Step(); });
            }
        for (int round = 0; round < Count; round++)
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                var r = results[i];
                Guard(r, () =>
                {
                    // Timestamps rather than a stopwatch object, so the measured window allocates only what the steps do.
                    long a0 = c.CountsAllThreads ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    for (int k = 0; k < stepsPerRound; k++) c.Step();
                    long t1 = Stopwatch.GetTimestamp();
                    long a1 = c.CountsAllThreads ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
                    r.Ms.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds / stepsPerRound);
                    r.AllocPerStep += (a1 - a0) / (double)stepsPerRound / Count;
                });
            }
        return results;
    }

    static void Guard(Timing r, Action body)
    {
        if (r.Failure != null) return;
        try { body(); }
        catch (Exception ex) { r.Failure = ex.GetType().Name + ": " + ex.Message.Split('\n')[0]; }
    }

    /// <summary>Median time per step (scaled, e.g. 1000 for µs) and its spread.</summary>
    public static void PrintTimes(string name, Timing r, string unit = "ms", double scale = 1)
    {
        if (r.Failure != null) { Console.WriteLine(name + ": failed (" + r.Failure + ")"); return; }
        Print(name, Median(r.Ms) * scale, unit);
        Print(name + "_spread", Spread(r.Ms), "%");
    }

    /// <summary>The ratio of each round's pair, so both sides of a ratio saw the same moment of machine load.</summary>
    public static void PrintRatio(string name, Timing a, Timing b)
    {
        if (a.Failure != null || b.Failure != null) { Console.WriteLine(name + ": failed"); return; }
        var ratios = new List<double>();
        for (int i = 0; i < Math.Min(a.Ms.Count, b.Ms.Count); i++) ratios.Add(a.Ms[i] / b.Ms[i]);
        Print(name, Median(ratios), "x");
        Print(name + "_spread", Spread(ratios), "%");
    }

    public static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Interquartile range as a share of the median.</summary>
    public static double Spread(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        double m = s[s.Count / 2];
        return m == 0 ? 0 : (s[s.Count * 3 / 4] - s[s.Count / 4]) / m * 100;
    }

    public static void Print(string name, double value, string unit) =>
        Console.WriteLine(name + ": " + value.ToString(value >= 100 ? "F0" : "F3", CultureInfo.InvariantCulture) + " " + unit);
}
