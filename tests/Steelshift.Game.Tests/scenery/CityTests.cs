/*
 * Checks the generated city: its buildings, roads, ramps, props, lamps, boundary and walkable
 * grid. CityTests reads one shared CityPreview scene, held by the fixture, so its tests must leave
 * that city unchanged. CityBuildTests makes a new scenario in each test, because it builds cities
 * from code, throws bodies at them or moves the player. Most expectations are worked out from the
 * city's own CityLayout and public fields, so they follow a changed plan, while the documented
 * places and the budgets are fixed numbers.
 */
namespace Steelshift.Game.Tests.scenery;

/// <summary>The preview scene's city, loaded once for the read-only checks of this class.</summary>
public sealed class CityPreviewFixture : IDisposable
{
    public readonly Scenario Scenario;
    public readonly CityBuilder City;

    /// <summary>
    /// xUnit runs this once for the whole test class. The two steps come before the city is
    /// fetched, so the tests meet a scene that is already running.
    /// </summary>
    public CityPreviewFixture()
    {
        Scenario = new Scenario("CityPreview");
        Scenario.Step(2);
        City = Scenario.Get<CityBuilder>("City");
    }

    public void Dispose() => Scenario.Dispose();
}

public class CityTests : IClassFixture<CityPreviewFixture>
{
    readonly CityPreviewFixture _f;
    readonly CityBuilder _city;
    readonly CityLayout _plan;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one of them, while the
    /// fixture and its city are shared.
    /// </summary>
    public CityTests(CityPreviewFixture f)
    {
        _f = f;
        // The fixture's game was made on the test class's start; each test reaches it from its own flow.
        f.Scenario.MakeCurrent();
        _city = f.City;
        _plan = f.City.Layout!;
    }

    static bool IsRoadOrPlaza(Collider c) => c.GameObject.Name is CityBuilder.GroundName or CityBuilder.ParkName;

    [Fact]
    public void Every_building_is_solid_static_and_stands_on_the_ground_or_a_lower_tier()
    {
        _f.Scenario.AssertNoExceptions();
        Assert.True(_city.Buildings.Count > 100, "buildings: " + _city.Buildings.Count);
        foreach (var b in _city.Buildings)
        {
            var col = b.GetComponent<BoxCollider>();
            Assert.NotNull(col);
            Assert.Null(col!.AttachedRigidBody);
            var box = col.Bounds;
            // Half a metre of the collider is left out of the height, so a box 5.5 m tall counts
            // as 5 m, the least allowed.
            var height = box.Size.Y - 0.5f;
            Assert.InRange(height, 5f, 90f);
            // Straight down from just inside the base: the slab or the tier below, right there.
            var under = new Vector3(box.Center.X, box.Min.Y + 0.05f, box.Center.Z);
            // The ray starts 5 cm above the base, inside the building's own box, so that collider
            // is ruled out below. What remains must be hit within 2 cm of the base: a larger gap
            // means the building floats or is sunk.
            var hits = new List<RayHit>();
            Physics.RaycastAll(under, Mathx.Down, hits, 1f);
            Assert.Contains(hits, h => h.Collider != col && MathF.Abs(h.Point.Y - box.Min.Y) < 0.02f);
        }
    }

    [Fact]
    public void Buildings_keep_off_every_road_and_sidewalk()
    {
        float s = _city.sidewalkWidth;
        foreach (var b in _city.Buildings)
        {
            var box = b.GetComponent<BoxCollider>()!.Bounds;
            // Blocks lie between roads, so there is one road more than there are blocks and the
            // loop includes the upper bound. The same centres and widths serve the roads of both
            // directions.
            for (int i = 0; i <= _plan.Blocks; i++)
            {
                // The carriageway plus its sidewalks on both sides.
                float half = _plan.RoadWidth[i] * 0.5f + s;
                float c = _plan.RoadCentre[i];
                // Two spans overlap when each begins before the other ends. With c = 0 and half =
                // 8, a building from x = 8 to 20 passes, since 8 < 8 is false: touching the
                // sidewalk's edge is allowed.
                Assert.False(box.Min.X < c + half && box.Max.X > c - half, b.Name + " at " + box.Center + " crosses road x=" + c);
                Assert.False(box.Min.Z < c + half && box.Max.Z > c - half, b.Name + " at " + box.Center + " crosses road z=" + c);
            }
        }
    }

