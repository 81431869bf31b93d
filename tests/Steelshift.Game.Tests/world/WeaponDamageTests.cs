/*
 * Checks where WeaponDamage sends a hit: to a destructible's health, to the player's health or
 * nowhere, depending on the struck collider and on who fired. Each test builds a WorldRig in an
 * empty scenario and hands colliders straight to Apply, with no shot fired, then reads health,
 * coins or the log. The static WeaponHits.Router slot, which an enabled router fills, has a test
 * of its own.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.world;

public class WeaponDamageTests
{
    /// <summary>
    /// The second router takes the slot while the first is still enabled. When the first then goes,
    /// it may clear the slot only if it still holds itself, or the new router would be cut off.
    /// </summary>
    [Fact]
    public void The_level_router_registers_while_enabled_and_a_leaving_one_does_not_clear_the_next()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s);
        Assert.Same(w.router, WeaponHits.Router);
        var next = s.Make("Next Level Router").AddComponent<WeaponDamage>();
        Assert.Same(next, WeaponHits.Router);
        w.router.GameObject.SetActive(false);
        Assert.Same(next, WeaponHits.Router);
        next.Enabled = false;
        Assert.Null(WeaponHits.Router);
    }

    [Theory]
    // target tag, body on the hit object, hit by the player, damage taken by the object
    [InlineData("Vehicle", true, true, 30f)]
    [InlineData("Bus", true, true, 30f)]
    [InlineData("Car", true, true, 30f)]
    [InlineData("Vehicle", false, true, 0f)]   // no physics body: the player's shot does nothing
    [InlineData("Vehicle", true, false, 0f)]   // enemy shots never hurt traffic
    [InlineData("Bus", true, false, 0f)]
    [InlineData("Enemy", true, true, 0f)]      // droids and robots have their own damage
    [InlineData("Untagged", true, true, 0f)]
    public void Hits_on_destructibles_follow_the_team_and_the_tag(string tag, bool body, bool byPlayer, float taken)
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s);
        var target = w.Place("Target", tag, new Vector3(10, 0, 30), withBody: body, isRobot: true);
        var od = target.GetComponent<ObjectDamage>()!;
        w.router.Apply(target.GetComponent<BoxCollider>(), null, 30f, byPlayer);
        // Health starts at 100, so a hit that counts leaves 70. That does not destroy the target,
        // hence no coins.
        Assert.Equal(100f - taken, od.MaxHealth);
        Assert.Equal(0, GameData.TotalCoins);
    }

    [Fact]
    public void A_part_collider_answers_for_the_body_it_moves_with()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s);
        var car = w.Place("Car", "Vehicle", new Vector3(10, 0, 30));
        var door = LevelRig.Child(car, "Door", true).AddComponent<BoxCollider>();
        s.Step();
        // The door has no body of its own, so the hit has to find the car's. At 102 against 100
        // health a single hit destroys it, which clears once and pays the 60 coins.
        w.router.Apply(door, null, 102f, byPlayer: true);
        Assert.False(car.GetComponent<ObjectDamage>()!.once);
        Assert.Equal(60, GameData.TotalCoins);
    }

    [Fact]
    public void Enemy_shots_hurt_only_the_player_and_nothing_once_it_is_dead_player_shots_never_hurt_it()
    {
        using var s = Scenario.Empty();
        var w = WorldRig.Build(s);
        var robot = w.level.robot;
        var col = robot.AddComponent<CapsuleCollider>();
        var arm = LevelRig.Child(robot, "Arm", true).AddComponent<BoxCollider>();
        s.Step();
        w.router.Apply(col, null, 10f, byPlayer: true);
        Assert.Equal(100f, w.gm.TotalHealth);
        w.router.Apply(col, null, 10f, byPlayer: false);
        Assert.Equal(90f, w.gm.TotalHealth);
        w.router.Apply(arm, null, 5f, byPlayer: false); // through the form's body
        Assert.Equal(85f, w.gm.TotalHealth);
        // Taking NaN off would turn the health into NaN for good, so such a hit must change
        // nothing.
        w.router.Apply(col, null, float.NaN, byPlayer: false);
        Assert.Equal(85f, w.gm.TotalHealth);
        w.router.Apply(col, null, 100f, byPlayer: false);
        Assert.Equal(1, s.LoggedCount("PlayerDied"));
        w.router.Apply(col, null, 10f, byPlayer: false);
        Assert.Equal(1, s.LoggedCount("PlayerDied"));
        // Health is not held at zero: 85 − 100 gives −15, and the later 10 is not taken, or this
        // would read −25.
        Assert.Equal(-15f, w.gm.TotalHealth);
    }
}
