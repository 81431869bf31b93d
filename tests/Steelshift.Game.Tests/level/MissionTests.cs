/*
 * Follows a mission on the level rig from its start through scoring to completion or death, and
 * checks the texts, panels, stored progress and analytics events it leaves. LevelRig.Build runs
 * the level start, so GameData values and manager fields that the start reads must be set before
 * it or in its configure callback. Reaching the points target only schedules the completion, which
 * comes one second of game time later. Tests therefore step time after scoring, and can let a
 * pause or a death fall into that gap.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.level;

public class MissionTests
{
    [Theory]
    [InlineData(0, 2, "Collect 300 Points To Complete The Mission", "300")]
    [InlineData(1, 0, "Collect 100 Points To Complete The Mission", "100")]
    public void Level_start_places_the_robot_and_shows_the_points_objective(int mode, int level, string objective, string target)
    {
        using var s = Scenario.Empty();
        // Leftovers of an earlier run: the start must set coins and kills back to zero, while the
        // 9 diamonds stay and are shown.
        GameData.TotalCoins = 77; GameData.TotalDiamonds = 9; GameData.TotalEenemies = 3;
        var r = LevelRig.Build(s, mode, level);
        Assert.Same(r.gm, GameManager.manager);
        Assert.Equal((objective, target, "9", "0"), (r.objective.Text, r.points.Text, r.diamonds.Text, r.coins.Text));
        Assert.Equal(new Vector3(10, 0, 5), r.robot.Transform.Position);
        Assert.Same(r.robot, r.gm.currentPlayer);
        Assert.Equal((0, 0, 9), (GameData.TotalCoins, GameData.TotalEenemies, GameData.TotalDiamonds)); // diamonds survive
    }

    [Fact]
    public void Reaching_the_target_completes_once_one_second_of_game_time_later()
    {
        using var s = Scenario.Empty();
        var r = LevelRig.Build(s, mode: 0, level: 2);
        // 290 is below the target of 300, so nothing may happen however long the test waits.
        r.Score(290);
        s.StepSeconds(2);
        Assert.False(r.gm.isLevelComplete);
        r.Score(20);
        r.Score(20);
        r.Score(20); // three reports above the target
        Time.TimeScale = 0;
        s.StepSeconds(3);
        Assert.False(r.gm.isLevelComplete); // the delay is frozen with time
        Time.TimeScale = 1;
        // Counting resumes where the pause stopped it: after 0.9 s the level is still open, after
        // 1.1 s it is complete.
        s.StepSeconds(0.9f);
        Assert.False(r.gm.isLevelComplete);
        s.StepSeconds(0.2f);
        Assert.True(r.gm.isLevelComplete);
        // The extra two seconds would let a second completion show itself, as an UnlockedLevel of
        // 2 or another event.
        s.StepSeconds(2);
        // The counter goes up by one per completion and does not take the number of the level
        // played: finishing level 2 moves it from 0 to 1.
        Assert.Equal(1, GameData.UnlockedLevel);
        Assert.Equal(0, GameData.SelectedMode);
        var e = Assert.Single(AnalyticsSdk.Events);
        Assert.Equal((ProgressionStatus.Complete, "Level_2"), (e.Status, e.Progression));
        Assert.True(r.menu!.victoryPanel!.ActiveSelf);
        Assert.False(r.robotItem.ActiveSelf); // controls hidden
    }

    [Fact]
    public void Night_points_complete_without_an_event_and_no_front_end_schedules_nothing()
    {
        using var s = Scenario.Empty();
        var r = LevelRig.Build(s, mode: 1, level: 0);
        // Exactly the target of 100, so meeting it is enough; it need not be exceeded.
        r.Score(100);
        s.StepSeconds(1.5f);
        Assert.True(r.gm.isLevelComplete);
        Assert.Equal(1, GameData.SelectedMode);
        Assert.Empty(AnalyticsSdk.Events);

        using var s2 = Scenario.Empty();
        var r2 = LevelRig.Build(s2, mode: 0, level: 0, frontEnd: false);
        // 500 points are far above the target, but without a front end the completion call must
        // not even be scheduled.
        r2.Score(500);
        Assert.False(r2.gm.IsCallScheduled("LevelComplete_DayMode"));
        s2.AssertNoExceptions();
    }

    [Fact]
    public void The_kill_objective_shows_its_targets_and_rows_by_level()
    {
        // A row shows only when the level's record asks for that kind of enemy: level 0 has
        // neither, level 1 has two flying cars, and level 2 has two flying and two hover cars.
        foreach (var (level, flyingRow, hoverRow) in new[] { (0, false, false), (1, true, false), (2, true, true) })
        {
            using var s = Scenario.Empty();
            UiText? totalFlying = null, totalHover = null;
            var r = LevelRig.Build(s, mode: 2, level: level, configure: gm =>
            {
                gm.singleMission = new[]
                {
                    new GameManager.SingleMission_Mode { totalEnemy = 5, Robots = 3, roadCars = 2 },
                    new GameManager.SingleMission_Mode { totalEnemy = 8, Robots = 3, FlyingCars = 2, roadCars = 3 },
                    new GameManager.SingleMission_Mode { totalEnemy = 12, Robots = 4, FlyingCars = 2, FlyingHoverCars = 2, roadCars = 4 },
                };
                var flyingRowGo = s.Make("FlyingRow"); flyingRowGo.SetActive(false);
                var hoverRowGo = s.Make("HoverRow"); hoverRowGo.SetActive(false);
                // The manager is given only the text, and the row it switches is the text's
                // parent. Both rows start off, so an active one was turned on by the level start.
                totalFlying = LevelRig.Child(flyingRowGo, "Total", true).AddComponent<UiText>();
                totalHover = LevelRig.Child(hoverRowGo, "Total", true).AddComponent<UiText>();
                gm.totalflyingCarText = totalFlying; gm.totalhoverCarText = totalHover;
                gm.totalRobotText = s.Make("R").AddComponent<UiText>();
                gm.currentRobotText = s.Make("CR").AddComponent<UiText>();
                gm.singleMssionFlyingAI = new[]
                {
                    new GameManager.SingleMssionFlyingAI { flyingCar = new[] { Off(s), Off(s), Off(s) } },
                    new GameManager.SingleMssionFlyingAI { HoverCar = new[] { Off(s) } }, // fewer than wanted: capped, logged
                };
            });
            Assert.StartsWith("Kill ", r.objective.Text);
            Assert.EndsWith(" Enemies To Complete The Mission", r.objective.Text);
            Assert.Equal("0", r.coins.Text);
            Assert.Equal(flyingRow, totalFlying!.Transform.Parent!.GameObject.ActiveSelf);
            Assert.Equal(hoverRow, totalHover!.Transform.Parent!.GameObject.ActiveSelf);
            Assert.Equal("/ " + r.gm.singleMission[level].Robots, r.gm.totalRobotText!.Text);
            // Five robots are more than the 3 or 4 that the records ask for, so the update must
            // not write the count.
            GameData.TotalRobots = 5;
            r.gm.currentRobotText!.Text = "2";
            r.gm.UpdateKillData_SingleMissions();
            Assert.Equal("2", r.gm.currentRobotText.Text); // above the target: left as it was
            s.AssertNoExceptions();
        }
    }

    static GameObject Off(Scenario s) { var g = s.Make("Flyer"); g.SetActive(false); return g; }

    [Fact]
    public void A_level_index_without_a_record_and_no_start_points_start_without_exceptions()
    {
        using var s = Scenario.Empty();
        // Index 9 lies beyond the rig's records, so the last one supplies the target of 300. The
        // empty array also leaves the start without a place to put the robot.
        var r = LevelRig.Build(s, mode: 0, level: 9, configure: gm => gm.playerPositions = Array.Empty<GameObject>());
        Assert.Equal("300", r.points.Text); // clamped to the last record
        Assert.Equal(9, GameData.CurrentLevel); // the store is left alone
        s.AssertNoExceptions();
    }

    [Fact]
    public void Dying_during_the_completion_delay_gives_a_single_outcome()
    {
        using var s = Scenario.Empty();
        var r = LevelRig.Build(s, mode: 0, level: 0);
        // 100 points reach the target and start the one second delay; the death on the next line
        // falls inside it.
        r.Score(100);
        r.robotHealth.TakeDamage(1000);
        s.StepSeconds(6);
        // The completion was already under way, so it wins: no failure event or panel; the death itself still ran.
        Assert.True(r.gm.isLevelComplete);
        Assert.True(s.Logged("PlayerDied"));
        Assert.Equal(ProgressionStatus.Complete, AnalyticsSdk.Events.Single().Status);
        Assert.False(r.menu!.FailPanel!.ActiveSelf);
        Assert.True(r.menu.CompletePanel!.ActiveSelf);

        // The reverse order: death comes first, so the 500 points that follow must not complete
        // the level. The new scenario begins with an empty event list, so Single sees only this
        // run's outcome.
        using var s2 = Scenario.Empty();
        var r2 = LevelRig.Build(s2, mode: 0, level: 0);
        r2.robotHealth.TakeDamage(1000);
        r2.Score(500);
        s2.StepSeconds(4);
        Assert.False(r2.gm.isLevelComplete);
        Assert.Equal(ProgressionStatus.Fail, AnalyticsSdk.Events.Single().Status);
        Assert.True(r2.menu!.FailPanel!.ActiveSelf);
    }

    [Fact]
    public void Completing_in_a_vehicle_shows_no_victory_pose_and_replaying_still_unlocks()
    {
        using var s = Scenario.Empty();
        GameData.SelectedMode = 0;
        GameData.UnlockedLevel = 5;
        var r = LevelRig.Build(s, mode: 0, level: 1);
        var cam = s.Make("RobotCam"); cam.SetActive(false);
        r.gm.RobotCam = cam;
        r.gm.Switch_Robot_To_Car_Transformation();
        // The car's wait of 1.5 s has to be over before scoring, so that the level is completed in
        // the vehicle. The robot's victory camera must then stay off.
        s.StepSeconds(1.6f);
        r.Score(150);
        s.StepSeconds(1.2f);
        Assert.True(r.gm.isLevelComplete);
        Assert.False(cam.ActiveSelf);
        // Level 1 was already open with UnlockedLevel at 5, and completing it again still adds
        // one.
        Assert.Equal(6, GameData.UnlockedLevel);
    }

    [Fact]
    public void Diamonds_bank_and_show_the_notice()
    {
        using var s = Scenario.Empty();
        var r = LevelRig.Build(s);
        r.gm.AddDiamonds();
        r.gm.AddDiamonds();
        Assert.Equal("2", r.diamonds.Text);
        // The notice is the manager's first child object, so the order of its children matters
        // here.
        Assert.True(r.gm.Transform.GetChild(0).GameObject.ActiveSelf);
        // EraseData must leave the banked diamonds alone: the two collected above are still stored
        // afterwards.
        r.gm.EraseData();
        Assert.Equal(2, GameData.TotalDiamonds);
    }
}