    [Fact]
    public void Road_lanes_are_clear_end_to_end_except_for_the_ramps()
    {
        var hits = new List<RayHit>();
        // Rays start half a metre inside the plan's extent and run 2 * e, so they also stop half a
        // metre short of the far side.
        float e = _plan.HalfExtent - 0.5f;
        for (int i = 0; i <= _plan.Blocks; i++)
        {
            float c = _plan.RoadCentre[i], half = _plan.RoadWidth[i] * 0.5f;
            foreach (float lane in new[] { 0f, -half * 0.5f, half * 0.5f, -half + 1f, half - 1f })
                foreach (float y in new[] { 0.3f, 1.2f, 3.5f })
                {
                    Physics.RaycastAll(new Vector3(c + lane, y, -e), Mathx.Forward, hits, 2 * e);
                    foreach (var h in hits) Assert.StartsWith("Ramp", h.GameObject!.Name);
                    // Ramps may stand in the side lanes, but the centre line has to be free of
                    // them too.
                    if (lane == 0f) Assert.Empty(hits);
                    Physics.RaycastAll(new Vector3(-e, y, c + lane), Mathx.Right, hits, 2 * e);
                    foreach (var h in hits) Assert.StartsWith("Ramp", h.GameObject!.Name);
                    if (lane == 0f) Assert.Empty(hits);
                }
        }
    }

    // The spots written up in the city template's header, for level designers.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-204f, 0f, -204f)]
    [InlineData(204f, 0f, 204f)]
    [InlineData(-204f, 0f, 204f)]
    [InlineData(204f, 0f, -204f)]
    [InlineData(0f, 0f, -254f)]
    [InlineData(254f, 0f, -204f)]
    [InlineData(-43f, 0.15f, 54f)]
    public void Documented_start_points_are_open_road_or_plaza(float x, float y, float z)
    {
        var p = new Vector3(x, y, z);
        Assert.Contains(_city.StartPoints, q => Vector3.Distance(q, p) < 0.01f);
        // The ray runs from 5 m above the point to 5 m below it, so it meets whatever surface is
        // on top there.
        Assert.True(Physics.Raycast(p + new Vector3(0, 5, 0), Mathx.Down, out var hit, 10f));
        Assert.True(IsRoadOrPlaza(hit.Collider!), "landed on " + hit.GameObject!.Name);
        Assert.InRange(hit.Point.Y, y - 0.02f, y + 0.02f);
        var near = new List<Collider>();
        // The sphere's lowest point is 2.3 - 2 = 0.3 m above the spot. The ground therefore stays
        // out of it, and anything else reaching into the space a player starts in is found.
        Physics.OverlapSphere(p + new Vector3(0, 2.3f, 0), 2f, near);
        Assert.Empty(near);
    }

