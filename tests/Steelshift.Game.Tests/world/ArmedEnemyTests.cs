/*
 * Plays the armed car and the flying car from their content templates against the player of a
 * SoldierYard. ArmedCar sets up the first two tests; the third builds its own path and flying car.
 * The tests move the player, a wall or the hover car, step time on, and then read the sight flag,
 * the launcher's shot count, the turret's rotation or the follower's rotation mode. A shot count
 * or rotation is saved just before the stretch in which it must or must not change.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.world;

/// <summary>The armed car's turret and sight ray and the flying car's attack, from their content templates.</summary>
public class ArmedEnemyTests
{
    /// <summary>
    /// Returns the yard, a switched-on armed car at the origin facing +z, and its first launcher.
    /// The player is 20 m ahead on the ledge; tests move it from there.
    /// </summary>
    static (SoldierYard y, AI_CarShooting car, WeaponLauncher gun) ArmedCar(Scenario s)
    {
        var y = SoldierYard.Build(s);
        // The player stands on a ledge: the turret aims up at it, so a ray past it meets nothing.
        y.robot.Transform.Position = new Vector3(0, 2, 20);
        var go = EngineObject.Instantiate(s.Host.Content.GetTemplate("world/ArmedCar"), Vector3.Zero, Quaternion.Identity);
        go.SetActive(true);
        var car = go.GetComponent<AI_CarShooting>()!;
        return (y, car, car.weaponController!.launchers[0]);
    }

    [Fact]
    public void An_armed_car_that_saw_the_player_keeps_firing_through_a_wall_and_stops_once_its_ray_meets_nothing()
    {
        using var s = Scenario.Empty();
        var (y, car, gun) = ArmedCar(s);
        s.StepUntil(() => gun.TriggersFired > 0, 2, "the first shot");
        Assert.True(car.CanSee);
        Assert.True(s.Logged(" tag Player"));

        // Halfway to the player and 5 high from the ground up, so it cuts the line from the car at
        // z 0 to the player at height 2, z 20.
        var wall = s.Make("Wall", new Vector3(0, 2.5f, 10));
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 5, 0.5f);
        s.Step();
        int fired = gun.TriggersFired;
        s.StepSeconds(1.5f);
        // Hitting something other than the player does not clear the sight flag, so the gun goes
        // on firing although the ray now reports the untagged wall.
        Assert.True(car.CanSee);
        Assert.True(gun.TriggersFired > fired, "kept firing at the wall");
        Assert.True(s.Logged(" tag Untagged"));

        EngineObject.Destroy(wall);
        // With the wall gone and the player's collider off, the ray has nothing to hit, and that
        // is what clears the flag.
        y.robot.GetComponent<Collider>()!.Enabled = false;
        s.StepSeconds(0.1f);
        Assert.False(car.CanSee);
        // Counted again only after sight is lost. The same 1.5 seconds were enough for another
        // shot at the wall, so an unchanged count means the gun has stopped.
        fired = gun.TriggersFired;
        s.StepSeconds(1.5f);
        Assert.Equal(fired, gun.TriggersFired);
        s.AssertNoExceptions();
    }

    [Fact]
    public void An_armed_car_turns_its_turret_at_a_limited_rate_within_range_and_not_at_all_after_the_players_death()
    {
        using var s = Scenario.Empty();
        var (y, car, _) = ArmedCar(s);
        var turret = car.GunRotator!;
        y.robot.Transform.Position = new Vector3(20, 2, 0); // a quarter turn to the right
        s.StepSeconds(0.5f);
        // Flat leaves out the upward aim, so only the turn about the vertical is measured. An
        // unlimited turret would already read 90° here.
        float turned = Angle(Vector3.UnitZ, Flat(turret.Forward));
        Assert.InRange(turned, 35f, 50f); // 1.5 rad/s for 0.5 s is 43°

        y.robot.Transform.Position = new Vector3(60, 2, 0); // out of range: the turret rests
        var rest = turret.Rotation;
        s.StepSeconds(0.5f);
        Assert.Equal(rest, turret.Rotation);

        // Back within range at 20 m, so that only the player's death can keep the turret still.
        y.robot.Transform.Position = new Vector3(-20, 2, 0);
        y.level.robotHealth.TakeDamage(1000);
        s.StepSeconds(1);
        Assert.False(y.gm.isplayerAlive);
        rest = turret.Rotation;
        s.StepSeconds(1);
        Assert.Equal(rest, turret.Rotation);
    }

    /// <summary>
    /// Needs a vector that is not vertical: with Y removed nothing would be left to normalise, and
    /// the result would be NaN.
    /// </summary>
    static Vector3 Flat(Vector3 v) { v.Y = 0; return Vector3.Normalize(v); }
    /// <summary>
    /// Unsigned angle in degrees between two unit vectors. Rounding can push the dot product just
    /// past 1, where Acos gives NaN, hence the clamp.
    /// </summary>
    static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void A_flying_car_ignores_the_robot_below_and_attacks_the_hover_car_in_range_only()
    {
        using var s = Scenario.Empty();
        var y = SoldierYard.Build(s);
        var path = s.Make("Path");
        LevelRig.Child(path, "P1", true).Transform.Position = new Vector3(0, 20, -30);
        LevelRig.Child(path, "P2", true).Transform.Position = new Vector3(0, 20, 30);
        var go = EngineObject.Instantiate(s.Host.Content.GetTemplate("world/FlyingCar"), new Vector3(0, 20, -30), Quaternion.Identity);
        var follower = go.GetComponent<WaypointFollower>()!;
        // The path is assigned before the car is switched on, so the follower has its waypoints
        // from its first frame.
        follower.path = path.Transform;
        go.SetActive(true);
        var gun = go.GetComponent<HoverCar>()!.weaponController!.launchers[0];

        y.robot.Transform.Position = new Vector3(0, 0, -30);
        s.StepSeconds(1);
        // RotationAll means the path follower still steers the car, so no attack has begun even
        // though the robot is straight below the start.
        Assert.Equal(WaypointFollower.RotationAll, follower.rotationMode);
        Assert.Equal(0, gun.TriggersFired);

        // The player flies the hover car 30 m off to the side of the car's way.
        var hover = y.level.hover;
        hover.SetActive(true);
        hover.Transform.Position = go.Transform.Position + new Vector3(30, 0, 0);
        y.gm.currentPlayer = hover;
        y.gm.isHoverCar = true;
        float before = Angle(go.Transform.Forward, Vector3.Normalize(hover.Transform.Position - go.Transform.Position));
        s.Step();
        // The follower gives up the rotation in the very frame the attack starts, leaving the car
        // free to turn toward its target, and the first shot falls in that frame too.
        Assert.Equal(WaypointFollower.RotationNone, follower.rotationMode);
        Assert.Equal(1, gun.TriggersFired);
        s.StepSeconds(0.5f);
        float after = Angle(go.Transform.Forward, Vector3.Normalize(hover.Transform.Position - go.Transform.Position));
        Assert.True(after < before - 20f, "turned toward the hover car: " + before + "° then " + after + "°");

        // 30 m was in range and 80 m is not: one frame later the follower has the rotation back.
        hover.Transform.Position = go.Transform.Position + new Vector3(80, 0, 0);
        s.Step();
        Assert.Equal(WaypointFollower.RotationAll, follower.rotationMode);
        s.AssertNoExceptions();
    }
}
