/*
 * Follows objects with ObjectDamage from the hit to what remains: coins, effects, shatter pieces,
 * pool places and wrecks. DestructionTests places single objects in a WorldRig and damages them
 * directly, WorldSceneTests runs whole content scenes, and WreckageTests checks the wreck a car
 * leaves. Most tests read the static GameData totals, so each opens its own Scenario first. Placed
 * objects start with 100 health, which is why a hit of 102 destroys them in one go.
 */
namespace Steelshift.Game.Tests.world;

public class DestructionTests
{
    /// <summary>
    /// An effect template whose copies live for one second; the test that uses it waits 1.1 seconds
    /// for them to go.
    /// </summary>
    static GameObject Effect()
    {
        var t = GameObject.CreateTemplate("Boom");
        t.AddComponent<LifeTime>().life = 1f;
        return t;
    }

    [Fact]
    public void Fifty_and_fifty_destroy_and_a_hit_afterwards_logs_again_but_pays_nothing()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s);
        var bus = w.Place("Bus", "Bus", new Vector3(10, 0, 30));
        var od = bus.GetComponent<ObjectDamage>()!;
        od.TakeDamage(50);
        Assert.Equal(50f, od.MaxHealth);
        // The flag is true while the object may still pay out; the destroying hit turns it false.
        Assert.True(od.once);
        od.TakeDamage(50);
        Assert.Equal(0f, od.MaxHealth);
        Assert.False(od.once);
        Assert.Equal(20, GameData.TotalCoins);
        Assert.Equal(1, s.LoggedCount("Object Destroyed !"));
        // The log line comes with each hit at zero health, but the payment is guarded by the flag,
        // so the coins stay at 20.
        od.TakeDamage(10);
        Assert.Equal(2, s.LoggedCount("Object Destroyed !"));
        Assert.Equal(20, GameData.TotalCoins);
        Assert.True(bus.ActiveSelf); // a bus stays where it is, shattered
        Assert.False(bus.Transform.Find("Part")!.GameObject.ActiveSelf);
    }

    [Theory]
    // mode, stored points after a bus, points display
    [InlineData(0, 20, "20")]
    [InlineData(1, 20, "20")]
    [InlineData(2, 20, "0")] // stored, but the kill mode's display shows kills
    public void A_bus_pays_20_in_every_mode_and_only_the_points_modes_refresh_the_display(int mode, int stored, string shown)
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, mode: mode, configure: WorldRig.KillMission(new[] { new[] { 8, 3, 2, 0, 3 } }));
        var bus = w.Place("Bus", "Bus", new Vector3(10, 0, 30));
        bus.GetComponent<ObjectDamage>()!.TakeDamage(102);
        Assert.Equal(stored, GameData.TotalCoins);
        // GameData and the display are checked apart because mode 2 stores the 20 coins yet leaves
        // the text at 0.
        Assert.Equal(shown, w.level.coins.Text);
        Assert.Equal(0, GameData.TotalEenemies); // a bus is no kill
    }

    [Theory]
    [InlineData("Car", 10)]
    [InlineData("Bus", 20)]
    [InlineData("Enemy", 50)]
    [InlineData("Vehicle", 60)]
    [InlineData("Untagged", 0)]
    public void Points_by_tag(string tag, int points)
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s);
        // The tag alone sets the pay. An untagged thing takes the same fatal hit and pays 0.
        w.Place("Thing", tag, new Vector3(10, 0, 30)).GetComponent<ObjectDamage>()!.TakeDamage(102);
        Assert.Equal(points, GameData.TotalCoins);
        Assert.Equal(points.ToString(), w.level.coins.Text);
    }

    [Fact]
    public void One_destruction_makes_two_effect_copies_and_one_shatter()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s);
        var car = w.Place("Car", "Car", new Vector3(10, 0, 30));
        var od = car.GetComponent<ObjectDamage>()!;
        od.ExplosionEffect = Effect();
        od.TakeDamage(200);
        // A second fatal hit on the same car must add neither effect copies nor a second shatter,
        // so the counts below are those of one destruction.
        od.TakeDamage(200);
        var first = Effects(s);
        Assert.Equal(2, first.Count);
        Assert.InRange(w.shatter.LiveChunks, w.shatter.minChunks, w.shatter.maxChunks);

        // Their time up, the copies go back and the next destruction plays them again.
        s.StepSeconds(1.1f);
        Assert.Empty(Effects(s));
        var other = w.Place("Car 2", "Car", new Vector3(10, 0, 30)).GetComponent<ObjectDamage>()!;
        other.ExplosionEffect = od.ExplosionEffect;
        other.TakeDamage(200);
        // Compared as sets because the order of the roots does not matter; what counts is that the
        // same two copies play again.
        Assert.Equal(first.ToHashSet(), Effects(s).ToHashSet());
    }

    /// <summary>
    /// Only active roots are listed, so copies waiting to be reused are left out.
    /// </summary>
    static List<GameObject> Effects(Scenario s) => s.Runtime.AllRoots().Where(r => r.Name.StartsWith("Boom") && r.ActiveInHierarchy).ToList();

    [Fact]
    public void Car_kills_keep_traffic_flowing_and_a_pooled_car_comes_back_whole()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, cars: 2);
        w.carTemplate.Tag = "Car"; // road traffic tagged "Car": returned to the pool directly
        // These cars were made when the rig was built, so retagging the template does not reach
        // them.
        foreach (var c in w.pools.carsAIObjects) c.Tag = "Car";
        // Six kills from a pool of two force reuse. Anything not restored on a car's return, such
        // as its health, its parts or its collider, fails the checks at the top of a later round.
        for (int kill = 0; kill < 6; kill++)
        {
            var car = w.SpawnCar(new Vector3(10, 0, 40));
            var od = car.GetComponent<ObjectDamage>()!;
            Assert.Equal(100f, od.MaxHealth);
            Assert.True(od.ExplosiveObjects[0].ActiveSelf);
            Assert.True(car.GetComponent<BoxCollider>()!.Enabled);
            car.GetComponent<BoxCollider>()!.Enabled = false; // as a blast might leave it
            od.TakeDamage(102);
            Assert.False(car.ActiveSelf);
            Assert.False(od.ExplosiveObjects[0].ActiveSelf);
            Assert.Equal(0, w.settings.currentVehicles); // the place under the limit is free again
        }
        // Six cars at 10 each.
        Assert.Equal(60, GameData.TotalCoins);
        Assert.Equal(6, s.LoggedCount("Object Destroyed By Pool Manager !"));
    }

    [Fact]
    public void Non_robots_weigh_4000_after_every_enabling_robots_keep_their_mass_and_no_body_is_no_fault()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s);
        var car = w.Place("Car", "Car", new Vector3(10, 0, 30));
        Assert.Equal(4000f, car.GetComponent<RigidBody>()!.Mass);
        car.GetComponent<RigidBody>()!.Mass = 30f; // a landing blast changes it
        // Switching off and on stands for a trip through the pool. Enabling must set the mass
        // again, or the 30 would stay with the car.
        car.SetActive(false);
        car.SetActive(true);
        Assert.Equal(4000f, car.GetComponent<RigidBody>()!.Mass);
        var robot = w.Place("Robot", "Enemy", new Vector3(10, 0, 30), isRobot: true);
        // The robot flag keeps the body's own mass instead of the 4000 given to other objects.
        Assert.Equal(500f, robot.GetComponent<RigidBody>()!.Mass);
        var prop = w.Place("Prop", "Bus", new Vector3(10, 0, 30), withBody: false);
        prop.GetComponent<ObjectDamage>()!.TakeDamage(102);
        s.AssertNoExceptions();
    }

    [Fact]
    public void Bad_damage_numbers_are_ignored()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s);
        var od = w.Place("Car", "Car", new Vector3(10, 0, 30)).GetComponent<ObjectDamage>()!;
        // Subtracting NaN would leave the health NaN, which is never at or below zero, so the
        // object could no longer be destroyed. An infinite hit must not count as a kill either.
        od.TakeDamage(float.NaN);
        od.TakeDamage(float.PositiveInfinity);
        od.TakeDamage(float.NegativeInfinity);
        Assert.Equal(100f, od.MaxHealth);
        Assert.True(od.once);
        od.TakeDamage(-10); // a negative hit heals
        // 100 minus -10 is 110, so healing is not capped at the starting health.
        Assert.Equal(110f, od.MaxHealth);
        Assert.Equal(0, GameData.TotalCoins);
    }

    [Theory]
    [InlineData("Enemy")]
    [InlineData("Vehicle")]
    [InlineData("Car")]
    public void A_wreck_nothing_takes_away_leaves_play(string tag)
    {
        using var s = Scenario.Empty();
        // A "Car" goes straight back to the pool when there is one, so that case runs without
        // pools. The other tags keep theirs but have no DestroyCar to remove them.
        var w = WorldRig.Build(s, withPools: tag != "Car");
        var armed = w.Place("Armed", tag, new Vector3(10, 0, 30), withDestroyCar: false);
        armed.GetComponent<ObjectDamage>()!.TakeDamage(102);
        Assert.False(armed.ActiveSelf);
        // Where there are no pools an empty stack takes their place, so the check holds in all
        // three cases.
        Assert.DoesNotContain(armed, w.pools?.carsAIObjects ?? new Stack<GameObject>());
        s.AssertNoExceptions();
    }

    [Fact]
    public void Without_shattering_in_the_level_it_is_said_once_and_the_rest_runs()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s);
        EngineObject.Destroy(w.shatter.GameObject);
        // Destroy takes effect at the end of the frame, so one frame must pass before the
        // shattering is really gone.
        s.Step();
        for (int i = 0; i < 3; i++) w.Place("Bus " + i, "Bus", new Vector3(10, 0, 30)).GetComponent<ObjectDamage>()!.TakeDamage(102);
        // Three buses at 20 each: the missing shatter must not cut the payment short.
        Assert.Equal(60, GameData.TotalCoins);
        Assert.Equal(1, s.LogLines.Count(l => l.Contains("No mesh shattering")));
    }

    [Fact]
    public void A_kill_mode_completion_is_not_followed_by_a_points_completion()
    {
        using var s = Scenario.Empty();
        // The points target is only 20 and a soldier pays 50, so a points completion would follow
        // at once if the finished level did not block it.
        var w = WorldRig.Build(s, mode: 2, targets: new[] { 20 }, configure: WorldRig.KillMission(new[] { new[] { 1, 1, 0, 0, 0 } }));
        w.Place("Soldier", "Enemy", new Vector3(10, 0, 30), withDestroyCar: false).GetComponent<ObjectDamage>()!.TakeDamage(102);
        Assert.True(w.gm.isLevelComplete);
        Assert.Equal(1, GameData.SelectedMode);
        Assert.Equal(1, GameData.UnlockedLevel); // of mode 1 now
        // The stored mode now says 1: later destructions run the night check, which must not complete again.
        for (int i = 0; i < 3; i++) w.Place("Bus " + i, "Bus", new Vector3(10, 0, 30)).GetComponent<ObjectDamage>()!.TakeDamage(102);
        // Leaves time for a delayed completion to run; the last line also checks that none is
        // still waiting.
        s.StepSeconds(2f);
        Assert.Equal(1, GameData.UnlockedLevel);
        Assert.False(w.gm.IsCallScheduled(nameof(GameManager.LevelComplete_NightMode)));
    }
}

