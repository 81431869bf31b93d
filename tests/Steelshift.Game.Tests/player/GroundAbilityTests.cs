/*
 * Checks the ground attacks at three levels: the blast ability called directly on single targets,
 * the stomp's animator state behaviour fed with made-up state times, and the finished robot driven
 * by its buttons. BlastRig supplies a pooled level, a blast point at the origin and an inactive
 * trigger; most tests place a target 3 m away, step once, call the ability through the trigger's
 * field, then read health and mass. Robot loads the PlayerTest level, where the animator and the
 * template's wiring have to produce the same effects.
 */
using Steelshift.Game.Tests.world;

namespace Steelshift.Game.Tests.player;

/// <summary>The stomp, the jump attack and the landing blast: the state behaviours, the blast by kind of target, and the robot template's wiring.</summary>
public class GroundAbilityTests
{
    /// <summary>
    /// The 8 m radius takes in the targets at 3 m. The force is a velocity change, so the speed a
    /// target gains does not depend on the mass the blast gives it.
    /// </summary>
    static JumpLandAbility Blast() => new() { explosionRadius = 8f, ExplosionForce = 10f, forcemode = ForceMode.VelocityChange, UpwardForce = 1f };

    /// <summary>A level with pools, a blast point at the origin and a trigger that fires it while active.</summary>
    sealed class BlastRig
    {
        public readonly WorldRig W;
        public readonly GameObject Trigger;
        public readonly Transform Point;

        public BlastRig(Scenario s)
        {
            W = WorldRig.Build(s, cars: 2);
            Point = s.Make("BlastPoint", Vector3.Zero).Transform;
            Trigger = s.Make("LandingBlast");
            // Switched off before the component is added, because an active trigger blasts each
            // frame. Tests that want one pass leave it off and call LaunchAbillity themselves.
            Trigger.SetActive(false);
            var t = Trigger.AddComponent<ExplosionAbillityTrigger>();
            t.LandAbillity = Blast();
            t.explodePosition = Point;
        }

        /// <summary>A target of the given tag 3 m from the blast, with a body and (optionally) a damage entry holding lots of health.</summary>
        public GameObject Target(string tag, bool body = true, bool damage = true, float health = 10000f)
        {
            var go = W.Place(tag + " target", tag, new Vector3(3, 0.5f, 0), withDestroyCar: false, withBody: body);
            if (!damage) EngineObject.Destroy(go.GetComponent<ObjectDamage>()!);
            else go.GetComponent<ObjectDamage>()!.MaxHealth = health;
            var rb = go.GetComponent<RigidBody>();
            // Without gravity the target hangs where it was placed, so any velocity read later
            // comes from the blast and not from falling.
            if (rb != null) rb.UseGravity = false;
            return go;
        }
    }

    [Theory]
    // tag, expected mass after one pass, damage passes (102 each)
    [InlineData("Car", 40f, 1)]
    [InlineData("Bus", 70f, 1)]
    [InlineData("Vehicle", 70f, 2)]
    public void One_blast_pass_sets_the_mass_and_damages_by_kind(string tag, float mass, int passes)
    {
        using var s = Scenario.Empty();
        var r = new BlastRig(s);
        var target = r.Target(tag);
        s.Step();
        var before = target.GetComponent<RigidBody>()!.Velocity;
        r.Trigger.GetComponent<ExplosionAbillityTrigger>()!.LandAbillity!.LaunchAbillity(r.Point);
        // A pass takes 102, so a Car or Bus ends at 9898 and a Vehicle, hit by two passes, at
        // 9796. Health and mass are read before the next step: both have to change inside the call
        // itself.
        Assert.Equal(10000f - 102f * passes, target.GetComponent<ObjectDamage>()!.MaxHealth);
        Assert.Equal(mass, target.GetComponent<RigidBody>()!.Mass);
        // The push shows in the body's velocity only once physics has stepped, which is why the
        // velocity is read after this and compared with the one from before the blast.
        s.Step();
        // Thrown out (+x, away from the blast) and up, by each pass's velocity change.
        var v = target.GetComponent<RigidBody>()!.Velocity - before;
        Assert.True(v.X > 0f && v.Y > 0f, "thrown up and away: " + v);
        s.AssertNoExceptions();
    }

