/*
 * Drives the form switches of GameManager on a small level rig and checks the effect, both forms,
 * the flags and the landing place. A Switch_ method shows its effect and hides the old form as
 * soon as it is called; the new form appears only after a wait in game time. The tests therefore
 * look once right after the call and again after stepping past the wait. The rig starts with the
 * robot as the current form, so tests that begin with another form must first make that one
 * current.
 */
namespace Steelshift.Game.Tests.level;

public class FormSwitchingTests
{
    /// <summary>
    /// Builds a scenario with a rig inside it. The caller owns the scenario, which is why the tests
    /// that call this bind it with a using declaration. With roof set, roofEnemies gets an object
    /// that starts inactive, so a later active state can come only from a switch.
    /// </summary>
    static (Scenario s, LevelRig r) Level(int mode = 0, bool roof = false)
    {
        var s = Scenario.Empty();
        var r = LevelRig.Build(s, mode, configure: gm =>
        {
            if (roof) { var e = s.Make("Roof"); e.SetActive(false); gm.roofEnemies = e; }
        });
        return (s, r);
    }

    [Fact]
    public void Robot_to_car_plays_its_effect_and_lands_the_car_one_above_after_the_wait()
    {
        var (s, r) = Level();
        using var _ = s;
        r.robot.Transform.Position = new Vector3(10, 0, 5);
        r.robot.Transform.Rotation = Mathx.Euler(0, 30, 0);
        r.gm.Switch_Robot_To_Car_Transformation();
        // No step has run yet, so all of this must hold when the call returns. The kinematic body
        // keeps the robot from falling during the wait.
        Assert.Equal(new Vector3(10, 0, 5), r.fxRobotToCar.Transform.Position);
        Assert.True(r.fxRobotToCar.ActiveSelf);
        Assert.False(r.robot.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(r.robot.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(r.robotItem.ActiveSelf);
        // The wait is 1.5 s: after 1.4 s the car is still off, after 1.6 s the change is complete.
        s.StepSeconds(1.4f);
        Assert.False(r.car.ActiveSelf);
        s.StepSeconds(0.2f);
        Assert.True(r.car.ActiveSelf);
        Assert.False(r.robot.ActiveSelf);
        Assert.False(r.fxRobotToCar.ActiveSelf);
        // The car takes over the robot's x, z and 30 degree heading, and its height goes from 0 to
        // 1.
        Near(new Vector3(10, 1, 5), r.car.Transform.Position);
        Assert.Equal(30f, r.car.Transform.EulerAngles.Y, 2);
        Assert.Equal((true, false), (r.gm.isCar, r.gm.isRobot));
        Assert.Same(r.car, r.gm.currentPlayer);
        Assert.Same(r.car.GetComponent<VFXHandler>(), VFXHandler.VFX);
        Assert.True(r.carItem0.ActiveSelf && r.carItem1.ActiveSelf);
    }

    /// <summary>
    /// The offsets differ by pair. A car at 2 turning into the robot plays its effect 1.2 lower, at
    /// 0.8, and lands 1 higher, at 3. A hover car at 10 plays its effect 0.5 lower, at 9.5, and
    /// lands 2 higher, at 12. The bike's effect stays at the bike's own height.
    /// </summary>
    [Theory]
    // from, start y, switch, effect y expected, then landing y of the new form
    [InlineData("car", 2f, "robot", 0.8f, 3f)]
    [InlineData("hover", 10f, "car", 9.5f, 12f)]
    [InlineData("hover", 10f, "robot", 9.5f, 12f)]
    [InlineData("car", 0f, "hover", -0.5f, 1f)]
    [InlineData("bike", 4f, "robot", 4f, 6f)]
    public void Each_sequence_places_its_effect_and_new_form_where_the_order_of_calls_puts_them(string from, float y, string to, float fxY, float landY)
    {
        var (s, r) = Level();
        using var _ = s;
        var source = from switch { "car" => r.car, "hover" => r.hover, _ => r.bike };
        var target = to switch { "robot" => r.robot, "car" => r.car, _ => r.hover };
        // Make the source the current form.
        r.robot.SetActive(false); r.gm.isRobot = false;
        source.SetActive(true); r.gm.currentPlayer = source;
        source.Transform.Position = new Vector3(0, y, 0);
        GameObject fx;
        // A switch from a form that is not the current one is ignored, so the flag of the source
        // form has to be set along with currentPlayer before the call.
        switch (from + ">" + to)
        {
            case "car>robot": r.gm.isCar = true; r.gm.Switch_Car_To_Robot_TransFormation(); fx = r.fxCarToRobot; break;
            case "car>hover": r.gm.isCar = true; r.gm.Switch_Car_To_HoverCar_TransFormation(); fx = r.fxCarToHover; break;
            case "hover>car": r.gm.isHoverCar = true; r.gm.Switch_HoverCar_To_Car_TransFormation(); fx = r.fxHoverToCar; break;
            case "hover>robot": r.gm.isHoverCar = true; r.gm.Switch_HoverCar_To_Robot_TransFormation(); fx = r.fxHoverToRobot; break;
            default: r.gm.isPoliceBike = true; r.gm.Switch_PoliceBike_To_Robot_TransFormation(); fx = r.fxRobotToBike; break; // crossed by design
        }
        Assert.Equal(fxY, fx.Transform.Position.Y, 3);
        // Look at the moment the new form appears (a dynamic robot starts falling right after).
        s.StepUntil(() => target.ActiveSelf, 5f, "the new form to appear");
        Assert.False(source.ActiveSelf);
        Assert.Same(target, r.gm.currentPlayer);
        Assert.Equal(landY, target.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_crossed_effect_plays_for_robot_to_bike_and_a_second_press_during_the_wait_is_refused()
    {
        var (s, r) = Level();
        using var _ = s;
        r.gm.Switch_Robot_To_PoliceBike_TransFormation();
        Assert.True(r.fxBikeToRobot.ActiveSelf);
        Assert.False(r.fxRobotToBike.ActiveSelf);
        // The wait for the bike is still running, so this press must show no effect now and bring
        // no car later.
        r.gm.Switch_Robot_To_Car_Transformation();
        Assert.False(r.fxRobotToCar.ActiveSelf);
        s.StepSeconds(2f);
        Assert.True(r.bike.ActiveSelf);
        Assert.False(r.car.ActiveSelf);
        Assert.Equal((true, false, false), (r.gm.isPoliceBike, r.gm.isRobot, r.gm.isCar));
        r.gm.Switch_Car_To_Robot_TransFormation(); // not the current form
        s.StepSeconds(2f);
        Assert.Same(r.bike, r.gm.currentPlayer);
    }

    [Fact]
    public void Waits_freeze_with_time_and_roof_enemies_follow_the_hover_car()
    {
        var (s, r) = Level(roof: true);
        using var _ = s;
        r.gm.Switch_Robot_To_HoverCar_Transformation();
        // The hover car takes 4 s to appear. Ten paused seconds count for nothing, and 4.1 s of
        // running time then complete the wait.
        Time.TimeScale = 0;
        s.StepSeconds(10);
        Assert.False(r.hover.ActiveSelf);
        Time.TimeScale = 1;
        s.StepSeconds(4.1f);
        Assert.True(r.hover.ActiveSelf);
        Assert.True(r.gm.roofEnemies!.ActiveSelf);
        r.gm.Switch_HoverCar_To_Robot_TransFormation();
        // The way back takes 3 s. The robot must then get back what the first switch took away: a
        // body that moves by physics and a visible model.
        s.StepSeconds(3.1f);
        Assert.True(r.robot.ActiveSelf);
        Assert.False(r.gm.roofEnemies.ActiveSelf);
        Assert.False(r.robot.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(r.robot.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    /// <summary>
    /// Counts how often the manager tells objects with IPlayerTargeting to look up the current
    /// player again.
    /// </summary>
    sealed class Sight : Behaviour, IPlayerTargeting
    {
        public int calls;
        public void CurrentPlayer() => calls++;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)] // level start and the activation of the car
    [InlineData(2, 0)]
    public void Only_the_night_points_mode_retargets_droids(int mode, int expectedCalls)
    {
        using var s = Scenario.Empty();
        // The droid has to exist before the rig is built, because Build runs the level start and
        // the first of the two expected calls comes from there.
        var sight = s.Make("Droid").AddComponent<Sight>();
        var r = LevelRig.Build(s, mode, configure: gm => gm.singleMission = new[] { new GameManager.SingleMission_Mode { totalEnemy = 1 } });
        r.gm.Switch_Robot_To_Car_Transformation();
        s.StepSeconds(1.6f);
        Assert.Equal(expectedCalls, sight.calls);
    }

    [Fact]
    public void No_new_sequence_after_death_and_a_running_one_only_clears_its_effect()
    {
        var (s, r) = Level();
        using var _ = s;
        r.gm.Switch_Robot_To_Car_Transformation();
        // The damage lands during the 1.5 s wait. The running sequence still reaches its end and
        // switches its effect off, but it brings no car, and a later switch does not even start
        // its effect.
        r.robotHealth.TakeDamage(500);
        s.StepSeconds(2f);
        Assert.False(r.car.ActiveSelf);
        Assert.False(r.fxRobotToCar.ActiveSelf);
        r.gm.Switch_Robot_To_HoverCar_Transformation();
        Assert.False(r.fxRobotToHover.ActiveSelf);
    }

    /// <summary>
    /// Compares within 0.001 units, so that rounding in computed positions does not fail a test.
    /// </summary>
    static void Near(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-3f, $"{a} vs {b}");
}
