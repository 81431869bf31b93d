/*
 * Checks visuals that change with game time (particles, trails, debug segments) along with line
 * points, label orientation and the environment a scene ends up with. The particle and line tests
 * set up components in an empty scenario, step it, and compare counts worked out from rates,
 * durations and lifetimes. The environment tests step a scene once and read what RenderSystem
 * holds. Time.TimeScale is static, so tests that freeze it set it back to 1 before they step on.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Builds the system on an inactive object and activates it only after setup has run, so a
    /// system that starts playing on activation already has its final settings. Passing active:
    /// false leaves that moment to the test.
    /// </summary>
    static ParticleSystem Make(Scenario s, Action<ParticleSystem> setup, bool active = true)
    {
        var go = s.Make("Fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // Ten-second lifetimes and a zero rate mean that nothing appears or expires unless the
        // setup asks for it. Setup runs after these lines, so its values win.
        ps.StartLifetime = new Vector2(10, 10);
        ps.RateOverTime = 0;
        setup(ps);
        go.SetActive(active);
        return ps;
    }

    [Theory]
    [InlineData(10f, 0f, 1f, 10)]     // 10/s for one second
    [InlineData(30f, 0f, 0.5f, 15)]
    [InlineData(10f, 0.5f, 1f, 5)]    // half a second waits for the start delay
    [InlineData(10f, 2f, 1f, 0)]
    public void Rate_over_time_emits_the_expected_count_with_a_fixed_frame_time(float rate, float delay, float seconds, int expected)
    {
        using var s = Scenario.Empty();
        var ps = Make(s, p => { p.RateOverTime = rate; p.StartDelay = delay; });
        s.StepSeconds(seconds);
        // The expected count is rate times the seconds left after the delay: 10 × (1 - 0.5) = 5,
        // and none when the delay outlasts the run. No particle reaches its ten-second lifetime,
        // so the live count equals the emitted count.
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_rate_over_distance_follows_movement()
    {
        using var s = Scenario.Empty();
        var burst = Make(s, p =>
        {
            // A lifetime of half the cycle keeps two waves from overlapping, so each check sees
            // exactly one burst of seven.
            p.Duration = 1f; p.Loop = true; p.StartLifetime = new Vector2(0.5f, 0.5f);
            p.Bursts.Add(new ParticleBurst { Time = 0, MinCount = 7, MaxCount = 7 });
        });
        s.Step();
        Assert.Equal(7, burst.ParticleCount);
        s.StepSeconds(1f);
        Assert.Equal(7, burst.ParticleCount); // the first wave died at 0.5 s, the second cycle burst again

        // World space leaves each particle where it was emitted, which the check of positions
        // along the path needs.
        var trail = Make(s, p => { p.RateOverDistance = 2; p.SimulationSpace = SimulationSpace.World; });
        // This step lets the system register its starting position. The move of 5 units after it
        // then yields 5 × 2 = 10 particles.
        s.Step();
        trail.Transform.Position = new Vector3(0, 0, 5);
        s.Step();
        Assert.Equal(10, trail.ParticleCount);
        // Strung along the path it moved, not bunched at the end.
        Assert.Contains(trail.Particles.ToArray(), p => p.Position.Z < 1f);
    }

    [Fact]
    public void Emission_off_and_stop_keep_live_particles_clear_removes_them_and_alive_tracks_both()
    {
        using var s = Scenario.Empty();
        var ps = Make(s, p => { p.RateOverTime = 60; p.StartLifetime = new Vector2(1, 1); });
        var child = s.Make("Child");
        // The child is kept inactive until PlayOnAwake is off, so it emits nothing by itself and
        // cannot blur the parent's counts.
        child.SetActive(false);
        child.Transform.SetParent(ps.Transform);
        var cps = child.AddComponent<ParticleSystem>();
        cps.PlayOnAwake = false;
        child.SetActive(true);
        s.StepSeconds(0.5f);
        int live = ps.ParticleCount;
        Assert.True(live > 20);

        ps.EmissionEnabled = false;
        s.Step();
        // The upper bound is what matters: with emission off, the step may not add a particle.
        Assert.InRange(ps.ParticleCount, live - 2, live);
        ps.EmissionEnabled = true;

        ps.Stop(withChildren: false);
        Assert.True(ps.IsAlive());
        // 1.1 s outlasts the one-second lifetime, so even a particle born just before the stop is
        // gone.
        s.StepSeconds(1.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());

        // Emit adds particles to a system that was never played. The parent is empty by now, so
        // only the child can make the next check true.
        cps.Emit(3);
        Assert.True(ps.IsAlive(withChildren: true));
        Assert.False(ps.IsAlive(withChildren: false));
        ps.Clear();
        Assert.False(ps.IsAlive());

        ps.Play();
        s.Step();
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Plays_on_activation_restarts_on_reactivation_and_freezes_at_time_scale_zero()
    {
        using var s = Scenario.Empty();
        var ps = Make(s, p => { p.RateOverTime = 60; p.Loop = false; p.Duration = 0.5f; }, active: false);
        s.Step();
        Assert.Equal(0, ps.ParticleCount);
        ps.GameObject.SetActive(true);
        s.StepSeconds(1f);
        // 60 per second for half a second is 30. The remaining half second adds none, and the
        // ten-second lifetime keeps them all.
        Assert.Equal(30, ps.ParticleCount); // one non-looping half-second cycle
        Assert.False(ps.IsEmitting);

        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);      // off and on in one step: a fresh cycle
        // The 30 particles from the first activation must be gone before any step has run.
        Assert.Equal(0, ps.ParticleCount);
        s.StepSeconds(0.25f);
        // A quarter second at 60 per second gives 15, with one either way for how steps fall.
        Assert.InRange(ps.ParticleCount, 14, 16);

        Time.TimeScale = 0f;
        int frozen = ps.ParticleCount;
        s.Step(10);
        Assert.Equal(frozen, ps.ParticleCount);
        Time.TimeScale = 1f;

        ps.SimulationSpeed = 2f;
        // Clear removes the particles left from the previous phase, which would otherwise add to
        // the count; Stop and Play then start the cycle again from zero.
        ps.Clear(); ps.Stop(); ps.Play();
        s.StepSeconds(0.25f);
        Assert.Equal(30, ps.ParticleCount); // double speed finishes the half-second cycle in a quarter
    }

    [Fact]
    public void Particle_randomness_does_not_touch_the_game_generator()
    {
        using var s = Scenario.Empty(seed: 42);
        float before = Rand.Value;
        // A second scenario with the same seed puts the shared generator back at the same start.
        // If the particles drew from it, the next Rand.Value would no longer equal the one read
        // above. The speed range gives them something random to draw.
        using var s2 = Scenario.Empty(seed: 42);
        var ps = Make(s2, p => { p.RateOverTime = 100; p.StartSpeed = new Vector2(1, 5); });
        s2.StepSeconds(0.5f);
        Assert.Equal(before, Rand.Value);
    }
}

public class LineAndTrailTests
{
    [Fact]
    public void Trail_points_fade_and_expire_on_game_time()
    {
        using var s = Scenario.Empty();
        var go = s.Make("T");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f; trail.MinVertexDistance = 0; // points only from code
        trail.StartColor = Color.White; trail.EndColor = new Color(1, 1, 1, 0);
        trail.AddPosition(Vector3.Zero);
        s.StepSeconds(0.25f);
        trail.AddPosition(Vector3.One);
        trail.GetPoint(0, out float age);
        // The first point is 0.25 s old out of 0.5 s, halfway from alpha 1 to alpha 0.
        Assert.InRange(trail.ColorAt(age).A, 0.45f, 0.55f);

        Time.TimeScale = 0f;
        s.Step(60);
        Assert.Equal(2, trail.PointCount); // no game time passes
        Time.TimeScale = 1f;

        // The first point is now 0.55 s old and past its 0.5 s, while the second is only 0.3 s
        // old. The next 0.3 s takes the second to 0.6 s.
        s.StepSeconds(0.3f);
        Assert.Equal(1, trail.PointCount);
        s.StepSeconds(0.3f);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Trail_adds_points_as_the_object_moves_and_line_points_follow_their_space()
    {
        using var s = Scenario.Empty();
        var go = s.Make("T");
        var trail = go.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0.5f;
        s.Step();
        // The object stops at 0.3, 0.6, 0.9 and 1.2. The first and third are only 0.3 beyond the
        // last kept point, under the 0.5 minimum, so they add nothing.
        for (int i = 1; i <= 4; i++) { go.Transform.Position = new Vector3(0, 0, i * 0.3f); s.Step(); }
        Assert.Equal(3, trail.PointCount); // start, 0.6, 1.2

        var line = s.Make("L", new Vector3(10, 0, 0)).AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPosition(1, new Vector3(0, 0, 4));
        Assert.Equal(new Vector3(10, 0, 4), line.WorldPoint(1));
        // Switching the space reinterprets the stored point and does not convert it: the same (0,
        // 0, 4) loses the object's offset of 10.
        line.UseWorldSpace = true;
        Assert.Equal(new Vector3(0, 0, 4), line.WorldPoint(1));
    }

    [Fact]
    public void Debug_segments_last_their_game_time_duration()
    {
        using var s = Scenario.Empty();
        DebugLines.Add(Vector3.Zero, Vector3.UnitZ * 1000, Color.Green, 3f);
        // Without a duration a segment is gone after one step, leaving only the three-second one.
        DebugLines.Add(Vector3.Zero, Vector3.UnitX, Color.Red);
        s.Step();
        Assert.Single(DebugLines.Segments);
        s.StepSeconds(2.9f);
        Assert.Single(DebugLines.Segments);
        // This brings the total past 3.1 s, beyond the green segment's three seconds.
        s.StepSeconds(0.2f);
        Assert.Empty(DebugLines.Segments);
    }

    [Theory]
    [InlineData(0, 0, -5, 1)]   // camera on the -z side: text runs along +x
    [InlineData(0, 0, 5, -1)]   // seen from +z (as a label turned toward the camera is): along -x
    public void Text_reads_unmirrored_from_the_side_the_camera_sees(float ex, float ey, float ez, float expectedRightX)
    {
        using var s = Scenario.Empty();
        var label = s.Make("Label").AddComponent<TextLabel3D>();
        label.ReadingAxes(new Vector3(ex, ey, ez), out var right, out var up);
        Assert.Equal(expectedRightX, right.X, 4);
        Assert.Equal(1f, up.Y, 4);
        // Turning the label toward the camera must not flip the reading direction found without
        // it.
        label.FaceCamera = true;
        label.ReadingAxes(new Vector3(ex, ey, ez), out right, out _);
        Assert.Equal(expectedRightX, right.X, 4);
    }
}

public class EnvironmentContentTests
{
    [Fact]
    public void Day_and_night_scenes_differ_by_their_environment_asset_alone()
    {
        // Declared outside the using blocks because the two scenes are loaded one after the other
        // and compared once both are disposed.
        EnvironmentSettings day, night;
        using (var s = new Scenario("PresentationTest"))
        {
            s.Step();
            day = s.Runtime.GetSystem<RenderSystem>()!.Environment;
            Assert.NotNull(Camera.Main);
            Assert.Equal(LightType.Point, s.Get<Light>("Lamp").Type);
            Assert.Equal(PrimitiveShape.Sphere, s.Get<MeshRenderer>("Red Sphere").Shape);
            Assert.True(s.Get<ParticleSystem>("Sparks").ParticleCount > 0);
            Assert.True(s.Get<MeshRenderer>("Red Sphere").IsVisible);
            s.AssertNoExceptions();
        }
        using (var s = new Scenario("PresentationNight"))
        {
            s.Step();
            night = s.Runtime.GetSystem<RenderSystem>()!.Environment;
        }
        Assert.Equal("render/env/Day", day.AssetPath);
        Assert.Equal("render/env/Night", night.AssetPath);
        Assert.True(night.SunIntensity < day.SunIntensity);
        Assert.True(night.Stars > 0 && day.Stars == 0);
    }

    [Fact]
    public void Scene_without_an_environment_uses_the_default_look()
    {
        using var s = Scenario.Empty();
        s.Step();
        // Same checks identity: the scene must use the shared default object itself, not an equal
        // copy.
        Assert.Same(EnvironmentSettings.Default, s.Runtime.GetSystem<RenderSystem>()!.Environment);
    }
}
