/*
 * Exercises player health on a small built level: damage, kits, death, the health display and the
 * effects handler of the active form. Current health lives in the level controller's TotalHealth
 * and is shared by the forms, while a form's own TotalHealth is the maximum its bar is measured
 * against. PlayerDeath is a static event that building a new level clears, so a test has to
 * subscribe after its level is built.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.player;

public class HealthTests
{
    /// <summary>
    /// Starts a level at the given health and gives the robot its own bar, number and death camera,
    /// so tests can read what the player would see.
    /// </summary>
    static (Scenario s, LevelRig r) Level(float health = 100)
    {
        var s = Scenario.Empty();
        var r = LevelRig.Build(s, configure: gm => gm.TotalHealth = health);
        var rh = r.robotHealth;
        rh.healthBar = s.Make("Bar").AddComponent<UiImage>();
        rh.healthText = s.Make("HP").AddComponent<UiText>();
        var cam = LevelRig.Child(r.robot, "DeathCam", false);
        rh.deathCamera = cam;
        return (s, r);
    }

    /// <summary>
    /// The number is rounded to a whole one, halves away from zero: 0.5 shows as 1 and 99.5 as 100.
    /// Death goes by the unrounded value, so 0.5 is still alive. Below zero the number keeps its
    /// sign (10 - 12 shows -2, -0.3 shows -0), while the bar stops at 0.
    /// </summary>
    [Theory]
    // start, hits, shown text, bar fill (TotalHealth 100), dead
    [InlineData(1f, new[] { 0.5f }, "1", 0.005f, false)]
    [InlineData(1f, new[] { 0.5f, 0.5f }, "0", 0f, true)]
    [InlineData(100f, new[] { 0.5f }, "100", 0.995f, false)]
    [InlineData(0.2f, new[] { 0.5f }, "-0", 0f, true)]
    [InlineData(10f, new[] { 12f }, "-2", 0f, true)]
    public void Damage_updates_the_shared_health_bar_and_number(float start, float[] hits, string text, float fill, bool dead)
    {
        var (s, r) = Level(start);
        using var _ = s;
        foreach (var h in hits) r.robotHealth.TakeDamage(h);
        Assert.Equal(text, r.robotHealth.healthText!.Text);
        Assert.Equal(fill, r.robotHealth.healthBar!.FillAmount, 4);
        Assert.Equal(dead, s.Logged("PlayerDied"));
    }

    [Fact]
    public void The_death_sequence_runs_in_order_and_ends_half_a_second_later()
    {
        var (s, r) = Level(0.3f);
        using var _ = s;
        int raised = 0;
        PlayerHealth.PlayerDeath += () => raised++;
        // Slowed down first, so that the check for 1 below proves that dying restores normal
        // speed.
        Time.TimeScale = 0.5f;
        r.robotHealth.TakeDamage(0.7f);
        r.robotHealth.TakeDamage(0.7f); // two hits in one frame
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(r.robotHealth.deathCamera!.ActiveSelf);
        Assert.False(r.robotHealth.once);
        // Health goes 0.3, -0.4, -1.1, and each hit that leaves it at or below zero raises the
        // event, logs and reports a failure again.
        Assert.Equal(2, raised);
        Assert.Equal(2, s.LoggedCount("PlayerDied"));
        Assert.Equal(new[] { ProgressionStatus.Fail, ProgressionStatus.Fail }, AnalyticsSdk.Events.Select(e => e.Status));
        s.StepSeconds(0.6f);
        Assert.False(r.robot.ActiveSelf);
        Assert.False(r.gm.isplayerAlive);
        // While still a child of the robot, the camera would have gone inactive together with it.
        Assert.Null(r.robotHealth.deathCamera.Transform.Parent); // left where it was
        s.StepSeconds(3.1f);
        Assert.True(r.menu!.FailPanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void A_health_kit_sets_exactly_its_value_and_a_switched_in_form_shows_the_shared_health()
    {
        var (s, r) = Level(30f);
        using var _ = s;
        r.robotHealth.AddHealth(100);
        // A kit sets the value and does not add to it: 30 becomes 100, not 130. The hit of 40 then
        // leaves the 60 that the car shows.
        Assert.Equal(100f, r.gm.TotalHealth);
        Assert.Equal(1f, r.robotHealth.healthBar!.FillAmount);
        r.robotHealth.TakeDamage(40);
        var carText = s.Make("CarHP").AddComponent<UiText>();
        r.carHealth.healthText = carText;
        r.gm.Switch_Robot_To_Car_Transformation();
        s.StepSeconds(1.6f);
        // At 1.6 s the car has not written its number yet; half a second later it must show the
        // shared 60.
        Assert.Equal("", carText.Text);
        s.StepSeconds(0.5f);
        Assert.Equal("60", carText.Text);
    }

    [Fact]
    public void Bad_numbers_and_a_zero_maximum_never_poison_the_health_or_the_bar()
    {
        var (s, r) = Level(50f);
        using var _ = s;
        r.robotHealth.TakeDamage(float.NaN);
        r.robotHealth.TakeDamage(float.PositiveInfinity);
        // Both hits are ignored: subtracting either would have left NaN or minus infinity, which
        // no later hit could repair.
        Assert.Equal(50f, r.gm.TotalHealth);
        // This is the bar's maximum, not the current health. 49 divided by 0 would be infinity, so
        // the bar has to fall back to 0.
        r.robotHealth.TotalHealth = 0;
        r.robotHealth.TakeDamage(1);
        Assert.Equal(0f, r.robotHealth.healthBar!.FillAmount);
        s.AssertNoExceptions();
    }

    sealed class Soldier : Behaviour
    {
        public int stops;
        public void StopFire() => stops++;
    }

    [Fact]
    public void Subscribers_from_an_earlier_level_are_not_called()
    {
        var (s, r) = Level(1f);
        using var _ = s;
        var old = s.Make("OldSoldier").AddComponent<Soldier>();
        PlayerHealth.PlayerDeath += old.StopFire;
        var r2 = LevelRig.Build(s); // a new level controller clears the subscribers
        r2.robotHealth.TakeDamage(1000);
        Assert.Equal(0, old.stops);
        var gone = s.Make("Gone").AddComponent<Soldier>();
        PlayerHealth.PlayerDeath += gone.StopFire;
        // Destroyed while still subscribed; the next hit raises the event again and must pass this
        // handler over.
        EngineObject.Destroy(gone);
        s.Step();
        r2.robotHealth.TakeDamage(1);
        Assert.Equal(0, gone.stops);
    }

    [Fact]
    public void Vfx_names_the_form_enabled_last_and_restarts_effects()
    {
        var (s, r) = Level();
        using var _ = s;
        var vfx = r.robot.GetComponent<VFXHandler>()!;
        Assert.Same(vfx, VFXHandler.VFX);
        vfx.OnImpactGround();
        Assert.True(vfx.GroundImpactEffect!.ActiveSelf);
        vfx.OnStompGround();
        vfx.OnStompGround();
        // The second call comes while the effect is already on, and still has to start it afresh
        // and log again.
        Assert.Equal(2, s.LoggedCount("Stomp"));
        vfx.InitiateJumpAttack(true);
        Assert.True(VFXHandler.JumpAttackRequested);
        r.gm.Switch_Robot_To_Car_Transformation();
        s.StepSeconds(1.6f);
        Assert.Same(r.car.GetComponent<VFXHandler>(), VFXHandler.VFX);
        Assert.False(vfx.isJumpAttack); // cleared when its form went away
        // With no form registered, the request has to read as false and not throw.
        VFXHandler.VFX = null;
        Assert.False(VFXHandler.JumpAttackRequested);
    }
}
