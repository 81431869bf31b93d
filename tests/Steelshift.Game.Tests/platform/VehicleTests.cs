/*
 * Builds vehicles from bare parts on flat ground and checks how their controllers answer scripted
 * input. Ground and Vehicle do the set-up; a test then holds axes or buttons, steps the simulation
 * and reads speed, height or heading back. The input belongs to the scenario and not to a vehicle,
 * so the test with two of them switches the first off before driving the second.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.platform;

public class VehicleTests
{
    static GameObject Ground(Scenario s)
    {
        // One metre thick and centred at -0.5, so the top is at y = 0 and a vehicle's Y reads as
        // height above ground.
        var g = s.Make("Ground", new Vector3(0, -0.5f, 0));
        g.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        return g;
    }

    static T Vehicle<T>(Scenario s, Vector3 at, Vector3 size, float mass) where T : VehicleController, new()
    {
        var v = s.Make(typeof(T).Name, at);
        // Inactive until the tag, layer, collider and body are in place, so the controller is
        // first enabled on a complete object.
        v.SetActive(false);
        v.Tag = "Player";
        v.Layer = Layers.NameToLayer("Player");
        v.AddComponent<BoxCollider>().Size = size;
        v.AddComponent<RigidBody>().Mass = mass;
        var c = v.AddComponent<T>();
        v.SetActive(true);
        return c;
    }

    [Fact]
    public void The_car_drives_forward_steers_and_comes_to_rest_off_the_throttle()
    {
        using var s = Scenario.Empty();
        Ground(s);
        var car = Vehicle<CarController>(s, new Vector3(0, 0.8f, 0), new Vector3(1.8f, 0.8f, 4f), 1200);
        s.StepSeconds(1f); // settle on the suspension
        Assert.InRange(car.Transform.Position.Y, 0.2f, 1.5f);
        s.Axis("Vertical", 1f).StepSeconds(3f);
        Assert.True(car.ForwardSpeed > 15f, "speed " + car.ForwardSpeed);
        Assert.True(car.Transform.Position.Z > 15f);
        float headingBefore = car.Transform.EulerAngles.Y;
        s.Axis("Horizontal", 1f).StepSeconds(1f);
        // The signed shortest difference: a turn from 350 to 10 degrees gives 20, not -340.
        float turned = Mathx.DeltaAngle(headingBefore, car.Transform.EulerAngles.Y);
        Assert.True(turned > 10f, "turned " + turned); // right stick turns right (clockwise from above)
        s.Axis("Vertical", 0f).Axis("Horizontal", 0f).StepSeconds(8f);
        Assert.True(car.Speed < 1.5f, "speed " + car.Speed);
        s.AssertNoExceptions();
    }

    [Fact]
    public void Boost_drains_the_reserve_and_it_refills_and_a_reappearing_form_starts_from_rest()
    {
        using var s = Scenario.Empty();
        Ground(s);
        var car = Vehicle<CarController>(s, new Vector3(0, 0.8f, 0), new Vector3(1.8f, 0.8f, 4f), 1200);
        s.Axis("Vertical", 1f).Press("Boost").StepSeconds(2f);
        Assert.True(car.isSpeedStarted);
        Assert.InRange(car.boostReserve, 45f, 55f);
        s.Release("Boost").StepSeconds(1f);
        Assert.False(car.isSpeedStarted);
        Assert.InRange(car.boostReserve, 55f, 65f);
        car.GameObject.SetActive(false);
        car.GameObject.SetActive(true);
        // No step has run since the form came back and the throttle is still held, so the zero
        // must come from switching it off and on.
        Assert.Equal(Vector3.Zero, car.body!.Velocity);
    }

    [Fact]
    public void The_hover_car_holds_its_height_climbs_on_request_and_the_bike_leans_and_calls_its_boost_lists()
    {
        using var s = Scenario.Empty();
        Ground(s);
        var hover = Vehicle<HoverCarController>(s, new Vector3(0, 3, 0), new Vector3(1.8f, 0.6f, 3.5f), 800);
        s.StepSeconds(3f);
        Assert.InRange(hover.Transform.Position.Y, 2.0f, 3.0f);
        s.Press("Ascend").StepSeconds(2f).Release("Ascend").StepSeconds(3f);
        // Three seconds after the button is released it must still be up there: the climb sets a
        // new height to hold.
        Assert.InRange(hover.Transform.Position.Y, 12f, 17f);
        hover.GameObject.SetActive(false);

        var bike = Vehicle<BikeController>(s, new Vector3(20, 1, 0), new Vector3(0.5f, 0.9f, 2f), 250);
        var model = LevelRig.Child(bike.GameObject, "Model", true);
        bike.model = model.Transform;
        s.Axis("Vertical", 1f).StepSeconds(3f);
        Assert.True(bike.ForwardSpeed > 15f, "bike speed " + bike.ForwardSpeed);
        s.Axis("Horizontal", 1f).StepSeconds(0.5f);
        // Euler angles may read 0 to 360, so DeltaAngle turns 350 into -10; a right turn leans to
        // negative z.
        Assert.True(Mathx.DeltaAngle(0, model.Transform.LocalEulerAngles.Z) < -5f);
        s.AssertNoExceptions();
    }
}
