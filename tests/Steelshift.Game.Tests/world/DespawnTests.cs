/*
 * Checks when DestroyCar takes cars, soldiers and pickups out of the world, and what that does to
 * the counters in settings and to the stacks in the pools. WorldRig builds the player, settings
 * and, unless told otherwise, pools; Eye adds a camera where view matters. Tests place an object
 * at a chosen distance or call a removal method directly, step a few frames, and compare its
 * active state, its counter and its place in a pool. A counter must drop once for each object it
 * counted and stay at 0 or above.
 */
namespace Steelshift.Game.Tests.world;

public class DespawnTests
{
    // The player stands at (10, 0, 5); a camera there looks along +z.
    static Camera Eye(Scenario s, float yaw = 0f)
    {
        var cam = s.Make("Eye", new Vector3(10, 1, 5));
        cam.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        var c = cam.AddComponent<Camera>();
        // Far enough that a car 151 or 400 away is not lost to the far plane; only the camera's
        // direction decides whether it is seen.
        c.Far = 2000f;
        return c;
    }

    [Fact]
    public void A_vehicle_151_away_stays_while_seen_and_goes_back_to_the_pool_once_out_of_view()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, cars: 2);
        var eye = Eye(s);
        var car = w.SpawnCar(new Vector3(10, 0, 5 + 100));
        s.Step(); // seen once, then it drives on to 151
        car.Transform.Position = new Vector3(10, 0, 5 + 151);
        s.Step(5);
        Assert.True(car.ActiveSelf);
        Assert.Equal(1, w.settings.currentVehicles);

        // The distance stays 151 and only the view changes, so this turn alone must cause the
        // removal.
        eye.Transform.Rotation = Mathx.Euler(0, 180, 0);
        s.StepUntil(() => !car.ActiveSelf, 0.2f, "the car leaves once unseen");
        Assert.Equal(0, w.settings.currentVehicles);
        // The pool is a stack, so the car returned last lies on top.
        Assert.Same(car, w.pools.carsAIObjects.Peek());
        Assert.Equal(1, s.LoggedCount("Object Destroyed By Pool Manager !"));
    }

    [Fact]
    public void Nearer_than_the_clear_distance_nothing_is_removed_even_unseen_and_a_missing_player_skips_the_test()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, cars: 2);
        Eye(s, yaw: 180);
        // Behind the camera but only 149 away. With the 151 case above, this pins the clear
        // distance between the two.
        var near = w.SpawnCar(new Vector3(10, 0, 5 + 149));
        s.Step(5);
        Assert.True(near.ActiveSelf);

        var far = w.SpawnCar(new Vector3(10, 0, 5 + 400));
        // At 400 and out of view this car would go, but without a player there is no distance to
        // measure, so it stays.
        w.gm.currentPlayer = null;
        s.Step(5);
        Assert.True(far.ActiveSelf);
        s.AssertNoExceptions();
    }

    [Fact]
    public void Without_a_body_to_test_distance_alone_removes_and_it_is_said_once()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, cars: 1);
        var car = w.SpawnCar(new Vector3(10, 0, 400));
        // Without a body the view cannot be tested. There is no camera in this test, and 395 from
        // the player is enough by itself.
        car.GetComponent<DestroyCar>()!.myBody = null;
        s.Step(3);
        Assert.False(car.ActiveSelf);
        // The pool holds one car, so this is the same one with its body still missing. Its second
        // removal would repeat the message if it were not limited to once.
        w.pools.Spawn(new Vector3(10, 0, 400), Quaternion.Identity);
        s.Step(3);
        Assert.Equal(1, s.LogLines.Count(l => l.Contains("has no myBody")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a booster taken with its flag unset still lowers
    public void Taken_pickups_lower_their_counter_whatever_the_flag_and_never_below_0(bool flagged)
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s);
        var booster = s.Make("Booster");
        var dc = booster.AddComponent<DestroyCar>();
        dc.pickup = flagged;
        dc.myRoot = booster;
        w.settings.currentPickup = 1;
        dc.DestroyePickUp();
        Assert.Equal(0, w.settings.currentPickup);
        // Switched off at once, while the object itself lives on until the frame ends.
        Assert.False(booster.ActiveSelf);
        s.Step();
        Assert.True(booster == null); // destroyed at the end of the frame

        // A scene-placed pickup lowers a counter it never raised: it stays at 0.
        var placed = s.Make("Placed Gun");
        var g = placed.AddComponent<DestroyCar>();
        g.myRoot = placed;
        g.DestroyeGun();
        var kitObject = s.Make("Placed Kit");
        kitObject.AddComponent<DestroyCar>().DestroyeHealthKit(); // no root: the object itself goes
        Assert.Equal(new[] { 0, 0, 0 }, new[] { w.settings.currentPickup, w.settings.currentGuns, w.settings.currentHealthKits });
        s.Step();
        Assert.True(kitObject == null);
        s.AssertNoExceptions();
    }

    [Fact]
    public void Diamonds_and_pickups_far_away_are_removed_by_their_flags()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s);
        var diamond = s.Make("Diamond", new Vector3(10, 0, 500));
        var dc = diamond.AddComponent<DestroyCar>();
        dc.diamond = true;
        dc.myRoot = diamond;
        // Starts at 2 so that a single drop to 1 can be told from a reset to 0.
        w.settings.currentDiamonds = 2;
        s.Step(2);
        Assert.True(diamond == null);
        Assert.Equal(1, w.settings.currentDiamonds);
    }

    [Fact]
    public void A_scene_soldier_that_dies_joins_the_pool_and_only_an_ambient_one_lowers_the_human_count()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, soldiers: 1);
        w.settings.currentHumans = 3;
        var sceneSoldier = w.Place("Guard", "Enemy", new Vector3(10, 0, 20));
        sceneSoldier.GetComponent<ObjectDamage>()!.DelayExplode();
        Assert.False(sceneSoldier.ActiveSelf);
        Assert.Same(sceneSoldier, w.pools.enemyAIObjects.Peek());
        // This soldier was placed in the scene and never counted, so its death leaves the 3 alone.
        Assert.Equal(3, w.settings.currentHumans);

        var ambient = w.pools.SpawnHUman(new Vector3(10, 0, 30), Quaternion.Identity);
        Assert.Same(sceneSoldier, ambient); // last in, first out
        // Taking soldiers straight from the pools does not raise the count. It still reads 3 here,
        // and the death of this pooled one makes it 2.
        var pooled = w.pools.SpawnHUman(new Vector3(10, 0, 30), Quaternion.Identity)!;
        pooled.GetComponent<ObjectDamage>()!.DelayExplode();
        Assert.Equal(2, w.settings.currentHumans);
    }

    [Fact]
    public void Without_pools_a_removed_vehicle_is_switched_off_and_its_count_drops_once()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, withPools: false);
        var car = w.Place("Car", "Vehicle", new Vector3(10, 0, 400));
        var dc = car.GetComponent<DestroyCar>()!;
        dc.vehicle = true;
        dc.myBody = null;
        // Two are counted but one car is removed. Over five frames the count must stop at 1, so a
        // car already switched off may not be counted again.
        w.settings.currentVehicles = 2;
        s.Step(5);
        Assert.False(car.ActiveSelf);
        Assert.Equal(1, w.settings.currentVehicles);
        s.AssertNoExceptions();
    }

    [Fact]
    public void An_object_returned_to_both_pools_is_handed_out_by_only_one()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, cars: 1, soldiers: 0);
        var odd = w.SpawnCar(new Vector3(10, 0, 400));
        var dc = odd.GetComponent<DestroyCar>()!;
        // The car now counts as both vehicle and human, so its removal puts the same object on
        // both stacks.
        dc.human = true; // two kind flags
        w.settings.currentHumans = 1;
        s.Step(2);
        Assert.Contains(odd, w.pools.carsAIObjects);
        Assert.Contains(odd, w.pools.enemyAIObjects);
        Assert.Same(odd, w.pools.SpawnHUman(new Vector3(10, 0, 20), Quaternion.Identity));
        // The car stack still lists the object, but it is already in use as a human. With no other
        // car to give, Spawn must return null instead of handing it out twice.
        Assert.Null(w.pools.Spawn(new Vector3(10, 0, 20), Quaternion.Identity));
    }

    [Fact]
    public void A_soldier_removed_and_killed_in_the_same_frame_frees_one_place()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, soldiers: 2);
        var a = w.SpawnSoldier(new Vector3(10, 0, 30));
        w.SpawnSoldier(new Vector3(10, 0, 40));
        Assert.Equal(2, w.settings.currentHumans);
        a.GetComponent<DestroyCar>()!.DestroyHuman(); // left behind
        a.GetComponent<ObjectDamage>()!.DelayExplode(); // and a rocket arrives in the same frame
        // Both calls try to give up the same place: 2 becomes 1, not 0, because the second soldier
        // is still there.
        Assert.Equal(1, w.settings.currentHumans);
    }
}
