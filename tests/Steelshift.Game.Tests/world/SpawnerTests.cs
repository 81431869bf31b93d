/*
 * Drives the spawner through a rig in an empty scenario and checks what it places, what it counts
 * and when it tries again. Each test builds the rig, narrows it with Only to the kinds under test,
 * sets nodes by x and z, steps frames, and then reads the settings' counters, the spawner's timers
 * and the live copies. Nodes and blockers are set before the step that is checked, because a pass
 * can already run in the first frame. Tests that hang on the random lane draw return each unwanted
 * car to the pool and wait for the next one, up to 40 times.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.world;

public class SpawnerTests
{
    /// <summary>
    /// Seconds a timer is expected to hold right after a pass that ends in a wait. The tests
    /// compare it exactly, in the same frame the timer is set, so it has to equal the spawner's own
    /// value.
    /// </summary>
    const float Pause = 2f;

    /// <summary>
    /// The vehicle ring runs from 20 to 40 around the origin with both ends shut out: 20 and 40
    /// give no car, 20.1 and 39.9 do. Counter and live copies are checked side by side, so a count
    /// raised without a car, or a car left uncounted, fails.
    /// </summary>
    [Theory]
    [InlineData(19.9f, false)]
    [InlineData(20f, false)] // the ring's edges are not part of it
    [InlineData(20.1f, true)]
    [InlineData(30f, true)]
    [InlineData(39.9f, true)]
    [InlineData(40f, false)]
    [InlineData(45f, false)]
    public void A_vehicle_goes_only_to_a_node_strictly_inside_the_ring(float distance, bool placed)
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s).Only(vehicles: true);
        r.Node(distance, 0);
        s.Step();
        Assert.Equal(placed ? 1 : 0, r.settings.currentVehicles);
        Assert.Equal(placed ? 1 : 0, r.Vehicles().Count);
        // A pass that found no spot searches again next frame.
        Assert.Equal(placed ? Pause : 0f, r.spawner.vehicleTimer);
        s.AssertNoExceptions();
    }

    [Fact]
    public void A_placed_vehicle_stands_half_a_metre_above_the_ground_under_its_node_and_the_timer_paces_the_next_pass()
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s).Only(vehicles: true);
        var node = r.Node(30, 0, mode: "OneWay");
        node.laneWidth = 0f; // no drift: the car stands right under the node
        s.Step();
        var car = Assert.Single(r.Vehicles());
        Assert.Same(car, r.spawner.AiVehicleCreated);
        Assert.Same(r.car, r.spawner.AIVehicle);
        Assert.Equal(30f, car.Transform.Position.X, 3);
        Assert.Equal(0f, car.Transform.Position.Z, 3);
        Assert.InRange(car.Transform.Position.Y, 0.3f, 0.51f); // 0.5 up, settling under its own weight
        Assert.Equal(1, s.LoggedCount("Object Created By Pool Manager !"));

        // Room for another, but the timer has to run out first; the frame it reaches zero is not a pass.
        r.Return(car);
        Assert.Equal(0, r.settings.currentVehicles);
        // The wait ends only on a timer of exactly 0, so the countdown has to stop at zero and not
        // slip below it. The extra 0.05 s allows for time moving on in whole frames.
        s.StepUntil(() => r.spawner.vehicleTimer == 0f, Pause + 0.05f, "the timer at zero");
        Assert.Empty(r.Vehicles());
        s.Step();
        Assert.Single(r.Vehicles());
        Assert.Equal(Pause, r.spawner.vehicleTimer);
    }

    /// <summary>
    /// The level is made full by hand, 2 of 2, with no real cars in it. What sets the timer is a
    /// node passing its tests, not a car being placed; in the ring test, where no node passes, the
    /// timer stays at 0.
    /// </summary>
    [Fact]
    public void At_the_limit_a_passing_node_still_sets_the_timer_but_places_nothing()
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s).Only(vehicles: true);
        r.settings.maxVehicles = 2;
        r.settings.currentVehicles = 2;
        r.Node(30, 0);
        s.Step();
        Assert.Empty(r.Vehicles());
        Assert.Equal(2, r.settings.currentVehicles);
        Assert.Equal(Pause, r.spawner.vehicleTimer);
    }

    /// <summary>
    /// The nodes lie 30, 30 and 25 from the centre, and the closest pair is about 39 m apart, so
    /// neither ring nor spacing turns one down. The timer set by the first car must not hold back
    /// the other two in the same pass.
    /// </summary>
    [Fact]
    public void One_pass_fills_every_qualifying_node_in_one_frame()
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s).Only(vehicles: true);
        r.Node(30, 0);
        r.Node(-30, 0);
        r.Node(0, 25);
        s.Step();
        Assert.Equal(3, r.Vehicles().Count);
        Assert.Equal(3, r.settings.currentVehicles);
    }

    /// <summary>
    /// The node's box reaches to z 2.5. From z 2.0 that edge is 0.5 m ahead of the eye and in view;
    /// from z 2.4 it is only 0.1 m ahead, short of the near plane, so nothing of the box is seen
    /// and the node may be used.
    /// </summary>
    [Theory]
    [InlineData(-90f, 0f, 3f, false)]  // looking straight at the node
    [InlineData(0f, 0f, 2.0f, false)]  // the box's front edge is just past the near plane: partly in view
    [InlineData(0f, 0f, 2.4f, true)]   // the whole box is behind the near plane
    public void A_node_whose_box_is_even_partly_in_the_main_cameras_view_is_not_used(float pitch, float yaw, float eyeZ, bool placed)
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s).Only(vehicles: true);
        r.Node(30, 0);
        var eye = r.eye!.Transform;
        // The −90 row only picks this branch. The turn set here is +90, which points the eye
        // straight down at the node from 60 m up.
        if (pitch == -90f)
        {
            eye.Position = new Vector3(30, 60, 0);
            eye.Rotation = Mathx.Euler(90, yaw, 0);
        }
        else
        {
            // Looking along +z from inside the node's 5 m deep box (z −2.5 to 2.5).
            eye.Position = new Vector3(30, 1, eyeZ);
            eye.Rotation = Mathx.Euler(pitch, yaw, 0);
        }
        s.Step();
        Assert.Equal(placed ? 1 : 0, r.Vehicles().Count);
    }

    [Fact]
    public void Without_a_main_camera_no_node_is_used_and_the_passes_wait_for_one()
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s, camera: false).Only(vehicles: true, diamonds: true, kits: true);
        r.Node(30, 0);
        r.Node(55, 0);
        r.Node(0, 100);
        // Thirty frames without a camera leave the timer at 0, which shows that the search runs
        // again each frame instead of waiting out a pause after a failed one.
        s.Step(30);
        Assert.Empty(r.Vehicles());
        Assert.Equal(0, r.settings.currentVehicles + r.settings.currentDiamonds + r.settings.currentHealthKits);
        Assert.Equal(0f, r.spawner.vehicleTimer);

        var eye = s.Make("Late Eye", new Vector3(0, 3, 0));
        // This eye looks straight up, so no node's box comes into view and the camera's mere
        // presence is what lets the next step place things.
        eye.Transform.Rotation = Mathx.Euler(-90, 0, 0);
        eye.AddComponent<Camera>().IsMain = true;
        s.Step();
        Assert.Single(r.Vehicles());
        // The node at 55 lies in both the diamond ring and the pickups' ring, yet each count is
        // one: the diamond takes 55, spacing keeps the kit off it, and the kit goes to the node at
        // 100.
        Assert.Equal(1, r.settings.currentDiamonds);
        Assert.Equal(1, r.settings.currentHealthKits);
        s.AssertNoExceptions();
    }

    /// <summary>
    /// The neighbour stands in the same spot in every row, so its tag alone decides. Only the two
    /// vehicle tags block; an enemy or an untagged body 8 m away does not.
    /// </summary>
    [Theory]
    [InlineData("Car", false)]
    [InlineData("Vehicle", false)]
    [InlineData("Enemy", true)]
    [InlineData("Untagged", true)]
    public void A_vehicle_is_not_placed_within_the_spacing_of_another_vehicle_or_car(string neighbour, bool placed)
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s).Only(vehicles: true);
        r.Node(30, 0);
        r.Blocker(neighbour, new Vector3(30, 1, 8)); // 8 m beside the node, inside its 10 m
        s.Step();
        Assert.Equal(placed ? 1 : 0, r.Vehicles().Count);
        // The node passed its tests: the pass is done for this time either way.
        Assert.Equal(Pause, r.spawner.vehicleTimer);
    }

    /// <summary>
    /// Columns: the kind being placed, the tag of what already stands 6 m beside the node, and
    /// whether the placing goes ahead. A kind also blocks its own like, as the diamond beside
    /// "Daimond" shows. The tags are compared as exact text, so their spelling here has to follow
    /// the game's.
    /// </summary>
    public static TheoryData<string, string, bool> PickupSpacing => new()
    {
        { "diamond", "healthkit", false },
        { "kit", "Daimond", false },
        { "booster", "Gun", false },
        { "gun", "Booster", false },
        { "diamond", "Daimond", false },
        { "diamond", "Car", true },
        { "kit", "Untagged", true },
    };

    [Theory]
    [MemberData(nameof(PickupSpacing))]
    public void No_diamond_or_pickup_is_placed_within_the_spacing_of_another_of_the_four(string kind, string neighbour, bool placed)
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s).Only(diamonds: kind == "diamond", boosters: kind == "booster", guns: kind == "gun", kits: kind == "kit");
        r.Node(55, 0); // inside both the diamond ring (30–60) and the pickups' (50–120)
        r.Blocker(neighbour, new Vector3(55, 0.2f, 6));
        s.Step();
        // Picks the counter, the last object made and the expected tag for the kind. The kit has
        // no arm of its own and falls to the default, so a new kind added to the table needs its
        // own arm or it would be checked as a kit.
        var (counter, last, tag) = kind switch
        {
            "diamond" => (r.settings.currentDiamonds, r.spawner.diamondCreated, "Daimond"),
            "booster" => (r.settings.currentPickup, r.spawner.pickUpCreated, "Booster"),
            "gun" => (r.settings.currentGuns, r.spawner.gunCreated, "Gun"),
            _ => (r.settings.currentHealthKits, r.spawner.healthKitCreated, "healthkit"),
        };
        Assert.Equal(placed ? 1 : 0, counter);
        // A blocked try must leave the last-made field null as well as the counter at 0; there is
        // then no object whose pose could be checked.
        if (!placed) { Assert.Null(last); return; }
        Assert.NotNull(last);
        Assert.Equal(tag, last!.Tag);
        // Compared exactly: a pickup stands right over its node at 0.2 m and unturned, with none
        // of the sideways shift or turn a vehicle gets.
        Assert.Equal(new Vector3(55, 0.2f, 0), last.Transform.Position);
        Assert.Equal(Quaternion.Identity, last.Transform.Rotation);
    }

    [Fact]
    public void Pickups_stop_at_their_limits_and_each_kind_keeps_to_its_own_ring()
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s).Only(diamonds: true, boosters: true, guns: true, kits: true);
        // With no boosters allowed, the nodes at 70 and 100 are left to the guns and kits.
        r.settings.maxPickUps = 0;
        // Nodes far enough apart that spacing never decides.
        r.Node(35, 0);    // diamonds only
        r.Node(0, 70);    // pickups only
        r.Node(-100, 0);  // pickups only
        r.Node(0, -130);  // beyond every ring
        s.Step();
        Assert.Equal(1, r.settings.currentDiamonds);
        Assert.Equal(0, r.settings.currentPickup); // limit 0
        // Guns go first each frame; a kit then finds a gun beside each node and stays away.
        Assert.Equal(2, r.settings.currentGuns);
        Assert.Equal(0, r.settings.currentHealthKits);
        // Cross-checks the counters against the scene: one diamond and two guns make three.
        // Inactive objects are left out, since they are not placed.
        Assert.Equal(3, s.Runtime.AllRoots().Count(g => g.ActiveSelf && (g.Tag == "Daimond" || g.Tag == "Gun")));
    }

    /// <summary>
    /// The grid reaches 5 m each way, so its farthest corner is about 7 m from the car at the
    /// centre and no draw can escape the 25 m rule. Unlike the vehicle pass, a human try that
    /// places nothing still starts the pause.
    /// </summary>
    [Fact]
    public void A_human_goes_to_the_walkable_grid_but_not_within_25_of_a_car_and_the_next_try_comes_a_pause_later()
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s, walkable: 5f).Only(humans: true);
        var car = r.Blocker("Car", new Vector3(0, 0.5f, 0)); // every walkable spot is within 25 of it
        s.Step();
        Assert.Equal(0, r.settings.currentHumans);
        Assert.Equal(Pause, r.spawner.humanTimer); // the human pass always waits after a try
        // Once inactive, the car no longer keeps humans away, so from here only the timer holds
        // the next try back.
        car.SetActive(false);
        s.StepSeconds(Pause - 0.1f);
        Assert.Equal(0, r.settings.currentHumans);
        // Together with the 1.9 s above, this pins the second try between 1.9 and 2.1 s after the
        // first.
        s.StepUntil(() => r.settings.currentHumans == 1, 0.2f, "a human on the next try");
        var soldier = Assert.Single(r.Copies("Enemy"));
        Assert.InRange(MathF.Abs(soldier.Transform.Position.X), 0f, 5.01f);
        Assert.InRange(MathF.Abs(soldier.Transform.Position.Z), 0f, 5.01f);
    }

    [Fact]
    public void Humans_need_no_camera_stop_at_their_limit_and_a_level_without_a_walkable_grid_says_so_once()
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s, camera: false, walkable: 30f).Only(humans: true);
        r.settings.maxHumans = 2;
        // At one try every 2 s, 12 s gives about six tries for two places, so it is the limit that
        // stops the count and not a lack of time.
        s.StepSeconds(12f);
        Assert.Equal(2, r.settings.currentHumans);
        Assert.Equal(2, r.Copies("Enemy").Count);

        using var bare = Scenario.Empty();
        var b = SpawnerRig.Build(bare).Only(humans: true);
        // Five seconds span more than one try, so a message repeated on each try would be counted
        // more than once below.
        bare.StepSeconds(5f);
        Assert.Equal(0, b.settings.currentHumans);
        Assert.Equal(1, bare.LogLines.Count(l => l.Contains("no navigation mesh")));
        bare.AssertNoExceptions();
    }

    /// <summary>
    /// One car serves two qualifying nodes and there is no soldier at all. Ten seconds cover
    /// several passes, each of which finds the pools dry again, so the counts of one show that the
    /// messages are not repeated. The counters must follow the objects handed out, not the tries
    /// made.
    /// </summary>
    [Fact]
    public void A_dry_pool_places_nothing_raises_no_counter_throws_nothing_and_is_reported_once()
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s, cars: 1, soldiers: 0, walkable: 10f).Only(vehicles: true, humans: true);
        r.Node(30, 0);
        r.Node(-30, 0);
        s.StepSeconds(10f);
        Assert.Single(r.Vehicles());
        Assert.Equal(1, r.settings.currentVehicles);
        Assert.Equal(0, r.settings.currentHumans);
        Assert.Equal(1, s.LogLines.Count(l => l.Contains("the vehicle pool is empty")));
        Assert.Equal(1, s.LogLines.Count(l => l.Contains("the foot-soldier pool is empty")));
        // Said at the start, too: the pools are smaller than the limits they serve.
        Assert.Equal(1, s.LogLines.Count(l => l.Contains("vehiclePoolSize 1 is below AIController_Vesko.maxVehicles 8")));
        Assert.Equal(1, s.LogLines.Count(l => l.Contains("enemyPoolSize 0 is below AIController_Vesko.maxHumans 8")));
        s.AssertNoExceptions();
    }

    [Fact]
    public void An_empty_entry_in_a_list_is_said_once_and_a_try_that_draws_it_places_nothing()
    {
        using var s = Scenario.Empty();
        // The list's only entry is null, so each draw hits it, and the node at 45 lies inside the
        // diamond ring, so no other rule can explain an empty result.
        var r = SpawnerRig.Build(s, settings: st => st.daimondPrefabs = new GameObject[] { null! }).Only(diamonds: true);
        r.Node(45, 0);
        s.StepSeconds(5f);
        Assert.Equal(0, r.settings.currentDiamonds);
        Assert.Equal(1, s.LogLines.Count(l => l.Contains("AIController_Vesko.daimondPrefabs[0] is empty")));
        // Counts every line that mentions the list, so a second complaint in other words would
        // also fail.
        Assert.Equal(1, s.LogLines.Count(l => l.Contains("daimondPrefabs")));
        s.AssertNoExceptions();
    }

    /// <summary>
    /// The first half takes away settings and pools together and expects the missing settings to be
    /// reported. The second takes away only the pools, so the work gets as far as asking for a car,
    /// and the counter can still be read and must stay at 0.
    /// </summary>
    [Fact]
    public void Without_settings_or_pools_the_spawner_skips_its_work_and_says_so_once()
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s);
        r.Node(30, 0);
        EngineObject.Destroy(r.settings.GameObject); // gone, as after a load
        EngineObject.Destroy(r.pools.GameObject);
        s.Step();
        // Only comes after the step that follows the destroys, so the kinds under test are chosen
        // when the objects are already gone.
        r.Only(vehicles: true, humans: true, diamonds: true);
        s.Step(10);
        Assert.Empty(r.Vehicles());
        Assert.Equal(1, s.LogLines.Count(l => l.Contains("no AIController_Vesko in the level")));
        s.AssertNoExceptions();

        using var t = Scenario.Empty();
        var q = SpawnerRig.Build(t);
        q.Node(30, 0);
        EngineObject.Destroy(q.pools.GameObject);
        t.Step();
        q.Only(vehicles: true);
        t.Step(200);
        Assert.Empty(q.Vehicles());
        Assert.Equal(0, q.settings.currentVehicles);
        Assert.Equal(1, t.LogLines.Count(l => l.Contains("no AIPoolManager in the level")));
        t.AssertNoExceptions();
    }

    // The lane table: which lane, which way, and where the driver heads, by the road's mode and the draw.
    public static TheoryData<string, int, int, string, int, int> Lanes => new()
    {
        // mode, draw, lane side, status, faces (+1 next / −1 previous), driver's next (+1 / −1)
        { "TwoWay", 1, TrafficDriver.LeftLane, "NextPoint", -1, +1 },
        { "TwoWay", 2, TrafficDriver.RightLane, "PreviousPoint", +1, -1 },
        { "OneWay", 0, TrafficDriver.RightLane, "PreviousPoint", +1, +1 },
    };

    /// <summary>
    /// The car's turn and the driver's target are checked apart because they need not agree: in
    /// both TwoWay rows nextNode is the node behind the car, and the car must still move along the
    /// way it faces.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lanes))]
    public void A_vehicle_takes_its_lane_from_the_node_and_drives_forward(string mode, int draw, int side, string status, int faces, int next)
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s).Only(vehicles: true);
        // A route straight out along +x; only the node at 30 lies in the ring.
        var before = r.Node(10, 0, mode);
        var node = r.Node(30, 0, mode);
        var after = r.Node(52, 0, mode);
        var beyond = r.Node(75, 0, mode);
        SpawnerRig.Chain(before, node, after, beyond);
        node.laneWidth = 3.5f;

        // The lane draw is random, so a car with the wrong draw goes back to the pool and the next
        // is awaited; a draw of 0 in the table accepts the first car. Setting car back to null
        // makes running out of attempts fail at the null check instead of testing a wrong car.
        GameObject? car = null;
        for (int attempt = 0; attempt < 40; attempt++)
        {
            s.StepUntil(() => r.Vehicles().Count == 1, Pause + 0.1f, "a vehicle at the node");
            car = r.Vehicles()[0];
            if (draw == 0 || r.spawner.randomWay == draw) break;
            r.Return(car);
            car = null;
        }
        Assert.NotNull(car);
        var driver = car!.GetComponent<TrafficDriver>()!;
        Assert.Equal(side, driver.laneSide);
        Assert.Equal(status, driver.status);
        Assert.Same(node, driver.currentNode);
        Assert.Same(next > 0 ? after : before, driver.nextNode);

        var heading = faces > 0 ? Mathx.Right : -Mathx.Right;
        Assert.True(Vector3.Dot(car.Transform.Forward, heading) > 0.999f, "faces " + (faces > 0 ? "the next node" : "the previous node"));
        // Moved sideways along its own right after the turn: a two-way road's full lane width, a
        // one-way road's drift within half of it.
        float sideways = Vector3.Dot(car.Transform.Position - new Vector3(30, 0, 0), car.Transform.Right);
        // Half of the 3.5 m lane is 1.75; the extra 0.001 takes up rounding.
        if (mode == "TwoWay") Assert.Equal(3.5f, sideways, 2);
        else Assert.InRange(sideways, -1.751f, 1.751f);

        var start = car.Transform.Position;
        s.StepSeconds(2f);
        // Measured along the heading, so a car that rolls backwards gives a negative figure and
        // sliding sideways adds nothing.
        float along = Vector3.Dot(car.Transform.Position - start, heading);
        Assert.True(along > 2f, "drove " + along + " m along its heading");
        s.AssertNoExceptions();
    }

    [Fact]
    public void On_a_two_way_road_the_two_draws_put_cars_on_opposite_sides_of_the_line_facing_opposite_ways()
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s).Only(vehicles: true);
        // This node is 30 from the centre too and can get a car of its own. The test on Z above 20
        // below keeps to the cars of the node at z 30; the node at 60 is outside the ring.
        var a = r.Node(0, -30);
        var node = r.Node(0, 30);
        var b = r.Node(0, 60);
        SpawnerRig.Chain(a, node, b); // a route along +z through the node at 30
        var seen = new Dictionary<int, (float x, Vector3 forward)>();
        for (int attempt = 0; attempt < 40 && seen.Count < 2; attempt++)
        {
            s.StepUntil(() => r.Vehicles().Count(v => v.Transform.Position.Z > 20) == 1, Pause + 0.1f, "a vehicle at the node");
            var car = r.Vehicles().Single(v => v.Transform.Position.Z > 20);
            // Keyed by the draw: a repeated draw just overwrites its entry, and the loop ends once
            // both draws have been seen.
            seen[r.spawner.randomWay] = (car.Transform.Position.X, car.Transform.Forward);
            r.Return(car);
        }
        Assert.Equal(2, seen.Count);
        // The route runs along x = 0, so cars on opposite sides have x values of opposite sign and
        // their product is negative.
        Assert.True(seen[1].x * seen[2].x < 0f, "sides " + seen[1].x + " and " + seen[2].x);
        Assert.True(Vector3.Dot(seen[1].forward, seen[2].forward) < -0.999f);
    }

    [Fact]
    public void A_route_end_keeps_the_cars_turn_and_leaves_its_driver_to_find_the_way()
    {
        using var s = Scenario.Empty();
        var r = SpawnerRig.Build(s).Only(vehicles: true);
        var node = r.Node(30, 0);
        var after = r.Node(55, 0);
        SpawnerRig.Chain(node, after); // nothing before the node
        GameObject? car = null;
        for (int attempt = 0; attempt < 40; attempt++)
        {
            s.StepUntil(() => r.Vehicles().Count == 1, Pause + 0.1f, "a vehicle at the node");
            car = r.Vehicles()[0];
            // Draw 2 sends the driver to the previous node, which this route lacks. The other draw
            // heads for the next node but would turn the car towards the previous one, and that is
            // the case wanted here: a target but nothing to turn to.
            if (r.spawner.randomWay == 2) { r.Return(car); car = null; continue; }
            break;
        }
        Assert.NotNull(car);
        var driver = car!.GetComponent<TrafficDriver>()!;
        Assert.Same(after, driver.nextNode);
        Assert.Equal(1f, Vector3.Dot(car.Transform.Forward, Mathx.Forward), 3); // the pool's pose, unturned
        // The car has to stay in play for three seconds from this unturned start, neither taken
        // away nor throwing.
        s.StepSeconds(3f);
        Assert.True(car.ActiveSelf);
        s.AssertNoExceptions();
    }
}