    [Fact]
    public void A_vehicle_is_pushed_twice_as_hard_as_a_bus_at_the_same_place()
    {
        // Each kind gets a scenario of its own, so both stand at the same spot and neither target
        // can get in the other's way.
        float Push(string tag)
        {
            using var s = Scenario.Empty();
            var r = new BlastRig(s);
            var target = r.Target(tag);
            s.Step();
            r.Trigger.GetComponent<ExplosionAbillityTrigger>()!.LandAbillity!.LaunchAbillity(r.Point);
            s.Step();
            return target.GetComponent<RigidBody>()!.Velocity.X;
        }
        float bus = Push("Bus"), vehicle = Push("Vehicle");
        // Two passes each add the same velocity change, so the ratio should come out near 2; the
        // margin leaves room for the physics step.
        Assert.InRange(vehicle / bus, 1.9f, 2.1f);
    }

    [Theory]
    // tag, with a body
    [InlineData("Car", false)]       // no body: not even damaged
    [InlineData("Enemy", false)]
    [InlineData("Player", true)]     // the robot's own forms are never hit
    [InlineData("Untagged", true)]
    public void Things_the_blast_leaves_alone(string tag, bool body)
    {
        using var s = Scenario.Empty();
        var r = new BlastRig(s);
        var target = r.Target(tag, body);
        s.Step();
        // A target without a body reads as mass 0 here; the mass is compared below only if there
        // is a body.
        float mass = target.GetComponent<RigidBody>()?.Mass ?? 0f;
        r.Trigger.GetComponent<ExplosionAbillityTrigger>()!.LandAbillity!.LaunchAbillity(r.Point);
        Assert.Equal(10000f, target.GetComponent<ObjectDamage>()!.MaxHealth);
        var rb = target.GetComponent<RigidBody>();
        if (rb != null) Assert.Equal(mass, rb.Mass);
        s.AssertNoExceptions();
    }

    [Fact]
    public void An_enemy_with_a_body_but_no_soldier_or_droid_health_is_only_thrown()
    {
        using var s = Scenario.Empty();
        var r = new BlastRig(s);
        var target = r.Target("Enemy");
        s.Step();
        r.Trigger.GetComponent<ExplosionAbillityTrigger>()!.LandAbillity!.LaunchAbillity(r.Point);
        // The mass is set to 30 as for other enemies, yet the health stays at the full 10000: the
        // tag alone brings the throw, not the damage.
        Assert.Equal(30f, target.GetComponent<RigidBody>()!.Mass);
        Assert.Equal(10000f, target.GetComponent<ObjectDamage>()!.MaxHealth);
        s.Step();
        Assert.True(target.GetComponent<RigidBody>()!.Velocity.X > 0f);
    }

    /// <summary>Stands for the droid kit's health component, which the blast knows by its name.</summary>
    sealed class DroidHealth : Component { }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_droid_in_the_blast_is_thrown_and_its_damage_entry_gains_10(bool withDamage)
    {
        using var s = Scenario.Empty();
        var r = new BlastRig(s);
        var droid = r.Target("Enemy", damage: withDamage, health: 50f);
        droid.AddComponent<DroidHealth>();
        s.Step();
        r.Trigger.GetComponent<ExplosionAbillityTrigger>()!.LandAbillity!.LaunchAbillity(r.Point);
        // The entry goes up, from 50 to 60, where a car's would fall by 102. Without an entry the
        // blast still has to set the mass and raise no exception.
        if (withDamage) Assert.Equal(60f, droid.GetComponent<ObjectDamage>()!.MaxHealth);
        Assert.Equal(30f, droid.GetComponent<RigidBody>()!.Mass);
        s.AssertNoExceptions();
    }