/// <summary>
/// Runs scenes from the real content instead of a WorldRig, so it also covers how the templates,
/// pools and hit routing are wired together there.
/// </summary>
public class WorldSceneTests
{
    [Fact]
    public void The_showcase_blows_up_bus_car_and_van_in_turn_from_content()
    {
        using var s = new Scenario("WorldTest");
        // Set before the first frame is stepped, because the mode decides whether the traffic
        // shows.
        GameData.SelectedMode = 0;
        s.Step();
        Assert.Equal(2, AIPoolManager.Perfom!.carsAIObjects.Count);
        Assert.True(s.Find("Traffic/Cars").ActiveSelf); // day mode: the traffic shows
        s.StepSeconds(3.5f);
        // Bus 20, car 10 and van 60, 90 in all, so each was destroyed and paid exactly once.
        Assert.Equal(20 + 10 + 60, GameData.TotalCoins);
        Assert.True(s.Find("Bus").ActiveSelf); // a bus stays, shattered
        Assert.False(s.Find("Bus/Body").ActiveSelf);
        Assert.False(s.Find("Car").ActiveSelf); // into the vehicle pool
        // The two cars waiting at the start plus the destroyed car and van.
        Assert.Equal(4, AIPoolManager.Perfom!.carsAIObjects.Count);
        Assert.True(s.Get<Steelshift.Platform.MeshShatter>("Mesh Shatter").LiveChunks > 0);
        s.AssertNoExceptions();
    }

