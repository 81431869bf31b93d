/*
 * Tests how the missile button, the vehicle toggles and the ability assets pull the triggers of
 * one weapon controller, counting TriggersFired on each launcher. Armed builds that controller on
 * an inactive object; a test adds the component it is about, fills in its fields and only then
 * activates the object. Time is moved in frames of 1/60 s, so cool-downs and fire rates can be
 * checked to the frame.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.player;

/// <summary>The missile button's cool-down, the vehicle toggles, the shooting ability assets and the diagnostic listing.</summary>
public class MissileAndGunTests
{
    /// <summary>A player-side weapon controller with a gun (0) and missiles (1) that never run dry.</summary>
    static (GameObject go, WeaponController wc, WeaponLauncher gun, WeaponLauncher missiles) Armed(Scenario s)
    {
        var go = s.Make("Armed", new Vector3(0, 1, 0));
        go.Tag = "Player";
        // Kept inactive while components are added, so none of them starts running before its
        // fields are set. The caller has to activate it.
        go.SetActive(false);
        WeaponLauncher Launcher(string name, float interval)
        {
            var l = LevelRig.Child(go, name, true).AddComponent<WeaponLauncher>();
            l.timeBetweenShots = interval;
            l.magazineSize = 0;
            return l;
        }
        var gun = Launcher("Gun", 0.04f);
        var missiles = Launcher("Missiles", 0.8f);
        var wc = go.AddComponent<WeaponController>();
        // The order matters: index 1 is the missiles, which is what the currentIndex checks below
        // rely on.
        wc.launchers = new List<WeaponLauncher> { gun, missiles };
        return (go, wc, gun, missiles);
    }

    [Theory]
    // seconds after the first launch when the second press comes, fired by it
    [InlineData(0.5f, false)]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    public void A_press_during_the_cool_down_is_ignored(float secondPress, bool fires)
    {
        using var s = Scenario.Empty();
        var (go, wc, _, missiles) = Armed(s);
        var h = go.AddComponent<MissileHandler>();
        h.FireRate = 2f;
        h.weaponController = wc;
        go.SetActive(true);
        // The cool-down also runs from the start of play.
        s.StepSeconds(2.1f);
        s.Tap("MissileAttack");
        Assert.Equal(1, missiles.TriggersFired);
        // The tap itself takes a frame, so one frame is taken off the wait to make the second
        // press land at the stated time. FireRate is the cool-down in seconds here: 1.9 is too
        // early for 2, 2.1 is not.
        s.StepSeconds(secondPress - 1f / 60f);
        s.Tap("MissileAttack");
        Assert.Equal(fires ? 2 : 1, missiles.TriggersFired);
        Assert.Equal(1, wc.currentIndex);
    }

    [Fact]
    public void The_press_in_the_frame_the_cool_down_runs_out_is_lost()
    {
        using var s = Scenario.Empty();
        var (go, wc, _, missiles) = Armed(s);
        var h = go.AddComponent<MissileHandler>();
        h.FireRate = 0.5f;
        h.weaponController = wc;
        go.SetActive(true);
        // Stops with at most one frame left on the timer, so the tap's own frame is the one that
        // brings it to zero. That frame only counts down and the press is not kept for later,
        // which is why the missiles fire only on the second tap.
        s.StepUntil(() => h.timetoFire > 0f && h.timetoFire <= 1f / 60f, 1f, "the last counting frame is next");
        s.Tap("MissileAttack");
        Assert.Equal(0, missiles.TriggersFired);
        Assert.True(h.timetoFire <= 0f);
        s.Step();
        s.Tap("MissileAttack");
        Assert.Equal(1, missiles.TriggersFired);
    }

    [Fact]
    public void Both_toggles_fire_the_gun_then_the_missiles_each_at_its_own_rate()
    {
        using var s = Scenario.Empty();
        var (go, wc, gun, missiles) = Armed(s);
        var cs = go.AddComponent<CarShooting>();
        cs.weaponController = wc;
        go.SetActive(true);
        s.Step();
        cs.ShootingON(true);
        cs.MissileON(true);
        for (int i = 0; i < 60; i++)
        {
            s.Step();
            // The gun is fired first and the missiles second, so after each frame the controller
            // is left on the missiles.
            Assert.Equal(1, wc.currentIndex);
        }
        Assert.InRange(gun.TriggersFired, 24, 26);      // 1 s at 0.04 s
        Assert.InRange(missiles.TriggersFired, 1, 2);   // 1 s at 0.8 s
        cs.ShootingON(false);
        // The gun would fire about 12 more times in the next half second if it were still on; the
        // missile toggle stays on meanwhile.
        int shots = gun.TriggersFired;
        s.StepSeconds(0.5f);
        Assert.Equal(shots, gun.TriggersFired);
    }

    [Fact]
    public void Nothing_fires_while_time_is_frozen()
    {
        using var s = Scenario.Empty();
        var (go, wc, gun, missiles) = Armed(s);
        var cs = go.AddComponent<CarShooting>();
        cs.weaponController = wc;
        go.SetActive(true);
        s.Step();
        Time.TimeScale = 0f;
        cs.ShootingON(true);
        cs.MissileON(true);
        // Covers both ways to fire: first the toggles held for 30 frames, then a salvo triggered
        // while time is already frozen.
        s.Step(30);
        var salvo = new MissileShoot();
        salvo.Initialize(go);
        salvo.TriggerAbility();
        s.Step(30);
        Assert.Equal(0, gun.TriggersFired + missiles.TriggersFired);
    }

    [Fact]
    public void The_ability_assets_fire_their_last_users_weapons_and_nothing_once_it_is_gone()
    {
        using var s = Scenario.Empty();
        var (go, _, gun, missiles) = Armed(s);
        go.SetActive(true);
        s.Step();
        var bullet = new BulletShootAbility();
        var salvo = new MissileShoot();
        Assert.Equal("New Ability", bullet.aName);
        Assert.Equal(1f, bullet.aBaseCoolDown);
        bullet.Initialize(go);
        salvo.Initialize(go);
        bullet.TriggerAbility();
        salvo.TriggerAbility();
        // A salvo is spread over time, so it needs this second to get out all its salvoShots; the
        // bullet ability fires just once.
        s.StepSeconds(1f);
        Assert.Equal(1, gun.TriggersFired);
        Assert.Equal(missiles.salvoShots, missiles.TriggersFired);

        // The assets outlive the object they were initialised with, so triggering them afterwards
        // has to do nothing and raise no exception.
        EngineObject.Destroy(go);
        s.Step();
        bullet.TriggerAbility();
        salvo.TriggerAbility();
        s.Step();
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_listing_logs_what_is_in_front_and_with_nothing_in_range_lists_nothing()
    {
        using var s = Scenario.Empty();
        var (go, wc, gun, missiles) = Armed(s);
        var h = go.AddComponent<MissileHandler>();
        h.weaponController = wc;
        h.TargetCheckRadius = 10f;
        h.TargetCheckTransform = go.Transform;
        go.SetActive(true);
        s.Step();
        h.NearestCheck();
        Assert.Empty(h.colliders);
        Assert.Equal(0f, h.maxValue);

        var ahead = s.Make("Ahead", new Vector3(0, 1, 2));
        ahead.AddComponent<BoxCollider>();
        var behind = s.Make("Behind", new Vector3(0, 1, -5));
        behind.AddComponent<BoxCollider>();
        s.Step();
        h.NearestCheck();
        // Both boxes, 2 m and 5 m away, are within the 10 m radius and are collected, but only the
        // one in front may be logged.
        Assert.Equal(2, h.colliders.Length);
        Assert.True(s.Logged("The Max Distance Of Ahead :2"));
        Assert.True(s.Logged("Target Is : Ahead"));
        Assert.DoesNotContain(s.LogLines, l => l.Contains("Behind"));
        // The listing only reports; it must not pull a trigger.
        Assert.Equal(0, gun.TriggersFired + missiles.TriggersFired);
    }
}
