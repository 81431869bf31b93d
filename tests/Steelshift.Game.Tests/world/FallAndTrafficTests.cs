/*
 * Checks when FallController takes a robot into a fall and what it gives back on landing, and when
 * TrafficEnable shows the third child of its object. Robot builds the scene with the robot
 * switched off and activates it last, and the tests then step the scenario and read the robot's
 * parts through Fall. The traffic tests keep the same order, with children first, the component
 * next and activation last.
 */
namespace Steelshift.Game.Tests.world;

public class FallAndTrafficTests
{
    /// <summary>
    /// Handles to the parts a fall changes; Robot fills them all before a test reads them.
    /// </summary>
    sealed class Fall
    {
        public GameObject robot = null!, cameraRig = null!, fallCamera = null!;
        public FallController fc = null!;
        public RigidBody body = null!;
        public CapsuleCollider capsule = null!;
        public Animator anim = null!;
        public AnimatorController normal = null!, falling = null!;
        public ThirdPersonOrbitCamBasic camSettings = null!;
    }

    /// <summary>
    /// The ground lies at y 0, so height is also the robot's starting distance above it; yaw is in
    /// degrees.
    /// </summary>
    static Fall Robot(Scenario s, float height, float yaw = 30f)
    {
        var f = new Fall();
        s.Make("Ground", new Vector3(0, 0, 0));
        f.cameraRig = s.Make("CameraRig");
        f.camSettings = f.cameraRig.AddComponent<ThirdPersonOrbitCamBasic>();
        f.fallCamera = s.Make("FallCamera");
        var holders = s.Make("Holders");
        // The holders stay inactive, so their two animators just carry the controllers that the
        // robot's own animator is switched between.
        holders.SetActive(false);
        f.normal = new AnimatorController();
        f.falling = new AnimatorController();
        var normalHolder = holders.AddComponent<Animator>();
        normalHolder.Controller = f.normal;
        var fallHolder = LevelRig.Child(holders, "Fall", true).AddComponent<Animator>();
        fallHolder.Controller = f.falling;

        f.robot = s.Make("Robot", new Vector3(5, height, 5));
        f.robot.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        // Switched off while it is put together: activation at the end is what enables
        // FallController, and by then its references and the starting height must be set.
        f.robot.SetActive(false);
        f.body = f.robot.AddComponent<RigidBody>();
        f.body.Mass = 80f;
        f.capsule = f.robot.AddComponent<CapsuleCollider>();
        f.anim = f.robot.AddComponent<Animator>();
        f.anim.Controller = f.normal;
        f.anim.ApplyRootMotion = true;
        f.fc = f.robot.AddComponent<FallController>();
        f.fc.Ground = s.Find("Ground");
        f.fc.normalAnimator = normalHolder;
        f.fc.FallAnimator = fallHolder;
        f.fc.fallCamera = f.fallCamera;
        f.fc.mainCamera = f.cameraRig;
        f.robot.SetActive(true);
        return f;
    }