    [Fact]
    public void The_rooftop_car_park_and_the_ramps_are_where_the_template_says()
    {
        Assert.Equal(new Vector3(54f, 16.65f, -54f), _city.CarParkDeck, new Vec3Near(0.01f));
        Assert.True(Physics.Raycast(_city.CarParkDeck + new Vector3(0, 10, 0), Mathx.Down, out var deck, 20f));
        Assert.Equal("Car Park", deck.GameObject!.Name);
        Assert.InRange(deck.Point.Y, 16.6f, 16.7f);

        // Each ramp rises along its heading from the road to its lip.
        foreach (var r in _city.ramps)
        {
            // The heading is a turn in degrees about the vertical axis; fwd points up the slope.
            var fwd = Vector3.Transform(Mathx.Forward, Mathx.Euler(0, r.heading, 0));
            // Gives the height of the top surface at a signed distance from the ramp's middle,
            // negative toward the foot. A miss fails the test at once.
            float Surface(float along)
            {
                Assert.True(Physics.Raycast(r.position + fwd * along + new Vector3(0, 10, 0), Mathx.Down, out var h, 20f));
                return h.Point.Y;
            }
            // Together the three samples prove a slope rising the right way. For a ramp 10 m long
            // and 2 m high, an even slope gives 0.1 m at the foot sample, 1 m in the middle and
            // 1.94 m near the lip, where at least 1.8 is asked. A ramp turned round would fail at
            // the foot.
            Assert.InRange(Surface(-r.length * 0.5f + 0.5f), -0.01f, 0.3f);
            Assert.InRange(Surface(0f), r.height * 0.4f, r.height * 0.6f);
            Assert.InRange(Surface(r.length * 0.5f - 0.3f), r.height * 0.9f, r.height + 0.05f);
        }
    }

    [Fact]
    public void Scenery_is_static_and_within_the_collider_budget_but_for_the_knockable_props()
    {
        var colliders = _city.GetComponentsInChildren<Collider>();
        Assert.Equal(_city.ColliderCount, colliders.Length);
        // The traffic's road nodes are triggers on the no-ray-cast layer, with a budget of their own;
        // the scenery keeps its budget without them.
        int nodes = 0;
        foreach (var c in colliders)
        {
            if (c.GetComponent<Steelshift.Platform.RoadNode>() == null) continue;
            nodes++;
            Assert.True(c.IsTrigger && c.GameObject.Layer == LayerMask.IgnoreRaycastLayer && c.AttachedRigidBody == null, c.GameObject.Path);
        }
        Assert.Equal(_city.RoadNodes.Count, nodes);
        Assert.InRange(nodes, 100, 1500);
        // The nodes are taken off the total first, so growth in the traffic network cannot hide or
        // use up the scenery's own budget.
        Assert.InRange(_city.ColliderCount - nodes, 500, 2500);
        var loose = new HashSet<RigidBody>(_city.KnockableProps);
        Assert.InRange(loose.Count, 50, 600);
        foreach (var c in colliders)
        {
            var body = c.AttachedRigidBody;
            // A collider without a body is fixed scenery. One with a body has to be a listed
            // knockable prop, so a stray rigid body elsewhere in the city fails here.
            if (body == null) continue;
            Assert.Contains(body, loose);
            Assert.False(body.IsKinematic);
            Assert.InRange(body.Mass, 1f, 100f);
            Assert.Contains(c.GameObject.Name, new[] { "Bin", "Hydrant", "Barrier" });
        }
        // Everything that never moves is merged by the renderer; what can be knocked over must not be.
        foreach (var r in _city.GetComponentsInChildren<MeshRenderer>())
        {
            // The body may sit on a parent of the renderer, so the parents are searched as well;
            // every drawn part of a prop counts as moving.
            bool moves = r.GetComponentInParent<RigidBody>() != null;
            if (moves) Assert.False(r.Static, r.GameObject.Path + " is knockable but static");
            else Assert.True(r.Static || r.SharedMaterial!.IsBlended, r.GameObject.Path + " is not static");
        }
    }

