/*
 * Checks audio sources, the mixer and the generated sounds without an audio device, by pulling
 * samples from AudioSystem.Mix or by stepping scenario time. Rig builds a scenario with one source
 * and hands back the system that mixes it; Level mixes a short buffer and returns its first
 * sample, which for constant clips is the sum of the gains × 0.5. Mixing moves playback on, as
 * stepping does. SynthTests loads the sound recipes from the content folder and measures their
 * samples.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Audio;

public class AudioTests
{
    // A steady level makes mixed output easy to read: every output sample is the gain × 0.5.
    static AudioClip Flat(float seconds, float level = 0.5f)
        => AudioClip.Create("flat", Enumerable.Repeat(level, (int)(seconds * 1000)).ToArray(), 1000);

    /// <summary>
    /// The object's active flag is set before the source is added, so an inactive rig never enables
    /// it. The caller owns the scenario and has to dispose it, hence the extra using variable in
    /// the tests.
    /// </summary>
    static (Scenario s, AudioSource src, AudioSystem sys) Rig(bool active = true)
    {
        var s = Scenario.Empty();
        var go = s.Make("Speaker");
        go.SetActive(active);
        var src = go.AddComponent<AudioSource>();
        return (s, src, s.Runtime.GetSystem<AudioSystem>()!);
    }

    /// <summary>
    /// Mixes four samples at 1000 Hz, the rate of the Flat clips, so no resampling blurs the level.
    /// It also advances playback by 4 ms.
    /// </summary>
    static float Level(AudioSystem sys)
    {
        var buf = new float[4];
        sys.Mix(buf, 1000);
        return buf[0];
    }

    [Fact]
    public void Play_restarts_the_clip_and_it_ends_on_real_time_even_at_time_scale_zero()
    {
        var (s, src, _) = Rig();
        using var _s = s;
        src.Clip = Flat(0.5f);
        src.Play();
        Assert.True(src.IsPlaying);
        Time.TimeScale = 0;
        s.StepSeconds(0.3f);
        Assert.True(src.Time > 0.25f);
        // Without this restart the 0.5 s clip would be over after the next 0.3 s, so still playing
        // at that point proves the rewind. The 0.3 s after that brings it to 0.6 s, and it ends.
        src.Play();
        Assert.Equal(0f, src.Time);
        s.StepSeconds(0.3f);
        Assert.True(src.IsPlaying);
        s.StepSeconds(0.3f);
        Assert.False(src.IsPlaying);
        src.Loop = true;
        src.Play();
        s.StepSeconds(1.2f);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void One_shots_layer_on_top_and_stop_or_clearing_the_clip_silences_the_source()
    {
        var (s, src, sys) = Rig();
        using var _s = s;
        var shot = Flat(2f);
        src.Clip = Flat(2f);
        src.Play();
        src.PlayOneShot(shot, 0.5f);
        src.PlayOneShot(shot);
        Assert.Equal(3, sys.VoicesOf(src));
        // The source's own clip gives 0.5, the half-volume shot 0.25 and the full one 0.5. The sum
        // of 1.25 also shows that the mix is not clipped at 1.
        Assert.Equal(0.5f + 0.25f + 0.5f, Level(sys), 4);
        src.Play(); // restarts its own clip only
        Assert.Equal(3, sys.VoicesOf(src));
        src.Stop();
        Assert.Equal(0, sys.VoicesOf(src));
        Assert.False(src.IsPlaying);

        src.Play();
        src.PlayOneShot(shot);
        // Removing the clip silences the one-shots too, although they play a clip of their own.
        src.Clip = null;
        Assert.Equal(0, sys.VoicesOf(src));
        src.Play(); // nothing to play
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Volume_scales_what_is_already_playing_and_the_listener_volume_mutes_everything()
    {
        var (s, src, sys) = Rig();
        using var _s = s;
        var other = s.Make("Other").AddComponent<AudioSource>();
        src.PlayOneShot(Flat(2f));
        other.Clip = Flat(2f);
        other.Play();
        src.Volume = 0.5f; // written after the one-shot started
        // The one-shot now gives 0.5 × 0.5 = 0.25 and the other source, whose volume is untouched,
        // 0.5.
        Assert.Equal(0.25f + 0.5f, Level(sys), 4);
        // Volume is clamped to 1 when written, so 7 reads back as 1 and both sources sound at 0.5
        // again below.
        src.Volume = 7;
        Assert.Equal(1f, src.Volume);
        AudioListener.Volume = 0;
        Assert.Equal(0f, Level(sys));
        Assert.True(other.IsPlaying); // muted, not stopped
        AudioListener.Volume = 1;
        Assert.Equal(1f, Level(sys), 4);
    }

    [Fact]
    public void Pitch_changes_the_playback_rate()
    {
        var (s, src, sys) = Rig();
        using var _s = s;
        src.Clip = Flat(1f);
        src.Pitch = 2;
        src.Play();
        // 250 samples at 1000 Hz are 0.25 s of output; at pitch 2 they use up 0.5 s of the clip.
        sys.Mix(new float[250], 1000);
        Assert.Equal(0.5f, src.Time, 3);
    }

    [Fact]
    public void Play_on_enable_starts_at_activation_and_on_enabling_and_deactivation_stops()
    {
        var (s, src, _) = Rig(active: false);
        using var _s = s;
        src.Clip = Flat(5f);
        src.PlayOnEnable = true;
        src.Play(); // inactive: nothing
        Assert.False(src.IsPlaying);
        // The Play refused above is not remembered; activation starts the sound because
        // PlayOnEnable is set.
        src.GameObject.SetActive(true);
        Assert.True(src.IsPlaying);
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        src.GameObject.SetActive(true);
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        src.Enabled = true;
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// Source and listener both start at the origin, inside MinDistance, where the level is full.
    /// At 10 it lies between the limits and is weaker; at 25, past MaxDistance, it is exactly zero.
    /// </summary>
    [Fact]
    public void Spatial_sources_fade_with_distance_from_the_listener()
    {
        var (s, src, sys) = Rig();
        using var _s = s;
        s.Make("Ears").AddComponent<AudioListener>();
        src.Spatial = true;
        src.MinDistance = 2;
        src.MaxDistance = 20;
        src.Clip = Flat(5f);
        src.Loop = true;
        src.Play();
        float near = Level(sys);
        src.Transform.Position = new Vector3(0, 0, 10);
        float mid = Level(sys);
        src.Transform.Position = new Vector3(0, 0, 25);
        float far = Level(sys);
        Assert.Equal(0.5f, near, 4);
        Assert.InRange(mid, 0.01f, 0.2f);
        Assert.Equal(0f, far);
    }
}

public class SynthTests
{
    /// <summary>
    /// Names of assets under sounds/ in the content folder; a recipe missing from this list is not
    /// tested.
    /// </summary>
    static readonly string[] Recipes =
        { "explosion", "gunshot", "laser", "missile_launch", "engine_hum", "footstep", "jump", "ui_click", "pickup", "transform_whoosh" };

    public static IEnumerable<object[]> Names => Recipes.Select(r => new object[] { r });

    static AudioClip Load(string name)
    {
        // A fresh library each time, so the samples are generated again rather than shared.
        var lib = new ContentLibrary(ContentLibrary.FindRoot());
        return lib.GetAsset<AudioClip>("sounds/" + name);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_recipe_is_audible_clean_and_the_same_every_time(string name)
    {
        var a = Load(name);
        var b = Load(name);
        Assert.NotSame(a, b);
        Assert.Equal(a.Samples, b.Samples);
        var x = a.Samples;
        Assert.True(a.Length > 0.03f && a.Length < 5f, name + " length " + a.Length);
        // Sums for the root mean square and the average, kept as doubles so that adding many small
        // samples loses little precision.
        double sum = 0, mean = 0;
        float peak = 0;
        foreach (var v in x)
        {
            Assert.True(float.IsFinite(v));
            sum += v * (double)v;
            mean += v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.True(Math.Abs(mean / x.Length) < 0.02, name + " sits off zero"); // an offset wastes headroom and thumps on start
        Assert.InRange(peak, 0.3f, 1f);
        // The root mean square measures loudness over the whole clip, so a single high peak in
        // near silence does not pass.
        Assert.True(Math.Sqrt(sum / x.Length) > 0.02, name + " is too quiet");
    }

    [Fact]
    public void The_engine_hum_loops_without_a_click_and_one_shots_fade_to_silence()
    {
        var hum = Load("engine_hum").Samples;
        // A loop jumps from the last sample to the first, and a large step between them would be
        // heard as a click.
        Assert.True(MathF.Abs(hum[0] - hum[^1]) < 0.05f);
        var shot = Load("gunshot").Samples;
        Assert.True(MathF.Abs(shot[^1]) < 0.01f);
    }

    /// <summary>
    /// The two clips differ in nothing but the seed, so differing samples come from it, and the
    /// same seed must repeat them exactly.
    /// </summary>
    [Fact]
    public void Seeds_change_the_noise()
    {
        SynthClip Make(int seed) => new()
        {
            Duration = 0.1f, Seed = seed,
            Layers = { new SynthLayer { Wave = SynthWave.Noise } },
        };
        Assert.NotEqual(Make(1).Samples, Make(2).Samples);
        Assert.Equal(Make(3).Samples, Make(3).Samples);
    }
}