    [Theory]
    [InlineData("CityDay", 0)]
    [InlineData("CityNight", 1)]
    public void Each_level_routes_weapon_hits_an_enemy_shot_reaches_the_shared_health(string scene, int mode)
    {
        using var s = new Scenario();
        // This reference is static and could carry over from a menu scene, so it is cleared to
        // load the level on its own.
        MainMenuController.menuController = null;
        GameData.SelectedMode = mode;
        s.Load(scene);
        s.Step(3);
        var router = Assert.IsType<WeaponDamage>(Steelshift.Platform.WeaponHits.Router);
        var gm = GameManager.manager!;
        float before = gm.TotalHealth;
        var col = gm.robotPlayer!.GetComponentInChildren<Collider>()!;
        // An enemy's shot at any collider of the robot must come off the shared health, here 5
        // points.
        router.Apply(col, null, 5f, byPlayer: false);
        Assert.Equal(before - 5f, gm.TotalHealth);
        // The same hit marked as the player's own leaves the health where it was.
        router.Apply(col, null, 5f, byPlayer: true);
        Assert.Equal(before - 5f, gm.TotalHealth);
        s.AssertNoExceptions();
    }
}

/// <summary>
/// Covers the wreck left by a destroyed car: where it lies, how it is turned, that there is one for
/// each enabling, and when it goes.
/// </summary>
public class WreckageTests
{
    static LifeTime[] Wrecks() => GameObject.FindAll<LifeTime>().Where(l => l.GameObject.Name == "Wreck").ToArray();

