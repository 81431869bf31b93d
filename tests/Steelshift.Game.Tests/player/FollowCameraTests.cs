/*
 * Drives a real rig from the DriveTest level and measures where its follow camera goes when the
 * player looks up, lands, or has a post or wall behind. Rig picks the form, lets it settle for a
 * second and gives the measures the tests share: the camera's arm length and the pivot it turns
 * about. The tests then step frame by frame and keep the worst value seen, so a dip or a pull-in
 * lasting a single frame still fails.
 */
namespace Steelshift.Game.Tests.player;

/// <summary>The follow cameras of the robot and the hover car: clear of the ground, the scenery and the form itself.</summary>
public class FollowCameraTests
{
    sealed class Rig : IDisposable
    {
        public readonly Scenario S;
        public readonly GameObject Form;
        public readonly Transform Camera;
        public readonly ThirPersonCameraHoverCar Orbit;

        public Rig(string form, string camera)
        {
            S = new Scenario("DriveTest");
            Form = S.Find(form);
            Camera = S.Find(camera).Transform;
            // A form that starts switched off takes the robot's place: the robot rig goes off,
            // then the form and its camera come on. The settling second below runs only after
            // that, with one form in play.
            if (!Form.ActiveSelf)
            {
                S.Find("RobotRig").SetActive(false);
                Form.SetActive(true);
                Camera.GameObject.SetActive(true);
            }
            Orbit = Camera.GetComponent<ThirPersonCameraHoverCar>()!;
            S.StepSeconds(1f);
        }

        public float Arm => (Camera.Position - Pivot).Length();
        /// <summary>
        /// The offset is turned by the yaw angle only, so pitching the camera does not move the
        /// pivot and Arm stays comparable between looking up and looking level.
        /// </summary>
        public Vector3 Pivot => Form.Transform.Position + Vector3.Transform(Orbit.smoothPivotOffset, Mathx.Euler(0f, Orbit.angleH, 0f));

        /// <summary>A box collider, like the city's traffic-light posts and walls.</summary>
        public GameObject Box(string name, Vector3 at, Vector3 size)
        {
            var go = S.Make(name, at);
            go.AddComponent<BoxCollider>().Size = size;
            return go;
        }

        public void Dispose() => S.Dispose();
    }

