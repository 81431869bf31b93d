/*
 * Tests the soldier AI against a robot on a baked floor, from noticing the player to dying and
 * coming back through the pool. SoldierYard builds the floor, the level and the robot, and makes
 * soldiers from the content template. Tests then set the distance with RobotAt and step the
 * scenario so that the AI reacts. Animator flags, the NavAgent's stopped state and the rifle's
 * counters are the evidence. Pool cases use WorldRig instead, with a floor of their own if the
 * soldier's agent matters.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.world;

/// <summary>
/// A small walkable yard with a level controller, its robot standing in the open (a capsule on the
/// player layer) and real soldiers from content: the distance zones, the rifles, the bullets, the
/// damage and the death.
/// </summary>
public sealed class SoldierYard
{
    public Scenario s = null!;
    public LevelRig level = null!;
    public GameManager gm => level.gm;
    public GameObject robot => level.robot;

    /// <summary>
    /// With robotBody false the robot gets no capsule here, so a test can add its own collider or
    /// let bullets pass through.
    /// </summary>
    public static SoldierYard Build(Scenario s, bool robotBody = true)
    {
        var y = new SoldierYard { s = s };
        // The floor is 0.1 thick and centred at -0.05, which puts its top at y = 0, where soldiers
        // and robot stand.
        var floor = s.Make("Floor", new Vector3(0, -0.05f, 0));
        floor.AddComponent<NavSurface>().size = new Vector3(120, 0.1f, 120);
        floor.AddComponent<BoxCollider>().Size = new Vector3(120, 0.1f, 120);
        floor.Layer = Layers.NameToLayer("Ground");
        // Baked after the floor has its surface and before any soldier exists, since his agent
        // needs a grid to walk on.
        NavMesh.BakeScene();
        y.level = LevelRig.Build(s);
        var robot = y.level.robot;
        robot.Layer = Layers.NameToLayer("Player");
        var body = robot.GetComponent<RigidBody>()!;
        // Tests place the robot by writing its position. A kinematic body stays there instead of
        // falling or being pushed, so the distances hold.
        body.IsKinematic = true;
        if (robotBody)
        {
            var cap = robot.AddComponent<CapsuleCollider>();
            cap.Radius = 0.5f; cap.Height = 2f; cap.Center = new Vector3(0, 1, 0);
        }
        s.Make("Weapon Damage").AddComponent<WeaponDamage>();
        s.Step();
        return y;
    }

    /// <summary>A soldier from content, placed and switched on, facing +z.</summary>
    public AI_Minigun Soldier(Vector3 at, Action<AI_Minigun>? configure = null)
    {
        var go = EngineObject.Instantiate(s.Host.Content.GetTemplate("world/Soldier"), at, Quaternion.Identity);
        var ai = go.GetComponent<AI_Minigun>()!;
        // Runs before the soldier is switched on, so values such as waypoints and magazine size
        // are in place when his enable code runs.
        configure?.Invoke(ai);
        go.SetActive(true);
        return ai;
    }

    /// <summary>Puts the robot <paramref name="distance"/> metres along +x from the soldier.</summary>
    public void RobotAt(AI_Minigun soldier, float distance) =>
        robot.Transform.Position = soldier.Transform.Position + new Vector3(distance, 0, 0);

    /// <summary>
    /// Counts bullets in flight. Expired ones kept for reuse are inactive and drop out.
    /// </summary>
    public int BulletsOut() => GameObject.FindAll<MinigunBullet>(false).Count(b => b.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Looks at root objects alone, so an impact parented to something else would not be counted.
    /// </summary>
    public int ImpactsLeft() => s.Runtime.AllRoots().Count(g => g.ActiveInHierarchy && g.Name.StartsWith("Impact"));
}

public class SoldierTests
{
    static bool Bool(AI_Minigun ai, string name) => ai.animator!.GetBool(name);

    [Fact]
    public void A_soldier_runs_in_from_25_attacks_at_9_stands_at_15_and_goes_idle_at_31()
    {
        using var s = Scenario.Empty();
        var y = SoldierYard.Build(s);
        var ai = y.Soldier(new Vector3(-20, 0, 5));
        var agent = ai.GetComponent<NavAgent>()!;

        y.RobotAt(ai, 25); s.Step();
        Assert.True(Bool(ai, "run"));
        Assert.False(Bool(ai, "punch"));
        Assert.False(agent.IsStopped);
        Assert.False(ai.isFiring);

        y.RobotAt(ai, 9); s.Step();
        Assert.True(ai.isFiring);
        Assert.True(Bool(ai, "punch"));
        Assert.False(Bool(ai, "run"));
        // The agent's stopping distance is derived from the 10 m attack range less ArriveInside,
        // so changing either one moves the place where he halts.
        Assert.Equal(10f - AI_Minigun.ArriveInside, agent.StoppingDistance);

        // At 15 m he holds because he was already attacking at 9 m. The order of these placements
        // matters: isFiring stays true from the step before.
        y.RobotAt(ai, 15);
        var stoodAt = ai.Transform.Position;
        s.StepSeconds(1);
        Assert.True(agent.IsStopped);
        Assert.True(ai.isFiring);
        Assert.True(Vector3.Distance(stoodAt, ai.Transform.Position) < 0.05f, "stood still");

        // Past the far limit the attack is dropped, so the firing flag that survived at 15 m must
        // clear here.
        y.RobotAt(ai, 31); s.Step();
        Assert.True(Bool(ai, "idle"));
        Assert.False(Bool(ai, "punch"));
        Assert.False(ai.isFiring);
        s.AssertNoExceptions();
    }

    [Fact]
    public void A_patrolling_soldier_walks_his_points_again_after_the_near_zone_stopped_him()
    {
        using var s = Scenario.Empty();
        var y = SoldierYard.Build(s);
        var a = s.Make("WP A", new Vector3(-30, 0, 20));
        var b = s.Make("WP B", new Vector3(-30, 0, 40));
        var ai = y.Soldier(new Vector3(-30, 0, 5), x => { x.haveWayPoint = true; x.wayPoints = new[] { a, b }; });
        var agent = ai.GetComponent<NavAgent>()!;

        // The player comes in range and backs off again: the soldier stands still (attack started).
        y.RobotAt(ai, 9); s.Step();
        y.RobotAt(ai, 15); s.Step();
        // The precondition of this test: unless the agent is stopped here, the patrol below proves
        // nothing about starting it again.
        Assert.True(agent.IsStopped);

        // Far away again: he patrols, and the agent he stopped walks him there.
        y.robot.Transform.Position = new Vector3(40, 0, -40);
        var from = ai.Transform.Position;
        s.StepSeconds(2);
        Assert.False(agent.IsStopped);
        // The first point is 15 m ahead, from z 5 to z 20. More than 3 m in 2 s shows real walking
        // and not drift.
        Assert.True(ai.Transform.Position.Z > from.Z + 3f, "walked toward the first point: " + ai.Transform.Position);
        // CurrentWP is an index into wayPoints, so 1 means point 0 was reached and the second is
        // now the goal.
        s.StepUntil(() => ai.CurrentWP == 1, 10, "the first point reached");
    }

    [Fact]
    public void A_magazine_of_5_fires_5_shots_then_the_6th_call_reloads_for_1_5_s_holding_the_soldier()
    {
        using var s = Scenario.Empty();
        var y = SoldierYard.Build(s);
        var ai = y.Soldier(new Vector3(-20, 0, 5), x => x.rifleScript!.magSize = 5);
        var rifle = ai.rifleScript!;
        var agent = ai.GetComponent<NavAgent>()!;
        y.RobotAt(ai, 40); // out of reach: only the calls below fire
        s.Step();

        for (int i = 0; i < 5; i++) ai.Fire();
        // CurrentBullet counts shots fired, upward from 0. No step runs between the calls, so the
        // five bullets are still in flight when counted.
        Assert.Equal(5, rifle.CurrentBullet);
        Assert.Equal(5, y.BulletsOut());
        // The fifth shot uses up the magazine but does not start the reload. That takes one more
        // call.
        Assert.False(rifle.isReloading);

        ai.Fire();
        Assert.True(rifle.isReloading);
        // The counter returns to 0 when the reload starts, not when it ends, so isReloading is
        // what blocks the next call.
        Assert.Equal(0, rifle.CurrentBullet);
        Assert.True(agent.IsStopped);
        Assert.True(ai.rifleScript!.animator!.GetBool("reload"));
        ai.Fire(); // nothing while reloading
        Assert.Equal(0, rifle.CurrentBullet);

        // The two waits bracket the 1.5 s reload: still going at 1.4 s, over at 1.6 s.
        s.StepSeconds(1.4f);
        Assert.True(rifle.isReloading);
        s.StepSeconds(0.2f);
        Assert.False(rifle.isReloading);
        Assert.False(agent.IsStopped);
        Assert.False(ai.rifleScript!.animator!.GetBool("reload"));
        ai.Fire();
        Assert.Equal(1, rifle.CurrentBullet);
    }

    [Fact]
    public void A_soldier_returned_to_the_pool_mid_reload_comes_back_able_to_fire()
    {
        using var s = Scenario.Empty();
        // No soldiers are pooled at the start, so the one returned below is the only one
        // SpawnHUman can hand out.
        var w = WorldRig.Build(s, soldiers: 0);
        var floor = s.Make("Floor");
        floor.AddComponent<NavSurface>().size = new Vector3(120, 0.1f, 120);
        NavMesh.BakeScene();
        var go = EngineObject.Instantiate(s.Host.Content.GetTemplate("world/Soldier"), new Vector3(-20, 0, 5), Quaternion.Identity);
        go.SetActive(true);
        var ai = go.GetComponent<AI_Minigun>()!;
        ai.rifleScript!.magSize = 1;
        // With a magazine of 1 the first call fires and the second starts the reload.
        ai.Fire(); ai.Fire();
        Assert.True(ai.rifleScript.isReloading);

        w.pools.DestroyHUman(go);
        // Longer than the reload, but he is switched off meanwhile. The reload state and the
        // stopped agent must be reset by his return or his next start, not left to a pending
        // timer.
        s.StepSeconds(2);
        w.settings.currentHumans++;
        Assert.Same(go, w.pools.SpawnHUman(new Vector3(-20, 0, 5), Quaternion.Identity));
        Assert.False(ai.rifleScript.isReloading);
        ai.Fire();
        Assert.Equal(1, ai.rifleScript.CurrentBullet);
        Assert.False(ai.GetComponent<NavAgent>()!.IsStopped);
    }

    /// <summary>
    /// Health starts at 100 and is clamped at 0. A hit of 110 kills at once. Two hits of 50 reach
    /// exactly 0 and leave him standing, and a further 1 kills. A NaN hit is ignored, so 30 then
    /// NaN stays at 70.
    /// </summary>
    [Theory]
    // hits, health after, alive after
    [InlineData(new float[] { 110 }, 0f, false)]
    [InlineData(new float[] { 102 }, 0f, false)]       // the landing blast
    [InlineData(new float[] { 50, 50 }, 0f, true)]     // exactly 0 still stands
    [InlineData(new float[] { 50, 50, 1 }, 0f, false)] // the next hit of any size kills
    [InlineData(new float[] { 30 }, 70f, true)]
    [InlineData(new float[] { 30, float.NaN }, 70f, true)]
    public void Hits_take_health_and_a_hit_past_zero_or_on_zero_kills(float[] hits, float health, bool alive)
    {
        using var s = Scenario.Empty();
        var y = SoldierYard.Build(s);
        var ai = y.Soldier(new Vector3(-40, 0, 5));
        y.RobotAt(ai, 60);
        s.Step();
        // Read beforehand because the total is static. The test compares the gain, which is 50 for
        // a death and 0 otherwise.
        int coins = GameData.TotalCoins;
        foreach (var h in hits) ai.AI_TakeDamge(h);
        Assert.Equal(health, ai.health);
        Assert.Equal(alive, ai.isAlive);
        Assert.Equal(alive, ai.GameObject.ActiveSelf);
        Assert.Equal(alive ? 0 : 1, s.LoggedCount("Enemy Died"));
        Assert.Equal(coins + (alive ? 0 : 50), GameData.TotalCoins);
        var fill = ai.healthBarfill!.Transform.GetChild(0).GameObject.GetComponent<UiImage>()!;
        // The bar shows health as a fraction of 100, so 70 gives 0.7. On death the whole bar is
        // hidden instead.
        if (alive) Assert.Equal(health / 100f, fill.FillAmount, 3);
        else Assert.False(ai.healthBarfill.ActiveSelf);
    }

    [Fact]
    public void A_hit_plays_the_reaction_for_half_a_second_and_holds_the_soldier_meanwhile()
    {
        using var s = Scenario.Empty();
        var y = SoldierYard.Build(s);
        var ai = y.Soldier(new Vector3(-20, 0, 5));
        y.RobotAt(ai, 20);
        s.Step();
        ai.AI_TakeDamge(10);
        Assert.True(ai.isHit);
        Assert.True(Bool(ai, "hit"));
        Assert.False(Bool(ai, "punch"));
        // The flags change inside the damage call, but the agent is checked after a step, when the
        // AI has acted on them. The release below needs a step for the same reason.
        s.Step();
        Assert.True(ai.GetComponent<NavAgent>()!.IsStopped);
        s.StepSeconds(0.5f);
        Assert.False(ai.isHit);
        Assert.False(Bool(ai, "hit"));
        s.Step();
        Assert.False(ai.GetComponent<NavAgent>()!.IsStopped);
    }

    [Fact]
    public void A_soldier_from_the_pool_after_dying_is_a_fresh_enemy_with_his_bar()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, soldiers: 0);
        var go = EngineObject.Instantiate(s.Host.Content.GetTemplate("world/Soldier"), new Vector3(-20, 0, 5), Quaternion.Identity);
        go.SetActive(true);
        var ai = go.GetComponent<AI_Minigun>()!;
        ai.AI_TakeDamge(50);
        // No step separates the hits, so the hit flag is still up when he is switched off. His
        // next start must find it cleared along with health, bar and life.
        ai.AI_TakeDamge(60); // dies inside his hit reaction
        Assert.False(go.ActiveSelf);
        w.settings.currentHumans++;
        Assert.Same(go, w.pools.SpawnHUman(new Vector3(0, 0, 0), Quaternion.Identity));
        Assert.True(ai.isAlive);
        Assert.Equal(100f, ai.health);
        Assert.True(ai.healthBarfill!.ActiveSelf);
        Assert.False(ai.isHit);
        Assert.False(ai.animator!.GetBool("hit"));
        // A second check of the refill: 50 off 100 leaves him alive, while health left at 0 would
        // make this hit fatal.
        ai.AI_TakeDamge(50);
        Assert.True(ai.isAlive);
    }

    /// <summary>
    /// The two-collider row guards against double counting: one bullet meeting both the capsule and
    /// the armour must still cost 1 health and leave one impact.
    /// </summary>
    [Theory]
    // what the bullet flies into, impacts left, damage taken
    [InlineData("wall", 0, 0f)]
    [InlineData("player", 1, 1f)]
    [InlineData("player with two colliders", 1, 1f)]
    [InlineData("player's child collider", 1, 1f)]
    public void A_bullet_ends_at_what_it_strikes_and_hurts_and_sparks_only_on_the_player(string target, int impacts, float damage)
    {
        using var s = Scenario.Empty();
        var y = SoldierYard.Build(s, robotBody: false);
        var robot = y.robot;
        robot.Transform.Position = new Vector3(0, 0, 10);
        if (target == "wall")
        {
            var wall = s.Make("Wall", new Vector3(0, 1, 10));
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.5f);
        }
        else
        {
            var c = robot.AddComponent<CapsuleCollider>();
            c.Radius = 0.5f; c.Height = 2f; c.Center = new Vector3(0, 1, 0);
            // The capsule stays on for the two-collider row and goes off for the child row, where
            // the armour box is then the sole thing to strike and the hit must be traced to its
            // parent.
            if (target != "player") c.Enabled = target == "player with two colliders";
            if (target != "player")
            {
                var part = LevelRig.Child(robot, "Armour", true);
                part.Layer = robot.Layer;
                var b = part.AddComponent<BoxCollider>();
                b.Size = new Vector3(1.2f, 1.2f, 1.2f); b.Center = new Vector3(0, 1, 0);
            }
        }
        s.Step();
        float before = y.gm.TotalHealth;
        var bullet = EngineObject.Instantiate(s.Host.Content.GetTemplate("world/SoldierBullet"), new Vector3(0, 1, 2), Quaternion.Identity);
        // Without spread it flies straight along +z. The target is 8 m ahead, about 0.2 s at
        // roughly 40 m/s, well inside the 1 s limit.
        bullet.GetComponent<MinigunBullet>()!.coneSize = 0;
        s.StepUntil(() => !bullet || !bullet.ActiveInHierarchy, 1, "the bullet gone");
        Assert.Equal(before - damage, y.gm.TotalHealth);
        Assert.Equal(impacts, y.ImpactsLeft());
        s.AssertNoExceptions();
    }

    [Fact]
    public void A_bullet_that_strikes_nothing_is_gone_after_3_s_and_flies_straight_along_its_own_axes()
    {
        using var s = Scenario.Empty();
        var y = SoldierYard.Build(s);
        y.robot.Transform.Position = new Vector3(50, 0, 50);
        var bullet = EngineObject.Instantiate(s.Host.Content.GetTemplate("world/SoldierBullet"), new Vector3(-20, 5, 0),
            Mathx.LookRotation(new Vector3(-1, 0, 0)));
        var mb = bullet.GetComponent<MinigunBullet>()!;
        Assert.InRange(mb.width, -mb.coneSize, mb.coneSize);
        s.StepSeconds(1);
        // It faces -x at about 40 m/s, so one second takes x from -20 to about -60, give or take
        // 2.
        Assert.InRange(bullet.Transform.Position.X, -20 - 42, -20 - 38);
        Assert.InRange(bullet.Transform.Position.Y, 5 - 1.1f, 5 + 1.1f);
        // Brings the flight to 3.1 s, just past the 3 s life. The bullet converts to false because
        // it is destroyed, not merely inactive.
        s.StepSeconds(2.1f);
        Assert.False(bullet);
    }

    [Fact]
    public void A_bullet_used_again_after_a_spinning_hit_flies_straight_out_of_the_muzzle()
    {
        using var s = Scenario.Empty();
        // The robot stands in his sights but takes no bullets (no collider): they fly on past it.
        var y = SoldierYard.Build(s, robotBody: false);
        // A magazine of 100 keeps a reload from interrupting the firing below.
        var ai = y.Soldier(new Vector3(-20, 0, 5), x => x.rifleScript!.magSize = 100);
        y.RobotAt(ai, 9);
        // He starts facing +z with the robot along +x, so this gives him time to turn and aim.
        s.StepSeconds(1.5f);
        // Clears the bullets he fired by himself, so that Single finds exactly the one fired next.
        // It throws on none or several.
        foreach (var b in GameObject.FindAll<MinigunBullet>()) b.Expire();
        s.Step();
        ai.Fire();
        var first = GameObject.FindAll<MinigunBullet>().Single();
        s.StepSeconds(0.1f);
        // A glancing strike leaves a bullet spinning; it goes back to be fired again.
        first.m_Rigidbody!.AngularVelocity = new Vector3(0, 25, 10);
        first.Expire();
        s.Step();
        ai.Fire();
        var again = GameObject.FindAll<MinigunBullet>().Single();
        // Proves the bullet really was reused. With a new one the leftover spin would not be
        // tested at all.
        Assert.Same(first, again);
        again.coneSize = 0;
        var muzzle = ai.rifleScript!.spawnPoint!;
        var from = again.Transform.Position;
        s.StepSeconds(0.25f);
        var travel = Vector3.Normalize(again.Transform.Position - from);
        // A dot product above 0.95 between unit vectors allows about 18 degrees off the muzzle's
        // direction.
        Assert.True(Vector3.Dot(travel, muzzle.Forward) > 0.95f, "flew along " + travel + ", the muzzle points " + muzzle.Forward);
    }

    [Fact]
    public void After_the_player_dies_no_soldier_fires()
    {
        using var s = Scenario.Empty();
        var y = SoldierYard.Build(s);
        var a = y.Soldier(new Vector3(-20, 0, 5));
        var b = y.Soldier(new Vector3(-20, 0, 0));
        // Enabled again and again (the pool), yet called once; and one that has gone is skipped.
        for (int i = 0; i < 3; i++) { b.GameObject.SetActive(false); b.GameObject.SetActive(true); }
        var gone = y.Soldier(new Vector3(-20, 0, -5));
        EngineObject.Destroy(gone.GameObject);
        s.Step();
        y.level.robotHealth.TakeDamage(1000);
        // No step follows the killing damage, so the soldiers are told of the death within that
        // call.
        Assert.False(a.playerAlive);
        Assert.False(b.playerAlive);
        int bullets = y.BulletsOut();
        a.Fire(); b.Fire();
        Assert.Equal(bullets, y.BulletsOut());
        // At 8 m a living player would be attacked. Idle here shows that the death outranks the
        // distance.
        y.RobotAt(a, 8);
        s.Step();
        Assert.False(Bool(a, "punch"));
        Assert.True(Bool(a, "idle"));
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_players_hit_reaction_clears_on_the_form_it_was_set_on_and_a_form_without_an_animator_is_skipped()
    {
        using var s = Scenario.Empty();
        var y = SoldierYard.Build(s);
        // The robot borrows the soldier's controller because the reaction sets a "hit" flag, which
        // that controller has.
        var controller = s.Host.Content.GetAsset<AnimatorController>("world/anim/soldier/Soldier");
        var robotAnim = y.robot.AddComponent<Animator>();
        robotAnim.Controller = controller;
        var ai = y.Soldier(new Vector3(-20, 0, 5));
        s.Step();
        ai.playerDamage();
        Assert.True(robotAnim.GetBool("hit"));
        // The player turns into the car (no animator) before the reaction ends.
        y.gm.currentPlayer = y.level.car;
        // The current form now has no animator, so this call must do nothing, and must not make
        // the pending clear forget the robot.
        ai.playerDamage();
        s.StepSeconds(0.75f);
        Assert.False(robotAnim.GetBool("hit"));
        s.AssertNoExceptions();
    }

    [Fact]
    public void A_soldier_from_content_notices_the_robot_runs_at_it_shoots_it_and_dies_to_its_hits()
    {
        using var s = Scenario.Empty();
        var y = SoldierYard.Build(s);
        var ai = y.Soldier(new Vector3(-12, 0, 5));
        // The two are 22 m apart, inside the running zone and outside the attack range, so he has
        // to close in first.
        y.robot.Transform.Position = new Vector3(10, 0, 5);
        s.Step();
        Assert.True(Bool(ai, "run"));
        s.StepUntil(() => ai.isFiring, 10, "the soldier in range and attacking");
        // Half a metre over the 10 m attack range, as slack for movement within the step.
        Assert.True(Vector3.Distance(ai.Transform.Position, y.robot.Transform.Position) < 10.5f);
        s.StepUntil(() => y.gm.TotalHealth < 100f, 10, "the robot hurt by his bullets");
        Assert.True(y.level.robotHealth.healthBar == null || y.level.robotHealth.healthBar.FillAmount < 1f);

        // The robot fires back: its shots reach him through the level's hit rules.
        var router = GameObject.FindFirst<WeaponDamage>()!;
        var collider = ai.GetComponent<Collider>()!;
        // Two hits of 60 through the level's damage router: the first leaves 40 of 100, the second
        // passes zero and kills.
        router.Apply(collider, null, 60, byPlayer: true);
        Assert.True(ai.isAlive);
        router.Apply(collider, null, 60, byPlayer: true);
        Assert.False(ai.isAlive);
        Assert.True(s.Logged("Enemy Died"));
        Assert.False(ai.GameObject.ActiveSelf);
        s.AssertNoExceptions();
    }
}
