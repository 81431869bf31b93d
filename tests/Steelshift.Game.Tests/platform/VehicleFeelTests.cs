/*
 * Drives vehicle forms up a straight strip under scripted input and checks speed, camera and crash
 * behaviour, mostly against ranges. Drive loads a fresh scenario, turns the robot off, turns one
 * vehicle and its camera on and lets it settle, so a test starts with a vehicle at rest. Input set
 * through the scenario stays held across steps until it is changed, so DriveTo leaves the throttle
 * on for whatever follows. Disposing the Drive ends its scenario, which lets the boost comparison
 * run twice from the same start.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.platform;

/// <summary>How the vehicle forms drive, boost and crash, and how their cameras follow, on the driving test strip.</summary>
public class VehicleFeelTests
{
    /// <summary>One vehicle form brought in on the strip, with its camera.</summary>
    sealed class Drive : IDisposable
    {
        public readonly Scenario S;
        public readonly GameObject Go;
        public readonly VehicleController Controller;
        public readonly Transform Camera;

        /// <summary>
        /// Relies on the rig's child order: child 0 must be the vehicle and carry the
        /// VehicleController, child 1 its camera. Without the controller the field ends up null
        /// despite the null-forgiving mark, and a test fails where it first uses it.
        /// </summary>
        public Drive(string rig)
        {
            S = new Scenario("DriveTest");
            S.Find("RobotRig").SetActive(false);
            var root = S.Find(rig);
            Go = root.Transform.GetChild(0).GameObject;
            Camera = root.Transform.GetChild(1);
            Go.SetActive(true);
            Camera.GameObject.SetActive(true);
            Controller = Go.GetComponent<VehicleController>()!;
            S.StepSeconds(1f); // settle on suspension, spring or ride height
        }

        public float CameraDistance => (Camera.Position - Go.Transform.Position).Length();
        public float FieldOfView => Camera.GetComponent<Camera>()!.FieldOfView;

        /// <summary>Seconds of full throttle from rest until the speed passes <paramref name="speed"/>.</summary>
        public float TimeTo(float speed, float max = 10f)
        {
            // Sets no input itself, so the caller must already hold the throttle. A vehicle that
            // never gets there ends the loop at max, and the result is then about max seconds, not
            // an error.
            float t = 0f;
            while (Controller.Speed < speed && t < max) { S.Step(); t += S.FrameTime; }
            return t;
        }

        public void Dispose() => S.Dispose();
    }

    [Theory]
    [InlineData("CarRig")]
    [InlineData("PoliceBikeRig")]
    [InlineData("HoverCarRig")]
    public void Boosting_gives_a_clearly_higher_top_speed_and_a_quicker_pull(string rig)
    {
        float top, toTwenty, boostTop, boostToTwenty;
        using (var d = new Drive(rig))
        {
            d.S.Axis("Vertical", 1f);
            toTwenty = d.TimeTo(20f);
            d.S.StepSeconds(4f);
            top = d.Controller.Speed;
        }
        using (var d = new Drive(rig))
        {
            d.S.Axis("Vertical", 1f).Press("Boost");
            boostToTwenty = d.TimeTo(20f);
            d.S.StepSeconds(1.5f);
            boostTop = d.Controller.Speed;
        }
        // With a plain top speed of 40 m/s the boosted one has to pass 54; with 4 s to reach 20
        // m/s the boosted pull has to take less than 3 s.
        Assert.True(boostTop > 1.35f * top, $"{rig}: top speed {top:F1} m/s, boosting {boostTop:F1} m/s");
        Assert.True(boostToTwenty < 0.75f * toTwenty, $"{rig}: 0-20 m/s in {toTwenty:F2} s, boosting {boostToTwenty:F2} s");
    }

    [Fact]
    public void The_cars_boost_ends_with_its_reserve_and_the_car_drops_back_to_its_top_speed()
    {
        using var d = new Drive("CarRig");
        var car = (CarController)d.Controller;
        d.S.Axis("Vertical", 1f).StepSeconds(4f);
        float top = car.Speed;
        // Two and a half seconds must not empty the reserve, or the next check would find the
        // boost already off.
        d.S.Press("Boost").StepSeconds(2.5f);
        Assert.True(car.isSpeedStarted);
        Assert.True(car.Speed > 1.35f * top, "boosting " + car.Speed);
        // Held on past an empty reserve: the boost stays off, the speed comes back down.
        d.S.StepSeconds(6f);
        Assert.False(car.isSpeedStarted);
        Assert.InRange(car.Speed, 0.9f * top, 1.05f * top);
        // Let go, the reserve refills and a new press boosts again.
        d.S.Release("Boost").StepSeconds(3f);
        Assert.True(car.boostReserve > 20f);
        d.S.Press("Boost").Step(2);
        Assert.True(car.isSpeedStarted);
    }

    [Theory]
    // rig, largest camera distance at full boost speed over the distance at rest
    [InlineData("CarRig", 1.0f)]
    [InlineData("PoliceBikeRig", 1.0f)]
    public void The_chase_camera_stays_close_at_speed_and_widens_its_view_under_boost(string rig, float ratio)
    {
        using var d = new Drive(rig);
        d.S.StepSeconds(0.5f);
        float atRest = d.CameraDistance, restFov = d.FieldOfView;
        d.S.Axis("Vertical", 1f).Press("Boost").StepSeconds(3f);
        Assert.True(d.Controller.Boosting);
        Assert.True(d.CameraDistance <= ratio * atRest, $"{rig}: camera {d.CameraDistance:F1} m behind at {d.Controller.Speed:F0} m/s, {atRest:F1} m at rest");
        Assert.True(d.FieldOfView > restFov + 15f, $"{rig}: field of view {d.FieldOfView:F0} under boost, {restFov:F0} at rest");
        // The vehicle stays in front of the camera, not off to a side.
        var toVehicle = Vector3.Normalize(d.Go.Transform.Position - d.Camera.Position);
        // A dot product above 0.9 keeps the vehicle within about 26 degrees of the camera's line
        // of sight.
        Assert.True(Vector3.Dot(toVehicle, d.Camera.Forward) > 0.9f);
        d.S.AssertNoExceptions();
    }

    /// <summary>
    /// A box collider without a body, so a crash cannot push it away. The position is its centre,
    /// the size runs along its own axes, and yaw is in degrees, positive clockwise from above.
    /// </summary>
    static GameObject Wall(Scenario s, Vector3 at, Vector3 size, float yaw = 0f)
    {
        var w = s.Make("Test Wall", at);
        w.Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
        w.AddComponent<BoxCollider>().Size = size;
        return w;
    }

    /// <summary>Full throttle up the strip until the vehicle passes <paramref name="z"/>; its speed then.</summary>
    static float DriveTo(Drive d, float z)
    {
        d.S.Axis("Vertical", 1f);
        // The limit is 1200 steps, 20 s at 60 steps a second. Running out raises nothing: the
        // caller just gets the speed at that point.
        for (int i = 0; i < 60 * 20 && d.Go.Transform.Position.Z < z; i++) d.S.Step();
        return d.Controller.Speed;
    }

    [Theory]
    [InlineData("CarRig")]
    [InlineData("PoliceBikeRig")]
    [InlineData("HoverCarRig")]
    public void Head_on_into_a_wall_the_vehicle_stops_bounces_back_a_little_and_shakes_the_camera(string rig)
    {
        using var d = new Drive(rig);
        var x = d.Go.Transform.Position.X;
        Wall(d.S, new Vector3(x, 2f, 140f), new Vector3(12f, 4f, 1f));
        DriveTo(d, 120f);
        float before = 0f;
        // The speed is read before each step, so when the crash ends the loop the variable holds
        // the speed going into the impact step, not the speed after the bounce.
        for (int i = 0; i < 120 && d.Controller.crashes == 0; i++) { before = d.Controller.Speed; d.S.Step(); }
        Assert.True(before > 20f, "run-up speed " + before);
        // Off the throttle, or the engine would push against the bounce that is measured next.
        d.S.Axis("Vertical", 0f);
        float bounce = 0f, shake = 0f, cameraShake = 0f;
        for (int i = 0; i < 90; i++)
        {
            // Velocity along +z is negative on the way back, so the minimum is the fastest
            // rebound. Keeping the peaks over 90 steps, 1.5 s, means no check depends on the exact
            // step in which a peak falls.
            bounce = MathF.Min(bounce, Vector3.Dot(d.Controller.body!.Velocity, Vector3.UnitZ));
            shake = MathF.Max(shake, d.Controller.ShakeAmplitude);
            cameraShake = MathF.Max(cameraShake, d.Controller.CameraShake.Length());
            d.S.Step();
        }
        // Exactly one: settling after the bounce must not count as a second crash.
        Assert.Equal(1, d.Controller.crashes);
        Assert.InRange(d.Controller.lastImpactSpeed, 0.8f * before, 1.1f * before);
        Assert.InRange(-bounce, 1f, d.Controller.maxBounce + 0.5f); // back off the wall, a little
        Assert.True(d.Go.Transform.Position.Z < 139f, "went into the wall");
        Assert.True(shake > 0.3f, "shake " + shake);
        Assert.True(cameraShake > 0.05f, "camera shake " + cameraShake);
        Assert.True(d.Go.Transform.Up.Y > 0.9f, "tipped over");
        d.S.AssertNoExceptions();
    }

    [Theory]
    [InlineData("CarRig")]
    [InlineData("PoliceBikeRig")]
    [InlineData("HoverCarRig")]
    public void A_glancing_blow_turns_the_vehicle_along_the_wall_and_costs_little_speed(string rig)
    {
        using var d = new Drive(rig);
        var x = d.Go.Transform.Position.X;
        // A long wall angled 15 degrees across the path from the right, met near z = 165.
        Wall(d.S, new Vector3(x + 4f, 2f, 150f), new Vector3(1f, 4f, 120f), -15f);
        float before = DriveTo(d, 130f);
        d.S.StepUntil(() => d.Controller.crashes > 0, 2f, "the glancing blow");
        Assert.Equal(1, d.Controller.crashes);
        // The impact should be the part of the speed square to the wall: the sine of 15 degrees is
        // 0.26, so 30 m/s gives about 8, under the limit of 12.
        Assert.True(d.Controller.lastImpactSpeed < 0.4f * before, "square hit " + d.Controller.lastImpactSpeed);
        d.S.StepSeconds(0.5f);
        float after = d.Controller.Speed;
        Assert.True(after > 0.7f * before, $"{rig}: {before:F1} m/s before, {after:F1} m/s after the glance");
        // Running along the wall (heading within 8 degrees of it), not pinned nose-first against it.
        Assert.InRange(Mathx.DeltaAngle(-15f, d.Go.Transform.EulerAngles.Y), -8f, 8f);
        var v = d.Controller.body!.Velocity.Flat();
        Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, -15f, 0))) > 0.95f, "moving " + v);
        d.S.AssertNoExceptions();
    }

    [Theory]
    [InlineData("CarRig")]
    [InlineData("PoliceBikeRig")]
    public void A_light_loose_prop_is_knocked_aside_without_a_crash(string rig)
    {
        using var d = new Drive(rig);
        var x = d.Go.Transform.Position.X;
        var bin = d.S.Make("Test Bin", new Vector3(x, 0.5f, 120f));
        bin.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
        var body = bin.AddComponent<RigidBody>();
        body.Mass = 40f;
        float before = DriveTo(d, 110f);
        // Starting 10 m short of the bin, one second carries the vehicle through it at anything
        // well above 10 m/s.
        d.S.StepSeconds(1f);
        Assert.Equal(0, d.Controller.crashes);
        Assert.True(d.Controller.Speed > 0.8f * before, $"{before:F1} m/s before, {d.Controller.Speed:F1} m/s after the bin");
        // Proves the bin was really struck; missing it would also give zero crashes.
        Assert.True((bin.Transform.Position - new Vector3(x, 0.5f, 120f)).Length() > 3f, "the bin stayed put");
        d.S.AssertNoExceptions();
    }
}
