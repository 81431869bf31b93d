/*
 * Checks the traffic nodes and walkways that the city generates, and that cars can use them.
 * RoadNetworkTests reads the shared CityPreview fixture and must not change it: it follows the
 * links between nodes, compares their places with the CityLayout, and probes physics and the
 * walkable grid. CityTrafficTests needs moving cars, so it loads a scene of its own and drives one
 * car past each jump ramp. Nodes form a doubly linked chain through nextNode and previousNode, and
 * most checks rest on that.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.scenery;

/// <summary>The generated traffic routes and walkways of the preview city (read-only checks).</summary>
public class RoadNetworkTests : IClassFixture<CityPreviewFixture>
{
    readonly CityPreviewFixture _f;
    readonly CityBuilder _city;
    readonly CityLayout _plan;
    readonly IReadOnlyList<RoadNode> _nodes;

    public RoadNetworkTests(CityPreviewFixture f)
    {
        _f = f;
        // The fixture's game was made on the test class's start; each test reaches it from its own flow.
        f.Scenario.MakeCurrent();
        _city = f.City;
        _plan = f.City.Layout!;
        _nodes = f.City.RoadNodes;
    }

    /// <summary>
    /// True within half the avenue's width of its centre line in either direction, since one index
    /// gives both the avenue along X and the one along Z. A point where a street crosses an avenue
    /// therefore counts as avenue.
    /// </summary>
    bool OnAvenue(Vector3 p)
    {
        int a = _plan.Avenue;
        float half = _plan.RoadWidth[a] * 0.5f;
        return a >= 0 && (MathF.Abs(p.X - _plan.RoadCentre[a]) < half || MathF.Abs(p.Z - _plan.RoadCentre[a]) < half);
    }

    [Fact]
    public void Every_link_leads_to_another_node_of_the_network_and_back()
    {
        Assert.InRange(_nodes.Count, 500, 1500);
        var all = new HashSet<RoadNode>(_nodes);
        foreach (var n in _nodes)
        {
            Assert.NotSame(n, n.nextNode);
            Assert.NotSame(n, n.previousNode);
            if (n.nextNode != null)
            {
                Assert.Contains(n.nextNode, all);
                // The link back must name this very node. It follows that two nodes cannot share a
                // next node, because that node has just one previousNode: chains never merge.
                Assert.Same(n, n.nextNode.previousNode);
            }
            if (n.previousNode != null)
            {
                Assert.Contains(n.previousNode, all);
                Assert.Same(n, n.previousNode.nextNode);
            }
            Assert.True(n.GameObject.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Avenues_are_two_way_the_other_streets_one_way_and_only_the_avenues_end_at_the_edge()
    {
        foreach (var n in _nodes)
        {
            var p = n.Transform.Position;
            Assert.Equal(3.5f, n.laneWidth);
            if (OnAvenue(p))
            {
                Assert.Equal("TwoWay", n.mode);
                if (n.previousNode == null || n.nextNode == null)
                    Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > _plan.HalfExtent - _plan.RoadWidth[0] - 3f, "an avenue ends inside the city at " + p);
                continue;
            }
            Assert.Equal("OneWay", n.mode);
            Assert.NotNull(n.nextNode);
            Assert.NotNull(n.previousNode);
            // Each one-way lane lies right of its own way, beside its street's centre line.
            var along = n.Direction;
            // The heading tells which coordinate runs across the street: x for a street along Z, z
            // for one along X.
            bool alongZ = MathF.Abs(n.Transform.Forward.Z) > 0.9f;
            float centre = Nearest(alongZ ? p.X : p.Z);
            var fromCentre = alongZ ? new Vector3(p.X - centre, 0, 0) : new Vector3(0, 0, p.Z - centre);
            Assert.Equal(3.5f, fromCentre.Length(), 2);
            // (F.Z, 0, -F.X) is the heading F turned to its right. For F = (0, 0, 1) it is (1, 0,
            // 0), so a node 3.5 m to the +X side of the centre line gives 3.5 and passes, and one
            // on the other side gives -3.5.
            Assert.True(Vector3.Dot(fromCentre, new Vector3(n.Transform.Forward.Z, 0, -n.Transform.Forward.X)) > 0f, "left of its way at " + p);
        }
        // The one-way lanes close into loops round the city: a car on one never meets an end.
        var start = _nodes.First(n => n.mode == "OneWay");
        var at = start;
        int steps = 0;
        // Moves before it compares, or it would end at once on the start. The step limit stops a
        // walk that runs into a loop without the start in it; the Same check then fails.
        do { at = at.nextNode!; steps++; } while (at != start && steps <= _nodes.Count);
        Assert.Same(start, at);
    }

    /// <summary>
    /// The road centre closest to a coordinate. On a tie the earlier one in the list stays.
    /// </summary>
    float Nearest(float v)
    {
        float best = _plan.RoadCentre[0];
        foreach (var c in _plan.RoadCentre) if (MathF.Abs(c - v) < MathF.Abs(best - v)) best = c;
        return best;
    }

    [Fact]
    public void Nodes_lie_on_the_carriageways_with_ground_under_them_and_car_sized_trigger_boxes()
    {
        foreach (var n in _nodes)
        {
            var p = n.Transform.Position;
            Assert.True(_plan.OnRoad(p.X, p.Z), "off the road at " + p);
            Assert.Equal(1f, p.Y, 3);
            // The node is 1 m up, so a 5 m ray easily reaches the road, and the node's own box
            // does not block it because of its layer.
            Assert.True(Physics.Raycast(p, Mathx.Down, out var ground, 5f), "nothing under " + p);
            Assert.Equal(CityBuilder.GroundName, ground.GameObject!.Name);
            Assert.InRange(ground.Point.Y, -0.01f, 0.01f);
            var box = n.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.Equal(LayerMask.IgnoreRaycastLayer, n.GameObject.Layer);
            Assert.Equal(2f, box.Size.Y);
            Assert.Equal(5f, box.Size.Z);
            // Room for the lanes plus 3 m: with lanes of 3.5 m a one-way box is at least 6.5 m
            // wide and a two-way box at least 10 m.
            Assert.True(box.Size.X >= 3f + (n.IsTwoWay ? 2 : 1) * n.laneWidth - 0.01f);
            // A box on the no-ray-cast layer: the spawner's own mask finds it, nothing else's does.
            Assert.False(Physics.Raycast(p + new Vector3(0, 5, 0), Mathx.Down, out var h, 4.5f) && h.Collider == box);
        }
    }

    [Fact]
    public void The_spawners_search_finds_nodes_on_layer_2_around_the_player()
    {
        var found = new List<Collider>();
        // The mask has a single bit set, so the search asks for this layer by name; ordinary ray
        // casts pass it by.
        Physics.OverlapSphere(_city.StartPoints[0], 50f, found, new LayerMask(1 << LayerMask.IgnoreRaycastLayer));
        Assert.Contains(found, c => c.GetComponent<RoadNode>() != null);
        Assert.All(found, c => Assert.Equal(LayerMask.IgnoreRaycastLayer, c.GameObject.Layer));
    }

    [Fact]
    public void Along_a_street_nodes_come_every_15_to_20_metres_and_some_junctions_turn()
    {
        // Each link falls into one of three groups, tested in this order: a turn when the headings
        // differ, a straight run over a junction, or a plain stretch of street. Turns come first
        // because such a link may cross a centre line as well. Nodes without a next one are
        // skipped.
        int along = 0, turns = 0, straight = 0;
        foreach (var n in _nodes)
        {
            var next = n.nextNode;
            if (next == null) continue;
            float gap = Vector3.Distance(n.Transform.Position, next.Transform.Position);
            // A dot product above 0.99 means the headings agree within about 8 degrees.
            bool sameStreet = Vector3.Dot(n.Transform.Forward, next.Transform.Forward) > 0.99f;
            bool crossesJunction = Crosses(n.Transform.Position, next.Transform.Position);
            if (!sameStreet) { turns++; Assert.InRange(gap, 5f, 40f); continue; }
            if (crossesJunction) { straight++; Assert.InRange(gap, 10f, 40f); continue; }
            along++;
            // The jump ramps keep nodes off them: a longer gap there only.
            if (gap > 20.01f) Assert.Contains(_city.ramps, r => Vector3.Distance(r.position, (n.Transform.Position + next.Transform.Position) * 0.5f - Vector3.UnitY) < 20f);
            else Assert.InRange(gap, 15f, 20.01f);
        }
        Assert.True(along > 600, "links along streets: " + along);
        Assert.True(turns > 20, "turns at junctions: " + turns);
        Assert.True(straight > turns, "straight on " + straight + ", turns " + turns);
    }

    /// <summary>
    /// True when a and b lie on opposite sides of some road's centre line. With c = 0, x values of
    /// -8 and 12 multiply to -96, below zero. Two nodes in one lane 3.5 m beside their own street's
    /// centre give a positive product, so that street does not count, and a point exactly on a line
    /// gives zero and does not count either.
    /// </summary>
    bool Crosses(Vector3 a, Vector3 b)
    {
        foreach (var c in _plan.RoadCentre)
        {
            if ((a.X - c) * (b.X - c) < 0f || (a.Z - c) * (b.Z - c) < 0f) return true;
        }
        return false;
    }

    [Fact]
    public void Soldiers_walk_the_roads_and_sidewalks_but_not_inside_the_blocks_nor_on_roofs()
    {
        float s = _city.sidewalkWidth;
        // The middle of the sidewalk on the low-x side of the first column's block, halfway along
        // it.
        Assert.True(NavMesh.SamplePosition(new Vector3(_plan.BlockMin(0) + s * 0.5f, 0.15f, _plan.BlockCentre(0)), out var sidewalk, 0.5f));
        Assert.Equal(1, sidewalk.Area);
        Assert.InRange(sidewalk.Position.Y, 0.14f, 0.16f);
        Assert.True(NavMesh.SamplePosition(new Vector3(_plan.RoadCentre[1], 0, _plan.BlockCentre(2)), out var road, 0.5f));
        Assert.Equal(0, road.Area);
        // Between the buildings of every ordinary block, away from its sidewalk ring: no one walks there.
        for (int col = 0; col < _plan.Blocks; col++)
            for (int row = 0; row < _plan.Blocks; row++)
            {
                // The park block is left out, as its plaza is meant to be walked on.
                if (col == _city.parkColumn && row == _city.parkRow) continue;
                var centre = _plan.BlockCentre(col, row) + new Vector3(0, 0.15f, 0);
                // The 10 m radius also rules out walkable patches around the block's middle, not
                // just at the point itself.
                Assert.False(NavMesh.SamplePosition(centre, out var inside, 10f), "walkable inside block " + col + "," + row + " at " + inside.Position);
            }
        foreach (var b in _city.Buildings.Take(40))
        {
            var top = b.GetComponent<BoxCollider>()!.Bounds;
            Assert.False(NavMesh.SamplePosition(new Vector3(top.Center.X, top.Max.Y, top.Center.Z), out _, 2f), "walkable roof of " + b.Name);
        }
        // From a sidewalk across the roads and round the blocks, half across the city.
        var path = new NavPath();
        var from = new Vector3(_plan.BlockMin(0) + s * 0.5f, 0.15f, _plan.BlockCentre(0));
        var to = new Vector3(_plan.BlockMax(3) - s * 0.5f, 0.15f, _plan.BlockCentre(3));
        Assert.True(NavMesh.CalculatePath(from, to, path));
        // Complete means the path arrives at its goal, not merely at the nearest place it could
        // reach.
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // A soldier is placed at the walkway nearest a random point near the spawner: there always is one.
        for (float x = -300; x <= 300; x += 50)
            for (float z = -300; z <= 300; z += 50)
                Assert.True(NavMesh.SamplePosition(new Vector3(x, 20, z), out _, 65f), "no walkway within 65 of " + x + ", " + z);
    }
}

public class CityTrafficTests
{
    [Fact]
    public void Avenue_traffic_passes_beside_the_jump_ramps_instead_of_over_them()
    {
        using var s = new Scenario("CityPreview");
        s.Step();
        var city = s.Get<CityBuilder>("City");
        var cars = new List<(TrafficDriver Car, CityRamp Ramp, Vector3 Up)>();
        foreach (var ramp in city.ramps)
        {
            // The avenue node about 40 m before the ramp, in the lane the ramp stands on.
            var up = Vector3.Transform(Mathx.Forward, Mathx.Euler(0, ramp.heading, 0));
            var start = ramp.position - up * 40f;
            var node = city.RoadNodes.Where(n => n.IsTwoWay).OrderBy(n => Vector3.Distance(n.Transform.Position.Flat(), start.Flat())).First();
            // A two-way node serves both directions. If its own direction runs against the ramp's
            // heading, the car follows the previous links in the left lane instead, so it still
            // drives toward the ramp from its foot.
            bool alongNext = Vector3.Dot(node.Direction, up) > 0f;
            var faces = alongNext ? node.nextNode! : node.previousNode!;
            var d = Steelshift.Game.Tests.platform.RoadRig.MakeCar(s, node.Transform.Position, "Car " + cars.Count);
            Steelshift.Game.Tests.platform.RoadRig.Place(d, node, faces, node.laneWidth, alongNext ? TrafficDriver.RightLane : TrafficDriver.LeftLane,
                alongNext ? TrafficDriver.AlongNextLinks : TrafficDriver.AlongPreviousLinks, null);
            cars.Add((d, ramp, up));
        }
        float highest = 0f;
        // Steps one at a time to take the height after each. A car that drove over a ramp would be
        // down again by the end, and a single check there would miss it.
        for (int i = 0; i < 60 * 9; i++)
        {
            s.Step();
            foreach (var (c, _, _) in cars) highest = MathF.Max(highest, c.Transform.Position.Y);
        }
        Assert.True(highest < 0.7f, "a car climbed to " + highest);
        foreach (var (c, ramp, up) in cars)
        {
            Assert.False(c.HasGivenUp);
            // The cars begin about 40 m before their ramps, so being 20 m past means some 60 m
            // driven without stopping at the ramp.
            Assert.True(Vector3.Dot(c.Transform.Position - ramp.position, up) > 20f, c.GameObject.Name + " did not get past the ramp at " + ramp.position);
        }
        s.AssertNoExceptions();
    }
}