    [Fact]
    public void A_destroyed_pool_car_leaves_its_wreck_on_the_street_turned_as_it_was_until_the_wrecks_time_is_up()
    {
        using var s = Scenario.Empty();
        // Centred half a unit down and one unit thick, so the street's surface lies at height 0.
        var ground = s.Make("Street", new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var wreck = GameObject.CreateTemplate("Wreck");
        wreck.AddComponent<LifeTime>().life = 20f;
        var w = WorldRig.Build(s, cars: 2, soldiers: 0);
        w.carTemplate.AddComponent<Wreckage>().wreck = wreck;
        // The pool was filled before the template had its wreckage: spawn from a fresh copy's pool.
        var pool = new ObjectPool(w.carTemplate, 1);
        // Spawned 3.2 above the street and tilted on all three axes, so the checks can tell what
        // the wreck takes over from the car and what it drops.
        var car = pool.Take(new Vector3(12, 3.2f, 40), Mathx.Euler(20, 35, 10))!;
        s.Step();

        car.GetComponent<ObjectDamage>()!.TakeDamage(102);
        s.Step();
        var left = Assert.Single(Wrecks()).GameObject;
        Assert.Equal(12f, left.Transform.Position.X, 3);
        // The wreck keeps the car's X, Z and heading of 35° but is set down on the surface, 3.2
        // lower, and stands upright without the 20° and 10° tilts.
        Assert.Equal(0f, left.Transform.Position.Y, 2);
        Assert.Equal(40f, left.Transform.Position.Z, 3);
        Assert.Equal(35f, Mathx.ToEuler(left.Transform.Rotation).Y, 1);
        // The dot product of two matching unit vectors is 1, so a difference of 0 means the
        // wreck's up axis is vertical.
        Assert.Equal(0f, Vector3.Dot(left.Transform.Up, Vector3.UnitY) - 1f, 3);

        // A second destruction in the same enabling leaves no second wreck.
        car.GetComponent<ObjectDamage>()!.DelayExplode();
        Assert.Single(Wrecks());

        // The wreck's life is 20 seconds, so half a second more is enough to see it gone.
        s.StepSeconds(20.5f);
        Assert.Empty(Wrecks());
        s.AssertNoExceptions();
    }
}
