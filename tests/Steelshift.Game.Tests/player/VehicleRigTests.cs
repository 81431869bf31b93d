/*
 * Plays the PlayerTest scene to check the parked vehicle rigs, the transformation effects and the
 * death explosion. Every test makes its own Scenario, disposed when the method ends, and moves
 * game time on only by stepping it, so the order of steps and checks matters. Objects are found by
 * their path in the scene, which ties the cases to its hierarchy.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.player;

/// <summary>The vehicle rig templates, the transformation effects and the death explosion, on the player test ground.</summary>
public class VehicleRigTests
{
    [Theory]
    // form path, camera path, least forward travel in 3 s at full throttle (m), height range of the form's origin
    [InlineData("CarRig/Car", "CarRig/CarCamera", 15f, 0.2f, 1.2f)]
    [InlineData("HoverCarRig/HoverCar", "HoverCarRig/HoverCarCamera", 15f, 1.8f, 3.2f)]
    [InlineData("PoliceBikeRig/PoliceBike", "PoliceBikeRig/PoliceBikeCamera", 15f, 0.1f, 1.0f)]
    public void An_activated_vehicle_form_drives_forward_under_its_controller(string form, string camera, float minTravel, float minY, float maxY)
    {
        using var s = new Scenario("PlayerTest");
        var go = s.Find(form);
        Assert.False(go.ActiveSelf); // parked until the form switch brings it in
        Assert.Equal("Player", go.Tag);
        Assert.NotNull(go.GetComponent<PlayerHealth>());
        Assert.NotNull(go.GetComponent<VFXHandler>());
        Assert.Equal("Model", go.Transform.GetChild(0).GameObject.Name);
        go.SetActive(true);
        s.Find(camera).SetActive(true);
        s.StepSeconds(1f); // settle on suspension, spring or ride height
        var start = go.Transform.Position;
        var forward = go.Transform.Forward;
        // Measuring starts after the settling second, so a drop onto the suspension or up to ride
        // height does not count as travel.
        s.Axis("Vertical", 1f).StepSeconds(3f);
        var travel = go.Transform.Position - start;
        // The dot product keeps just the travel along the heading at the start, so sliding
        // sideways or reversing does not help. At 15 m in 3 s the form must average more than 5
        // m/s.
        Assert.True(Vector3.Dot(travel, forward) > minTravel, form + " travelled " + travel);
        Assert.InRange(go.Transform.Position.Y, minY, maxY);
        // Up.Y is the cosine of the tilt, so 0.95 allows about 18 degrees from upright.
        Assert.True(go.Transform.Up.Y > 0.95f, form + " tipped over: up " + go.Transform.Up);
        // The chase or orbit camera kept up with it.
        Assert.True((s.Find(camera).Transform.Position - go.Transform.Position).Length() < 15f);
        s.AssertNoExceptions();
    }

    [Theory]
    [InlineData("RobotToCar", 1.5f)]
    [InlineData("RobotToHoverCar", 4f)]
    [InlineData("RobotToBike", 1.5f)]
    [InlineData("CarToRobot", 1.5f)]
    [InlineData("CarToHoverCar", 1f)]
    [InlineData("HoverCarToCar", 1f)]
    [InlineData("HoverCarToRobot", 3f)]
    [InlineData("BikeToRobot", 1.5f)]
    public void A_transformation_effect_plays_on_activation_with_a_camera_above_the_form_camera(string name, float seconds)
    {
        using var s = new Scenario("PlayerTest");
        var fx = s.Find("Effects/" + name);
        Assert.False(fx.ActiveSelf);
        // The effect is still inactive here, so the search is told to include inactive objects.
        var cam = fx.GetComponentInChildren<Camera>(true)!;
        var formCam = s.Get<Camera>("RobotRig/RobotCamera");
        Assert.True(cam.Depth > formCam.Depth);
        for (int round = 0; round < 2; round++) // a second activation starts over
        {
            fx.SetActive(true);
            s.StepSeconds(0.1f);
            var sparks = s.Get<ParticleSystem>("Effects/" + name + "/Core/Sparks");
            Assert.True(sparks.IsPlaying && sparks.ParticleCount > 0);
            Assert.True(s.Find("Effects/" + name + "/Core/Flash").ActiveSelf);
            // Half the effect's length after the first 0.1 s the flash must be out: for RobotToCar
            // that is 0.1 + 0.75 = 0.85 s after activation.
            s.StepSeconds(seconds * 0.5f);
            Assert.False(s.Find("Effects/" + name + "/Core/Flash").ActiveSelf);
            s.StepSeconds(seconds * 0.5f);
            fx.SetActive(false);
        }
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_death_explosion_copied_from_the_robot_blasts_and_removes_itself_after_three_seconds()
    {
        using var s = new Scenario("PlayerTest");
        var template = s.Get<PlayerHealth>("RobotRig/Robot").ExplosionEffect!;
        var blast = EngineObject.Instantiate(template, new Vector3(3, 0, 3), Quaternion.Identity);
        s.Step(3);
        Assert.True(blast.ActiveInHierarchy);
        Assert.True(s.Get<ParticleSystem>(blast.Name + "/Fireball").ParticleCount > 20);
        Assert.True(s.Get<ParticleSystem>(blast.Name + "/Debris").ParticleCount > 10);
        s.StepSeconds(1f);
        // The bool test asks whether the engine object still exists; the C# reference itself stays
        // set after the object is destroyed.
        Assert.True(blast);
        Assert.False(s.Find(blast.Name + "/Flash").ActiveSelf); // the flash is over
        // Three steps, 1 s and 2.1 s add up to a little over 3.1 s, just past the three-second
        // life.
        s.StepSeconds(2.1f);
        Assert.False(blast); // gone
        s.AssertNoExceptions();
    }
}