    [Theory]
    [InlineData("RobotRig/Robot", "RobotRig/RobotCamera")]
    [InlineData("HoverCarRig/HoverCar", "HoverCarRig/HoverCarCamera")]
    public void Looking_up_keeps_the_camera_above_the_street(string form, string camera)
    {
        using var r = new Rig(form, camera);
        float lowest = float.MaxValue;
        r.S.Axis("Analog Y", 1f);
        for (int i = 0; i < 120; i++) { r.S.Step(); lowest = MathF.Min(lowest, r.Camera.Position.Y); }
        Assert.Equal(r.Orbit.targetMaxVerticalAngle, r.Orbit.angleV); // really looking up as far as it goes
        Assert.True(lowest >= r.Orbit.minHeight - 0.05f, $"camera down to {lowest:F2} m");
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void Landing_from_a_flight_with_the_camera_pitched_up_keeps_it_above_the_street()
    {
        using var r = new Rig("RobotRig/Robot", "RobotRig/RobotCamera");
        r.S.Tap("Fly");
        r.S.Press("Ascend").StepSeconds(1f).Release("Ascend");
        r.S.Axis("Analog Y", 1f).StepSeconds(1f);
        Assert.True(r.Orbit.angleV > 45f, "pitch " + r.Orbit.angleV);
        var fly = r.Form.GetComponent<FlyBehaviour>()!;
        float lowest = float.MaxValue;
        r.S.Press("Descend");
        // Stops at touchdown, or after 600 frames (10 s) so that a robot that never lands fails on
        // the next line instead of hanging.
        for (int i = 0; i < 600 && fly.fly; i++) { r.S.Step(); lowest = MathF.Min(lowest, r.Camera.Position.Y); }
        Assert.False(fly.fly, "never landed");
        r.S.Release("Descend");
        // The look-up axis is still held here, so these two seconds cover the camera settling on
        // the ground while pitched up.
        for (int i = 0; i < 120; i++) { r.S.Step(); lowest = MathF.Min(lowest, r.Camera.Position.Y); }
        Assert.True(lowest >= r.Orbit.minHeight - 0.05f, $"camera down to {lowest:F2} m");
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void A_thin_pole_between_robot_and_camera_leaves_the_camera_where_it_is()
    {
        using var r = new Rig("RobotRig/Robot", "RobotRig/RobotCamera");
        float free = r.Arm;
        Assert.True(free > 4.5f, "arm " + free);
        // A traffic-light post 2.5 m behind the robot, right in the line of sight.
        var behind = r.Form.Transform.Position - r.Camera.Forward.Flat() * 2.5f;
        // Centred at 2.1 m and 4.2 m tall, the post reaches from the ground to above the robot.
        r.Box("Post", new Vector3(behind.X + 0.35f, 2.1f, behind.Z), new Vector3(0.25f, 4.2f, 0.25f));
        float shortest = float.MaxValue;
        for (int i = 0; i < 60; i++) { r.S.Step(); shortest = MathF.Min(shortest, r.Arm); }
        Assert.True(shortest > free - 0.2f, $"pulled in from {free:F2} to {shortest:F2} m");
    }

    [Fact]
    public void A_wall_behind_pulls_the_camera_in_at_once_and_it_eases_back_out_slowly_never_inside_the_robot()
    {
        using var r = new Rig("RobotRig/Robot", "RobotRig/RobotCamera");
        float free = r.Arm;
        var back = -r.Camera.Forward.Flat();
        var wall = r.Box("Wall", r.Form.Transform.Position + back * 2f + new Vector3(0, 2f, 0), new Vector3(8f, 4f, 0.5f));
        r.S.Step(2);
        Assert.True(r.Arm < 1.8f, "arm " + r.Arm);
        // The dot product is the camera's distance from the wall's centre along the line away from
        // the robot. The wall is 0.5 m thick, so less than -0.25 puts the camera in front of its
        // near face.
        Assert.True(Vector3.Dot(r.Camera.Position - wall.Transform.Position, back) < -0.25f, "the camera is in or past the wall");
        // The wall gone, the camera does not jump back but glides out over a second or so.
        wall.SetActive(false);
        r.S.StepSeconds(0.15f);
        // After nine frames the arm has to have grown past 1.8 m but not beyond 60% of its free
        // length; with a free arm of 5 m that is at most 3 m.
        Assert.InRange(r.Arm, 1.8f, 0.6f * free);
        r.S.StepSeconds(3f);
        Assert.True(r.Arm > free - 0.1f, "arm " + r.Arm);

        // Backed right up against a wall: the camera may come close, never into the robot.
        wall.Transform.Position = r.Form.Transform.Position + back * 0.9f + new Vector3(0, 2f, 0);
        wall.SetActive(true);
        var capsule = r.Form.GetComponent<CapsuleCollider>()!;
        for (int i = 0; i < 60; i++)
        {
            r.S.Step();
            var b = capsule.Bounds;
            var p = r.Camera.Position;
            // The capsule's box is widened by 0.2 m at the sides and top. There is no lower limit
            // on height, so a camera underneath the robot counts as inside too.
            bool inside = p.X > b.Min.X - 0.2f && p.X < b.Max.X + 0.2f && p.Z > b.Min.Z - 0.2f && p.Z < b.Max.Z + 0.2f && p.Y < b.Max.Y + 0.2f;
            Assert.False(inside, $"camera at {p} inside the robot {b.Min}..{b.Max}");
        }
        r.S.AssertNoExceptions();
    }
}