    [Fact]
    public void The_walkable_grid_is_baked_again_with_the_city_in_it()
    {
        // The scene's own bake ran before the city was built; the city asked for a new one.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0), out var road, 1f));
        Assert.InRange(road.Position.Y, -0.05f, 0.05f);
        Assert.True(NavMesh.SamplePosition(new Vector3(-43f, 0.15f, 54f), out var plaza, 1f));
        // The area number tells surfaces apart: the plaza is 2, while the road network tests
        // expect 0 on roads and 1 on sidewalks.
        Assert.Equal(2, plaza.Area);
        var b = _city.Buildings[0].GetComponent<BoxCollider>()!.Bounds;
        // The probe is at the middle of the first building's footprint, and no walkable point may
        // lie within 1 m of it.
        Assert.False(NavMesh.SamplePosition(new Vector3(b.Center.X, 0.15f, b.Center.Z), out _, 1f));
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors within a distance of each other. The hash is the same for
    /// all vectors, because two that count as equal must never have different hashes.
    /// </summary>
    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class CityBuildTests
{
    /// <summary>
    /// Builds a city without a scene file. The object is inactive while the component is added and
    /// its fields are set, so the builder wakes with the wanted seed; set after activation, they
    /// would come too late. Callers read the result without a step, so they rely on activation
    /// doing the whole build.
    /// </summary>
    static CityBuilder BuildInCode(Scenario s, int seed)
    {
        var go = s.Make("City");
        go.SetActive(false);
        var city = go.AddComponent<CityBuilder>();
        city.seed = seed;
        city.skylineBuildings = 10;
        go.SetActive(true);
        return city;
    }

    /// <summary>
    /// A fingerprint of a city: name, position and size of its box colliders in hierarchy order.
    /// Lists compare item by item and exactly, so a change in the order of building shows up as
    /// well as a moved box.
    /// </summary>
    static List<(string, Vector3, Vector3)> Shape(CityBuilder c)
    {
        var list = new List<(string, Vector3, Vector3)>();
        foreach (var col in c.GetComponentsInChildren<BoxCollider>())
            list.Add((col.GameObject.Name, col.Transform.Position, col.Size));
        return list;
    }

    [Fact]
    public void The_same_seed_builds_the_same_city_and_another_seed_a_different_one()
    {
        List<(string, Vector3, Vector3)> first, again, other;
        int objects;
        using (var s = Scenario.Empty()) { var c = BuildInCode(s, 7); first = Shape(c); objects = c.ObjectCount; s.AssertNoExceptions(); }
        // The gameplay generator's state must not matter.
        using (var s = Scenario.Empty(seed: 99)) { Rand.Range(0, 10); var c = BuildInCode(s, 7); again = Shape(c); Assert.Equal(objects, c.ObjectCount); }
        using (var s = Scenario.Empty()) { other = Shape(BuildInCode(s, 8)); }
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Theory]
    [InlineData("CityPreview", false)]
    [InlineData("CityPreviewNight", true)]
    public void Street_lamps_shine_only_at_night(string scene, bool night)
    {
        using var s = new Scenario(scene);
        s.Step();
        var lamps = s.Find("City").GetComponentsInChildren<StreetLamp>();
        Assert.True(lamps.Length > 300, "lamps: " + lamps.Length);
        Assert.All(lamps, l => Assert.Equal(night, l.IsLit));
        var render = s.Runtime.GetSystem<RenderSystem>()!;
        int lit = 0;
        // Lights are counted from the render system, not from the lamps, to prove what is really
        // registered for drawing. Lights without a StreetLamp above them, such as a sun, are left
        // out.
        foreach (var l in render.Lights) if (l.GetComponentInParent<StreetLamp>() != null) lit++;
        Assert.Equal(night ? lamps.Length : 0, lit);
        Assert.Equal(night, s.Get<NightLights>("City").isNight);
    }

    [Fact]
    public void Bodies_land_on_roads_and_roofs_and_stop_at_walls()
    {
        using var s = new Scenario("CityPreview");
        s.Step();
        var city = s.Get<CityBuilder>("City");
        // Makes a car-sized body whose origin is the middle of a box 1 m high, so at rest it lies
        // 0.5 m above its surface. That is where the 0.4 to 0.6 ranges below come from.
        RigidBody Drop(string name, Vector3 at)
        {
            var go = s.Make(name, at);
            go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
            var rb = go.AddComponent<RigidBody>();
            rb.Mass = 1200;
            return rb;
        }
        var onRoad = Drop("On Road", city.StartPoints[0] + new Vector3(0, 3, 0));
        var onRoof = Drop("On Roof", city.CarParkDeck + new Vector3(0, 3, 0));
        // A body thrown at the first building's wall from the sidewalk side.
        var wall = city.Buildings[0].GetComponent<BoxCollider>()!.Bounds;
        var start = new Vector3(wall.Min.X - 4f, 0.8f, wall.Center.Z);
        var thrown = Drop("Thrown", start);
        // Without gravity the body flies level at the wall. At 15 m/s it would cover 37.5 m in the
        // 2.5 s, far more than the 4 m to the wall, so staying in front proves it was stopped.
        thrown.UseGravity = false;
        thrown.Velocity = new Vector3(15, 0, 0);
        s.StepSeconds(2.5f);
        Assert.InRange(onRoad.Position.Y, 0.4f, 0.6f);
        Assert.InRange(onRoof.Position.Y, city.CarParkDeck.Y + 0.4f, city.CarParkDeck.Y + 0.6f);
        Assert.True(thrown.Position.X < wall.Min.X, "went through the wall to x=" + thrown.Position.X);
    }

    [Fact]
    public void A_bin_rests_until_a_car_knocks_it_over_and_then_settles_again()
    {
        using var s = new Scenario("CityPreview");
        var city = s.Get<CityBuilder>("City");
        // Standing where they were built, they are asleep within a second (nothing to simulate).
        s.StepSeconds(1f);
        Assert.All(city.KnockableProps, b => Assert.True(b.IsSleeping, b.GameObject.Path + " is awake at rest"));
        RigidBody? bin = null;
        foreach (var b in city.KnockableProps) if (b.GameObject.Name == "Bin") { bin = b; break; }
        Assert.NotNull(bin);
        var home = bin!.Position;
        s.StepSeconds(1f);
        // Exact equality is meant: a sleeping body is not simulated, so it may not creep at all.
        Assert.Equal(home, bin.Position);
        // A car-sized body driven at it from the middle of its road, across the sidewalk.
        var plan = city.Layout!;
        // Left equal to home until a road is matched; the NotEqual check after the loop then fails
        // if the bin stands beside none.
        var from = home;
        for (int i = 0; i < plan.RoadCentre.Length; i++)
        {
            // Looks for the road whose edge is 0.8 m from the bin. For a road at 0 and 14 m wide
            // that is x = 7.8 or -7.8, within 5 cm, and the start becomes x = 0 at the bin's own
            // z. The second line does the same for roads running the other way.
            float edge = plan.RoadWidth[i] * 0.5f + 0.8f;
            if (MathF.Abs(MathF.Abs(home.X - plan.RoadCentre[i]) - edge) < 0.05f) from = new Vector3(plan.RoadCentre[i], home.Y, home.Z);
            if (MathF.Abs(MathF.Abs(home.Z - plan.RoadCentre[i]) - edge) < 0.05f) from = new Vector3(home.X, home.Y, plan.RoadCentre[i]);
        }
        Assert.NotEqual(home, from);
        var dir = Vector3.Normalize((home - from).Flat());
        var car = s.Make("Car", from + new Vector3(0, 0.1f, 0));
        car.Transform.Rotation = Mathx.LookRotation(dir);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1200;
        // With gravity off the car keeps its height and is not slowed by rubbing on the road or
        // the sidewalk's edge, so a loss of speed comes from what it hits.
        body.UseGravity = false;
        body.Velocity = dir * 15f;
        s.StepSeconds(0.6f);
        Assert.True((bin.Position - home).Flat().Length() > 2f, "the bin stayed put");
        Assert.True(Vector3.Dot(body.Velocity, dir) > 12f, "the car was stopped by a bin: " + body.Velocity);
        // The car is taken away so that it cannot keep pushing the bin or hold it awake while it
        // settles.
        car.SetActive(false);
        s.StepSeconds(8f);
        Assert.True(bin.IsSleeping, "still tumbling: " + bin.Velocity);
        s.AssertNoExceptions();
    }

    [Fact]
    public void Every_road_runs_clear_to_the_visible_wall_and_above_it_the_boundary_shows_where_approached()
    {
        using var s = new Scenario("CityDay");
        s.Step(3);
        var city = GameObject.FindFirst<CityBuilder>()!;
        var plan = city.Layout!;
        // Along every carriageway, toward each edge, at the heights of the robot and the vehicles,
        // the first thing in the way out of town is drawn: the boundary wall, or a jump ramp.
        var hits = new List<RayHit>();
        foreach (var line in plan.RoadCentre)
            foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                for (float lane = -4.5f; lane <= 4.5f; lane += 3f)
                    foreach (float y in new[] { 0.4f, 1.2f, 2f })
                    {
                        // A ray along X follows a road whose centre is a z value, and the other
                        // way round. It starts 150 m out from the middle, already on its way to
                        // the edge.
                        var across = dir.X != 0f ? new Vector3(0, y, line + lane) : new Vector3(line + lane, y, 0);
                        var from = across + dir * 150f;
                        // Triggers such as the road nodes stop nobody, so they are ignored. The
                        // hits are sorted because the check is about the nearest one and the query
                        // is not relied on for order.
                        Physics.RaycastAll(from, dir, hits, 400f, null, TriggerQuery.Ignore);
                        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
                        Assert.NotEmpty(hits);
                        var first = hits[0];
                        var drawn = first.GameObject!.GetComponent<MeshRenderer>();
                        // An invisible collider in front of the wall would fail here: the first
                        // hit needs an enabled renderer as well as the right name.
                        Assert.True(drawn != null && drawn.Enabled && (first.GameObject.Name == "Boundary Wall" || first.GameObject.Name.StartsWith("Ramp")),
                            $"from {from} toward {dir}: stopped by {first.GameObject.Path} at {first.Point}");
                    }

        // Above the wall there is only its collider: the field shows there, facing the player.
        var field = city.GetComponentInChildren<BoundaryField>()!;
        var robot = GameManager.manager!.robotPlayer!;
        // A kinematic robot stays where it is put; otherwise it would start to fall from 30 m
        // during the steps.
        robot.GetComponent<RigidBody>()!.IsKinematic = true;
        // High at the western edge shows the field. At the same place on the ground the wall is
        // enough, and high over the middle the edge is far away, so both hide it.
        foreach (var (at, shown) in new[] { (new Vector3(-300f, 30f, 40f), true), (new Vector3(-300f, 0.1f, 40f), false), (new Vector3(0f, 30f, 40f), false) })
        {
            robot.Transform.Position = at;
            s.Step(2);
            Assert.Equal(shown, field.panel!.Enabled);
            if (!shown) continue;
            var panel = field.panel.Transform;
            // The panel keeps to the plane of the western edge and follows the robot along z; its
            // lower edge may not hang below the top of the wall.
            Assert.InRange(panel.Position.X, -field.faceAt - 0.01f, -field.faceAt + 0.01f);
            Assert.InRange(panel.Position.Z, at.Z - 0.01f, at.Z + 0.01f);
            Assert.True(panel.Position.Y - field.panel.Size.Y * 0.5f >= field.wallTop - 0.01f);
        }
        s.AssertNoExceptions();
    }

    [Fact]
    public void Copying_a_built_city_does_not_build_it_twice()
    {
        using var s = Scenario.Empty();
        var city = BuildInCode(s, 7);
        int parts = city.GetComponentsInChildren<BoxCollider>().Length;
        // The copy already carries the built children. If waking up made it build again, it would
        // have more box colliders than the first.
        var copy = EngineObject.Instantiate(city.GameObject);
        Assert.Equal(parts, copy.GetComponentsInChildren<BoxCollider>().Length);
    }
}
