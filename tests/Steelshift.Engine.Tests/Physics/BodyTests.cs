using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dropped_box_falls_lands_on_the_floor_and_its_object_follows()
    {
        using var s = PhysicsRig.World();
        PhysicsRig.Floor(s);
        var box = PhysicsRig.Box(s, "Crate", new Vector3(0, 3, 0), Vector3.One, body: true);
        s.Step(1);
        Assert.True(box.Transform.Position.Y < 3f);
        s.Step(150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
        s.AssertNoExceptions();
    }

    // Velocity after one step from rest with gravity off: Δv by the mode's rule (mass 2, Δp 0.02).
    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]          // F·dt/m = 10·0.02/2
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]   // a·dt
    [InlineData(ForceMode.Impulse, 10f, 5f)]          // J/m
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]  // v
    public void Force_modes_change_velocity_by_their_rule(ForceMode mode, float amount, float expected)
    {
        using var s = PhysicsRig.World();
        var go = PhysicsRig.Sphere(s, "Ball", new Vector3(0, 10, 0), 0.5f, body: true);
        var rb = go.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Mass = 2f;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        s.Step(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        s.Step(1); // forces do not linger
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Fact]
    public void Gravity_and_drag_follow_the_step_rule()
    {
        using var s = PhysicsRig.World();
        var rb = PhysicsRig.Sphere(s, "Ball", new Vector3(0, 50, 0), 0.5f, body: true).GetComponent<RigidBody>()!;
        rb.Drag = 5f;
        rb.Velocity = new Vector3(10, 0, 0);
        s.Step(1);
        // v ← (v + g·Δp)·(1 − drag·Δp).
        Assert.Equal(10f * (1f - 5f * 0.02f), rb.Velocity.X, 4);
        Assert.Equal(-9.81f * 0.02f * (1f - 5f * 0.02f), rb.Velocity.Y, 4);
    }

    // D15: strength F·(1 − d/R), direction from the lowered centre to the body.
    [Theory]
    [InlineData(100f, 0f, 4f, ForceMode.Impulse)]      // d = 2, R = 4 → 50 N·s along +x → Δv 25 (m 2)
    [InlineData(100f, 1f, 4f, ForceMode.VelocityChange)] // lowered centre: the push tilts upward
    [InlineData(100f, 0f, 0f, ForceMode.Impulse)]      // R = 0: full force
    [InlineData(100f, 0f, 1.5f, ForceMode.Impulse)]    // beyond the radius: nothing
    public void Explosion_force_matches_the_formula(float force, float upwards, float radius, ForceMode mode)
    {
        using var s = PhysicsRig.World();
        var rb = PhysicsRig.Sphere(s, "Ball", new Vector3(2, 10, 0), 0.5f, body: true).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Mass = 2f;
        var center = new Vector3(0, 10, 0);
        rb.AddExplosionForce(force, center, radius, upwards, mode);
        s.Step(1);
        float d = 2f;
        float strength = radius <= 0 ? force : d > radius ? 0 : force * (1 - d / radius);
        var dir = Vector3.Normalize(new Vector3(2, 10, 0) - (center - new Vector3(0, upwards, 0)));
        var dv = mode == ForceMode.Impulse ? dir * strength / 2f : dir * strength;
        Assert.Equal(dv.X, rb.Velocity.X, 3);
        Assert.Equal(dv.Y, rb.Velocity.Y, 3);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 4);
    }

    [Fact]
    public void Torque_and_force_at_a_point_spin_the_body()
    {
        using var s = PhysicsRig.World();
        var rb = PhysicsRig.Sphere(s, "Ball", new Vector3(0, 10, 0), 0.5f, body: true).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        s.Step(1);
        Assert.Equal(3f, rb.AngularVelocity.Y, 3);
        rb.AngularVelocity = Vector3.Zero;
        // Solid sphere: I = 2/5·m·r² = 0.1. A 1 N·s push 0.5 m off-centre: Δv = J/m, Δω = (r × J) / I.
        rb.AddForceAtPosition(new Vector3(1, 0, 0), new Vector3(0, 10, 0.5f), ForceMode.Impulse);
        s.Step(1);
        Assert.Equal(1f, rb.Velocity.X, 3);
        Assert.Equal(Vector3.Cross(new Vector3(0, 0, 0.5f), new Vector3(1, 0, 0)).Y / 0.1f, rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void Writing_the_pose_teleports_sleeping_and_inactive_bodies_and_keeps_velocity()
    {
        using var s = PhysicsRig.World();
        PhysicsRig.Floor(s);
        var box = PhysicsRig.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        var rb = box.GetComponent<RigidBody>()!;
        s.Step(200);
        Assert.True(rb.IsSleeping);
        box.Transform.Position = new Vector3(5, 4, 0);
        // Queries see the new pose in the same frame.
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(4.5f, hit.Point.Y, 3);
        s.Step(1);
        Assert.True(box.Transform.Position.Y < 4f && box.Transform.Position.X == 5f);

        // Inactive: the write is kept and the body comes back there, with the velocity it was given.
        box.SetActive(false);
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Floor", hit.Collider!.Name); // the inactive crate is out of the queries
        box.Transform.Position = new Vector3(-5, 6, 0);
        rb.Velocity = new Vector3(1, 0, 0);
        box.SetActive(true);
        s.Step(1);
        Assert.Equal(-5f + 0.02f, box.Transform.Position.X, 3);
        Assert.True(box.Transform.Position.Y < 6f && box.Transform.Position.Y > 5.9f);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    // A box settling on the floor is given an upward kick on every step around the moment it
    // falls asleep: the kick must never be swallowed by the sleep (the simulation decides sleep from
    // the step before, so the step that was to carry the kick could drop it).
    [Theory]
    [InlineData(false)] // velocity written
    [InlineData(true)]  // velocity change added
    public void A_kick_given_while_a_body_falls_asleep_is_never_lost(bool asForce)
    {
        int asleepAt;
        using (var probe = PhysicsRig.World())
        {
            PhysicsRig.Floor(probe);
            var rb = PhysicsRig.Box(probe, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true).GetComponent<RigidBody>()!;
            asleepAt = 0;
            while (!rb.IsSleeping && asleepAt < 400) { probe.Step(); asleepAt++; }
            Assert.True(rb.IsSleeping, "the crate never slept");
        }
        for (int k = Math.Max(0, asleepAt - 3); k <= asleepAt + 2; k++)
        {
            using var s = PhysicsRig.World();
            PhysicsRig.Floor(s);
            var box = PhysicsRig.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
            var rb = box.GetComponent<RigidBody>()!;
            s.Step(k);
            if (asForce) rb.AddForce(new Vector3(0, 4f, 0), ForceMode.VelocityChange);
            else rb.Velocity = new Vector3(0, 4f, 0);
            s.Step(10);
            Assert.True(box.Transform.Position.Y > 0.9f, $"kicked after {k} steps (asleep at {asleepAt}): height {box.Transform.Position.Y}");
        }
    }

    // Soldiers and props get their pose written every frame, often unchanged (a walker already
    // facing the way it turns to). Such a write is not a move: the body is left asleep.
    [Fact]
    public void A_pose_written_back_unchanged_every_frame_lets_the_body_sleep()
    {
        using var s = PhysicsRig.World();
        PhysicsRig.Floor(s);
        var box = PhysicsRig.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        var rb = box.GetComponent<RigidBody>()!;
        for (int i = 0; i < 200; i++)
        {
            box.Transform.SetPositionAndRotation(box.Transform.Position, box.Transform.Rotation);
            s.Step(1);
        }
        Assert.True(rb.IsSleeping);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    // What a write does change still reaches the body and the queries at once: a move alone, a turn
    // alone, and a move with a new scale in the same frame (the shape must be rebuilt then).
    [Theory]
    [InlineData("move")]
    [InlineData("turn")]
    [InlineData("move and grow")]
    public void A_kinematic_body_moved_by_its_transform_is_where_the_queries_look(string how)
    {
        using var s = PhysicsRig.World();
        var go = PhysicsRig.Box(s, "Soldier", new Vector3(0, 1, 0), new Vector3(0.5f, 2f, 4f), body: true);
        go.GetComponent<RigidBody>()!.IsKinematic = true;
        s.Step(2);
        var t = go.Transform;
        switch (how)
        {
            case "move": t.Position = new Vector3(3, 1, 0); break;
            case "turn": t.Rotation = Mathx.Euler(new Vector3(0, 90, 0)); break;
            case "move and grow": t.Position = new Vector3(3, 1, 0); t.LocalScale = new Vector3(2, 1, 1); break;
        }
        // A ray along x from far off meets the box's face: its long side after the turn (2 m from the
        // middle), its thin side otherwise (0.25 m, or 0.5 m grown).
        float centre = how == "turn" ? 0f : 3f;
        float half = how == "turn" ? 2f : how == "move and grow" ? 0.5f : 0.25f;
        Assert.True(Engine.Physics.Raycast(new Vector3(-10, 1, 0), Vector3.UnitX, out var hit));
        Assert.Same(go.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(centre - half, hit.Point.X, 3);
        s.Step(1);
        Assert.True(Engine.Physics.Raycast(new Vector3(-10, 1, 0), Vector3.UnitX, out hit));
        Assert.Equal(centre - half, hit.Point.X, 3);
        Assert.Equal(centre, go.Transform.Position.X, 4);
    }

    [Fact]
    public void Kinematic_values_are_kept_and_move_position_reaches_its_target()
    {
        using var s = PhysicsRig.World();
        var go = PhysicsRig.Box(s, "Lift", new Vector3(0, 1, 0), Vector3.One, body: true);
        var rb = go.GetComponent<RigidBody>()!;
        rb.IsKinematic = true;
        rb.Velocity = new Vector3(0, 0, 3);
        s.Step(5);
        Assert.Equal(new Vector3(0, 1, 0), go.Transform.Position);
        rb.MovePosition(new Vector3(0, 2, 0));
        s.Step(1);
        Assert.Equal(2f, go.Transform.Position.Y, 4);
        rb.IsKinematic = false;
        rb.UseGravity = false;
        s.Step(1);
        Assert.Equal(3f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void Frozen_axes_do_not_move_and_destroying_the_body_leaves_the_object()
    {
        using var s = PhysicsRig.World();
        var go = PhysicsRig.Sphere(s, "Ball", new Vector3(0, 5, 0), 0.5f, body: true);
        var rb = go.GetComponent<RigidBody>()!;
        rb.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AddTorque(new Vector3(5, 5, 5), ForceMode.VelocityChange);
        s.Step(10);
        Assert.Equal(5f, go.Transform.Position.Y, 3);
        Assert.True(go.Transform.Position.X > 0.15f);
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
        EngineObject.Destroy(rb);
        s.Step(1); // destruction happens at the end of that frame
        var at = go.Transform.Position;
        s.Step(10);
        Assert.Equal(at, go.Transform.Position);
        // The collider stays as static scenery.
        Assert.True(Engine.Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Null(hit.RigidBody);
    }

    [Fact]
    public void A_body_under_a_moving_parent_follows_it_and_is_still_simulated()
    {
        using var s = PhysicsRig.World();
        var parent = s.Make("Hand", new Vector3(0, 10, 0));
        var ball = PhysicsRig.Sphere(s, "Ball", new Vector3(0, 10, 0), 0.5f, body: true);
        ball.Transform.SetParent(parent.Transform);
        s.Step(1);
        float fell = 10f - ball.Transform.Position.Y;
        Assert.True(fell > 0f);
        parent.Transform.Position = new Vector3(3, 10, 0);
        s.Step(1);
        Assert.Equal(3f, ball.Transform.Position.X, 3);
        Assert.True(ball.Transform.Position.Y < 10f - fell);
    }
}