    [Fact]
    public void A_soldier_in_the_blast_dies_in_one_pass_and_weighs_30()
    {
        using var s = Scenario.Empty();
        var r = new BlastRig(s);
        var soldier = r.W.SpawnSoldier(new Vector3(3, 0, 0));
        // Uses the soldier's own AI if the spawned one has it and adds one otherwise, so the
        // health check below has something to read either way.
        var ai = soldier.GetComponent<AI_Minigun>() ?? soldier.AddComponent<AI_Minigun>();
        s.Step();
        Assert.Equal(100f, ai.health);
        r.Trigger.GetComponent<ExplosionAbillityTrigger>()!.LandAbillity!.LaunchAbillity(r.Point);
        // One direct call is one pass, and it has to bring the full 100 health down to zero or
        // below.
        Assert.True(ai.health <= 0f);
        Assert.Equal(30f, soldier.GetComponent<RigidBody>()!.Mass);
    }

    [Fact]
    public void The_trigger_blasts_every_frame_it_is_active_and_never_in_a_frozen_frame()
    {
        using var s = Scenario.Empty();
        var r = new BlastRig(s);
        var bus = r.Target("Bus");
        s.Step();
        r.Trigger.SetActive(true);
        s.Step(10);
        r.Trigger.SetActive(false);
        // Ten active frames at 102 each make 1020, leaving 8980. This also needs the bus to stay
        // within the radius while it is being thrown.
        Assert.Equal(10000f - 1020f, bus.GetComponent<ObjectDamage>()!.MaxHealth);

        Time.TimeScale = 0f;
        r.Trigger.SetActive(true);
        s.Step(10);
        // The trigger was active for ten more frames, but with time scale 0 none of them may
        // blast, so the total is unchanged.
        Assert.Equal(10000f - 1020f, bus.GetComponent<ObjectDamage>()!.MaxHealth);
        s.AssertNoExceptions();
    }

    [Fact]
    public void A_vehicle_the_blast_destroys_is_not_pushed_while_parked_and_comes_back_still()
    {
        using var s = Scenario.Empty();
        var r = new BlastRig(s);
        var car = r.W.SpawnCar(new Vector3(3, 0.5f, 0));
        car.GetComponent<RigidBody>()!.UseGravity = false;
        s.Step();
        // 102 kills the pooled car in the first of its two passes; it goes back to its pool at once.
        r.Trigger.GetComponent<ExplosionAbillityTrigger>()!.LandAbillity!.LaunchAbillity(r.Point);
        s.StepUntil(() => !car.ActiveSelf, 5f, "the wreck goes back to its pool");
        // Far outside the 8 m radius, so any speed the car has here was carried over from its
        // earlier life. Getting the same object back shows that it really was reused from the
        // pool.
        var again = r.W.SpawnCar(new Vector3(60, 0.5f, 60));
        Assert.Same(car, again);
        // Gives a push left waiting on the parked body three steps to show itself before the
        // velocity is checked.
        s.Step(3);
        Assert.True(again.GetComponent<RigidBody>()!.Velocity.Length() < 0.5f, "spawned still, not thrown: " + again.GetComponent<RigidBody>()!.Velocity);
    }

    [Theory]
    // normalised time of the first update, the stomp effect started by it
    [InlineData(0.3f, false)]
    [InlineData(0.5f, false)]   // rounds to 0 (half to even)
    [InlineData(0.51f, true)]
    [InlineData(1.4f, true)]
    public void The_stomp_starts_once_per_entry_when_the_rounded_time_reaches_its_start(float normalised, bool started)
    {
        using var s = Scenario.Empty();
        var r = LevelRig.Build(s);
        var vfx = r.robot.GetComponent<VFXHandler>()!;
        var fx = vfx.StompEffect = LevelRig.Child(r.robot, "Stomp", false);
        var anim = r.robot.AddComponent<Animator>();
        // With a start of 1 the stomp needs a time that rounds to 1: 0.51 and 1.4 both do, 0.3 and
        // 0.5 do not.
        var b = new OnStomp { StompStartTime = 1f };
        AnimatorStateInfo At(float t) => new() { NormalizedTime = t };

        b.OnStateEnter(anim, At(0f), 0);
        b.OnStateUpdate(anim, At(normalised), 0);
        Assert.Equal(started, fx.ActiveSelf);
        Assert.Equal(started ? 1 : 0, s.LoggedCount("Stomp"));
        // Both 0.9 and 0.95 round to 1. In the rows that had not started, the first of them starts
        // the stomp and the second must not repeat it; in the others neither may. The count is
        // therefore 1 in each row.
        b.OnStateUpdate(anim, At(0.9f), 0);
        b.OnStateUpdate(anim, At(0.95f), 0);
        Assert.Equal(1, s.LoggedCount("Stomp"));
        b.OnStateExit(anim, At(1f), 0);
        Assert.False(fx.ActiveSelf);

        // Entering the state again must re-arm the stomp, so the count goes from 1 to 2.
        b.OnStateEnter(anim, At(0f), 0);
        b.OnStateUpdate(anim, At(0.9f), 0);
        Assert.Equal(2, s.LoggedCount("Stomp"));
    }

