using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Physics;

/// <summary>
/// Bodies drawn between steps: at 60 frames a second and 50 steps, what is drawn (and what late
/// updates see) is the pose at game time, while steps, updates and queries see the simulated pose,
/// and teleports never blend.
/// </summary>
public class InterpolationTests
{
    const float Speed = 6f, Spin = 3f;

    static Scenario World60()
    {
        var s = PhysicsRig.World();
        s.FrameTime = 1f / 60f;
        return s;
    }

    /// <summary>A ball in free space, gravity off, no drag.</summary>
    static RigidBody Ball(Scenario s, string name = "Ball", Vector3? at = null)
    {
        var rb = PhysicsRig.Sphere(s, name, at ?? new Vector3(0, 10, 0), 0.5f, body: true).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return rb;
    }

    /// <summary>The drawn pose after each of <paramref name="frames"/> frames.</summary>
    static List<(Vector3 P, Quaternion Q)> Trace(Scenario s, Transform t, int frames)
    {
        var trace = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < frames; i++) { s.Step(); trace.Add((t.Position, t.Rotation)); }
        return trace;
    }

    static float Yaw(Quaternion q) => Mathx.ToEuler(q).Y;

    /// <summary>Per-frame travel along x (or turn about y, degrees) from the third frame on.</summary>
    static List<float> Gaps(List<(Vector3 P, Quaternion Q)> trace, bool turn)
    {
        var gaps = new List<float>();
        for (int i = 3; i < trace.Count; i++)
            gaps.Add(turn ? Mathx.DeltaAngle(Yaw(trace[i - 1].Q), Yaw(trace[i].Q)) : trace[i].P.X - trace[i - 1].P.X);
        return gaps;
    }

    /// <summary>Moves a kinematic body by a fixed speed each physics step.</summary>
    public sealed class StepMover : Behaviour
    {
        public float speed = Speed;
        protected internal override void OnPhysicsStep()
        {
            var rb = GetComponent<RigidBody>()!;
            rb.MovePosition(rb.Position + new Vector3(speed * Time.DeltaTime, 0, 0));
        }
    }

    [Theory]
    [InlineData("moving", false)]
    [InlineData("turning", true)]
    [InlineData("kinematic", false)]
    public void A_body_at_constant_speed_is_drawn_evenly_spaced_at_60_frames_and_50_steps(string kind, bool turn)
    {
        using var s = World60();
        var rb = Ball(s);
        if (kind == "moving") rb.Velocity = new Vector3(Speed, 0, 0);
        if (kind == "turning") rb.AngularVelocity = new Vector3(0, Spin, 0);
        if (kind == "kinematic") { rb.IsKinematic = true; rb.GameObject.AddComponent<StepMover>(); }
        var gaps = Gaps(Trace(s, rb.Transform, 40), turn);
        float expected = turn ? Spin * Mathx.Rad2Deg / 60f : Speed / 60f;
        foreach (var g in gaps) Assert.True(MathF.Abs(g - expected) < expected * 0.01f, $"{kind}: frame gaps {string.Join(", ", gaps.Select(x => x.ToString("F4")))}, expected {expected:F4}");
        s.AssertNoExceptions();
    }

    /// <summary>Writes the body's x as each moment sees it.</summary>
    public sealed class PoseWatcher : Behaviour
    {
        public readonly List<float> steps = new(), updates = new(), lates = new(), rayHits = new();
        protected internal override void OnPhysicsStep() => steps.Add(Transform.Position.X);
        protected internal override void OnUpdate() => updates.Add(Transform.Position.X);
        protected internal override void OnLateUpdate()
        {
            lates.Add(Transform.Position.X);
            // A ray along the line of travel from behind meets the simulated ball, whatever is drawn.
            var y = Transform.Position.Y;
            rayHits.Add(Engine.Physics.Raycast(new Vector3(-50, y, 0), Vector3.UnitX, out var hit, 200f) ? hit.Point.X + 0.5f : float.NaN);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Steps_updates_and_queries_see_the_simulated_pose_late_updates_the_drawn_one(bool interpolate)
    {
        using var s = World60();
        var rb = Ball(s);
        rb.Interpolate = interpolate;
        rb.Velocity = new Vector3(Speed, 0, 0);
        var w = rb.GameObject.AddComponent<PoseWatcher>();
        s.Step(30);
        // Each frame runs the steps that begin before its game time: after frame n (n/60 s) the
        // simulation has run ceil(n·5/6) steps of 0.02 s.
        for (int n = 1; n <= 30; n++)
        {
            float simulated = Speed * 0.02f * (int)Math.Ceiling(n * 5 / 6.0 - 1e-9);
            float atGameTime = Speed * n / 60f;
            Assert.Equal(simulated, w.updates[n - 1], 3);
            Assert.Equal(simulated, w.rayHits[n - 1], 3);
            Assert.Equal(interpolate ? atGameTime : simulated, w.lates[n - 1], 3);
        }
        // A physics step sees the pose the step before left.
        for (int k = 0; k < w.steps.Count; k++) Assert.Equal(Speed * 0.02f * k, w.steps[k], 3);
        s.AssertNoExceptions();
    }

    /// <summary>Writes its object's pose at one moment of one frame.</summary>
    public sealed class PoseWriter : Behaviour
    {
        public int frame = -1;
        public bool inLateUpdate, turnOnly, queryAfter;
        public Vector3 place = new(100, 10, 0);
        public Quaternion turn = Mathx.Euler(0, 90, 0);
        int _frames;

        protected internal override void OnUpdate() { if (!inLateUpdate && _frames == frame) Write(); }
        protected internal override void OnLateUpdate() { if (inLateUpdate && _frames == frame) Write(); _frames++; }

        void Write()
        {
            if (turnOnly) Transform.Rotation = turn;
            else Transform.Position = place;
            if (queryAfter) Engine.Physics.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out _);
        }
    }

    [Theory]
    [InlineData(false, false)] // written in an update
    [InlineData(true, false)]  // written in a late update, over the blend
    [InlineData(true, true)]   // ... and a query syncs it before the frame ends
    public void A_teleport_is_drawn_where_it_was_put_and_the_motion_goes_on_from_there_without_a_blend(bool late, bool query)
    {
        using var s = World60();
        var rb = Ball(s);
        rb.Velocity = new Vector3(Speed, 0, 0);
        var writer = rb.GameObject.AddComponent<PoseWriter>();
        writer.frame = 10; writer.inLateUpdate = late; writer.queryAfter = query;
        var trace = Trace(s, rb.Transform, 30);
        Assert.Equal(100f, trace[10].P.X, 4); // the frame it was put there shows it there, not on the way
        for (int i = 11; i < trace.Count; i++)
        {
            float gap = trace[i].P.X - trace[i - 1].P.X;
            Assert.True(gap >= 0f && gap < Speed / 60f * 1.5f, $"frame {i}: {trace[i - 1].P.X:F4} -> {trace[i].P.X:F4}");
        }
        // From two frames on it moves evenly again, and the body really is there.
        for (int i = 13; i < trace.Count; i++) Assert.Equal(Speed / 60f, trace[i].P.X - trace[i - 1].P.X, 3);
        Assert.True(rb.Velocity.X > Speed - 0.01f, "the teleport keeps the velocity");
        s.AssertNoExceptions();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turn_written_over_the_blend_keeps_the_place_blended_and_the_turn_as_written(bool query)
    {
        using var s = World60();
        var rb = Ball(s);
        rb.Velocity = new Vector3(Speed, 0, 0);
        var writer = rb.GameObject.AddComponent<PoseWriter>();
        writer.frame = 10; writer.inLateUpdate = true; writer.turnOnly = true; writer.queryAfter = query;
        var trace = Trace(s, rb.Transform, 30);
        // The place never hitches: not in the frame of the write, not after.
        var gaps = Gaps(trace, turn: false);
        foreach (var g in gaps) Assert.True(MathF.Abs(g - Speed / 60f) < 1e-3f, "gaps " + string.Join(", ", gaps.Select(x => x.ToString("F4"))));
        for (int i = 10; i < trace.Count; i++) Assert.Equal(90f, Yaw(trace[i].Q), 2);
        Assert.Equal(90f, Yaw(rb.Rotation), 2);
        s.AssertNoExceptions();
    }

    /// <summary>Casts a ray in each late update (as the follow cameras sweep).</summary>
    public sealed class LateQuery : Behaviour
    {
        protected internal override void OnLateUpdate() => Engine.Physics.Raycast(Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out _);
    }

    /// <summary>The simulated pose of each body, as the updates see it.</summary>
    public sealed class TrueTrace : Behaviour
    {
        public readonly List<(Vector3, Quaternion)> poses = new();
        protected internal override void OnUpdate() => poses.Add((Transform.Position, Transform.Rotation));
    }

    [Fact]
    public void Drawing_between_steps_changes_nothing_about_the_simulation()
    {
        // A box sliding to rest on the floor into a sleeping one, a ball bouncing, queries in every
        // late update: with blends drawn or not, the simulated poses are the same to the last bit
        // (the blend is never taken for a teleport, nothing is woken by it).
        List<(Vector3, Quaternion)>[] Run(bool interpolate)
        {
            using var s = World60();
            PhysicsRig.Floor(s);
            var slider = PhysicsRig.Box(s, "Slider", new Vector3(0, 0.5f, 0), Vector3.One, body: true).GetComponent<RigidBody>()!;
            var sleeper = PhysicsRig.Box(s, "Sleeper", new Vector3(6, 0.5f, 0.3f), Vector3.One, body: true).GetComponent<RigidBody>()!;
            var ball = PhysicsRig.Sphere(s, "Ball", new Vector3(-3, 4, 2), 0.5f, body: true).GetComponent<RigidBody>()!;
            ball.GameObject.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial { Bounciness = 0.6f };
            foreach (var rb in new[] { slider, sleeper, ball }) rb.Interpolate = interpolate;
            s.Step(120);
            Assert.True(sleeper.IsSleeping);
            slider.Velocity = new Vector3(9, 0, 0);
            var traces = new List<TrueTrace>();
            foreach (var rb in new[] { slider, sleeper, ball })
            {
                rb.GameObject.AddComponent<LateQuery>();
                traces.Add(rb.GameObject.AddComponent<TrueTrace>());
            }
            ball.Velocity = new Vector3(1, 3, 0);
            s.Step(240);
            s.AssertNoExceptions();
            return traces.Select(t => t.poses).ToArray();
        }
        var drawn = Run(true);
        var plain = Run(false);
        Assert.True(drawn[1][^1].Item1.X > 6.2f, "the slider reached the sleeper and pushed it");
        for (int b = 0; b < drawn.Length; b++)
            for (int i = 0; i < drawn[b].Count; i++)
                Assert.True(drawn[b][i] == plain[b][i], $"body {b}, frame {i}: {drawn[b][i]} drawn, {plain[b][i]} not");
    }

    /// <summary>Switches its object off in a late update, as a pool takes back a car.</summary>
    public sealed class LateDeactivator : Behaviour
    {
        public int frame = 10;
        int _frames;
        protected internal override void OnLateUpdate() { if (_frames++ == frame) GameObject.SetActive(false); }
    }

    [Fact]
    public void A_body_switched_off_while_drawn_keeps_its_simulated_pose()
    {
        using var s = World60();
        var rb = Ball(s);
        rb.Velocity = new Vector3(Speed, 0, 0);
        rb.GameObject.AddComponent<LateDeactivator>();
        s.Step(11);
        Assert.False(rb.GameObject.ActiveSelf);
        // Frame 11 (11/60 s) ran ten steps: the object is left at the tenth, not drawn a step behind.
        Assert.Equal(Speed * 0.02f * 10, rb.Transform.Position.X, 4);
        s.AssertNoExceptions();
    }
}
