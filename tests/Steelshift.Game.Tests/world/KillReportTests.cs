/*
 * Plays the kill mission on a WorldRig and checks how destroyed targets become counts per kind,
 * HUD texts, coins and a completed level. Build makes the flying and hover cars before the rig,
 * because the mission's configuration takes them. Mission.Kill then creates a target and destroys
 * it with one hit, and the tests read the static GameData totals and the texts of the game manager
 * and level.
 */
namespace Steelshift.Game.Tests.world;

public class KillReportTests
{
    // Level 1 of the kill mission: 8 kills, of them 3 robots, 2 flying cars, 0 hover cars, 3 road cars.
    static readonly int[][] Records = { new[] { 4, 2, 0, 0, 2 }, new[] { 8, 3, 2, 0, 3 } };

    sealed class Mission
    {
        public WorldRig w = null!;
        public GameObject[] flyers = null!;
        public GameObject hover = null!;
        /// <summary>
        /// Pooled targets come from the rig's spawners, a soldier for "Enemy" and a car for any
        /// other tag; the rest are placed with the given tag and no DestroyCar. The damage
        /// component is returned so that a test can hit the same target again.
        /// </summary>
        public ObjectDamage Kill(string tag, bool pooled = false)
        {
            var go = pooled ? (tag == "Enemy" ? w.SpawnSoldier(new Vector3(10, 0, 30)) : w.SpawnCar(new Vector3(10, 0, 30)))
                : w.Place("Kill " + tag, tag, new Vector3(10, 0, 30), withDestroyCar: false);
            var od = go.GetComponent<ObjectDamage>()!;
            od.TakeDamage(110);
            return od;
        }
    }

    static Mission Build(Scenario s, int mode = 2, int level = 1)
    {
        var m = new Mission();
        // Placed in the scene, inactive until the level activates them; one carries a removal component.
        m.flyers = new[] { Flyer(s, "Flyer 0", "Vehicle"), Flyer(s, "Flyer 1", "Enemy") };
        m.flyers[0].AddComponent<DestroyCar>().vehicle = true;
        m.hover = Flyer(s, "Hover 0", "Vehicle");
        m.w = WorldRig.Build(s, mode: mode, level: level, configure: WorldRig.KillMission(Records, m.flyers, new[] { m.hover }));
        return m;
    }

