/*
 * Fires launchers on a small test range and checks rates, magazines, aiming, hit reports and
 * pooling. ArmsRig builds ground, shooter and launchers and lets a test change launcher settings
 * before the shooter is enabled; Target adds things to hit. A call on WeaponController reaches a
 * WeaponLauncher, its projectiles fly while the scenario steps, and hits come out through the
 * static WeaponHits.Router, where HitRecorder collects them. Hits are looked up by object name, so
 * the targets in one rig need different names.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.platform;

/// <summary>Records every hit it is handed, as the game's router would receive them.</summary>
public sealed class HitRecorder : Behaviour, IWeaponHitRouter
{
    /// <summary>
    /// Grows in order of arrival and is not emptied between shots; a test that fires several rounds
    /// clears it itself.
    /// </summary>
    public readonly List<WeaponHit> Hits = new();

    protected override void OnEnable() => WeaponHits.Router = this;
    /// <summary>
    /// Clears the slot only while it still holds this recorder, so a late disable cannot remove a
    /// newer router.
    /// </summary>
    protected override void OnDisable() { if (ReferenceEquals(WeaponHits.Router, this)) WeaponHits.Router = null; }

    public void OnWeaponHit(in WeaponHit hit) => Hits.Add(hit);

    public int On(string name) => Hits.Count(h => h.Target.Name == name);
}

/// <summary>A shooter with a gun (launcher 0) and missiles (launcher 1) on open ground, and a hit recorder.</summary>
sealed class ArmsRig : IDisposable
{
    public readonly Scenario S = Scenario.Empty();
    public readonly HitRecorder Hits;
    public readonly WeaponController Controller;
    public readonly WeaponLauncher Gun, Missiles;

    public ArmsRig(bool player, Action<WeaponLauncher, WeaponLauncher>? setUp = null)
    {
        var ground = S.Make("Ground", new Vector3(0, -0.5f, 0));
        ground.Layer = Layers.NameToLayer("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(800, 1, 800);
        Hits = S.Make("Router").AddComponent<HitRecorder>();

        var shooter = S.Make("Shooter", new Vector3(0, 1, 0));
        // Stays inactive until the launchers are set up and listed, so nothing is enabled with
        // half its settings.
        shooter.SetActive(false);
        shooter.Tag = player ? "Player" : "Enemy";
        shooter.Layer = Layers.NameToLayer(player ? "Player" : "Enemy");
        // The muzzles sit inside the shooter's own collider: its own shots must never hit it.
        shooter.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 3);
        shooter.AddComponent<RigidBody>().IsKinematic = true;
        Controller = shooter.AddComponent<WeaponController>();
        Gun = Muzzle(shooter, "Gun", new Vector3(0.5f, 0, 1));
        Missiles = Muzzle(shooter, "Missiles", new Vector3(-0.5f, 0, 1));
        Missiles.projectileKind = ProjectileKind.Missile;
        Missiles.projectileSpeed = 40f;
        Missiles.projectileLifetime = 4f;
        Missiles.projectileRadius = 0.25f;
        Missiles.timeBetweenShots = 0.5f;
        Missiles.damage = 100f;
        Missiles.splashRadius = 6f;
        Missiles.splashDamage = 40f;
        Missiles.homing = true;
        Gun.timeBetweenShots = 0.1f;
        // Zero acts as no magazine limit: the rate test fires some 30 rounds in a row without a
        // reload.
        Gun.magazineSize = 0;
        Gun.spreadAngle = 0f;
        // Runs after the defaults, so a test's values win, and before the shooter is enabled, so
        // the launchers start with them.
        setUp?.Invoke(Gun, Missiles);
        Controller.launchers.Add(Gun);
        Controller.launchers.Add(Missiles);
        shooter.SetActive(true);
    }

    static WeaponLauncher Muzzle(GameObject shooter, string name, Vector3 at)
    {
        // The launcher sits on a child of its own, so its transform is the muzzle and one launcher
        // can be switched off without the other.
        var m = new GameObject(name);
        m.Transform.SetParent(shooter.Transform, false);
        m.Transform.LocalPosition = at;
        return m.AddComponent<WeaponLauncher>();
    }

    /// <summary>A box target; with a body (dynamic unless kinematic) or as plain scenery.</summary>
    public GameObject Target(string name, Vector3 at, string tag, Vector3? size = null, bool body = true, string layer = "Enemy")
    {
        var go = S.Make(name, at);
        go.Tag = tag;
        go.Layer = Layers.NameToLayer(layer);
        go.AddComponent<BoxCollider>().Size = size ?? new Vector3(1.5f, 2f, 1.5f);
        if (body)
        {
            var rb = go.AddComponent<RigidBody>();
            // Kinematic targets stay where they are put when struck. A test that wants one thrown
            // clears the flag itself, as the splash test does with Loose.
            rb.IsKinematic = true;
        }
        return go;
    }

    public List<WeaponProjectile> InFlight()
    {
        // Pooled projectiles waiting for use are inactive and must not count as flying.
        var all = GameObject.FindAll<WeaponProjectile>(false);
        return all.Where(p => p.GameObject.ActiveInHierarchy).ToList();
    }

    public void Dispose() => S.Dispose();
}

public class WeaponTests
{
    [Fact]
    public void Each_launcher_keeps_its_own_rate_even_when_both_are_launched_every_frame()
    {
        using var a = new ArmsRig(player: true);
        for (int i = 0; i < 60; i++) { a.Controller.LaunchWeapon(0); a.S.Step(); }
        // One second at 0.1 s a shot: 10, or 11 with the shot at time zero.
        Assert.InRange(a.Gun.TriggersFired, 10, 11);

        // Both vehicle toggles on: weapon 0 then weapon 1 every frame.
        int gunBefore = a.Gun.TriggersFired;
        for (int i = 0; i < 120; i++)
        {
            a.Controller.LaunchWeapon(0);
            a.Controller.LaunchWeapon(1);
            a.S.Step();
        }
        // Two more seconds give the gun about 20 shots and the missiles 4 or 5 at 0.5 s, so
        // alternating calls do not disturb each other's cooldown.
        Assert.InRange(a.Gun.TriggersFired - gunBefore, 19, 21);
        Assert.InRange(a.Missiles.TriggersFired, 4, 5);
        // LaunchWeapon also makes its launcher the current one, and index 1 was called last.
        Assert.Equal(1, a.Controller.currentIndex);
        // Launching the current weapon fires the missiles, as the armed cars do.
        a.S.StepSeconds(1f);
        // The pause above outlasts the missiles' 0.5 s cooldown, so the launch below cannot be
        // refused for that.
        int missiles = a.Missiles.TriggersFired;
        a.Controller.LaunchCurrentWeapon();
        Assert.Equal(missiles + 1, a.Missiles.TriggersFired);
        a.S.AssertNoExceptions();
    }

    [Fact]
    public void An_empty_magazine_reloads_for_its_time_and_the_progress_shows_it()
    {
        using var a = new ArmsRig(player: true, (gun, _) => { gun.magazineSize = 5; gun.reloadTime = 1f; gun.timeBetweenShots = 0.05f; });
        Assert.Equal(5, a.Gun.AmmoLeft);
        for (int i = 0; i < 30; i++) { a.Controller.LaunchWeapon(0); a.S.Step(); }
        // At 0.05 s a shot the five rounds are gone after some 0.2 s, so the remaining calls of
        // this half second fall into the reload and fire nothing. About 0.3 of the 1 s reload has
        // then passed.
        Assert.Equal(5, a.Gun.TriggersFired);
        Assert.Equal(0, a.Gun.AmmoLeft);
        Assert.True(a.Gun.IsReloading);
        float half = a.Gun.ReloadProgress01;
        Assert.InRange(half, 0.2f, 0.6f);
        a.S.StepSeconds(0.2f);
        Assert.True(a.Gun.ReloadProgress01 > half);
        a.S.StepSeconds(0.7f);
        Assert.False(a.Gun.IsReloading);
        // Progress rests at 1 when nothing is reloading; it does not fall back to 0.
        Assert.Equal(1f, a.Gun.ReloadProgress01);
        Assert.Equal(5, a.Gun.AmmoLeft);
        a.Controller.LaunchWeapon(0);
        Assert.Equal(6, a.Gun.TriggersFired);
        Assert.Equal(0f, a.Gun.CooldownProgress01);
        a.S.StepSeconds(0.1f);
        Assert.Equal(1f, a.Gun.CooldownProgress01);
    }

    [Fact]
    public void A_salvo_fires_its_shots_at_the_gap_ignores_a_second_call_and_leaves_the_current_launcher()
    {
        using var a = new ArmsRig(player: true, (_, m) => { m.salvoShots = 4; m.salvoGap = 0.2f; m.homing = false; });
        // Differs from the salvo's launcher, so the check further down can tell whether the salvo
        // changed it.
        a.Controller.currentIndex = 0;
        a.Controller.RocketSalvo(1);
        Assert.Equal(1, a.Missiles.TriggersFired);
        Assert.True(a.Missiles.SalvoRunning);
        a.S.StepSeconds(0.3f);
        a.Controller.RocketSalvo(1);
        // Shots leave at 0, 0.2, 0.4 and 0.6 s, so two are out at 0.3 s. The salvo goes by
        // salvoGap, not by the 0.5 s between single shots, and the second call neither adds a shot
        // nor restarts the count.
        Assert.Equal(2, a.Missiles.TriggersFired);
        a.S.StepSeconds(1f);
        Assert.Equal(4, a.Missiles.TriggersFired);
        Assert.False(a.Missiles.SalvoRunning);
        Assert.Equal(0, a.Controller.currentIndex);
        // Over: the next call starts a new one.
        a.Controller.RocketSalvo(1);
        Assert.Equal(5, a.Missiles.TriggersFired);
    }

    [Fact]
    public void One_trigger_fans_its_shots_evenly_over_the_spread()
    {
        using var a = new ArmsRig(player: true, (gun, _) => { gun.shotsPerTrigger = 3; gun.spreadAngle = 20f; gun.timeBetweenShots = 0.035f; });
        a.Controller.LaunchWeapon(0);
        var flying = a.InFlight();
        Assert.Equal(3, flying.Count);
        // Yaw from straight ahead, +z, in degrees. Sorted, because the order in which the
        // projectiles are found is not part of the check.
        var angles = flying.Select(p => MathF.Atan2(p.Velocity.X, p.Velocity.Z) * Mathx.Rad2Deg).OrderBy(x => x).ToArray();
        // Three shots leave two gaps, 20 / 2 = 10 degrees each, with the outer shots on the edges
        // of the spread.
        Assert.Equal(-10f, angles[0], 2);
        Assert.Equal(0f, angles[1], 2);
        Assert.Equal(10f, angles[2], 2);
        Assert.All(flying, p => Assert.Equal(a.Gun.projectileSpeed, p.Velocity.Length(), 2));
        Assert.Equal(3, a.Gun.ProjectilesFired);
        Assert.Equal(1, a.Gun.TriggersFired);
    }

    [Fact]
    public void A_player_missile_homes_on_the_nearest_target_in_its_cone_and_never_on_the_player()
    {
        using var a = new ArmsRig(player: true);
        // 40 m away at 20 degrees off the nose. It must win over Farther, which is dead ahead but
        // at 60 m: distance decides, not the angle.
        var inCone = a.Target("In cone", new Vector3(40f * MathF.Sin(20f * Mathx.Deg2Rad), 1, 40f * MathF.Cos(20f * Mathx.Deg2Rad)), "Enemy");
        a.Target("Farther", new Vector3(0, 1, 60), "Car", layer: "Vehicle");
        a.Target("Off to the side", new Vector3(20f * MathF.Sin(50f * Mathx.Deg2Rad), 1, 20f * MathF.Cos(50f * Mathx.Deg2Rad)), "Enemy");
        a.Target("Too far", new Vector3(0, 1, 95), "Enemy");
        // Nearer and well inside the cone, but one of the player's own forms.
        a.Target("Other form", new Vector3(0, 5, 25), "Player", new Vector3(0.5f, 0.5f, 0.5f), layer: "Player");
        // About 31 m off and 15 degrees to the left, closer than the right answer, so it must be
        // passed over for what it is and not for where it is.
        a.Target("Not a target", new Vector3(-8, 1, 30), "Untagged", layer: "Default");
        a.Controller.LaunchWeapon(1);
        var missile = Assert.Single(a.InFlight());
        Assert.Equal("In cone", missile.Target!.GameObject.Name);
        a.S.StepUntil(() => a.Hits.On("In cone") > 0, 3f, "the missile to strike");
        var hit = a.Hits.Hits.First(h => h.Target.Name == "In cone");
        Assert.False(hit.Splash);
        Assert.True(hit.ByPlayer);
        Assert.Equal(100f, hit.Damage);
        Assert.Same(a.Controller, hit.Source);
        Assert.Same(inCone.GetComponent<RigidBody>(), hit.Body);
        Assert.Equal(0, a.Hits.On("Other form"));
        a.S.AssertNoExceptions();
    }

    [Fact]
    public void A_bullet_faster_than_a_wall_is_thick_per_step_still_stops_at_the_wall()
    {
        using var a = new ArmsRig(player: false, (gun, _) => { gun.projectileSpeed = 900f; gun.projectileLifetime = 0.5f; });
        // 18 m per physics step against 5 cm of wall, the target right behind it.
        a.Target("Wall", new Vector3(0, 1, 31), "Untagged", new Vector3(10, 6, 0.05f), body: false, layer: "Default");
        // From the muzzle at z = 1 the steps end at 19 and 37, so a check at the end points alone
        // would jump both the wall at 31 and this target at 33.
        a.Target("Behind", new Vector3(0, 1, 33), "Player", layer: "Player");
        for (int i = 0; i < 6; i++) { a.Controller.LaunchWeapon(0); a.S.StepSeconds(0.1f); }
        a.S.StepSeconds(0.3f);
        Assert.Equal(6, a.Hits.On("Wall"));
        Assert.Equal(0, a.Hits.On("Behind"));
        Assert.All(a.Hits.Hits, h => Assert.InRange(h.Point.Z, 30.9f, 31.1f));
        Assert.Empty(a.InFlight());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hits_are_marked_with_the_shooters_team_and_the_players_count_only_on_bodies(bool player)
    {
        using var a = new ArmsRig(player, (gun, m) => { gun.projectileLifetime = 0.6f; m.homing = false; });
        // Straight ahead in a row of lanes: a soldier with a body, bare scenery, a player form.
        a.Controller.Transform.Position = new Vector3(0, 1, 0);
        // x = 0.5 is the gun's own offset, which puts the target squarely in the line of fire.
        a.Target("Soldier", new Vector3(0.5f, 1, 20), "Enemy");
        a.S.Step();
        a.Controller.LaunchWeapon(0);
        a.S.StepSeconds(0.5f);
        var soldier = Assert.Single(a.Hits.Hits);
        Assert.Equal(player, soldier.ByPlayer);
        Assert.Equal("Soldier", soldier.Target.Name);
        Assert.Equal(10f, soldier.Damage);
        a.Hits.Hits.Clear();

        // Out of the lane, or it would stop the next bullet before the wall.
        a.S.Find("Soldier").SetActive(false);
        a.Target("Wall", new Vector3(0.5f, 1, 20), "Untagged", new Vector3(4, 4, 0.5f), body: false, layer: "Default");
        a.S.StepSeconds(0.2f);
        a.Controller.LaunchWeapon(0);
        a.S.StepSeconds(0.5f);
        // The player's bullets count only on things with a body; the enemy's on anything (the router sorts it out).
        Assert.Equal(player ? 0 : 1, a.Hits.On("Wall"));
        a.S.Find("Wall").SetActive(false);
        a.Hits.Hits.Clear();

        a.Target("Player Car", new Vector3(0.5f, 1, 20), "Player", layer: "Player");
        a.S.StepSeconds(0.2f);
        a.Controller.LaunchWeapon(0);
        a.S.StepSeconds(0.5f);
        // A player's bullet does not count on a player's form, although this car has a body; the
        // enemy's does.
        Assert.Equal(player ? 0 : 1, a.Hits.On("Player Car"));
        a.S.AssertNoExceptions();
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", false)]
    [InlineData("Untagged", false)]
    public void A_controller_belongs_to_the_player_when_it_sits_under_an_object_tagged_Player(string rootTag, bool player)
    {
        using var s = Scenario.Empty();
        var root = s.Make("Form");
        root.Tag = rootTag;
        var mount = new GameObject("Mount");
        mount.Transform.SetParent(root.Transform, false);
        var weapons = new GameObject("Weapons");
        weapons.Transform.SetParent(mount.Transform, false);
        var c = weapons.AddComponent<WeaponController>();
        // The tag is two levels up, so the search must go on past the direct parent.
        Assert.Equal(player, c.IsPlayerTeam);
        // Retagged later (a form handed to the other side), it fires for its new side.
        root.Tag = player ? "Untagged" : "Player";
        // Read again with no step in between: the answer follows the tag and is not fixed when the
        // controller starts.
        Assert.Equal(!player, c.IsPlayerTeam);
    }

    [Fact]
    public void A_splash_reaches_each_object_once_never_the_player_and_throws_loose_bodies()
    {
        using var a = new ArmsRig(player: true, (_, m) => { m.homing = false; m.explosionForce = 6000f; });
        // In line with the missile muzzle at x = -0.5. The other targets stand about 3 m from
        // here, well inside the splash radius of 6.
        a.Target("Struck", new Vector3(-0.5f, 1, 20), "Enemy");
        // A car of two colliders under one body: one report.
        var car = a.Target("Car", new Vector3(2.5f, 1, 20), "Car", layer: "Vehicle");
        var roof = new GameObject("Roof");
        roof.Transform.SetParent(car.Transform, false);
        roof.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        roof.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.6f, 1.4f);
        var loose = a.Target("Loose", new Vector3(-3.5f, 1, 20), "Vehicle", layer: "Vehicle");
        // Made dynamic, since an explosion force cannot move a kinematic body.
        loose.GetComponent<RigidBody>()!.IsKinematic = false;
        loose.GetComponent<RigidBody>()!.Mass = 300f;
        a.Target("Player Form", new Vector3(-0.5f, 1, 23), "Player", layer: "Player");
        a.Target("Lamp", new Vector3(1f, 1, 17), "Untagged", new Vector3(0.3f, 4, 0.3f), body: false, layer: "Default");
        a.S.Step(5);
        a.Controller.LaunchWeapon(1);
        a.S.StepUntil(() => a.Hits.On("Struck") > 0, 2f, "the missile to strike");
        a.S.Step();
        Assert.Equal(1, a.Hits.On("Struck"));
        // The object struck directly gets its one full report and no splash on top.
        Assert.False(a.Hits.Hits.Single(h => h.Target.Name == "Struck").Splash);
        // Single fails on a second report, so box and roof together must yield exactly one.
        var carHit = a.Hits.Hits.Single(h => h.Body == car.GetComponent<RigidBody>());
        Assert.True(carHit.Splash);
        Assert.InRange(carHit.Damage, 20f, 40f);
        Assert.Equal(1, a.Hits.On("Loose"));
        // In reach at 3 m and with a body, so it is its side that keeps it out.
        Assert.Equal(0, a.Hits.On("Player Form"));
        Assert.Equal(0, a.Hits.On("Lamp")); // the player's splash too counts only on bodies
        a.S.StepSeconds(0.3f);
        Assert.True(loose.GetComponent<RigidBody>()!.Velocity.Length() > 3f, "not thrown: " + loose.GetComponent<RigidBody>()!.Velocity);
        a.S.AssertNoExceptions();
    }

    [Fact]
    public void Nothing_fires_at_time_scale_zero_or_from_an_inactive_launcher()
    {
        using var a = new ArmsRig(player: true);
        Time.TimeScale = 0f;
        for (int i = 0; i < 30; i++)
        {
            a.Controller.LaunchWeapon(0);
            a.Controller.LaunchWeapon(1);
            a.Controller.RocketSalvo(1);
            a.S.Step();
        }
        // Calls made while time stands still are dropped, not saved up: no salvo is left waiting
        // to start either.
        Assert.Equal(0, a.Gun.TriggersFired + a.Missiles.TriggersFired);
        Assert.False(a.Missiles.SalvoRunning);
        Time.TimeScale = 1f;
        a.Gun.GameObject.SetActive(false);
        a.Controller.LaunchWeapon(0);
        // The controller itself is active, so it is the launcher's own state that stops the shot.
        Assert.Equal(0, a.Gun.TriggersFired);
        a.Gun.GameObject.SetActive(true);
        a.Controller.LaunchWeapon(0);
        Assert.Equal(1, a.Gun.TriggersFired);
    }

    [Fact]
    public void Without_a_router_hits_do_nothing_and_say_so_once()
    {
        // An enemy shooter, since its bullets count on scenery without a body, as the wall below
        // is.
        using var a = new ArmsRig(player: false, (gun, _) => gun.timeBetweenShots = 0.05f);
        // Disabling the recorder runs its OnDisable, which empties the router slot; its list can
        // still be read.
        a.Hits.GameObject.SetActive(false);
        Assert.Null(WeaponHits.Router);
        a.Target("Wall", new Vector3(0, 1, 15), "Untagged", new Vector3(10, 6, 0.5f), body: false, layer: "Default");
        for (int i = 0; i < 40; i++) { a.Controller.LaunchWeapon(0); a.S.Step(); }
        a.S.StepSeconds(0.5f);
        // Some 13 shots are fired at the wall, yet the message comes once.
        Assert.Equal(1, a.S.LoggedCount("WeaponHits: no hit router is registered; weapon hits do nothing"));
        Assert.Empty(a.Hits.Hits);
        a.S.AssertNoExceptions();
    }

    [Fact]
    public void Projectiles_come_from_a_capped_pool_and_go_back_to_it()
    {
        using var a = new ArmsRig(player: false, (gun, _) => { gun.poolSize = 5; gun.timeBetweenShots = 0.02f; gun.projectileLifetime = 1f; });
        // Half a second of calls against a lifetime of 1 s, so no projectile comes back before the
        // pool of 5 runs out.
        for (int i = 0; i < 30; i++) { a.Controller.LaunchWeapon(0); a.S.Step(); }
        Assert.Equal(5, a.Gun.ProjectilesInFlight);
        // Shots refused for want of a projectile are not counted as fired, and further refusals do
        // not repeat the message.
        Assert.Equal(5, a.Gun.ProjectilesFired);
        Assert.Equal(1, a.S.LoggedCount("Pool \"Gun Bullet\" ran dry: all 5 copies are in use"));
        // Longer than the lifetime, so the last projectile has gone back too and the next call can
        // fire.
        a.S.StepSeconds(1.2f);
        Assert.Equal(0, a.Gun.ProjectilesInFlight);
        a.Controller.LaunchWeapon(0);
        Assert.Equal(6, a.Gun.ProjectilesFired);
    }
}
