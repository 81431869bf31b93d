/*
 * Checks what the engine's physics queries report: single and all-hit rays, sphere sweeps,
 * overlaps, rays against one collider, and collider bounds. Most tests build a fresh Lane, query
 * it along +z at y = 1, and compare names and distances that follow from the box faces; the mesh
 * and capsule tests place their own shapes in a bare rig world. The queries are static and take no
 * scenario, so a test must create its world before asking, and its using declaration disposes that
 * world when the test ends.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Physics;

public class QueryTests
{
    // Along +z at y = 1: a wall (z 4.5…5.5), a trigger ball (z 9…11), a no-ray-cast box (z 14.5…15.5)
    // and an enemy box (z 19.5…20.5), over a ground slab.
    static Scenario Lane()
    {
        var s = PhysicsRig.World();
        // The floor is made first, so it leads the lists that come back in creation order.
        PhysicsRig.Floor(s);
        PhysicsRig.Box(s, "Wall", new Vector3(0, 1, 5), new Vector3(2, 2, 1));
        PhysicsRig.Sphere(s, "Zone", new Vector3(0, 1, 10), 1f, trigger: true);
        // The default mask leaves this layer out, so only a query with an explicit mask can report
        // the box.
        PhysicsRig.Box(s, "Hidden", new Vector3(0, 1, 15), Vector3.One, layer: LayerMask.IgnoreRaycastLayer);
        // Layer 9 is used by nothing else in the lane, so the single-bit mask 1 << 9 picks out
        // this box alone.
        PhysicsRig.Box(s, "Enemy", new Vector3(0, 1, 20), Vector3.One, layer: 9);
        return s;
    }

    /// <summary>
    /// Each distance is the collider's near face minus the origin: the wall from z = -5 gives 4.5 +
    /// 5 = 9.5, the enemy from z = 7 gives 19.5 - 7 = 12.5. A null name means a miss, as when a
    /// length of 1 from z = 7 ends at 8, short of the ball at 9. Mask -1 has all 32 bits set.
    /// </summary>
    public static TheoryData<string, float, float, int, bool, string?, float> RayCases => new()
    {
        // case, origin z, max distance, mask (0 = default), ignore triggers, expected collider, distance
        { "nearest from outside", -5f, float.PositiveInfinity, 0, false, "Wall", 9.5f },
        { "origin inside the wall skips it", 5f, float.PositiveInfinity, 0, false, "Zone", 4f },
        { "triggers excluded, default layers skip layer 2", 7f, float.PositiveInfinity, 0, true, "Enemy", 12.5f },
        { "all layers see layer 2", 7f, float.PositiveInfinity, -1, true, "Hidden", 7.5f },
        { "mask of one layer", -5f, float.PositiveInfinity, 1 << 9, false, "Enemy", 24.5f },
        { "within the length", 7f, 5f, 0, false, "Zone", 2f },
        { "too short", 7f, 1f, 0, false, null, 0f },
        { "unlimited length", -1000f, float.PositiveInfinity, 0, false, "Wall", 1004.5f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_cases(string name, float originZ, float maxDistance, int mask, bool ignoreTriggers, string? expected, float distance)
    {
        using var s = Lane();
        // Zero stands for the default layers here, so the table cannot express a mask that is
        // really empty.
        var m = mask == 0 ? LayerMask.Default : new LayerMask(mask);
        bool hit = Engine.Physics.Raycast(new Vector3(0, 1, originZ), Vector3.UnitZ, out var h, maxDistance, m,
            ignoreTriggers ? TriggerQuery.Ignore : TriggerQuery.Include);
        Assert.True(hit == (expected != null), name);
        // On a miss the collider must be null, which the null-conditional turns into the null name
        // the table expects.
        Assert.Equal(expected, h.Collider?.Name);
        if (expected != null)
        {
            Assert.Equal(distance, h.Distance, 3);
            // The direction has unit length and runs along +z, so the hit's z is simply origin
            // plus distance.
            Assert.Equal(originZ + distance, h.Point.Z, 3);
            Assert.True(h.Normal.Z < -0.99f, name + ": normal faces the ray");
            Assert.Same(h.Collider!.GameObject, h.GameObject);
        }
    }

    [Fact]
    public void All_hits_come_once_each_nearest_first_and_fill_buffers()
    {
        using var s = Lane();
        var list = new List<RayHit>();
        // The full mask brings in layer 2, and triggers count unless a query asks to ignore them,
        // so all four lane objects answer. The floor lies below the ray.
        int n = Engine.Physics.RaycastAll(new Vector3(0, 1, -5), Vector3.UnitZ, list, float.PositiveInfinity, LayerMask.All);
        Assert.Equal(4, n);
        Assert.Equal(new[] { "Wall", "Zone", "Hidden", "Enemy" }, list.Select(h => h.Collider!.Name));
        // Rounding to three decimals lets the arrays be compared exactly despite float error. The
        // values are the near faces 4.5, 9, 14.5 and 19.5, each plus 5.
        Assert.Equal(new[] { 9.5f, 14f, 19.5f, 24.5f }, list.Select(h => MathF.Round(h.Distance, 3)));
        // The buffer overload returns how many entries it filled; one hit in a buffer of two
        // leaves the second entry unused.
        var buffer = new RayHit[2];
        Assert.Equal(1, Engine.Physics.RaycastAll(new Vector3(0, 1, 5), Vector3.UnitZ, buffer, 100f, LayerMask.Default, TriggerQuery.Ignore));
        Assert.Equal("Enemy", buffer[0].Collider!.Name); // inside the wall, trigger and layer 2 skipped
    }

    [Fact]
    public void Sphere_sweeps_skip_what_they_start_in()
    {
        using var s = Lane();
        // Starts overlapping the wall: the wall is not reported.
        Assert.True(Engine.Physics.SphereCast(new Vector3(0, 1, 4.2f), 0.5f, Vector3.UnitZ, out var h));
        Assert.Equal("Zone", h.Collider!.Name);
        // The sweep stops when the centres are 1 + 0.5 apart, at z = 8.5, so it travels 8.5 - 4.2
        // = 4.3. The contact point is on the ball's own surface, at z = 9.
        Assert.Equal(4.3f, h.Distance, 2);
        Assert.True(h.Normal.Z < -0.9f);
        Assert.Equal(9f, h.Point.Z, 2);
        var all = new List<RayHit>();
        Engine.Physics.SphereCastAll(new Vector3(0, 1, -5), 0.25f, Vector3.UnitZ, all, 30f, LayerMask.All);
        Assert.Equal(new[] { "Wall", "Zone", "Hidden", "Enemy" }, all.Select(x => x.Collider!.Name));
        // The swept sphere touches the wall a radius early: 4.5 - 0.25 + 5 = 9.25.
        Assert.Equal(9.25f, all[0].Distance, 2);
        // The same list goes in again while still holding four hits. Expecting exactly two names
        // afterwards shows that the query replaces the contents and does not append.
        Engine.Physics.SphereCastAll(new Vector3(0, 1, -5), 0.25f, Vector3.UnitZ, all, 30f, LayerMask.Default, TriggerQuery.Ignore);
        Assert.Equal(new[] { "Wall", "Enemy" }, all.Select(x => x.Collider!.Name));
    }

    [Fact]
    public void Overlaps_list_each_collider_once_in_creation_order()
    {
        using var s = Lane();
        var found = new List<Collider>();
        // The sphere spans z -1 to 11, which takes in the ball but ends before the layer 2 box at
        // 14.5. The wider mask in the next query therefore adds nothing, and only the trigger
        // drops out.
        Engine.Physics.OverlapSphere(new Vector3(0, 1, 5), 6f, found);
        Assert.Equal(new[] { "Floor", "Wall", "Zone" }, found.Select(c => c.Name));
        Engine.Physics.OverlapSphere(new Vector3(0, 1, 5), 6f, found, LayerMask.All, TriggerQuery.Ignore);
        Assert.Equal(new[] { "Floor", "Wall" }, found.Select(c => c.Name));
        var buffer = new Collider[8];
        // This sphere lies wholly inside the enemy box and touches none of its faces, so the
        // overlap must treat boxes as solid.
        Assert.Equal(1, Engine.Physics.OverlapSphere(new Vector3(0, 1, 20), 0.2f, buffer));
        Assert.Equal("Enemy", buffer[0].Name);
        Assert.True(Engine.Physics.CheckSphere(new Vector3(0, 1, 5), 0.1f));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0, 5, 0), 1f));

        // A body with two colliders appears once per collider.
        var car = s.Make("Car", new Vector3(10, 5, 0));
        car.AddComponent<RigidBody>().UseGravity = false;
        var a = PhysicsRig.Box(s, "Front", new Vector3(10, 5, 1), Vector3.One); a.Transform.SetParent(car.Transform);
        var b = PhysicsRig.Box(s, "Back", new Vector3(10, 5, -1), Vector3.One); b.Transform.SetParent(car.Transform);
        // No step runs after the boxes are parented, so the query and AttachedRigidBody must
        // reflect the new hierarchy at once. The boxes must also keep their world positions when
        // parented, or they would leave the sphere's reach.
        Engine.Physics.OverlapSphere(new Vector3(10, 5, 0), 2f, found);
        Assert.Equal(new[] { "Front", "Back" }, found.Select(c => c.Name));
        Assert.All(found, c => Assert.Same(car.GetComponent<RigidBody>(), c.AttachedRigidBody));
    }

    [Fact]
    public void Disabled_and_inactive_colliders_vanish_from_queries_at_once()
    {
        using var s = Lane();
        var wall = GameObject.Find("Wall")!;
        // No step runs between a change and the ray that follows it in this test, so a change held
        // back until the next step would fail here.
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var h));
        Assert.Equal("Zone", h.Collider!.Name);
        GameObject.Find("Zone")!.SetActive(false);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out h));
        // With wall and ball gone the layer 2 box is next in line, but the default mask passes
        // over it.
        Assert.Equal("Enemy", h.Collider!.Name);
        wall.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out h));
        Assert.Equal("Wall", h.Collider!.Name);
    }

    [Fact]
    public void A_ray_against_one_collider_ignores_everything_else_and_bounds_are_world_boxes()
    {
        using var s = Lane();
        var enemy = GameObject.Find("Enemy")!.GetComponent<BoxCollider>()!;
        Assert.True(enemy.Raycast(new Ray(new Vector3(0, 1, -5), Vector3.UnitZ), out var h, float.PositiveInfinity));
        Assert.Equal(24.5f, h.Distance, 3);
        // The enemy's face is 24.5 away, so a length of 10 must miss even though the ray points
        // straight at it.
        Assert.False(enemy.Raycast(new Ray(new Vector3(0, 1, -5), Vector3.UnitZ), out _, 10f));
        var wall = GameObject.Find("Wall")!;
        wall.Transform.LocalScale = new Vector3(2, 1, 1);
        var b = wall.GetComponent<BoxCollider>()!.Bounds;
        Assert.Equal(new Vector3(0, 1, 5), b.Center);
        // A size of (2, 2, 1) scaled by (2, 1, 1) is (4, 2, 1), and extents are half of that.
        Assert.Equal(new Vector3(2, 1, 0.5f), b.Extents);
        // The closest point clamps each axis to the scaled box: x 5 becomes 2, y 1 is already
        // inside, z 0 becomes 4.5.
        Assert.Equal(new Vector3(2, 1, 4.5f), wall.GetComponent<BoxCollider>()!.ClosestPoint(new Vector3(5, 1, 0)));
        // The scaled wall is wider for rays too.
        Assert.True(Engine.Physics.Raycast(new Vector3(1.5f, 1, -5), Vector3.UnitZ, out h));
        Assert.Equal("Wall", h.Collider!.Name);
        var zone = GameObject.Find("Zone")!.GetComponent<SphereCollider>()!;
        Assert.Equal(new Vector3(0, 1, 10), zone.WorldCenter);
        Assert.Equal(new Vector3(1, 1, 1), zone.Bounds.Extents);
    }

    [Fact]
    public void Mesh_scenery_is_hit_once_per_collider_and_carries_bodies()
    {
        using var s = PhysicsRig.World();
        var mesh = new Mesh
        {
            // A 10 m × 10 m square of two triangles, facing up, centred on the origin.
            Vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            Indices = new[] { 0, 2, 1, 0, 3, 2 }, // clockwise seen from above: the top is the solid side
        };
        var ground = s.Make("Terrain", new Vector3(0, 1, 0));
        var mc = ground.AddComponent<MeshCollider>();
        mc.Mesh = mesh;
        Assert.True(Engine.Physics.Raycast(new Vector3(1, 5, -2), -Vector3.UnitY, out var h));
        Assert.Equal("Terrain", h.Collider!.Name);
        Assert.Equal(4f, h.Distance, 3);
        var all = new List<RayHit>();
        // The two triangles share the diagonal x = z, and this ray lands right beside it, where a
        // hit per triangle would be most likely to show up as two.
        Engine.Physics.RaycastAll(new Vector3(0.01f, 5, 0.02f), -Vector3.UnitY, all);
        Assert.Single(all);
        Assert.False(Engine.Physics.Raycast(new Vector3(1, -5, -2), Vector3.UnitY, out _)); // one-sided, like the renderer's faces
        var ball = PhysicsRig.Sphere(s, "Ball", new Vector3(1, 3, -2), 0.5f, body: true);
        s.Step(100);
        // The ball's centre rests one radius above the surface: 1 + 0.5 = 1.5.
        Assert.InRange(ball.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void A_capsule_can_switch_its_axis_at_run_time()
    {
        using var s = PhysicsRig.World();
        var go = s.Make("Lion", new Vector3(0, 5, 0));
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.5f; c.Height = 4f;
        // Height includes the round caps, so the half length is 4 / 2 = 2 and the top is at y = 7,
        // 3 below the ray's origin.
        Assert.Equal(new Vector3(0.5f, 2f, 0.5f), c.Bounds.Extents);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h));
        Assert.Equal(3f, h.Distance, 2);
        // Direction 2 lays the capsule along z. The top drops to y = 5.5, so the ray from above
        // travels 4.5, and the near end sits at z = -2, 8 from an origin at -10.
        c.Direction = 2;
        Assert.Equal(new Vector3(0.5f, 0.5f, 2f), c.Bounds.Extents);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out h));
        Assert.Equal(4.5f, h.Distance, 2);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, -10), Vector3.UnitZ, out h));
        Assert.Equal(8f, h.Distance, 2);
    }
}
