/*
 * Flies an object along a path of points and checks where it is, which way it faces and which
 * point it is heading for. Path makes the points as children in route order, Flyer puts a follower
 * on a new object, and the tests step the scenario and compare. The position checks rest on a
 * speed of 12 m/s that the tests never set, so another default in WaypointFollower would break
 * them.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.platform;

public class WaypointTests
{
    static Transform Path(Scenario s, params Vector3[] points)
    {
        var path = s.Make("Path");
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject("Point " + i);
            // The parent is made without a position and the points are placed locally, so the
            // tests read them as world coordinates.
            p.Transform.SetParent(path.Transform, false);
            p.Transform.LocalPosition = points[i];
        }
        return path.Transform;
    }

    static WaypointFollower Flyer(Scenario s, Transform? path, Vector3 at, int mode, bool body = true)
    {
        var go = s.Make("Flying Car", at);
        // Inactive while path and mode are set, so the follower is first enabled with both in
        // place; a null path is passed on as it is.
        go.SetActive(false);
        go.Layer = Layers.NameToLayer("Enemy");
        if (body)
        {
            go.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            var rb = go.AddComponent<RigidBody>();
            // Kinematic and without gravity, so the follower moves it and collisions do not push
            // it off its path.
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        var f = go.AddComponent<WaypointFollower>();
        f.path = path;
        f.rotationMode = mode;
        go.SetActive(true);
        return f;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_mode_none_it_moves_at_its_speed_and_never_writes_the_rotation(bool body)
    {
        using var s = Scenario.Empty();
        var path = Path(s, new Vector3(0, 20, 0), new Vector3(100, 20, 0), new Vector3(100, 20, 100));
        var f = Flyer(s, path, new Vector3(0, 20, 0), WaypointFollower.RotationNone, body);
        // Something else (an attack) aims it, and the follower leaves that be. (A body's pose comes
        // back from the simulation each step, to the last bit of a float.)
        f.Transform.Rotation = Mathx.Euler(10f, -70f, 5f);
        var aimed = f.Transform.Rotation;
        void Unturned()
        {
            if (body) Assert.True(Mathx.Angle(aimed, f.Transform.Rotation) < 0.01f, "turned to " + f.Transform.EulerAngles);
            else Assert.Equal(aimed, f.Transform.Rotation);
        }
        s.StepSeconds(2f);
        Unturned();
        // 2 s at 12 m/s is 24 m, give or take 0.6.
        Assert.InRange(f.Transform.Position.X, 23.4f, 24.6f);
        Assert.Equal(20f, f.Transform.Position.Y, 3);
        // Past the corner it goes on along the next leg, still without a turn.
        s.StepSeconds(8f);
        Unturned();
        Assert.Equal(100f, f.Transform.Position.X, 2);
        // 10 s in all make 120 m: 100 to the corner and 20 along the next leg.
        Assert.InRange(f.Transform.Position.Z, 19.4f, 20.6f);
        s.AssertNoExceptions();
    }

    [Fact]
    public void In_mode_all_it_turns_toward_its_way_at_a_limited_rate_so_a_hand_back_never_snaps()
    {
        using var s = Scenario.Empty();
        var path = Path(s, new Vector3(0, 20, 0), new Vector3(400, 20, 0));
        var f = Flyer(s, path, new Vector3(0, 20, 0), WaypointFollower.RotationNone);
        s.StepSeconds(0.5f);
        Assert.Equal(Quaternion.Identity, f.Transform.Rotation); // facing +z, travelling +x
        f.rotationMode = WaypointFollower.RotationAll;
        s.StepSeconds(0.5f);
        float yaw = f.Transform.EulerAngles.Y;
        // Half a second covers about 45 of the 90 degrees, a rate near 90 a second; the further
        // second is more than enough to finish, and must not overshoot.
        Assert.InRange(yaw, 40f, 50f);
        s.StepSeconds(1f);
        Assert.InRange(f.Transform.EulerAngles.Y, 89.5f, 90.5f);
    }

    [Fact]
    public void It_loops_or_ping_pongs_and_stands_still_while_the_time_scale_is_zero()
    {
        using var s = Scenario.Empty();
        var pts = new[] { new Vector3(0, 5, 0), new Vector3(12, 5, 0), new Vector3(12, 5, 12) };
        var looped = Flyer(s, Path(s, pts), pts[0], WaypointFollower.RotationAll, body: false);
        var pp = Flyer(s, Path(s, pts), pts[0], WaypointFollower.RotationAll, body: false);
        pp.loop = WaypointLoop.PingPong;
        var seenLoop = new List<int>();
        var seenPing = new List<int>();
        for (int i = 0; i < 60 * 6; i++)
        {
            s.Step();
            // Notes the index only when it changes, so the lists show the order of targets and not
            // the time spent on each.
            if (seenLoop.Count == 0 || seenLoop[^1] != looped.currentIndex) seenLoop.Add(looped.currentIndex);
            if (seenPing.Count == 0 || seenPing[^1] != pp.currentIndex) seenPing.Add(pp.currentIndex);
        }
        // Legs of 12, 12 and 17 m take 1, 1 and 1.4 s, so the sixth target comes up at about 5.4 s
        // of the 6. Ping-pong never flies the long leg and turns round at both ends.
        Assert.Equal(new[] { 1, 2, 0, 1, 2, 0 }, seenLoop.Take(6));
        Assert.Equal(new[] { 1, 2, 1, 0, 1, 2 }, seenPing.Take(6));
        var at = looped.Transform.Position;
        Time.TimeScale = 0f;
        s.StepSeconds(1f);
        Assert.Equal(at, looped.Transform.Position);
        Time.TimeScale = 1f;
        s.StepSeconds(0.5f);
        // The looped follower was some 7 m into its 17 m leg, so another 6 m stays on a straight
        // line and the distance equals the way flown.
        Assert.InRange(Vector3.Distance(at, looped.Transform.Position), 5.5f, 6.1f);
    }

    [Fact]
    public void Enabled_again_it_carries_on_from_the_point_it_was_heading_for()
    {
        using var s = Scenario.Empty();
        var path = Path(s, new Vector3(0, 5, 0), new Vector3(12, 5, 0), new Vector3(12, 5, 24), new Vector3(0, 5, 24));
        var f = Flyer(s, path, new Vector3(0, 5, 0), WaypointFollower.RotationAll);
        s.StepSeconds(1.5f);
        Assert.Equal(2, f.currentIndex);
        f.GameObject.SetActive(false);
        s.StepSeconds(1f);
        f.GameObject.SetActive(true);
        s.StepSeconds(0.5f);
        Assert.Equal(2, f.currentIndex);
        var p = f.Transform.Position;
        Assert.Equal(12f, p.X, 2);
        // 18 m were flown before the pause, 12 to the corner and 6 beyond, and 6 more after it.
        // Had the inactive second counted, z would be 24.
        Assert.InRange(p.Z, 11.4f, 12.6f);
    }

    [Fact]
    public void With_fewer_than_two_points_or_no_path_it_holds_and_says_so_once()
    {
        using var s = Scenario.Empty();
        var one = Flyer(s, Path(s, new Vector3(5, 5, 5)), new Vector3(0, 5, 0), WaypointFollower.RotationAll);
        var none = Flyer(s, null, new Vector3(10, 5, 0), WaypointFollower.RotationAll);
        s.StepSeconds(1f);
        Assert.Equal(new Vector3(0, 5, 0), one.Transform.Position);
        Assert.Equal(new Vector3(10, 5, 0), none.Transform.Position);
        // A whole second of steps with nothing to follow, and one line in the log. Both objects
        // have the same name, so the rest of the message tells them apart.
        Assert.Equal(1, s.LoggedCount("WaypointFollower on Flying Car: the path \"Path\" has 1 point(s), at least 2 are needed; holding position"));
        Assert.Equal(1, s.LoggedCount("WaypointFollower on Flying Car: no path is set; holding position"));
        s.AssertNoExceptions();
    }

    [Fact]
    public void Its_kinematic_body_pushes_what_it_flies_into()
    {
        using var s = Scenario.Empty();
        var path = Path(s, new Vector3(0, 3, 0), new Vector3(200, 3, 0));
        var f = Flyer(s, path, new Vector3(0, 3, 0), WaypointFollower.RotationAll);
        // The player's hover car, hanging in the air in its way.
        var hover = s.Make("Hover Car", new Vector3(15, 3, 0));
        hover.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var rb = hover.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = 800f;
        s.StepSeconds(2f);
        // Either sign of a push will do: still moving fast, or already shoved 3 m along.
        Assert.True(rb.Velocity.X > 3f || hover.Transform.Position.X > 18f, "not pushed: " + hover.Transform.Position + " " + rb.Velocity);
        // Unhindered it would be at 24; past 20 it has gone beyond x = 15, where the hover car
        // hung.
        Assert.True(f.Transform.Position.X > 20f, "the follower was stopped at " + f.Transform.Position);
        s.AssertNoExceptions();
    }
}
