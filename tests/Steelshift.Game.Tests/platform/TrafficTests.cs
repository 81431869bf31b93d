/*
 * Drives TrafficDriver cars along small roads built in code and checks lane keeping, corners,
 * turning round, stopping, giving up and pooling. RoadRig owns the Scenario: it lays the ground,
 * makes and links the nodes and sets cars on them, and the tests then step time and read the car's
 * position, velocity and state. A car is activated first and given its node, lane and status
 * after, with no step in between. North is +z and east is +x, so on a northbound road the lane
 * offset is simply the car's x.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.platform;

/// <summary>Small road fixtures built in code: nodes on a flat ground and one box car.</summary>
public sealed class RoadRig : IDisposable
{
    public readonly Scenario S = Scenario.Empty();

    public RoadRig()
    {
        // One metre thick and centred at -0.5, so its top lies at y = 0, the height the node and
        // car positions are reckoned from.
        var g = S.Make("Ground", new Vector3(0, -0.5f, 0));
        g.Layer = Layers.NameToLayer("Ground");
        g.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
    }

    public RoadNode Node(Vector3 at, string mode = RoadNode.TwoWay)
    {
        // The point is given on the ground; raised 1 m, the 2 m high box reaches from the ground
        // to 2 m. As a trigger it lets cars drive through.
        var go = S.Make("Node", at + new Vector3(0, 1, 0));
        go.Layer = LayerMask.IgnoreRaycastLayer;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3, 2, 5);
        var n = go.AddComponent<RoadNode>();
        n.mode = mode;
        return n;
    }

    /// <summary>Nodes at the points, each linked to the next.</summary>
    public RoadNode[] Chain(string mode, params Vector3[] points)
    {
        // The first node keeps a null previousNode and the last a null nextNode, so a chain is a
        // road with two route ends.
        var nodes = new RoadNode[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            nodes[i] = Node(points[i], mode);
            if (i > 0) Link(nodes[i - 1], nodes[i]);
        }
        return nodes;
    }

    /// <summary>
    /// Sets both sides together so the pair agrees. A node has one link each way, so linking it
    /// again on the same side replaces the earlier one.
    /// </summary>
    public static void Link(RoadNode a, RoadNode b) { a.nextNode = b; b.previousNode = a; }

    /// <summary>
    /// The start counts as the first point: four points 17 m apart end at 51 m, not 68.
    /// </summary>
    public static Vector3[] Line(Vector3 from, Vector3 step, int count)
    {
        var p = new Vector3[count];
        for (int i = 0; i < count; i++) p[i] = from + step * i;
        return p;
    }

    /// <summary>
    /// A car set up the way the spawner does it: activated at the node first, then turned to face
    /// <paramref name="faces"/>, shifted along its own right, and only then given the driver's values.
    /// </summary>
    public TrafficDriver Car(RoadNode at, RoadNode faces, float shift, int lane, string status, RoadNode? next, string name = "Car")
    {
        var d = MakeCar(S, at.Transform.Position - new Vector3(0, 0.5f, 0), name);
        Place(d, at, faces, shift, lane, status, next);
        return d;
    }

    /// <summary>A box car with a body and a driver, active and not yet given its values.</summary>
    public static TrafficDriver MakeCar(Scenario s, Vector3 at, string name)
    {
        var car = s.Make(name, at);
        // Kept off while it is put together, so the layer, tag, collider and body are all there
        // when the driver is first activated.
        car.SetActive(false);
        car.Layer = Layers.NameToLayer("Vehicle");
        car.Tag = "Car";
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.2f, 4.4f);
        // With the origin 0.5 m up, as Place sets it, the box's underside is at 0.5 + 0.2 - 0.6 =
        // 0.1 m, just clear of the ground.
        box.Center = new Vector3(0, 0.2f, 0);
        car.AddComponent<RigidBody>().Mass = 1200f;
        var d = car.AddComponent<TrafficDriver>();
        car.SetActive(true);
        return d;
    }

    public static void Place(TrafficDriver d, RoadNode at, RoadNode faces, float shift, int lane, string status, RoadNode? next)
    {
        var t = d.Transform;
        var dir = (faces.Transform.Position - at.Transform.Position).Flat();
        // The rotation has to be set before the position, because the shift runs along the car's
        // new right. Facing south, that is west, so a shift of 3.5 on a road at x = 0 puts the car
        // at x = -3.5. The two nodes must stand apart, or there is no direction to face.
        t.Rotation = Mathx.LookRotation(dir);
        t.Position = at.Transform.Position - new Vector3(0, 0.5f, 0) + t.Right * shift;
        d.laneSide = lane;
        d.status = status;
        d.currentNode = at;
        d.nextNode = next;
    }

    /// <summary>
    /// Degrees clockwise from north: 0 is +z, 90 is +x. South may read as 180 or just above -180.
    /// </summary>
    public static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Mathx.Rad2Deg;

    public void Dispose() => S.Dispose();
}

public class TrafficTests
{
    const string Along = TrafficDriver.AlongNextLinks, Back = TrafficDriver.AlongPreviousLinks;

    [Fact]
    public void On_a_straight_road_the_car_keeps_its_lane_and_speeds_up_at_its_rate_to_cruising_speed()
    {
        using var r = new RoadRig();
        var road = r.Chain(RoadNode.TwoWay, RoadRig.Line(Vector3.Zero, new Vector3(0, 0, 17), 12));
        var car = r.Car(road[0], road[1], 3.5f, TrafficDriver.RightLane, Along, road[1]);
        var body = car.GetComponent<RigidBody>()!;
        r.S.StepSeconds(1f);
        Assert.InRange(car.Speed, 3.2f, 4.4f); // 4 m/s² from rest
        // The highest speed is kept over the whole run, so an overshoot that settles again still
        // fails; the lane is checked at each step for the same reason.
        float fastest = 0f;
        for (int i = 0; i < 300; i++)
        {
            r.S.Step();
            fastest = MathF.Max(fastest, body.Velocity.Flat().Length());
            Assert.InRange(car.Transform.Position.X, 3.1f, 3.9f);
        }
        Assert.InRange(fastest, 9.5f, 10.3f);
        Assert.InRange(body.Velocity.Z, 9.5f, 10.3f);
        Assert.InRange(RoadRig.Heading(car.Transform), -3f, 3f);
        // At 60 steps a second the run lasts 6 s. Reaching 10 m/s at 4 m/s² takes 2.5 s and 12.5
        // m, and the other 3.5 s add 35 m, so about 47.5 m is expected.
        Assert.True(car.Transform.Position.Z > 45f, "z " + car.Transform.Position.Z);
        Assert.False(car.IsBlocked);
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void It_slows_for_a_sharp_corner_and_carries_on_in_the_lane_of_the_crossing_road()
    {
        using var r = new RoadRig();
        // North for 68 m, then a right turn east at the corner (0, 0, 68).
        var north = RoadRig.Line(Vector3.Zero, new Vector3(0, 0, 17), 5);
        // Starts at x = 17 because the northern leg already ends with the corner node; starting at
        // 0 would put two nodes on one spot.
        var east = RoadRig.Line(new Vector3(17, 0, 68), new Vector3(17, 0, 0), 6);
        var road = r.Chain(RoadNode.TwoWay, north.Concat(east).ToArray());
        var car = r.Car(road[0], road[1], 3.5f, TrafficDriver.RightLane, Along, road[1]);
        var body = car.GetComponent<RigidBody>()!;
        float slowest = float.MaxValue;
        bool wasFast = false;
        r.S.StepUntil(() =>
        {
            float v = body.Velocity.Flat().Length();
            if (v > 8.5f) wasFast = true;
            var p = car.Transform.Position;
            // Only speeds near the corner count, and only after the car has been fast, so the
            // start from rest is not taken for braking. If nothing were sampled, slowest would
            // stay at its huge first value and fail the range below.
            if (wasFast && p.Z > 58f && p.X < 10f) slowest = MathF.Min(slowest, v);
            return p.X > 40f;
        }, 20f, "the car to come round the corner");
        Assert.True(wasFast);
        Assert.InRange(slowest, 1f, car.cornerSpeed + 1.5f);
        r.S.StepSeconds(2f);
        // Heading east now, in the right-hand lane of the eastbound leg (south of its line).
        Assert.InRange(RoadRig.Heading(car.Transform), 84f, 96f);
        Assert.InRange(car.Transform.Position.Z, 68f - 3.5f - 0.6f, 68f - 3.5f + 0.6f);
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void At_a_route_end_it_turns_round_into_the_other_lane_and_drives_back()
    {
        using var r = new RoadRig();
        var road = r.Chain(RoadNode.TwoWay, RoadRig.Line(Vector3.Zero, new Vector3(0, 0, 17), 4));
        var car = r.Car(road[0], road[1], 3.5f, TrafficDriver.RightLane, Along, road[1]);
        r.S.StepUntil(() => car.status == Back, 15f, "the car to turn round");
        // Lane sides are reckoned along the road's links, not from the car's heading. Driving
        // back, the car's own right is the road's left, so keeping right means that laneSide
        // flips.
        Assert.Equal(TrafficDriver.LeftLane, car.laneSide);
        Assert.Same(road[3], car.currentNode);
        Assert.Same(road[2], car.nextNode);
        // DeltaAngle is needed because the heading wraps at south: -179 is 1 degree from 180, but
        // plain subtraction gives 359.
        r.S.StepUntil(() => MathF.Abs(Mathx.DeltaAngle(RoadRig.Heading(car.Transform), 180f)) < 5f, 8f, "the car to face back");
        r.S.StepSeconds(2f);
        var p = car.Transform.Position;
        // Going south it keeps right of the line: west of it.
        Assert.InRange(p.X, -3.5f - 0.6f, -3.5f + 0.6f);
        Assert.True(car.GetComponent<RigidBody>()!.Velocity.Z < -4f);
        Assert.True(p.Z < 51f && p.Z > 0f, "z " + p.Z);
        r.S.AssertNoExceptions();
    }

    [Theory]
    [InlineData("Vehicle", "Car")]
    [InlineData("Player", "Player")]
    [InlineData("Enemy", "Enemy")]
    public void It_stops_behind_a_vehicle_the_player_or_a_soldier_and_moves_on_once_it_is_gone(string layer, string tag)
    {
        using var r = new RoadRig();
        var road = r.Chain(RoadNode.TwoWay, RoadRig.Line(Vector3.Zero, new Vector3(0, 0, 17), 12));
        var block = r.S.Make("In the way", new Vector3(3.5f, 0.9f, 60f));
        block.Layer = Layers.NameToLayer(layer);
        block.Tag = tag;
        // A cube of 1.8 m centred 0.9 m up stands on the ground in the car's lane, with its near
        // face at z = 59.1.
        block.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.8f, 1.8f);
        var car = r.Car(road[0], road[1], 3.5f, TrafficDriver.RightLane, Along, road[1]);
        var body = car.GetComponent<RigidBody>()!;
        r.S.StepUntil(() => car.IsBlocked, 10f, "the car to see it");
        r.S.StepUntil(() => body.Velocity.Flat().Length() < 0.05f, 5f, "the car to stop");
        // The extra wait shows that the car stays put and does not creep forward once stopped.
        r.S.StepSeconds(2f);
        float front = car.Transform.Position.Z + car.halfLength;
        // From the car's nose to the near face: a nose at z = 57 leaves 2.1 m. The lower bound
        // shows that it stopped short of touching.
        float gap = 60f - 0.9f - front;
        Assert.InRange(gap, 0.3f, car.obstacleDistance);
        Assert.True(body.Velocity.Flat().Length() < 0.05f);
        block.SetActive(false);
        // At 4 m/s² two seconds could give 8 m/s, so asking for 5 leaves time for the car to
        // notice that the way is clear.
        r.S.StepSeconds(2f);
        Assert.False(car.IsBlocked);
        Assert.True(car.Speed > 5f, "speed " + car.Speed);
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void The_scenery_and_the_car_itself_do_not_stop_it()
    {
        using var r = new RoadRig();
        var road = r.Chain(RoadNode.TwoWay, RoadRig.Line(Vector3.Zero, new Vector3(0, 0, 17), 8));
        // A lamp pole beside the lane and a road node's trigger ahead are no reason to wait.
        var pole = r.S.Make("Pole", new Vector3(6.5f, 2f, 40f));
        // The pole's near side is at x = 6.35 and the car's flank at 3.5 + 0.9 = 4.4, so almost 2
        // m lie between them.
        pole.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 4f, 0.3f);
        var car = r.Car(road[0], road[1], 3.5f, TrafficDriver.RightLane, Along, road[1]);
        bool everBlocked = false;
        // The flag is gathered at every step, since a brief false stop would no longer show at the
        // end.
        for (int i = 0; i < 360; i++) { r.S.Step(); everBlocked |= car.IsBlocked; }
        Assert.False(everBlocked);
        Assert.True(car.Speed > 9f);
    }

    [Fact]
    public void Overturned_or_airborne_it_gives_up_until_it_is_enabled_again()
    {
        using var r = new RoadRig();
        var road = r.Chain(RoadNode.TwoWay, RoadRig.Line(Vector3.Zero, new Vector3(0, 0, 17), 12));
        var car = r.Car(road[0], road[1], 3.5f, TrafficDriver.RightLane, Along, road[1]);
        var body = car.GetComponent<RigidBody>()!;
        r.S.StepSeconds(3f);
        Assert.True(car.Speed > 8f);

        // Rolled onto its side: no more driving; it slides to rest on its own.
        car.Transform.Rotation = Mathx.Euler(0, 0, 80f) * car.Transform.Rotation;
        r.S.Step(2);
        Assert.True(car.HasGivenUp);
        r.S.StepSeconds(4f);
        Assert.True(body.Velocity.Flat().Length() < 0.5f, "still driven: " + body.Velocity);

        // Enabled again upright, it drives; blown high into the air, it gives up once more.
        car.GameObject.SetActive(false);
        car.GameObject.SetActive(true);
        // Place also sets the car upright: switching it off and on does not undo the roll given
        // above, but the new rotation replaces it.
        RoadRig.Place(car, road[2], road[3], 3.5f, TrafficDriver.RightLane, Along, road[3]);
        r.S.StepSeconds(2f);
        Assert.False(car.HasGivenUp);
        Assert.True(car.Speed > 5f);
        // Thrown up at 14 m/s, under gravity of about 9.8 m/s², the car rises for some 1.4 s, so
        // it is in the air at both checks, 0.6 s and 1.3 s in. The time it is allowed off the
        // ground lies between them.
        body.AddForce(new Vector3(0, 14f, 0), ForceMode.VelocityChange);
        r.S.StepSeconds(0.6f);
        Assert.False(car.HasGivenUp); // not yet: a jump is not a blast
        r.S.StepSeconds(0.7f);
        Assert.True(car.HasGivenUp);
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void A_pooled_car_enabled_again_at_a_new_node_starts_from_rest_and_drives_from_there()
    {
        using var r = new RoadRig();
        var northRoad = r.Chain(RoadNode.TwoWay, RoadRig.Line(Vector3.Zero, new Vector3(0, 0, 17), 10));
        var eastRoad = r.Chain(RoadNode.TwoWay, RoadRig.Line(new Vector3(100, 0, -100), new Vector3(17, 0, 0), 10));
        var car = r.Car(northRoad[0], northRoad[1], 3.5f, TrafficDriver.RightLane, Along, northRoad[1]);
        var body = car.GetComponent<RigidBody>()!;
        r.S.StepSeconds(3f);
        Assert.True(body.Velocity.Length() > 8f);

        // Back to the pool and out again at another node: activated first, values written after.
        car.GameObject.SetActive(false);
        car.GameObject.SetActive(true);
        // Read before any step, so the old speed must be cleared by the activation itself and not
        // by the first drive update.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        RoadRig.Place(car, eastRoad[2], eastRoad[3], 3.5f, TrafficDriver.RightLane, Along, eastRoad[3]);
        r.S.Step();
        // One step at 4 m/s² adds about 0.07 m/s; anything near the old 8 m/s would mean that
        // speed was carried over.
        Assert.True(body.Velocity.Flat().Length() < 0.2f, "start velocity " + body.Velocity);
        Assert.Same(eastRoad[2], car.currentNode);
        r.S.StepSeconds(4f);
        var p = car.Transform.Position;
        // The car starts at node 2, x = 134, and can cover about 27 m in 4 s; 15 m is asked. Its
        // right, heading east, is south, hence a z of -103.5 below.
        Assert.True(p.X > 100f + 2 * 17f + 15f, "x " + p.X);
        Assert.InRange(p.Z, -100f - 3.5f - 0.5f, -100f - 3.5f + 0.5f);
        Assert.True(car.currentNode == eastRoad[3] || car.currentNode == eastRoad[4] || car.currentNode == eastRoad[5]);
        r.S.AssertNoExceptions();
    }

    /// <summary>The spawner's three lane rows: each car must drive the way it was turned to face.</summary>
    [Theory]
    [InlineData("TwoWay", 1)]
    [InlineData("TwoWay", 2)]
    [InlineData("OneWay", 0)]
    public void Every_row_of_the_spawners_lane_table_drives_the_way_the_car_faces_on_its_right(string mode, int draw)
    {
        using var r = new RoadRig();
        // Eleven nodes from z = -85 to 85 put node 5 in the middle, with road enough to drive
        // either way.
        var road = r.Chain(mode, RoadRig.Line(new Vector3(0, 0, -85), new Vector3(0, 0, 17), 11));
        var node = road[5]; // at z = 0
        // In rows 1 and 2 the next node handed over lies behind the car, so the driver has to
        // choose its way by status and not by that first value.
        var car = draw switch
        {
            1 => r.Car(node, node.previousNode!, node.laneWidth, TrafficDriver.LeftLane, Back, node.nextNode),
            2 => r.Car(node, node.nextNode!, node.laneWidth, TrafficDriver.RightLane, Along, node.previousNode),
            _ => r.Car(node, node.nextNode!, 0.6f, TrafficDriver.RightLane, Along, node.nextNode),
        };
        var faced = car.Transform.Forward;
        r.S.StepSeconds(4f);
        Assert.True(Vector3.Dot(car.GetComponent<RigidBody>()!.Velocity, faced) > 8f, "velocity " + car.GetComponent<RigidBody>()!.Velocity);
        // The vector is the right-hand side of the faced direction: facing south (0, 0, -1) it is
        // (-1, 0, 0), so a car at x = -3.5 reads as +3.5 and one range serves both directions.
        float across = Vector3.Dot(car.Transform.Position, new Vector3(faced.Z, 0, -faced.X));
        Assert.InRange(across, (draw == 0 ? 0.6f : 3.5f) - 0.5f, (draw == 0 ? 0.6f : 3.5f) + 0.5f);
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void A_one_way_car_keeps_the_offset_it_was_placed_at_within_half_a_lane()
    {
        using var r = new RoadRig();
        var road = r.Chain("OneWay", RoadRig.Line(Vector3.Zero, new Vector3(0, 0, 17), 10));
        var wide = r.Chain("OneWay", RoadRig.Line(new Vector3(40, 0, 0), new Vector3(0, 0, 17), 10));
        var near = r.Car(road[0], road[1], -1.2f, TrafficDriver.RightLane, Along, road[1], "Near");
        var far = r.Car(wide[0], wide[1], 3f, TrafficDriver.RightLane, Along, wide[1], "Far");
        r.S.StepSeconds(6f);
        Assert.InRange(near.Transform.Position.X, -1.2f - 0.3f, -1.2f + 0.3f);
        // Half of a 3.5 m lane is 1.75 m. The near car's -1.2 lies inside that and is kept, while
        // the far car's 3 is brought in to 1.75, on a road whose line is at x = 40.
        Assert.InRange(far.Transform.Position.X, 40f + 1.75f - 0.3f, 40f + 1.75f + 0.3f);
        Assert.Equal(1.75f, far.LaneOffset, 3);
    }

    [Fact]
    public void Without_links_it_stands_and_at_time_scale_zero_nothing_moves()
    {
        using var r = new RoadRig();
        var lonely = r.Node(new Vector3(50, 0, 0));
        // Never linked to the first node; it only gives the car a direction to face, so that car
        // has a current node but nowhere to go.
        var other = r.Node(new Vector3(50, 0, 10));
        var stands = r.Car(lonely, other, 0f, TrafficDriver.Centre, Along, null, "Stands");
        var road = r.Chain(RoadNode.TwoWay, RoadRig.Line(Vector3.Zero, new Vector3(0, 0, 17), 10));
        var drives = r.Car(road[0], road[1], 3.5f, TrafficDriver.RightLane, Along, road[1], "Drives");
        r.S.StepSeconds(3f);
        Assert.True(stands.HasNoRoute);
        Assert.True(stands.GetComponent<RigidBody>()!.Velocity.Flat().Length() < 0.05f);
        Assert.True(drives.Speed > 8f);
        var at = drives.Transform.Position;
        // TimeScale is static and so holds for the whole scene; steps still run, and the exact
        // comparison below allows not even a small drift.
        Time.TimeScale = 0f;
        r.S.StepSeconds(2f);
        Assert.Equal(at, drives.Transform.Position);
        Time.TimeScale = 1f;
        r.S.StepSeconds(0.5f);
        // More than 8 m/s held over half a second gives over 4 m, while a start from rest would
        // give about 0.5 m, so the car must have kept its speed through the pause.
        Assert.True(drives.Transform.Position.Z > at.Z + 3f);
    }
}
