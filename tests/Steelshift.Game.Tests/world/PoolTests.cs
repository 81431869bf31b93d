/*
 * Checks the settings holder's limits and counters and the two stacks of AIPoolManager, one for
 * cars and one for soldiers. The tests start from an empty scenario. Several let WorldRig build
 * the holder and the filled pools, then take members out with Spawn or SpawnHUman and give them
 * back with Destroy or DestroyHUman. Stack order, active flags and counted log lines show what
 * happened. The last test builds its pools by hand, so that the holder or the templates can be
 * absent when filling starts.
 */
namespace Steelshift.Game.Tests.world;

public class PoolTests
{
    [Fact]
    public void A_fresh_settings_holder_has_every_limit_at_8_and_every_counter_at_0_and_lowering_stops_at_0()
    {
        using var s = Scenario.Empty();
        var h = s.Make("AI").AddComponent<AIController_Vesko>();
        s.Step();
        Assert.Same(h, AIController_Vesko.instance);
        Assert.Equal(new[] { 8, 8, 8, 8, 8, 8 }, new[] { h.maxVehicles, h.maxHumans, h.maxDiamonds, h.maxPickUps, h.maxGuns, h.maxHealthKits });
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 },
            new[] { h.currentVehicles, h.currentHumans, h.currentDiamonds, h.currentPickup, h.currentGuns, h.currentHealthKits });
        h.currentGuns = 1;
        // Lower works on the counter through ref. The first call takes 1 to 0 and the second must
        // leave 0, not -1.
        AIController_Vesko.Lower(ref h.currentGuns);
        AIController_Vesko.Lower(ref h.currentGuns);
        Assert.Equal(0, h.currentGuns);
    }

    [Fact]
    public void Pools_are_filled_at_start_with_inactive_copies_that_run_nothing_until_handed_out()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, cars: 5, soldiers: 3);
        Assert.Same(w.pools, AIPoolManager.Perfom);
        Assert.Equal(5, w.pools.carsAIObjects.Count);
        Assert.Equal(3, w.pools.enemyAIObjects.Count);
        Assert.All(w.pools.carsAIObjects, c => Assert.False(c.ActiveInHierarchy));
        Assert.All(w.pools.carsAIObjects, c => Assert.Null(c.Transform.Parent));
        Assert.Equal(0, s.LoggedCount("Activating The Objects !")); // no enable ran
        Assert.All(w.pools.enemyAIObjects, c => Assert.Equal("Enemy", c.Tag));

        // Peeked before the spawn, because Spawn takes its member off the top and the two must be
        // the same object.
        var top = w.pools.carsAIObjects.Peek();
        var car = w.pools.Spawn(new Vector3(3, 0, 40), Mathx.Euler(0, 90, 0));
        Assert.Same(top, car);
        Assert.True(car!.ActiveInHierarchy);
        Assert.Equal(new Vector3(3, 0, 40), car.Transform.Position);
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 2);
        Assert.Equal(1, s.LoggedCount("Object Created By Pool Manager !"));
        // The count was 0 after filling, so 1 means enabling ran for the car handed out and not
        // for the four still waiting.
        Assert.Equal(1, s.LoggedCount("Activating The Objects !"));
        Assert.Equal(100f, car.GetComponent<ObjectDamage>()!.MaxHealth);
        var soldier = w.pools.SpawnHUman(new Vector3(0, 0, 30), Quaternion.Identity);
        Assert.Equal("Enemy", soldier!.Tag);
        // Cars and soldiers share this creation line, so the total is one car plus one soldier.
        Assert.Equal(2, s.LoggedCount("Object Created By Pool Manager !"));
        s.AssertNoExceptions();
    }

    [Fact]
    public void Returns_go_on_top_a_double_return_is_ignored_and_a_foreign_object_is_accepted()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, cars: 2, soldiers: 1);
        var a = w.pools.Spawn(Vector3.Zero, Quaternion.Identity)!;
        w.pools.Destroy(a);
        Assert.False(a.ActiveSelf);
        // One of the two cars was still waiting, so finding this one at the top shows that a
        // return is pushed above it.
        Assert.Same(a, w.pools.carsAIObjects.Peek());
        Assert.Equal(1, s.LoggedCount("Object Destroyed By Pool Manager !"));

        w.pools.Destroy(a); // already waiting: would be handed out twice
        Assert.Equal(2, w.pools.carsAIObjects.Count);
        Assert.Equal(1, s.LoggedCount("Object Destroyed By Pool Manager !"));
        // With two entries in the stack both spawns succeed. Had the second return been pushed,
        // the same car would come out twice here.
        var first = w.pools.Spawn(Vector3.Zero, Quaternion.Identity);
        var second = w.pools.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);

        var stranger = s.Make("Scene Soldier");
        w.pools.DestroyHUman(stranger);
        Assert.False(stranger.ActiveSelf);
        Assert.Same(stranger, w.pools.enemyAIObjects.Peek());
        Assert.Equal(1, s.LoggedCount("Object Destroyed By Pool Manager HUman !"));
    }

    [Fact]
    public void An_empty_pool_hands_out_nothing_says_so_once_and_never_hands_out_an_active_member()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, cars: 1, soldiers: 0);
        var only = w.pools.Spawn(Vector3.Zero, Quaternion.Identity)!;
        // Taken after the successful spawn, so the difference holds just the lines of the three
        // failed tries.
        int before = s.LogLines.Count;
        Assert.Null(w.pools.Spawn(Vector3.Zero, Quaternion.Identity));
        Assert.Null(w.pools.Spawn(Vector3.Zero, Quaternion.Identity));
        Assert.Null(w.pools.SpawnHUman(Vector3.Zero, Quaternion.Identity));
        Assert.Equal(2, s.LogLines.Count - before); // one line per pool, not per try
        Assert.Equal(1, s.LoggedCount("Object Created By Pool Manager !"));

        // Returned, then switched on again by something else: still in the stack but in play.
        w.pools.Destroy(only);
        only.SetActive(true);
        // The sole entry in the stack is already active. Handing it out would move an object that
        // is in play, so the answer is null.
        Assert.Null(w.pools.Spawn(Vector3.Zero, Quaternion.Identity));
        Assert.True(only.ActiveSelf);
        s.AssertNoExceptions();
    }

    sealed class Alarm : Behaviour
    {
        public int rang;
        public void Ring() => rang++;
    }

    [Fact]
    public void A_returned_member_does_not_wake_up_on_its_own()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s, cars: 1, soldiers: 0);
        var car = w.pools.Spawn(Vector3.Zero, Quaternion.Identity)!;
        var alarm = car.AddComponent<Alarm>();
        // Due at 0.5 s, but the car goes back first. Stepping a full second passes the due time,
        // so a call that survived the return would show in the counter.
        alarm.ScheduleCall(nameof(Alarm.Ring), 0.5f);
        w.pools.Destroy(car);
        s.StepSeconds(1f);
        Assert.Equal(0, alarm.rang);
    }

    [Fact]
    public void Pools_without_a_settings_holder_or_templates_stay_empty_and_say_why()
    {
        using var s = Scenario.Empty();
        var p = s.Make("Pools");
        // Switched off while the component is added, so the pool size is set before the manager
        // starts and fills.
        p.SetActive(false);
        var pools = p.AddComponent<AIPoolManager>();
        pools.vehiclePoolSize = 3;
        p.SetActive(true);
        s.Step();
        Assert.Empty(pools.carsAIObjects);
        Assert.Contains(s.LogLines, l => l.Contains("no AIController_Vesko"));

        var h = s.Make("AI").AddComponent<AIController_Vesko>();
        // A holder now exists, but its one template entry is null, so there is nothing to copy and
        // the pool must stay empty without throwing.
        h.vehiclesPrefabs = new GameObject[] { null! };
        var p2 = s.Make("Pools 2");
        p2.SetActive(false);
        var pools2 = p2.AddComponent<AIPoolManager>();
        pools2.vehiclePoolSize = 2;
        p2.SetActive(true);
        s.Step();
        Assert.Empty(pools2.carsAIObjects);
        s.AssertNoExceptions();
    }
}
