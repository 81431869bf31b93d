namespace Steelshift.Desktop.Tests;

public class RenderScaleControlTests
{
    const double Budget = 1.0 / 60.0;

    /// <summary>
    /// A game whose frame costs a fixed part plus a part that grows with the pixels drawn (the
    /// square of the scale), in milliseconds; optionally every <paramref name="spikeEvery"/>th frame
    /// takes <paramref name="spikeMs"/> instead. Returns the scales seen, one per second.
    /// </summary>
    static List<float> Run(RenderScaleControl c, double seconds, Func<double, double> fixedMs, double pixelMs,
        int spikeEvery = 0, double spikeMs = 0, double? heldAt = null)
    {
        var seen = new List<float>();
        int frames = (int)(seconds * 60);
        for (int f = 0; f < frames; f++)
        {
            double t = f / 60.0, s = c.Scale;
            double ms = fixedMs(t) + pixelMs * s * s;
            if (spikeEvery > 0 && f % spikeEvery == spikeEvery - 1) ms = spikeMs;
            // A display that holds the game to its rate: a frame done early still takes the budget.
            if (heldAt is double held) ms = Math.Max(ms, held) + 0.05 * (f % 3);
            c.FrameDone(ms / 1000.0, Budget);
            if (f % 60 == 59) seen.Add(c.Scale);
        }
        return seen;
    }

    static int Changes(List<float> scales)
    {
        int n = 0;
        for (int i = 1; i < scales.Count; i++) if (scales[i] != scales[i - 1]) n++;
        return n;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.2f, 0.5f)] // never below half
    [InlineData(3f, 1f)]
    public void A_named_scale_is_kept_whatever_the_frames_take(float asked, float kept)
    {
        var c = new RenderScaleControl(asked);
        Assert.False(c.Automatic);
        Run(c, 10, _ => 40, 20);
        Assert.Equal(kept, c.Scale);
    }

    [Fact]
    public void Frames_within_budget_keep_full_scale_and_lone_spikes_change_nothing()
    {
        var c = new RenderScaleControl(null);
        // 13 ms frames with a 50 ms hitch twice a second (a collection, a level's first frames).
        var seen = Run(c, 60, _ => 5, 8, spikeEvery: 30, spikeMs: 50);
        Assert.All(seen, s => Assert.Equal(1f, s));
    }

    [Fact]
    public void A_display_that_holds_frames_to_its_rate_is_not_a_miss()
    {
        var c = new RenderScaleControl(null);
        var seen = Run(c, 60, _ => 4, 6, heldAt: 1000 * Budget);
        Assert.All(seen, s => Assert.Equal(1f, s));
    }

    [Fact]
    public void Heavy_frames_lower_the_scale_a_step_at_a_time_but_never_below_half()
    {
        var c = new RenderScaleControl(null);
        var seen = Run(c, 30, _ => 30, 40);
        Assert.Equal(0.5f, c.Scale);
        // Each step was held for a moment: no jump straight to the bottom.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i - 1] - seen[i] <= 0.125f + 1e-6f, $"jumped from {seen[i - 1]} to {seen[i]}");
    }

    [Fact]
    public void The_scale_settles_where_frames_fit_and_comes_back_up_when_the_load_goes()
    {
        var c = new RenderScaleControl(null);
        // 8 ms of fixed work plus 14 ms of pixels at full scale: 0.75 is the sharpest that fits
        // (8 + 14 × 0.5625 = 15.9 ms). After 40 s the load elsewhere on the machine goes away.
        var seen = Run(c, 80, t => t < 40 ? 8 : 2, 14);
        Assert.Equal(0.75f, seen[39]);
        Assert.True(Changes(seen.GetRange(10, 30)) <= 4, "pumps while settled: " + string.Join(" ", seen));
        Assert.Equal(1f, c.Scale);
    }

    [Fact]
    public void A_step_just_too_heavy_is_retried_ever_more_rarely()
    {
        var c = new RenderScaleControl(null);
        // 0.875 runs just under 80% of the budget (room to try full scale), but full scale is over it.
        var seen = Run(c, 600, _ => 0, 17.2);
        int early = Changes(seen.GetRange(0, 120)), late = Changes(seen.GetRange(480, 120));
        Assert.True(late <= 2, $"{late} changes in the last two minutes");
        Assert.True(late < early || late <= 1, $"retries do not thin out: {early} then {late}");
        Assert.Equal(0.875f, seen[^1]);
    }
}

public class RenderScaleOptionTests
{
    [Theory]
    [InlineData("0.75", 0.75f, false)]
    [InlineData("1", 1f, false)]
    [InlineData("0.5", 0.5f, false)]
    [InlineData("auto", null, false)]
    [InlineData("0.3", null, true)]   // below half
    [InlineData("1.5", null, true)]
    [InlineData("sharp", null, true)]
    public void The_render_scale_option_takes_auto_or_half_to_full(string value, float? scale, bool error)
    {
        var cl = CommandLine.Parse(new[] { "--render-scale", value });
        Assert.Equal(scale, cl.RenderScale);
        Assert.Equal(error, cl.Errors.Count > 0);
    }
}
