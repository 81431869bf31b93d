/*
 * Runs the TrafficTest scene for 1500 steps and checks its cars and its turret together. The cars
 * come from the scene's TrafficSeeder and the street plan from CityBuilder; each car is held to
 * the plan as its distance adds up, and the turret's trigger counters are read at the end.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.platform;

public class TrafficSceneTests
{
    [Fact]
    public void A_dozen_cars_drive_the_city_streets_and_the_turret_fires_at_its_drone()
    {
        using var s = new Scenario("TrafficTest");
        s.Step();
        var cars = s.Get<TrafficSeeder>("Traffic").Cars;
        Assert.Equal(12, cars.Count);
        var start = cars.Select(c => c.Transform.Position).ToList();
        var plan = GameObject.FindFirst<CityBuilder>()!.Layout!;
        var travelled = new float[cars.Count];
        var last = start.ToArray();
        for (int i = 0; i < 60 * 25; i++)
        {
            s.Step();
            // Summing the short hops between samples, not start to finish, gives full credit to a
            // car that circles back to where it began.
            if (i % 30 != 0) continue;
            for (int k = 0; k < cars.Count; k++)
            {
                var p = cars[k].Transform.Position;
                travelled[k] += Vector3.Distance(p.Flat(), last[k].Flat());
                last[k] = p;
                Assert.True(plan.OnRoad(p.X, p.Z), cars[k].GameObject.Name + " left the road at " + p);
            }
        }
        for (int k = 0; k < cars.Count; k++)
        {
            Assert.False(cars[k].HasGivenUp, cars[k].GameObject.Name + " gave up");
            Assert.True(travelled[k] > 150f, cars[k].GameObject.Name + " drove only " + travelled[k] + " m");
        }
        var turret = s.Get<WeaponController>("Turret");
        Assert.True(turret.launchers[0].TriggersFired > 20, "gun " + turret.launchers[0].TriggersFired);
        Assert.True(turret.launchers[1].TriggersFired >= 3, "missiles " + turret.launchers[1].TriggersFired);
        s.AssertNoExceptions();
    }
}
