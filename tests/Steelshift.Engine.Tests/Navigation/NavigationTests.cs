/*
 * Tests the walkable grid, path search and agent movement in small scenes that are stepped frame
 * by frame. Most tests build a walled yard, bake it, place agents in it, give them a destination
 * or a push, and read their positions after some steps. Baking and queries go through static
 * calls, so each test makes its own scenario and disposes it at the end. The later tests cover how
 * agents keep apart, with a threshold that switches between comparing pairs directly and finding
 * neighbours through a grid.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>A 20 m square floor at y 0 with a wall along x = 0 from z -6 to 6, baked.</summary>
    static Scenario Yard()
    {
        var s = Scenario.Empty();
        // Centred 5 cm down and 10 cm thick, so the walking surface lies exactly at y 0.
        var floor = s.Make("Floor", new Vector3(0, -0.05f, 0));
        var surf = floor.AddComponent<NavSurface>();
        surf.size = new Vector3(20, 0.1f, 20);
        var wall = s.Make("Wall", new Vector3(0, 1, 0));
        var ob = wall.AddComponent<NavObstacle>();
        ob.size = new Vector3(1, 2, 12);
        // Baking comes last because the surface and the obstacle must both exist to shape the
        // grid. The caller owns the returned scenario and must dispose it.
        NavMesh.BakeScene();
        return s;
    }

    static NavAgent Agent(Scenario s, Vector3 at, float stopping = 0)
    {
        var go = s.Make("Agent", at);
        var a = go.AddComponent<NavAgent>();
        a.StoppingDistance = stopping;
        // At these values full speed takes 0.2 s, and the running times in the tests below leave
        // room for that.
        a.Speed = 4;
        a.Acceleration = 20;
        return a;
    }

    [Theory]
    [InlineData(3, 0.5f, 3, 1, true, 3, 3)]       // above the floor: straight down
    [InlineData(3, 5, 3, 1, false, 0, 0)]         // too far above
    [InlineData(0.3f, 0, 2, 2, true, 1f, 2)]      // inside the wall: out to its cleared edge (cell-aligned)
    [InlineData(30, 0, 0, 5, false, 0, 0)]        // off the grid
    public void Sampling_finds_the_nearest_point_within_the_radius_or_none(float x, float y, float z, float max, bool found, float hx, float hz)
    {
        using var s = Yard();
        bool hit = NavMesh.SamplePosition(new Vector3(x, y, z), out var h, max);
        Assert.Equal(found, hit);
        // A miss ends here, so the hit is read only when there is one.
        if (!found) return;
        // One decimal is enough because the edge of the walkable area follows whole cells, not the
        // wall's exact outline.
        Assert.Equal(hx, h.Position.X, 1);
        Assert.Equal(hz, h.Position.Z, 1);
        Assert.Equal(0, h.Position.Y, 2);
        Assert.True(h.Distance <= max);
    }

    [Fact]
    public void Paths_go_around_obstacles_and_are_straight_in_the_open()
    {
        using var s = Yard();
        var path = new NavPath();
        // The straight line is 10 m but crosses the wall. Going by way of (0, 6.9) costs 2·√(5² +
        // 6.9²), about 17 m, and needs at least a start, a turn and an end.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(path.CornerCount >= 3);
        float len = path.Length();
        Assert.InRange(len, 16f, 19f); // around the wall's end (z ≈ ±6.9), not through it
        for (int i = 1; i < path.CornerCount; i++)
        {
            // Walks each segment in steps of a twentieth. The 5 cm search radius means a corner
            // cut through the wall is caught, not snapped back to walkable ground.
            var a = path.Corners[i - 1]; var b = path.Corners[i];
            for (float t = 0; t <= 1; t += 0.05f)
                Assert.True(NavMesh.SamplePosition(Vector3.Lerp(a, b, t), out var h, 0.05f), "segment " + i + " leaves the grid at t " + t);
        }

        // At z 8 the line passes beyond the wall's end at z 6, so only start and end remain. The
        // same path object is reused, so the earlier corners must be replaced.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 8), new Vector3(5, 0, 8), path));
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(10f, path.Length(), 2);

        // A point out of reach of the grid gives no path.
        Assert.False(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(50, 0, 0), path));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Agents_stop_at_their_stopping_distance(float stopping)
    {
        using var s = Yard();
        var a = Agent(s, new Vector3(-5, 0, 8), stopping);
        var target = new Vector3(5, 0, 8);
        Assert.True(a.SetDestination(target));
        // Read before any step: an active agent has its path as soon as the destination is set.
        // The distance is the full 10 m in both cases, with the stopping distance not taken off.
        float before = a.RemainingDistance;
        Assert.Equal(10f, before, 1);
        // Ten metres at speed 4 take about 2.5 s, so 6 s leaves time to brake and settle; velocity
        // must then be exactly zero.
        s.StepSeconds(6);
        float d = Vector3.Distance(a.Transform.Position, target);
        Assert.InRange(d, stopping - 0.05f, stopping + 0.15f);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.True(a.Transform.Forward.X > 0.9f); // turned toward where it went
    }

    [Fact]
    public void Stopping_keeps_the_path_and_resuming_continues_along_it()
    {
        using var s = Yard();
        var a = Agent(s, new Vector3(-5, 0, 0));
        a.SetDestination(new Vector3(5, 0, 0));
        s.StepSeconds(1);
        a.IsStopped = true;
        // Compared exactly a second later, so stopping must take hold at once, with no coasting.
        var p = a.Transform.Position;
        s.StepSeconds(1);
        Assert.Equal(p, a.Transform.Position);
        Assert.True(a.HasPath);
        float left = a.RemainingDistance;
        // One second covers at most 4 m of a route of about 17 m, so well over 5 m must remain if
        // the path was kept.
        Assert.True(left > 5);
        a.IsStopped = false;
        s.StepSeconds(8);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(5, 0, 0)) < 0.2f);
    }

    [Fact]
    public void A_pending_path_reads_infinite_and_an_inactive_agent_snaps_on_activation()
    {
        using var s = Yard();
        var go = s.Make("Pooled", new Vector3(-5, 3, 8));
        go.SetActive(false);
        var a = go.AddComponent<NavAgent>();
        // The call reports false because no path can be found yet, but the destination is
        // remembered and resolved on activation.
        Assert.False(a.SetDestination(new Vector3(5, 0, 8)));
        Assert.True(a.PathPending);
        // Infinity keeps a check such as "remaining distance within stopping distance" from taking
        // a waiting agent for one that has arrived.
        Assert.Equal(float.PositiveInfinity, a.RemainingDistance);
        s.Step(3);
        Assert.Equal(new Vector3(-5, 3, 8), a.Transform.Position); // does nothing while inactive

        a.GameObject.SetActive(true);
        // No step has run since activation, so the drop from y 3 to the grid must happen inside
        // SetActive.
        Assert.Equal(0, a.Transform.Position.Y, 3);
        Assert.False(a.PathPending);
        for (int i = 0; i < 30; i++)
        {
            s.Step();
            // The distance must not dip to zero in the first frames either, or a caller would see
            // a false arrival.
            Assert.True(a.RemainingDistance > 0);
        }
    }

    [Fact]
    public void Moves_slide_along_borders_and_position_writes_warp_to_the_grid()
    {
        using var s = Yard();
        var a = Agent(s, new Vector3(9, 0, 0));
        // The full move would end at x 14, off the floor. The x part is cut at the border while
        // the z part still goes through.
        a.Move(new Vector3(5, 0, 1));
        var p = a.Transform.Position;
        Assert.InRange(p.X, 9f, 9.6f);
        Assert.Equal(1f, p.Z, 1);

        // This spot is inside the wall and 4 m up. The next step moves the agent to the cleared
        // edge, about 1 m from the middle; either side of the wall is accepted.
        a.Transform.Position = new Vector3(0.2f, 4, 3);
        s.Step();
        p = a.Transform.Position;
        Assert.Equal(0, p.Y, 3);
        Assert.InRange(MathF.Abs(p.X), 0.85f, 1.2f);
        Assert.Equal(3f, p.Z, 1);
    }

    [Fact]
    public void A_chaser_repathing_every_frame_catches_a_moving_target_in_the_city_block()
    {
        using var s = new Scenario("AnimNavTest");
        var chaser = s.Get<NavAgent>("Chaser");
        var walker = s.Find("Walker");
        // Nothing here calls the bake, so the scene must come with its grid ready.
        Assert.True(NavMesh.IsBaked);
        // The building's collider and the kiosk are holes in the grid.
        Assert.False(NavMesh.SamplePosition(new Vector3(13, 0.15f, 13), out _, 0.5f));
        Assert.False(NavMesh.SamplePosition(new Vector3(-12, 0.15f, -12), out _, 0.5f));
        for (int i = 0; i < 60 * 12; i++)
        {
            // The target strolls along the north sidewalk.
            walker.Transform.Position = new Vector3(-15 + i * 0.01f, 0.15f, 15);
            // A new destination arrives every frame for 720 frames while the target covers about
            // 7.2 m, so repathing must not cost the chaser its progress.
            chaser.SetDestination(walker.Transform.Position);
            s.Step();
        }
        Assert.True(Vector3.Distance(chaser.Transform.Position, walker.Transform.Position) < chaser.StoppingDistance + 0.5f);
        s.AssertNoExceptions();
    }

    [Theory]
    [InlineData(20000f, 1f)]          // two surfaces a long way apart: a grid of far more cells than memory
    [InlineData(1e30f, 1f)]           // so far apart the cell count is no longer a number
    public void Surfaces_too_far_apart_for_a_grid_leave_the_scene_without_one_and_say_so(float apart, float size)
    {
        using var s = Scenario.Empty();
        // The two surfaces sit on a diagonal, so the area spanning them is wide in both x and z:
        // 40,000 m each way in the first case.
        foreach (var x in new[] { -apart, apart })
            s.Make("Surface " + x, new Vector3(x, 0, x)).AddComponent<NavSurface>().size = new Vector3(size, 0.1f, size);
        NavMesh.BakeScene();
        // The bake must return without throwing, and later queries must simply find nothing.
        Assert.False(NavMesh.IsBaked);
        Assert.False(NavMesh.SamplePosition(new Vector3(apart, 0, apart), out _, 2f));
        Assert.Contains(Log.Lines, l => l.Contains("navigation grid too large", StringComparison.Ordinal) && l.Contains("no walkable grid", StringComparison.Ordinal));
    }

    // ---- keeping apart ----------------------------------------------------------------------

    static NavigationSystem Nav(Scenario s) => s.Runtime.GetSystem<NavigationSystem>()!;

    /// <summary>Runs a dense crowd of mixed sizes across the yard's west half and returns where everyone ends up.</summary>
    static List<Vector3> Crowd(int pairLoopUpTo)
    {
        using var s = Yard();
        // Set before the first step so that the whole run uses one way of finding neighbours.
        Nav(s).PairLoopUpTo = pairLoopUpTo;
        var agents = new List<NavAgent>();
        for (int i = 0; i < 70; i++)
        {
            // Ten to a row, with the whole-number division giving the row. At 0.35 m spacing, and
            // radii of at least 0.3, neighbours overlap from the start.
            var a = Agent(s, new Vector3(-7.5f + i % 10 * 0.35f, 0, -7.5f + i / 10 * 0.35f));
            // Radii run through 0.3, 0.4, 0.5 and 0.6, with one agent of 1.1 whose neighbours can
            // touch it from much further off.
            a.Radius = i == 17 ? 1.1f : 0.3f + i % 4 * 0.1f;
            agents.Add(a);
        }
        for (int f = 0; f < 150; f++)
        {
            // Half of them head north past the wall's end, half wait: a pack pushing through a crowd.
            for (int i = 0; i < agents.Count; i += 2) agents[i].SetDestination(new Vector3(-3, 0, 8));
            s.Step();
        }
        s.AssertNoExceptions();
        // ToList reads the positions before the scenario is disposed on return.
        return agents.Select(a => a.Transform.Position).ToList();
    }

    [Fact]
    public void A_crowd_is_kept_apart_through_the_grid_exactly_as_pair_by_pair()
    {
        var byPairs = Crowd(pairLoopUpTo: int.MaxValue);
        var byGrid = Crowd(pairLoopUpTo: 0);
        // No tolerance is allowed. Float sums depend on their order, so the grid must apply the
        // same pushes in the same order as the pair loop, or small differences would grow over 150
        // frames.
        Assert.Equal(byPairs, byGrid);
    }

    [Fact]
    public void Agents_overlapping_across_cell_borders_are_pushed_apart()
    {
        using var s = Yard();
        Nav(s).PairLoopUpTo = 0;
        // Radius 0.4 makes cells of 1.6 m: every pair sits astride a cell line, east and west of the
        // origin, some astride a corner, 0.6 m apart where 0.8 is needed.
        // Which of the two comes first alternates, so each side has to find the other.
        var pairs = new List<(NavAgent, NavAgent)>();
        bool eastFirst = false;
        // Odd multiples of 1.6, each a cell line in x; z at 8 and 3.2 are multiples too. The
        // corner pairs start √(0.4² + 0.4²), about 0.57 m, apart.
        foreach (float line in new[] { -8f, -4.8f, -1.6f, 1.6f, 4.8f, 8f })
        {
            float z = line < 0 ? -8f : 8f;
            foreach (var (w, e) in new[] { (new Vector3(line - 0.3f, 0, z), new Vector3(line + 0.3f, 0, z)),
                                           (new Vector3(line - 0.2f, 0, -3.2f - 0.2f), new Vector3(line + 0.2f, 0, -3.2f + 0.2f)),
                                           (new Vector3(line - 0.2f, 0, 3.2f + 0.2f), new Vector3(line + 0.2f, 0, 3.2f - 0.2f)) })
            {
                eastFirst = !eastFirst;
                // Only the order of creation changes; the pair is still stored west first.
                if (eastFirst) { var b = Agent(s, e); pairs.Add((Agent(s, w), b)); }
                else pairs.Add((Agent(s, w), Agent(s, e)));
            }
        }
        // The radii must be set before the first step, since the cell size above rests on them.
        foreach (var (a, b) in pairs) { a.Radius = b.Radius = 0.4f; }
        s.Step();
        // One frame in, every pair has been nudged apart already.
        foreach (var (a, b) in pairs)
            Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.6f + 1e-3f, "pair at " + a.Transform.Position + " was not pushed");
        // Sixty more frames must bring each pair within 2 cm of the full 0.8 m.
        s.Step(60);
        foreach (var (a, b) in pairs)
            Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.78f, "pair at " + a.Transform.Position + " still overlaps");
    }

    [Fact]
    public void A_pile_up_on_one_spot_spreads_until_nobody_overlaps()
    {
        using var s = Yard();
        var agents = new List<NavAgent>();
        // The whole pile fits in a 7 cm square, but no two agents share a point, so each pair has
        // a direction to part in.
        for (int i = 0; i < 60; i++) agents.Add(Agent(s, new Vector3(-5f + i % 8 * 0.01f, 0, -5f + i / 8 * 0.01f)));
        foreach (var a in agents) a.Radius = 0.4f;
        s.Step(600);
        float closest = float.MaxValue;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                closest = MathF.Min(closest, Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position));
        // Two radii make 0.8 m; the check leaves 10 cm for a crowd still pressing together.
        Assert.True(closest > 0.7f, "the closest two stand " + closest + " apart");
    }
}