    /// <summary>
    /// The tag is a parameter because the two flying cars carry different ones. The one tagged
    /// "Enemy" still has to count as a flying car and not as a robot.
    /// </summary>
    static GameObject Flyer(Scenario s, string name, string tag)
    {
        var go = s.Make(name, new Vector3(10, 20, 40));
        go.Tag = tag;
        // Kinematic, so it stays at height 20 instead of dropping once it is active.
        go.AddComponent<RigidBody>().IsKinematic = true;
        go.AddComponent<ObjectDamage>();
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void Three_soldiers_three_cars_and_the_two_flying_cars_complete_level_1_once()
    {
        using var s = Scenario.Empty();
        var m = Build(s);
        var gm = m.w.gm;
        Assert.True(m.flyers.All(f => f.ActiveSelf)); // the level activated its two flying cars
        for (int i = 0; i < 3; i++) m.Kill("Enemy", pooled: true);
        m.Kill("Vehicle", pooled: true); // first: a destroyed "Car" joins the vehicle pool on top
        m.Kill("Car");
        m.Kill("Car");
        // Three soldiers and three cars make 6 of the 8 kills, so the level must still be open
        // until both flying cars are gone.
        Assert.False(gm.isLevelComplete);
        foreach (var f in m.flyers) f.GetComponent<ObjectDamage>()!.TakeDamage(102);
        Assert.True(gm.isLevelComplete);
        Assert.Equal(new[] { "3", "3", "2" }, new[] { gm.currentRobotText!.Text, gm.currentCarText!.Text, gm.currentflyingCarText!.Text });
        Assert.Equal("8", m.w.level.coins.Text);
        Assert.Equal((8, 3, 3, 2, 0), (GameData.TotalEenemies, GameData.TotalRobots, GameData.TotalCars, GameData.TotalFlyingCars, GameData.TotalHoverCars));
        // The rig was built for mode 2; completing this level leaves mode 1 selected.
        Assert.Equal(1, GameData.SelectedMode);
        Assert.Equal(1, GameData.UnlockedLevel);
        // Flying cars are not pooled, even the one with a removal component: they are switched off.
        Assert.All(m.flyers, f => Assert.False(f.ActiveSelf));
        Assert.DoesNotContain(m.flyers[0], m.w.pools.carsAIObjects);
        Assert.Equal(0, m.w.settings.currentVehicles);

        // After the completion nothing counts any more.
        m.Kill("Enemy");
        Assert.Equal(8, GameData.TotalEenemies);
        // Six seconds give delayed work after the completion time to run, and the unlocked level
        // must not move on again.
        s.StepSeconds(6f);
        Assert.Equal(1, GameData.UnlockedLevel);
        s.AssertNoExceptions();
    }

    [Fact]
    public void Buses_and_double_hits_count_nothing_extra_and_a_kind_past_its_target_still_counts_in_the_total()
    {
        using var s = Scenario.Empty();
        var m = Build(s);
        m.Kill("Bus");
        Assert.Equal(0, GameData.TotalEenemies);
        var soldier = m.Kill("Enemy");
        soldier.TakeDamage(110); // a second hit in the same frame
        // Third attempt to report the same soldier, this time by calling the explosion directly;
        // the totals must still show one kill.
        soldier.DelayExplode();
        Assert.Equal((1, 1), (GameData.TotalEenemies, GameData.TotalRobots));
        for (int i = 0; i < 4; i++) m.Kill("Car");
        // One soldier and four cars give 5, although the level asks for three cars: the total and
        // the car count pass the target, and the text alone stops at 3.
        Assert.Equal(5, GameData.TotalEenemies);
        Assert.Equal(4, GameData.TotalCars);
        Assert.Equal("3", m.w.gm.currentCarText!.Text); // above the target the text stays
        // This level's hover car target is 0, so the test switches the car on itself. Its kill
        // still counts and brings the total to 6.
        m.hover.SetActive(true);
        m.hover.GetComponent<ObjectDamage>()!.TakeDamage(102);
        Assert.Equal(1, GameData.TotalHoverCars);
        Assert.Equal("6", m.w.level.coins.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_points_modes_count_no_kills(int mode)
    {
        using var s = Scenario.Empty();
        var m = Build(s, mode: mode, level: 0);
        m.Kill("Enemy");
        m.Kill("Car");
        Assert.Equal(0, GameData.TotalEenemies);
        Assert.Equal(0, GameData.TotalRobots + GameData.TotalCars);
        // A soldier alone gives 50 in the test without a level controller, which leaves 10 of
        // these 60 for the car.
        Assert.Equal(60, GameData.TotalCoins);
    }

    [Fact]
    public void Kills_once_the_player_is_dead_count_nothing()
    {
        using var s = Scenario.Empty();
        var m = Build(s);
        m.w.level.robotHealth.TakeDamage(1000);
        // This kill falls in the same frame as the player's death, with no step between; the car
        // below is killed a second later.
        m.Kill("Enemy");
        Assert.Equal(0, GameData.TotalEenemies);
        s.StepSeconds(1f);
        m.w.gm.TotalHealth = 50; // even with the health written back, the player is gone
        m.Kill("Car");
        Assert.Equal(0, GameData.TotalEenemies);
    }

    [Fact]
    public void Without_a_level_controller_a_kill_is_only_points()
    {
        using var s = Scenario.Empty();
        var m = Build(s);
        EngineObject.Destroy(m.w.gm.GameObject);
        // The step lets the destruction of the controller take effect before the kill is reported.
        s.Step();
        m.Kill("Enemy");
        Assert.Equal(0, GameData.TotalEenemies);
        Assert.Equal(50, GameData.TotalCoins);
        s.AssertNoExceptions();
    }
}
