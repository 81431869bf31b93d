/*
 * Loads the shipped city scenes and plays them by input or by moving the robot, then checks what
 * the manager, the HUD, the analytics and the checkpoint chain show. LevelSceneTests covers the
 * start, the transformation buttons and death; CheckpointTests covers the chain and the arrow that
 * guides to it. Mode and level go into GameData before the scene is loaded, because the level
 * start reads them. Each test ends by asserting that no exception was logged.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.level;

/// <summary>The shipped day and night levels, played headless.</summary>
public class LevelSceneTests
{
    /// <summary>
    /// Brings a scene to its first playable frames. The analytics object must be there for the
    /// death test to find its event, and the five steps let the start-up work finish before a test
    /// looks.
    /// </summary>
    static Scenario Start(string scene, int mode, int level = 0)
    {
        var s = new Scenario();
        // The menu scene would have registered the analytics.
        s.Make("Analytics").AddComponent<Analytics>();
        GameData.SelectedMode = mode;
        GameData.CurrentLevel = level;
        s.Load(scene);
        s.Step(5);
        return s;
    }

    /// <summary>
    /// These targets belong to the scenes themselves; the rig in MissionTests uses other numbers,
    /// such as 300 for day level 2.
    /// </summary>
    [Theory]
    [InlineData("CityDay", 0, 2, "Collect 200 Points To Complete The Mission")]
    [InlineData("CityNight", 1, 0, "Collect 120 Points To Complete The Mission")]
    public void A_level_starts_with_the_robot_on_a_start_point_the_city_around_it_and_the_objective(string scene, int mode, int level, string objective)
    {
        using var s = Start(scene, mode, level);
        var gm = GameManager.manager!;
        Assert.Same(gm.robotPlayer, gm.currentPlayer);
        Assert.Equal(objective, gm.levelObjective!.Text);
        Assert.NotNull(gm.env);
        var p = gm.robotPlayer!.Transform.Position;
        // Any of the start points will do, so the robot only has to be near one of them. The ray
        // below starts 3 above the robot and is 10 long, so it finds ground down to 7 below it.
        Assert.Contains(gm.playerPositions, sp => Vector3.Distance(sp.Transform.Position.Flat(), p.Flat()) < 1.5f);
        Assert.True(Physics.Raycast(p + new Vector3(0, 3, 0), Mathx.Down, out var ground, 10f));
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_transformation_buttons_turn_the_robot_into_each_vehicle_and_back()
    {
        using var s = Start("CityDay", 0);
        var gm = GameManager.manager!;
        // A press during a running change is refused, so each tap is followed by slightly more
        // than its own wait: 1.5 s to the car, 1 s from car to hover car, 3 s to the robot and 1.5
        // s to the bike.
        s.Tap("Transform2"); // car
        s.StepSeconds(1.7f);
        Assert.Same(gm.carPlayer, gm.currentPlayer);
        Assert.True(gm.isCar);
        s.Axis("Vertical", 1).StepSeconds(2f).Axis("Vertical", 0);
        Assert.True(gm.carPlayer!.GetComponent<CarController>()!.ForwardSpeed > 5f);
        s.Tap("Transform3"); // car -> hover
        s.StepSeconds(1.2f);
        Assert.Same(gm.hoverCarPlayr, gm.currentPlayer);
        s.Tap("Transform1"); // hover -> robot
        s.StepSeconds(3.2f);
        Assert.Same(gm.robotPlayer, gm.currentPlayer);
        s.Tap("Transform4"); // bike
        s.StepSeconds(1.7f);
        Assert.Same(gm.policeBikePlayer, gm.currentPlayer);
        Assert.True(gm.isPoliceBike);
        s.AssertNoExceptions();
    }

    [Fact]
    public void Damage_shows_on_the_hud_and_the_death_sequence_runs()
    {
        using var s = Start("CityDay", 0);
        var gm = GameManager.manager!;
        var health = gm.robotPlayer!.GetComponent<PlayerHealth>()!;
        // Health starts at 100, so 30 damage leaves 70. The next 100 is more than what is left and
        // kills the robot.
        health.TakeDamage(30);
        Assert.Equal("70", health.healthText!.Text);
        health.TakeDamage(100);
        Assert.True(s.Logged("PlayerDied"));
        s.StepSeconds(0.7f);
        Assert.False(gm.robotPlayer.ActiveSelf);
        Assert.False(gm.isplayerAlive);
        // Single also fails when there are no events or several, so this proves that the death was
        // reported exactly once.
        Assert.Equal(ProgressionStatus.Fail, AnalyticsSdk.Events.Single().Status);
        s.AssertNoExceptions();
    }
}

public class CheckpointTests
{
    /// <summary>The day level in mode 0, its first frames run.</summary>
    static Scenario DayLevel()
    {
        var s = new Scenario();
        GameData.SelectedMode = 0;
        s.Load("CityDay");
        s.Step(3);
        return s;
    }

    [Fact]
    public void The_day_level_leads_through_its_checkpoints_and_only_the_player_advances_them()
    {
        using var s = DayLevel();
        var chain = s.Get<CheckpointController>("Checkpoints");
        var arrow = s.Get<LookAtTargetController>("Arrow Rig/Arrow");
        Assert.Equal(0, chain.CheckpointId);
        Assert.Same(chain.CheckpointsList[0].Transform, arrow.Target);
        Assert.False(chain.CheckpointsList[1].GameObject.ActiveSelf);

        // A crate (default layer) falling through the zone does nothing.
        var crate = s.Make("Crate", chain.CheckpointsList[0].Transform.Position + new Vector3(0, 8, 0));
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<RigidBody>();
        s.StepSeconds(2f);
        Assert.Equal(0, chain.CheckpointId);

        var robot = GameManager.manager!.robotPlayer!;
        for (int i = 0; i < chain.CheckpointsList.Length; i++)
        {
            // The checkpoints must be visited in list order, because a later one is inactive until
            // its turn comes. The robot is put straight into each zone, and 0.1 s gives the
            // physics time to notice it.
            robot.Transform.Position = chain.CheckpointsList[i].Transform.Position + new Vector3(0, 0.2f, 0);
            s.StepSeconds(0.1f);
        }
        Assert.True(s.LoggedCount("Activate") >= chain.CheckpointsList.Length);
        Assert.False(arrow.GameObject.ActiveSelf);
        // Passing the last checkpoint leaves nothing to aim at, so the arrow and the whole chain
        // must be off.
        Assert.All(chain.CheckpointsList, c => Assert.False(c.GameObject.ActiveSelf));
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_guide_arrow_faces_the_camera_and_points_the_way_on_the_screen()
    {
        using var s = DayLevel();
        var chain = s.Get<CheckpointController>("Checkpoints");
        var sign = s.Get<GuideArrowSign>("Arrow Rig/Arrow/Sign");
        var target = chain.CheckpointsList[0].Transform.Position;
        var robot = GameManager.manager!.robotPlayer!;
        var view = Camera.Main!.Transform;
        // target, where the robot stands relative to it -> where the arrow's tip points on the screen
        foreach (var (from, right, up) in new[] { (new Vector3(0, 0, -60), 0f, 1f), (new Vector3(-40, 0, 0), 1f, 0f), (new Vector3(40, 0, 0), -1f, 0f) })
        {
            robot.Transform.Position = target + from + new Vector3(0, 0.1f, 0);
            // The robot has jumped to a new place, so the camera and the arrow get 1.5 s to follow
            // before they are measured.
            s.StepSeconds(1.5f);
            var d = sign.ScreenDirection(view);
            // The dot product with the expected unit direction must exceed 0.8 of the tip's
            // length, which allows about 37 degrees of error. A zero direction fails too, as 0 is
            // not greater than 0.
            Assert.True(d.X * right + d.Y * up > 0.8f * d.Length(), $"standing at {from} from the checkpoint, the tip points {d}");
            // Its face is turned to the camera, not seen edge on.
            var normal = Vector3.Transform(-Vector3.UnitZ, sign.Transform.Rotation);
            // The sign's face looks along its local -Z. A dot product above 0.6 keeps it within
            // about 53 degrees of facing the camera.
            Assert.True(Vector3.Dot(normal, -view.Forward) > 0.6f, "seen edge on: " + normal);
        }
        s.AssertNoExceptions();
    }
}
