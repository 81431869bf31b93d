using Steelshift.Platform;

namespace Steelshift.Game.Tests.world;

/// <summary>The shipped city levels with their ambient spawner, played headless.</summary>
public class LivingCityTests
{
    static Scenario Start(string scene, int mode)
    {
        var s = new Scenario();
        s.Make("Analytics").AddComponent<Analytics>();
        GameData.SelectedMode = mode;
        GameData.CurrentLevel = 0;
        s.Load(scene);
        s.Step(2);
        return s;
    }

    static List<GameObject> Traffic(Scenario s) => s.Runtime.AllRoots().Where(g => g.ActiveSelf && g.Name == "AIVehicle").ToList();

    static int Near(Scenario s, Vector3 at, float radius) => Traffic(s).Count(c => Vector3.Distance(c.Transform.Position.Flat(), at.Flat()) < radius);

    [Fact]
    public void Traffic_appears_around_the_robot_within_seconds_drives_and_keeps_flowing_as_the_robot_moves_on()
    {
        using var s = Start("CityDay", 0);
        var gm = GameManager.manager!;
        var settings = AIController_Vesko.instance!;
        var spawner = s.Get<CreatAI_Vesko>("Ambient Spawner");
        var robot = gm.robotPlayer!;

        s.StepUntil(() => Near(s, robot.Transform.Position, 60f) >= 3, 8f, "three cars around the robot");
        s.StepSeconds(3f);
        Assert.Contains(Traffic(s), c => c.GetComponent<TrafficDriver>()!.Speed > 3f);
        // Road traffic, and now and then an armed car among it.
        Assert.All(Traffic(s), c => Assert.Contains(c.Tag, new[] { "Car", "Vehicle" }));
        Assert.Contains(Traffic(s), c => c.Tag == "Car");

        // Down the avenue in long strides: the spawner rides along, what is left behind goes back
        // to the pool and the streets ahead fill up.
        for (int hop = 1; hop <= 3; hop++)
        {
            var to = new Vector3(1.5f, 0.6f, -100f * hop);
            robot.Transform.Position = to;
            var body = robot.GetComponent<RigidBody>();
            if (body != null) body.Velocity = Vector3.Zero;
            s.Step();
            Assert.Equal(robot.Transform.Position.Flat(), spawner.Transform.Position.Flat());
            s.StepUntil(() => Near(s, to, 60f) >= 2, 12f, "cars around the robot after hop " + hop);

            Assert.InRange(settings.currentVehicles, 0, settings.maxVehicles);
            Assert.Equal(settings.currentVehicles, Traffic(s).Count);
        }
        // What is still out there far behind is only what the robot's camera still sees.
        s.Step();
        Assert.All(Traffic(s), c => Assert.True(Vector3.Distance(c.Transform.Position, robot.Transform.Position) <= 150f
            || c.GetComponent<DestroyCar>()!.myBody!.IsVisible, c.Transform.Position + " is far, unseen and still here"));
        s.AssertNoExceptions();
    }

    [Theory]
    [InlineData("CityDay", 0)]
    [InlineData("CityNight", 1)]
    public void Every_forms_own_camera_is_the_main_one_and_the_death_cameras_are_not(string scene, int mode)
    {
        using var s = Start(scene, mode);
        var gm = GameManager.manager!;
        var items = new[] { gm.rebotPlayer_Items, gm.carPlayer_Items, gm.hoverCarPlayer_Items, gm.policeBikePlayr_Items };
        foreach (var list in items)
        {
            var cams = list.Where(i => i != null).SelectMany(i => i.GetComponentsInChildren<Camera>(true)).ToList();
            var cam = Assert.Single(cams);
            Assert.True(cam.IsMain, cam.GameObject.Path);
        }
        foreach (var form in new[] { gm.robotPlayer!, gm.carPlayer!, gm.hoverCarPlayr!, gm.policeBikePlayer! })
            Assert.All(form.GetComponentsInChildren<Camera>(true), c => Assert.False(c.IsMain, c.GameObject.Path));
        Assert.NotNull(Camera.Main);

        // The overview camera stands in only while no form camera is on: under one, it would keep
        // the whole city seen and nothing ambient would ever be taken away.
        var fallback = s.Get<Camera>("Fallback Camera");
        Assert.False(fallback.Enabled);
        var main = Camera.Main!;
        main.Enabled = false;
        s.Step();
        Assert.True(fallback.Enabled);
        main.Enabled = true;
        s.Step();
        Assert.False(fallback.Enabled);
    }

    [Fact]
    public void The_parked_buses_stand_on_the_street_out_of_the_traffic_lanes_and_stay_shattered_when_blown_up()
    {
        using var s = Start("CityDay", 0);
        var buses = s.Find("Parked Buses").Transform;
        Assert.True(buses.ChildCount >= 3);
        s.StepSeconds(20f);
        for (int i = 0; i < buses.ChildCount; i++)
        {
            var bus = buses.GetChild(i).GameObject;
            Assert.Equal("Bus", bus.Tag);
            Assert.True(Vector3.Dot(bus.Transform.Up, Mathx.Up) > 0.99f, bus.Name + " stands upright");
            Assert.InRange(bus.Transform.Position.Y, -0.05f, 0.2f);
        }
        // No car ever waits behind a bus for good: the traffic keeps moving.
        Assert.Contains(Traffic(s), c => c.GetComponent<TrafficDriver>()!.Speed > 3f);

        var first = buses.GetChild(0).GameObject;
        var damage = first.GetComponent<ObjectDamage>()!;
        damage.TakeDamage(200f);
        s.Step(10);
        Assert.True(first.ActiveSelf);
        Assert.False(first.Transform.Find("Look/Model/Body")!.GameObject.ActiveSelf);
        Assert.True(first.Transform.Find("Look/Model/Shell")!.GameObject.ActiveSelf);
        s.AssertNoExceptions();
    }
}
