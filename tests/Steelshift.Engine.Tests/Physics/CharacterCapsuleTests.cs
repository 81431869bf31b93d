/*
 * Drives a CharacterCapsule through small physics scenes and checks where it ends up, what its
 * moves report and how ray queries see it. Each test takes a world with a floor and a player from
 * Walker and adds its own obstacles. Walk then alternates a scenario step with a move, and the
 * asserts read the resulting position, velocity or collision flags.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Physics;

public class CharacterCapsuleTests
{
    /// <summary>
    /// A height of 2 around a centre 1 above the origin puts the capsule's bottom at the object's
    /// position, so Position.Y reads as the height of the feet. The caller must dispose the
    /// returned scenario.
    /// </summary>
    static (Scenario s, CharacterCapsule c) Walker(Vector3 at)
    {
        var s = PhysicsRig.World();
        PhysicsRig.Floor(s);
        var go = s.Make("Player", at);
        var c = go.AddComponent<CharacterCapsule>();
        c.Height = 2f; c.Radius = 0.5f; c.Center = new Vector3(0, 1, 0);
        return (s, c);
    }

    /// <summary>
    /// Adds a fall of 5 units a second to each move, 0.1 per 0.02 s frame, which brings a raised
    /// capsule down and keeps it pressed to the floor.
    /// </summary>
    static void Walk(Scenario s, CharacterCapsule c, Vector3 perSecond, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            s.Step(1);
            c.Move((perSecond + new Vector3(0, -5f, 0)) * s.FrameTime);
        }
    }

    [Fact]
    public void Lands_and_stands_on_the_floor_grounded_with_zero_velocity_when_blocked()
    {
        var (s, c) = Walker(new Vector3(0, 1, 0));
        using var _ = s;
        Walk(s, c, Vector3.Zero, 30);
        Assert.True(c.IsGrounded);
        Assert.InRange(c.Transform.Position.Y, 0f, 0.05f);
        s.Step(1);
        c.Move(new Vector3(0, -0.1f, 0));
        // Velocity reflects the travel achieved, not the travel asked for: the floor blocks the
        // drop, while the free sideways move gives 0.1 / 0.02 = 5.
        Assert.Equal(Vector3.Zero, c.Velocity);
        c.Move(new Vector3(0.1f, 0, 0));
        Assert.Equal(0.1f / s.FrameTime, c.Velocity.X, 2);
    }

    [Fact]
    public void Walls_stop_it_and_it_slides_along_them()
    {
        var (s, c) = Walker(new Vector3(0, 0.02f, 0));
        using var _ = s;
        PhysicsRig.Box(s, "Wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 10));
        // Sixty frames last 1.2 s, enough for 4.8 units along x and 2.4 along z with nothing in
        // the way.
        Walk(s, c, new Vector3(4, 0, 2), 60);
        Assert.InRange(c.Transform.Position.X, 1.9f, 2.01f); // wall face 2.5 minus the radius
        Assert.True(c.Transform.Position.Z > 1.5f, "slides along the wall");
        var flags = c.Move(new Vector3(0.2f, -0.01f, 0));
        Assert.True((flags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Climbs_a_low_step_but_not_a_high_one()
    {
        var (s, c) = Walker(new Vector3(0, 0.02f, 0));
        using var _ = s;
        // The tops lie at 0.2 and 0.6, so the greatest height it can climb must fall between them.
        PhysicsRig.Box(s, "Step", new Vector3(3, 0.1f, 0), new Vector3(2, 0.2f, 10));
        PhysicsRig.Box(s, "Ledge", new Vector3(-3, 0.3f, 0), new Vector3(2, 0.6f, 10));
        Walk(s, c, new Vector3(3, 0, 0), 60);
        Assert.True(c.Transform.Position.X > 2.5f, "walked onto the step, x = " + c.Transform.Position.X);
        Assert.InRange(c.Transform.Position.Y, 0.18f, 0.26f);
        Walk(s, c, new Vector3(-6, 0, 0), 120);
        Assert.InRange(c.Transform.Position.X, -1.55f, -1.45f); // stopped at the ledge face (−2) plus the radius
        Assert.True(c.Transform.Position.Y < 0.1f);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Walks_up_slopes_within_the_limit_only(float degrees, bool climbs)
    {
        var (s, c) = Walker(new Vector3(-3, 0.02f, 0));
        using var _ = s;
        // A ramp whose foot is at x = 0, rising toward +x.
        var ramp = PhysicsRig.Box(s, "Ramp", Vector3.Zero, new Vector3(10, 1, 10));
        float rad = degrees * Mathx.Deg2Rad;
        ramp.Transform.Rotation = Mathx.AngleAxis(degrees, Vector3.UnitZ);
        // Brings the box's upper left edge, (-5, 0.5) from its centre before the turn, to (0, 0)
        // at either angle.
        ramp.Transform.Position = new Vector3(5 * MathF.Cos(rad) + 0.5f * MathF.Sin(rad), 5 * MathF.Sin(rad) - 0.5f * MathF.Cos(rad), 0);
        Walk(s, c, new Vector3(2, 0, 0), 150);
        if (climbs) Assert.True(c.Transform.Position.Y > 1f, "climbed to y = " + c.Transform.Position.Y);
        else Assert.True(c.Transform.Position.Y < 0.5f, "stayed low, y = " + c.Transform.Position.Y);
    }

    [Fact]
    public void Is_a_collider_for_queries_and_ignore_pairs()
    {
        var (s, c) = Walker(new Vector3(0, 0.02f, 0));
        using var _ = s;
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var h));
        Assert.Same(c, h.Collider);
        Assert.Equal(4.5f, h.Distance, 2);
        // A body collider on the same object, ignored against the capsule, does not block its moves.
        var box = c.GameObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 1.8f, 0.8f); box.Center = new Vector3(0, 1, 0);
        Engine.Physics.IgnoreCollision(box, c);
        c.Move(new Vector3(0.3f, 0, 0));
        Assert.Equal(0.3f, c.Transform.Position.X, 3);
        s.AssertNoExceptions();
    }
}