    [Fact]
    public void A_robot_enabled_15_up_falls_on_its_first_frame_turned_once_and_lands_upright_facing_the_same_way()
    {
        using var s = Scenario.Empty();
        var f = Robot(s, 15f, yaw: 30f);
        s.Step();
        Assert.True(f.fc.isFallWithAnim);
        Assert.False(f.capsule.Enabled);
        Assert.False(f.camSettings.Enabled);
        Assert.False(f.anim.ApplyRootMotion);
        Assert.Same(f.falling, f.anim.Controller);
        var tumbled = f.robot.Transform.Rotation;
        // A turn of -255 degrees equals one of +105, so the robot's up axis ends about 105 degrees
        // from the world's, past the 90 tested here. The yaw does not change that angle.
        Assert.True(Mathx.Angle(f.robot.Transform.Up, Mathx.Up) > 90f); // turned by -255 about its x axis
        s.Step(5);
        // Still high up: the controls stay held but the turn is not given again.
        Assert.True(f.robot.Transform.Position.Y < 15f);
        // A quaternion and its negative describe the same rotation, so a dot product near either 1
        // or -1 passes. The 0.999 limit allows about 5 degrees of difference; a second turn of
        // -255 would go far beyond it.
        Assert.True(Quaternion.Dot(tumbled, f.robot.Transform.Rotation) is > 0.999f or < -0.999f);

        s.StepUntil(() => !f.fc.isFallWithAnim, 5f, "the fall ends near the ground");
        Assert.True(f.robot.Transform.Position.Y < 2f);
        Assert.True(f.capsule.Enabled);
        Assert.True(f.camSettings.Enabled);
        Assert.True(f.anim.ApplyRootMotion);
        Assert.Same(f.normal, f.anim.Controller);
        Assert.False(f.fallCamera.ActiveSelf);
        Assert.Equal(RigidBodyConstraints.FreezeRotation, f.body.Constraints);
        Assert.True(Mathx.Angle(f.robot.Transform.Up, Mathx.Up) < 0.1f);
        // The tumble must leave the heading alone: the robot lands with the yaw of 30 it was built
        // with, compared to one decimal.
        Assert.Equal(30f, f.robot.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void On_the_ground_the_fall_controller_leaves_root_motion_and_the_camera_to_others()
    {
        using var s = Scenario.Empty();
        var f = Robot(s, 0.5f);
        s.Step();
        // A jump's take-off hands root motion over to the body; near the ground nothing takes it back.
        f.anim.ApplyRootMotion = false;
        // Both are switched off by hand, so a controller that restored them on each frame near the
        // ground would show up within the next three steps.
        f.camSettings.Enabled = false;
        s.Step(3);
        Assert.False(f.anim.ApplyRootMotion);
        Assert.False(f.camSettings.Enabled);
        Assert.False(f.fc.isFallWithAnim);
        Assert.False(f.fc.isNormalFall);
    }

    [Fact]
    public void A_robot_that_climbed_high_through_the_band_does_not_fall_and_a_robot_switched_out_mid_fall_lands_whole()
    {
        using var s = Scenario.Empty();
        var f = Robot(s, 5f);
        // Without gravity the robot stays at the height the test gives it, first 5 and then 30.
        f.body.UseGravity = false;
        // This step runs the controller at height 5 before the move, so the climb to 30 happens to
        // a robot that is already enabled.
        s.Step();
        f.robot.Transform.Position = new Vector3(5, 30, 5); // flew up
        s.Step(2);
        Assert.False(f.fc.isFallWithAnim);
        Assert.True(f.capsule.Enabled);

        f.robot.SetActive(false);
        // The height is still 30, where the robot did not fall a moment ago. What differs is that
        // it has just been enabled there.
        f.robot.SetActive(true); // enabled high up: falls
        s.Step();
        Assert.True(f.fc.isFallWithAnim);
        // At this point the capsule and root motion are off and the body is turned over. Coming
        // back at 0.5, the robot must have all three put right within one step, though it never
        // landed.
        f.robot.SetActive(false); // switched out in mid-fall
        f.robot.Transform.Position = new Vector3(5, 0.5f, 5);
        f.robot.SetActive(true);
        s.Step();
        Assert.True(f.capsule.Enabled);
        Assert.True(f.anim.ApplyRootMotion);
        Assert.True(Mathx.Angle(f.robot.Transform.Up, Mathx.Up) < 0.1f);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Traffic_shows_only_in_the_day_mode(int mode, bool shown)
    {
        using var s = Scenario.Empty();
        GameData.SelectedMode = mode;
        var go = s.Make("Roads");
        go.SetActive(false);
        // The third child starts in the opposite of the expected state: off for mode 0, on for
        // modes 1 and 2. The component therefore has to change it in every row to pass.
        for (int i = 0; i < 3; i++) LevelRig.Child(go, "Child" + i, i != 2 || !shown);
        go.AddComponent<TrafficEnable>();
        go.SetActive(true);
        // Read without a step in between, so the switch has to happen during activation itself.
        Assert.Equal(shown, go.Transform.GetChild(2).GameObject.ActiveSelf);
    }

    [Fact]
    public void Traffic_switch_with_two_children_says_so_and_goes_on()
    {
        using var s = Scenario.Empty();
        var go = s.Make("Roads");
        go.SetActive(false);
        // Two children mean that index 2, the one the switch works on, does not exist. The
        // component must log this and leave the second child on.
        LevelRig.Child(go, "A", true);
        LevelRig.Child(go, "B", true);
        go.AddComponent<TrafficEnable>();
        go.SetActive(true);
        s.Step();
        Assert.Contains(s.LogLines, l => l.StartsWith("TrafficEnable"));
        Assert.True(go.Transform.GetChild(1).GameObject.ActiveSelf);
        s.AssertNoExceptions();
    }
}
