using Steelshift.Platform;

namespace Steelshift.Game.Tests.player;

/// <summary>
/// What the player sees move, at 60 frames a second over 50 physics steps: each form and its
/// follow camera travel evenly from frame to frame (no frame standing still, none leaping two).
/// </summary>
public class DrawnMotionTests
{
    /// <summary>Drawn positions of the form and its camera after each of <paramref name="frames"/> frames.</summary>
    static (List<Vector3> Form, List<Vector3> Camera) Trace(Scenario s, Transform form, Transform camera, int frames)
    {
        var f = new List<Vector3>(); var c = new List<Vector3>();
        for (int i = 0; i < frames; i++) { s.Step(); f.Add(form.Position); c.Add(camera.Position); }
        return (f, c);
    }

    /// <summary>
    /// Each frame's ground travel against the mean of the frames either side: 1 for even motion,
    /// even while speeding up; a frame that stands still reads 0 and the one that catches up 2.
    /// </summary>
    static List<float> Evenness(List<Vector3> trace)
    {
        var gaps = new List<float>();
        for (int i = 1; i < trace.Count; i++) gaps.Add((trace[i] - trace[i - 1]).Flat().Length());
        var ratios = new List<float>();
        for (int i = 1; i + 1 < gaps.Count; i++) ratios.Add(gaps[i] / MathF.Max(1e-6f, 0.5f * (gaps[i - 1] + gaps[i + 1])));
        return ratios;
    }

    static void AssertEven(List<Vector3> trace, float tolerance, string what)
    {
        var ratios = Evenness(trace);
        float worst = ratios.Max(r => MathF.Abs(r - 1f));
        Assert.True(worst <= tolerance, $"{what}: frame travel against its neighbours {string.Join(" ", ratios.Select(r => r.ToString("F2")))}");
    }

    [Fact]
    public void The_running_robot_and_its_camera_travel_evenly_frame_to_frame()
    {
        using var s = new Scenario("PlayerTest");
        var robot = s.Find("RobotRig/Robot").Transform;
        var camera = s.Find("RobotRig/RobotCamera").Transform;
        s.StepSeconds(0.5f);
        s.Axis("Vertical", 1f).StepSeconds(1.5f);
        var (form, cam) = Trace(s, robot, camera, 60);
        Assert.True((form[^1] - form[0]).Flat().Length() > 5f, "the robot runs");
        AssertEven(form, 0.05f, "robot");
        AssertEven(cam, 0.05f, "robot camera");
        s.AssertNoExceptions();
    }

    [Theory]
    [InlineData("CarRig")]
    [InlineData("HoverCarRig")]
    [InlineData("PoliceBikeRig")]
    public void A_vehicle_driven_fast_and_its_chase_camera_travel_evenly_frame_to_frame(string rig)
    {
        using var s = new Scenario("DriveTest");
        s.Find("RobotRig").SetActive(false);
        var root = s.Find(rig).Transform;
        var vehicle = root.GetChild(0);
        var camera = root.GetChild(1);
        vehicle.GameObject.SetActive(true);
        camera.GameObject.SetActive(true);
        s.StepSeconds(1f);
        s.Axis("Vertical", 1f).Press("Boost").StepSeconds(3f);
        Assert.True(vehicle.GetComponent<VehicleController>()!.Speed > 25f, "driven fast");
        var (form, cam) = Trace(s, vehicle, camera, 60);
        AssertEven(form, 0.05f, rig);
        AssertEven(cam, 0.05f, rig + " camera");
        s.AssertNoExceptions();
    }
}
