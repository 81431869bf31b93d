/*
 * Runs the booster, gun, health-kit and diamond pickups against the robot and car forms in the
 * PlayerTest scenario. A test builds a Ground first, which owns the Scenario, finds both forms and
 * supplies the counters and timer texts that the assertions read. It then drops a pickup on a
 * form, steps time, and checks components, counters and static game state. GameManager.manager and
 * GameData.TotalDiamonds are static, so the tests that check them assign them beforehand.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.player;

/// <summary>Diamonds, boosters, gun pickups and health kits taken by the player's forms on the player test ground.</summary>
public class PickupTests
{
    sealed class Ground : IDisposable
    {
        public readonly Scenario S = new("PlayerTest");
        public readonly GameObject Robot, Car;
        public readonly AIController_Vesko Counters;
        public readonly UiText BoostText, GunText;

        public Ground()
        {
            Robot = S.Find("RobotRig/Robot");
            Car = S.Find("CarRig/Car");
            Counters = S.Make("AI Settings").AddComponent<AIController_Vesko>();
            BoostText = Panel("BoostTimer");
            GunText = Panel("GunTimer");
            // Only the robot's timers are pointed at these texts, so the panel and text checks are
            // made with the robot form.
            Robot.GetComponent<BoosterPickUp>()!.timeText = BoostText;
            Robot.GetComponent<GunPickUp>()!.timeText = GunText;
            S.StepSeconds(0.5f); // settle on the ground
        }

        /// <summary>
        /// The panel starts switched off, so finding it active later means the pickup opened it.
        /// The returned text sits on a child, which is why tests reach the panel through the text's
        /// parent.
        /// </summary>
        UiText Panel(string name)
        {
            var panel = S.Make(name);
            panel.SetActive(false);
            return LevelRig.Child(panel, "Text", true).AddComponent<UiText>();
        }

        public WeaponLauncher Gun(GameObject form) => form.GetComponent<GunPickUp>()!.Weapon!.GetComponent<WeaponLauncher>()!;

        /// <summary>A pickup of the shipped kind dropped on the form; steps until it has gone (or 1 s).</summary>
        public GameObject Drop(string template, GameObject form)
        {
            var p = EngineObject.Instantiate(S.Host.Content.GetTemplate("world/" + template));
            // The pickup is placed at the form's origin, so contact comes from the physics steps
            // that follow and not from a direct call.
            p.Transform.Position = form.Transform.Position;
            S.StepUntil(() => !p.ActiveSelf, 1f, template + " taken");
            return p;
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void A_booster_speeds_the_robot_up_for_60_s_then_sets_the_fixed_speeds()
    {
        using var g = new Ground();
        var booster = g.Robot.GetComponent<BoosterPickUp>()!;
        var move = g.Robot.GetComponent<MoveBehaviour>()!;
        // These speeds differ from both the boosted and the final values. Ending on 0.5 and 0.8
        // therefore shows that expiry sets fixed speeds and does not restore 0.3 and 1.2.
        move.walkSpeed = 0.3f; move.runSpeed = 1.2f;
        g.Counters.currentPickup = 3;
        g.Drop("Booster", g.Robot);
        Assert.Equal(2, g.Counters.currentPickup);
        Assert.True(booster.timerIsRunning);
        Assert.Equal((1.8f, 2.5f), (move.walkSpeed, move.runSpeed));
        Assert.True(booster.speedParticle!.ActiveSelf);
        Assert.True(g.BoostText.Transform.Parent!.GameObject.ActiveSelf);

        g.S.StepUntil(() => !booster.timerIsRunning, 61f, "the boost runs out");
        Assert.True(g.S.Logged("Time has run out!"));
        Assert.Equal((0.5f, 0.8f), (move.walkSpeed, move.runSpeed));
        Assert.False(booster.speedParticle!.ActiveSelf);
        Assert.False(g.BoostText.Transform.Parent!.GameObject.ActiveSelf);
        // The timer is back at its full 60 s, ready for the next booster.
        Assert.Equal(60f, booster.timeRemaining);
        g.S.AssertNoExceptions();
    }

    [Fact]
    public void A_second_booster_10_s_later_lasts_60_s_from_then()
    {
        using var g = new Ground();
        var booster = g.Robot.GetComponent<BoosterPickUp>()!;
        g.Drop("Booster", g.Robot);
        g.S.StepSeconds(10f);
        g.Drop("Booster", g.Robot);
        // This is 69 s after the first booster, so a boost that had not been restarted would be
        // over. The wait below ends about 60.5 s after the second, so added times (50 + 60 s)
        // would still be running.
        g.S.StepSeconds(59f);
        Assert.True(booster.timerIsRunning);
        g.S.StepUntil(() => !booster.timerIsRunning, 1.5f, "the second boost runs out");
    }

    [Fact]
    public void A_booster_taken_by_a_vehicle_form_goes_and_counts_but_boosts_nothing()
    {
        using var g = new Ground();
        g.Robot.SetActive(false);
        g.Car.SetActive(true);
        // One frame with the forms swapped lets the car become the active form before the pickup
        // lands on it.
        g.S.Step();
        g.Counters.currentPickup = 1;
        var car = g.Car.GetComponent<BoosterPickUp>()!;
        g.Drop("Booster", g.Car);
        Assert.Equal(0, g.Counters.currentPickup);
        Assert.False(car.timerIsRunning);
        Assert.False(g.Robot.GetComponent<BoosterPickUp>()!.timerIsRunning);
        g.S.AssertNoExceptions();
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 59.5 must read 00:59, where rounding would give 01:00.
    /// DisplayTime is called directly, so no timer has to run.
    /// </summary>
    [Theory]
    // time left, text
    [InlineData(58.5f, "00:58")]   // 60 s, 1.5 s in
    [InlineData(61.2f, "01:01")]
    [InlineData(59.5f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(0.4f, "00:00")]
    public void The_countdown_reads_whole_minutes_and_seconds(float left, string text)
    {
        using var g = new Ground();
        g.Robot.GetComponent<BoosterPickUp>()!.DisplayTime(left);
        g.Robot.GetComponent<GunPickUp>()!.DisplayTime(left);
        Assert.Equal(text, g.BoostText.Text);
        Assert.Equal(text, g.GunText.Text);
    }

    [Fact]
    public void Taking_a_booster_shows_00_58_after_one_and_a_half_seconds()
    {
        using var g = new Ground();
        g.Drop("Booster", g.Robot);
        // About 58.5 s remain, and the text stays 00:58 from 58 s up to 59 s, which leaves half a
        // second of slack for the frames Drop uses.
        g.S.StepSeconds(1.5f);
        Assert.Equal("00:58", g.BoostText.Text);
    }

    [Fact]
    public void A_gun_pickup_fans_three_faster_shots_for_60_s_then_one_every_0_04_s()
    {
        using var g = new Ground();
        var gun = g.Gun(g.Robot);
        g.Counters.currentGuns = 2;
        g.Drop("GunPickup", g.Robot);
        Assert.Equal(1, g.Counters.currentGuns);
        Assert.Equal((3, 0.035f), (gun.shotsPerTrigger, gun.timeBetweenShots));
        g.S.StepUntil(() => !g.Robot.GetComponent<GunPickUp>()!.timerIsRunning, 61f, "the gun boost runs out");
        Assert.Equal((1, 0.04f), (gun.shotsPerTrigger, gun.timeBetweenShots));
        Assert.False(g.GunText.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_health_kit_sets_the_health_to_100_on_any_form(bool inTheCar)
    {
        using var g = new Ground();
        var level = g.S.Make("GameManager");
        // GameManager is added to an object that is already inactive, and the static manager is
        // assigned by hand, so the test doesn't depend on the component registering itself.
        level.SetActive(false);
        var gm = level.AddComponent<GameManager>();
        GameManager.manager = gm;
        gm.TotalHealth = 30f;
        var form = g.Robot;
        if (inTheCar) { g.Robot.SetActive(false); g.Car.SetActive(true); form = g.Car; g.S.Step(); }
        g.Counters.currentHealthKits = 1;
        g.Drop("HealthKit", form);
        Assert.Equal(100f, gm.TotalHealth);
        Assert.Equal(0, g.Counters.currentHealthKits);
    }

    [Fact]
    public void A_diamond_touched_by_two_colliders_in_one_step_is_banked_once()
    {
        using var g = new Ground();
        // The total is static and could carry over from another test, so it is zeroed before
        // counting.
        GameData.TotalDiamonds = 0;
        var level = g.S.Make("GameManager");
        level.SetActive(false);
        GameManager.manager = level.AddComponent<GameManager>();
        g.Counters.currentDiamonds = 2;
        // A second player body beside the robot (a form left behind while another is switched in), so both touch the diamond in the same step.
        var extra = g.S.Make("Other form", g.Robot.Transform.Position + new Vector3(0, 0.7f, 0));
        extra.Tag = "Player";
        extra.Layer = g.Robot.Layer;
        // Kinematic, so it stays overlapping the robot and is neither pulled down nor pushed away.
        extra.AddComponent<RigidBody>().IsKinematic = true;
        extra.AddComponent<SphereCollider>().Radius = 0.6f;
        var d = EngineObject.Instantiate(g.S.Host.Content.GetTemplate("world/Diamond"));
        d.Transform.Position = g.Robot.Transform.Position;
        g.S.Step(3);
        // Banking twice would leave a total of 2 and a counter of 0.
        Assert.Equal(1, GameData.TotalDiamonds);
        Assert.Equal(1, g.Counters.currentDiamonds);
        // The variable still holds a reference, so this needs the engine's own == operator, which
        // treats a destroyed object as null. Assert.Null would look at the reference instead.
        Assert.True(d == null, "the diamond is destroyed");
        g.S.AssertNoExceptions();
    }

    [Theory]
    [InlineData("Booster")]
    [InlineData("GunPickup")]
    [InlineData("HealthKit")]
    public void A_pickup_touched_by_two_of_the_forms_colliders_in_one_step_is_taken_once(string kind)
    {
        using var g = new Ground();
        // Starting at 2 separates one take (1) from two (0), and setting all three shows a pickup
        // that lowers the wrong counter.
        g.Counters.currentPickup = g.Counters.currentGuns = g.Counters.currentHealthKits = 2;
        // A second collider on the robot's body: both report the contact to the form in the same step.
        var extra = LevelRig.Child(g.Robot, "Shoulder", true);
        extra.Layer = g.Robot.Layer;
        extra.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        extra.AddComponent<SphereCollider>().Radius = 0.6f;
        g.S.Step();
        g.Drop(kind, g.Robot);
        // Drop returns as soon as the pickup is inactive, so one more step lets a late second
        // contact show up in the counters.
        g.S.Step();
        Assert.Equal(kind == "Booster" ? 1 : 2, g.Counters.currentPickup);
        Assert.Equal(kind == "GunPickup" ? 1 : 2, g.Counters.currentGuns);
        Assert.Equal(kind == "HealthKit" ? 1 : 2, g.Counters.currentHealthKits);
        g.S.AssertNoExceptions();
    }
}
