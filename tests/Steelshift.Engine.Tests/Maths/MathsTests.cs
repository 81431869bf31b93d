/*
 * Checks the vector, angle and rotation helpers, the seeded random source and the keyframe curves
 * against numbers worked out by hand or rebuilt from simpler calls. Rotations are mostly judged by
 * where they send a vector or by the angle between them, since one turn can be written in several
 * ways. Most tests stand alone, but the random one depends on the state that seeding leaves
 * behind.
 */
namespace Steelshift.Engine.Tests.Maths;

public class MathsTests
{
    /// <summary>
    /// The comparison is strict, so a NaN in either vector fails too: NaN is below no tolerance.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Axes_and_euler_order_follow_the_left_handed_convention()
    {
        Near(new Vector3(1, 0, 0), Mathx.Rotate(Mathx.Euler(0, 90, 0), Mathx.Forward)); // yaw turns +z toward +x
        Near(new Vector3(0, -1, 0), Mathx.Rotate(Mathx.Euler(90, 0, 0), Mathx.Forward)); // +x pitch turns forward down
        // The right-hand factor of a quaternion product acts first, so this pins the order as roll
        // about z, then pitch about x, then yaw about y.
        var q = Mathx.Euler(30, 40, 50);
        var expected = Mathx.Euler(0, 40, 0) * Mathx.Euler(30, 0, 0) * Mathx.Euler(0, 0, 50);
        Assert.True(Mathx.Angle(q, expected) < 1e-3f);
        // The forward is deliberately not unit length. Its right-hand side is (0.9, 0, -0.3),
        // which normalises to about (0.949, 0, -0.316).
        var f = new Vector3(0.3f, 0, 0.9f);
        var right = Vector3.Transform(Mathx.Right, Mathx.LookRotation(f));
        Near(Vector3.Normalize(new Vector3(f.Z, 0, -f.X)), right);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 350, 5)]
    [InlineData(89.9f, 10, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(45, 180, 270)]
    public void Reading_euler_angles_inverts_setting_them(float x, float y, float z)
    {
        // Angles may come back as other numbers, -30 as 330 for instance, so the rebuilt rotation
        // is compared and not the triple. At 89.9 pitch, yaw and roll nearly merge, hence the
        // looser 0.05 degrees.
        var q = Mathx.Euler(x, y, z);
        var e = Mathx.ToEuler(q);
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
        Assert.True(Mathx.Angle(q, Mathx.Euler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void Look_rotation_handles_up_parallel_and_zero_forwards()
    {
        Near(Mathx.Up, Mathx.Rotate(Mathx.LookRotation(Mathx.Up), Mathx.Forward));
        Near(Mathx.Down, Mathx.Rotate(Mathx.LookRotation(Mathx.Down), Mathx.Forward));
        var t = new GameObject("t");
        t.Transform.Rotation = Mathx.Euler(0, 30, 0);
        // Assigning the result for a zero forward must leave the object's 30 degree yaw alone,
        // although that result compares equal to identity.
        t.Transform.Rotation = Mathx.LookRotation(Vector3.Zero);
        Assert.Equal(30f, t.Transform.EulerAngles.Y, 3);
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void Smooth_damp_follows_the_critically_damped_formula_and_stands_still_at_zero_time()
    {
        float vel = 0;
        float v = 0;
        float t = 0;
        // The bound on t ends the loop if the value never arrives; the range below, 1.5 to 1.74 s,
        // then fails.
        while (v < 0.97f && t < 10) { v = Mathx.SmoothDamp(v, 1, ref vel, 0.6f, 1f / 60f); t += 1f / 60f; }
        Assert.InRange(t, 0.6f * 2.5f, 0.6f * 2.9f); // about 2.7 smoothing times to 0.97
        float before = vel;
        Assert.Equal(0.5f, Mathx.SmoothDamp(0.5f, 1, ref vel, 0.1f, 0f));
        Assert.Equal(before, vel);
        vel = 100;
        Assert.Equal(1f, Mathx.SmoothDamp(0f, 1, ref vel, 0.1f, 1f)); // overshoot clamps
        Assert.Equal(0f, vel);
    }

    [Theory]
    [InlineData(99.5f, "100")]
    [InlineData(0.5f, "1")]
    [InlineData(2.5f, "3")]
    [InlineData(-0.3f, "-0")]
    [InlineData(-1.5f, "-2")]
    [InlineData(12f, "12")]
    public void F0_rounds_halves_away_from_zero_and_keeps_the_sign(float v, string text)
        => Assert.Equal(text, Mathx.F0(v));

    [Fact]
    public void Small_helpers_match_their_formulas()
    {
        Assert.Equal(Vector3.Zero, Mathx.Normalize(new Vector3(1e-6f, 0, 0)));
        Assert.Equal(0f, Mathx.Angle(Vector3.Zero, Mathx.Up));
        Assert.Equal(0.5f, Mathx.Repeat(2.5f, 1f), 5);
        Assert.Equal(0.5f, Mathx.PingPong(1.5f, 1f), 5);
        Assert.Equal(3f, Mathx.MoveTowards(2f, 3f, 5f));
        Assert.Equal(2f, Mathx.RoundHalfEven(2.5f));
        Assert.Equal(v(1, 0, 0), Mathx.RotateTowards(v(1, 0, 0), v(0, 0, 0), 1f));
        Assert.Equal("1.5", Mathx.Text(1.5f));
        static Vector3 v(float x, float y, float z) => new(x, y, z);
    }

    [Fact]
    public void Random_ranges_and_seeding()
    {
        Rand.Seed(42);
        // ToArray draws the numbers now. A lazy query would draw them only after the second
        // seeding.
        var first = Enumerable.Range(0, 5).Select(_ => Rand.Range(0, 100)).ToArray();
        Rand.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Rand.Range(0, 100)).ToArray());
        for (int i = 0; i < 2000; i++)
        {
            // The whole-number range leaves out its upper end, so 7 must not appear, yet an empty
            // range such as (5, 5) gives 5.
            Assert.InRange(Rand.Range(3, 7), 3, 6);
            Assert.InRange(Rand.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(Rand.InsideUnitSphere.Length(), 0f, 1.0001f);
            Assert.InRange(Rand.OnUnitSphere.Length(), 0.999f, 1.001f);
        }
        Assert.Equal(5, Rand.Range(5, 5));
    }

    [Fact]
    public void Curves_interpolate_clamp_wrap_and_read_zero_when_empty()
    {
        Assert.Equal(0f, new Curve().Evaluate(3));
        var one = new Curve(new Keyframe(1, 7));
        Assert.Equal(7f, one.Evaluate(-5));
        var lin = Curve.Linear(0, 0, 1, 1);
        Assert.Equal(0.25f, lin.Evaluate(0.25f), 4);
        Assert.Equal(1f, lin.Evaluate(9));
        lin.PostWrap = CurveWrap.Loop;
        // Looping takes 2.5 back to 0.5 within the one-second curve; before the wrap was set, time
        // 9 held the last value.
        Assert.Equal(0.5f, lin.Evaluate(2.5f), 4);
        // Infinite tangents on both sides of the segment make it a step: the first value holds
        // until the second key.
        var step = new Curve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1, float.PositiveInfinity, 0));
        Assert.Equal(0f, step.Evaluate(0.9f));
    }
}