    // ---- the robot template ----------------------------------------------------------------

    sealed class Robot : IDisposable
    {
        public readonly Scenario S = new("PlayerTest");
        public readonly GameObject Go;
        /// <summary>
        /// Half a second of play lets the robot settle before a button is pressed.
        /// </summary>
        public Robot() { Go = S.Find("RobotRig/Robot"); S.StepSeconds(0.5f); }
        public GameObject Fx(string name) => Go.Transform.Find(name)!.GameObject;
        public GameObject CannonL => Go.Transform.Find("Model/Pelvis/Spine/Guns/CannonL")!.GameObject;
        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void Stomp_button_plays_the_stomp_and_its_effect_once_per_press()
    {
        using var r = new Robot();
        r.S.Tap("Stomp");
        r.S.StepUntil(() => r.Fx("Stomp").ActiveSelf, 1.5f, "the stomp's shock wave");
        Assert.Equal(1, r.S.LoggedCount("Stomp"));
        r.S.StepUntil(() => !r.Fx("Stomp").ActiveSelf, 2f, "the stomp ends");
        // Checked after the effect has ended, so a stomp restarted at any point during the
        // animation would show as a second log entry.
        Assert.Equal(1, r.S.LoggedCount("Stomp"));
        r.S.Tap("Stomp");
        r.S.StepUntil(() => r.S.LoggedCount("Stomp") == 2, 1.5f, "the second stomp");
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void Jump_attack_hides_the_cannon_brings_it_back_and_lands_with_one_blast()
    {
        using var r = new Robot();
        var bus = r.S.Make("Bus", r.Go.Transform.Position + new Vector3(4, 0.8f, 0));
        bus.Tag = "Bus";
        var rb = bus.AddComponent<RigidBody>();
        rb.Mass = 500f;
        // Keeps the bus hanging beside the robot, within reach of the landing blast, until the
        // attack comes down.
        rb.UseGravity = false;
        bus.AddComponent<BoxCollider>();
        var damage = bus.AddComponent<ObjectDamage>();
        r.S.Step();
        damage.MaxHealth = 10000f;

        r.S.Tap("JumpAttack");
        Assert.False(r.CannonL.ActiveSelf);
        r.S.StepUntil(() => r.S.LogLines.Any(l => l.Contains("Is In JuMP :")), 2f, "the jump attack's burst");
        Assert.True(r.Fx("JumpAttackImpact").ActiveSelf);
        r.S.StepUntil(() => r.CannonL.ActiveSelf, 1.3f, "the cannon comes back");
        r.S.StepUntil(() => damage.MaxHealth < 10000f, 4f, "the landing blast");
        // The extra second gives the blast time to fire again if its trigger were left on; a
        // second active frame would take another 102 and the health would no longer be 9898.
        r.S.StepSeconds(1f);
        Assert.Equal(10000f - 102f, damage.MaxHealth);
        Assert.False(r.Go.Transform.Find("GroundImpact/LandingBlast")!.GameObject.ActiveSelf);
        r.S.AssertNoExceptions();
    }
}
