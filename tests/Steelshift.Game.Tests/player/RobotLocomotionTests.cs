/*
 * Drives the robot template through simulated input and checks how walking, jumping, aiming,
 * flying and sprinting behave and hand over to each other. Most tests build a Robot, which opens a
 * PlayerTest Scenario, gathers the components and lets the body settle before any input. Input set
 * through the Scenario takes effect as frames are stepped, and results are read from position,
 * animator state and the behaviours' own flags. Axis values stay until changed, so tests return
 * them to zero by hand. Frame counts assume 60 steps a second.
 */
namespace Steelshift.Game.Tests.player;

/// <summary>The robot template's locomotion under its own behaviours, on the player test ground.</summary>
public class RobotLocomotionTests
{
    sealed class Robot : IDisposable
    {
        public readonly Scenario S;
        public readonly GameObject Go;
        public readonly RigidBody Body;
        public readonly CapsuleCollider Capsule;
        public readonly Animator Anim;
        public readonly BasicBehaviour Basic;
        public readonly MoveBehaviour Move;
        public readonly FlyBehaviour Fly;
        public readonly AimBehaviourBasic Aim;

        public Robot()
        {
            S = new Scenario("PlayerTest");
            Go = S.Find("RobotRig/Robot");
            Body = Go.GetComponent<RigidBody>()!;
            Capsule = Go.GetComponent<CapsuleCollider>()!;
            Anim = Go.GetComponent<Animator>()!;
            Basic = Go.GetComponent<BasicBehaviour>()!;
            Move = Go.GetComponent<MoveBehaviour>()!;
            Fly = Go.GetComponent<FlyBehaviour>()!;
            Aim = Go.GetComponent<AimBehaviourBasic>()!;
            S.StepSeconds(0.5f); // settle on the ground
        }

        public Vector3 Position => Go.Transform.Position;
        /// <summary>
        /// Read from the capsule's material on each call, so it shows changes made while the robot
        /// jumps or presses on a wall.
        /// </summary>
        public float Friction => Capsule.Material.DynamicFriction;
        public bool InAir => !Basic.IsGrounded();

        /// <summary>Steps until the jump has landed (or the time is up); returns the highest feet height seen.</summary>
        public float StepUntilLanded(float maxSeconds = 4f)
        {
            // Waits on both the jump flag and the ground test, so a jump that is requested but
            // still on the ground is not taken for a landing. The default 4 s is 240 steps.
            // Running out of time is not reported here, so callers check the landing themselves.
            float top = Position.Y;
            int frames = (int)(maxSeconds * 60);
            for (int i = 0; i < frames && (Move.jump || InAir); i++)
            {
                S.Step();
                top = MathF.Max(top, Position.Y);
            }
            return top;
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void The_template_is_wired_as_the_movement_code_expects()
    {
        using var r = new Robot();
        Assert.Equal("Player", r.Go.Tag);
        Assert.Equal("Model", r.Go.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(80f, r.Body.Mass);
        // Tests below expect this 0.6 back after a jump or a wall, so a change to the template's
        // friction has to be made there too.
        Assert.Equal(0.6f, r.Friction);
        Assert.True(r.Anim.ApplyRootMotion);
        Assert.Equal("RobotCamera", r.Basic.playerCamera!.GameObject.Name);
        Assert.NotNull(r.Basic.GetCamScript);
        // Sound and effect start off, which lets the jump test read either one being on as the
        // work of the jump.
        Assert.False(r.Move.JumpAudioSource!.Enabled);
        Assert.False(r.Move.jumpParticle!.ActiveSelf);
        Assert.Equal(4, r.Move.m_FootstepSounds.Length);
        Assert.False(r.InAir);
        Assert.InRange(r.Position.Y, -0.05f, 0.1f); // origin at the feet, standing on the paving
        r.S.AssertNoExceptions();
    }

    [Theory]
    // stick, scroll steps toward walking, expected ground speed range (m/s)
    [InlineData(1f, 0, 5.5f, 7.5f)]     // full stick at the run factor: the run clip's 7 m/s
    [InlineData(1f, -20, 1.2f, 2.0f)]   // wheel down to the walk factor: the walk clip's 1.6 m/s
    [InlineData(0f, 0, 0f, 0.05f)]      // no stick: idle carries no travel
    public void Walking_and_running_travel_forward_through_the_clips_root_motion(float stick, int scroll, float minSpeed, float maxSpeed)
    {
        using var r = new Robot();
        // A scroll of -20 gives twenty frames of wheel-down, while 0 skips the loop. The axis is
        // then zeroed, or the wheel would go on turning during the measurement.
        for (int i = 0; i < -scroll; i++) r.S.Axis("Mouse ScrollWheel", -1f).Step();
        r.S.Axis("Mouse ScrollWheel", 0f);
        r.S.Axis("Vertical", stick).StepSeconds(1.5f);
        // Measuring starts after 1.5 s, when the robot is up to speed, and lasts exactly one
        // second, so the metres travelled along Z equal the speed in m/s.
        var start = r.Position;
        r.S.StepSeconds(1f);
        var travel = r.Position - start;
        Assert.InRange(travel.Z, minSpeed, maxSpeed);
        Assert.InRange(MathF.Abs(travel.X), 0f, 0.1f);
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void Without_root_motion_the_stick_alone_does_not_move_the_robot()
    {
        using var r = new Robot();
        // With the clips' travel switched off, a full stick may shift the robot by 5 cm at most,
        // which shows that the speed in the test above comes from the animation.
        r.Anim.ApplyRootMotion = false;
        var start = r.Position;
        r.S.Axis("Vertical", 1f).StepSeconds(1.5f);
        Assert.InRange((r.Position - start).Flat().Length(), 0f, 0.05f);
    }

    [Theory]
    // stick during take-off, forward travel in the air (min, max), jump sound and effect shown
    [InlineData(0f, 0f, 0.05f, false)]
    [InlineData(1f, 3f, 12f, true)]   // the jump and fall clips carry the run's travel, blended in by "Speed"
    public void A_jump_pushes_forward_only_when_running_and_lands_with_friction_restored(float stick, float minForward, float maxForward, bool sound)
    {
        using var r = new Robot();
        r.S.Axis("Vertical", stick).StepSeconds(1.5f);
        var takeOff = r.Position;
        r.S.Tap("Jump");
        bool soundSeen = false, effectSeen = false;
        // Sound and effect are gathered over twenty frames, a third of a second, because either
        // may be on for only part of that time.
        for (int i = 0; i < 20; i++)
        {
            r.S.Step();
            soundSeen |= r.Move.JumpAudioSource!.Enabled;
            effectSeen |= r.Move.jumpParticle!.ActiveSelf;
        }
        Assert.True(r.InAir, "the robot left the ground");
        Assert.True(r.Anim.GetCurrentStateInfo(0).IsName("Jump"));
        Assert.Equal(sound, soundSeen);
        Assert.Equal(sound, effectSeen);
        float top = r.StepUntilLanded();
        Assert.True(top - takeOff.Y > 0.8f, "jump height " + (top - takeOff.Y));
        var landed = r.Position;
        // A standing jump may drift 5 cm at most, while a running one must cover at least 3 m.
        Assert.InRange(landed.Z - takeOff.Z, minForward, maxForward);
        Assert.InRange(MathF.Abs(landed.X - takeOff.X), 0f, 0.1f);
        Assert.False(r.Move.jump);
        Assert.False(r.Anim.GetBool("Jump"));
        // Landing must also release the behaviour lock, or other behaviours would stay shut out
        // after the jump.
        Assert.Equal(0, r.Basic.behaviourLocked);
        Assert.False(r.Move.JumpAudioSource!.Enabled);
        Assert.Equal(0.6f, r.Friction);
        // The animator needs time to blend from the air states back to Locomotion, so the state is
        // checked after a pause.
        r.S.StepSeconds(0.6f);
        Assert.True(r.Anim.GetCurrentStateInfo(0).IsName("Locomotion"));
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void A_running_jump_carries_the_run_speed_and_the_air_push_adds_to_it()
    {
        using var r = new Robot();
        r.S.Axis("Vertical", 1f).StepSeconds(1.5f);
        var mark = r.Position;
        r.S.StepSeconds(0.5f);
        // Distance over half a second, divided by 0.5, gives the run speed that the take-off is
        // compared with.
        float run = (r.Position - mark).Flat().Length() / 0.5f;
        r.S.Tap("Jump");
        var flight = new List<Vector3>();
        // The robot is still grounded for the first frames after the key, so the count below 3
        // keeps the loop going until the flight has begun. After that the first grounded frame
        // ends it, with 240 frames as the limit.
        for (int i = 0; i < 240 && (flight.Count < 3 || r.InAir); i++)
        {
            r.S.Step();
            if (r.InAir) flight.Add(r.Position);
        }
        // More than 30 samples also keeps the indexes below in range and the two speed windows
        // apart.
        Assert.True(flight.Count > 30, "frames in the air " + flight.Count);
        // Speeds over a tenth of a second (six frames) just after take-off and just before landing.
        float Speed(int from) => (flight[from + 6] - flight[from]).Flat().Length() / 0.1f;
        // Each window spans seven samples, so the last starts at Count - 7: with 50 samples it
        // runs from 43 to 49.
        float early = Speed(0), late = Speed(flight.Count - 7);
        Assert.True(early > 0.9f * run, $"take-off {early:F1} m/s after a run of {run:F1} m/s");
        // With a take-off at 7 m/s, the robot must be moving at over 9 m/s just before it lands.
        Assert.True(late > early + 2f, $"the air push added nothing: {early:F1} -> {late:F1} m/s");
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void A_jump_pressed_on_any_frame_while_the_robot_comes_to_rest_takes_off()
    {
        // A first run finds the frame on which the standing body falls asleep, because a sleeping
        // body could miss the jump. It uses a bare Scenario, since the Robot helper would already
        // have stepped half a second.
        int asleepAt = 0;
        using (var probe = new Scenario("PlayerTest"))
        {
            var body = probe.Find("RobotRig/Robot").GetComponent<RigidBody>()!;
            while (!body.IsSleeping && asleepAt < 600) { probe.Step(); asleepAt++; }
            Assert.True(body.IsSleeping, "the standing robot never came to rest");
        }
        // Tries six frames around that moment: if the body sleeps at frame 50, the jump is pressed
        // after 47 to 52. Each try gets a new Scenario so the body reaches that frame with the
        // same history.
        for (int k = Math.Max(0, asleepAt - 3); k <= asleepAt + 2; k++)
        {
            using var s = new Scenario("PlayerTest");
            var go = s.Find("RobotRig/Robot");
            s.Step(k);
            float feet = go.Transform.Position.Y, top = feet;
            s.Tap("Jump");
            for (int i = 0; i < 40; i++) { s.Step(); top = MathF.Max(top, go.Transform.Position.Y); }
            Assert.True(top - feet > 0.8f, $"jump pressed after {k} frames (asleep at {asleepAt}) rose {top - feet:F2}");
        }
    }

    [Fact]
    public void A_robot_switched_out_in_mid_jump_comes_back_standing_with_its_root_motion()
    {
        using var r = new Robot();
        r.S.Axis("Vertical", 1f).StepSeconds(1.5f);
        r.S.Tap("Jump");
        // Ten frames in, the robot is airborne and the jump is unfinished, so switching it off
        // interrupts the flag, lock, friction and root motion all at once.
        r.S.Step(10);
        Assert.True(r.InAir);
        Assert.False(r.Anim.ApplyRootMotion); // handed over to the body in the air
        // Switched out (a transformation) and back, on the ground.
        r.Go.SetActive(false);
        r.Go.Transform.Position = new Vector3(0, 0.05f, 0);
        // The stick is released and frames pass while the robot is inactive, so nothing seen after
        // its return comes from new input.
        r.S.Axis("Vertical", 0f).Step(5);
        r.Go.SetActive(true);
        float top = r.Position.Y;
        for (int i = 0; i < 60; i++) { r.S.Step(); top = MathF.Max(top, r.Position.Y); }
        // Real jumps here rise more than 0.8 m, so staying under 0.3 m shows that the interrupted
        // one was not resumed.
        Assert.True(top < 0.3f, "jumped again on coming back: " + top);
        Assert.True(r.Anim.ApplyRootMotion);
        Assert.False(r.Move.jump);
        Assert.Equal(0, r.Basic.behaviourLocked);
        Assert.Equal(0.6f, r.Friction);
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void The_jump_attack_clip_makes_the_robot_leap_and_clears_its_flag_and_the_stomp_clip_stomps()
    {
        using var r = new Robot();
        var vfx = r.Go.GetComponent<VFXHandler>()!;
        // The static reference must point at this robot's handler, not at one left by another
        // scenario.
        Assert.Same(vfx, VFXHandler.VFX);
        r.Anim.SetTrigger("JumpAttack");
        float top = 0f;
        bool raised = false, burst = false;
        // The flag and the burst may be on for only a few frames, so both are collected on each
        // step. The flag has to go up and come down again within these 40.
        for (int i = 0; i < 40; i++) { r.S.Step(); top = MathF.Max(top, r.Position.Y); raised |= vfx.isJumpAttack; burst |= vfx.JumpEffect!.ActiveSelf; }
        Assert.True(raised, "the clip raised the take-off flag");
        Assert.False(vfx.isJumpAttack, "and cleared it");
        Assert.True(top > 0.5f, "leap height " + top);
        // The leap may outlast the first loop, so this one waits up to 4 s more for the landing
        // and keeps watching for the burst.
        for (int i = 0; i < 240 && (r.Move.jump || r.InAir); i++) { r.S.Step(); burst |= vfx.JumpEffect!.ActiveSelf; }
        r.S.StepSeconds(1.5f);
        Assert.False(r.InAir);
        Assert.False(r.Move.jump);
        // The jump-attack state starts its burst and switches it off when it is left.
        Assert.True(burst, "the jump attack's burst played");
        Assert.False(vfx.JumpEffect!.ActiveSelf);
        Assert.True(r.Anim.GetCurrentStateInfo(0).IsName("Locomotion"));

        r.Anim.SetTrigger("Stomp");
        bool wave = false;
        // Watches for 72 frames, 1.2 s, and the log count of 1 then shows that the clip stomped
        // once and not repeatedly.
        for (int i = 0; i < 72; i++) { r.S.Step(); wave |= vfx.StompEffect!.ActiveSelf; }
        Assert.Equal(1, r.S.LoggedCount("Stomp"));
        Assert.True(wave, "the stomp's shock wave played");
        Assert.False(r.InAir);
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void Aim_pressed_during_a_jump_starts_aiming_only_after_landing()
    {
        using var r = new Robot();
        r.S.Tap("Jump");
        // Aim stays held from here on, so aiming after the landing comes from the held axis and
        // not from a second press.
        r.S.Step(5).Axis("Aim", 1f);
        // The air test comes before the step, so the checks also cover the frame on which the
        // robot touches down.
        for (int i = 0; i < 60 && r.InAir; i++)
        {
            r.S.Step();
            Assert.False(r.Aim.aim, "aiming in the air");
            Assert.False(r.Basic.IsOverriding(r.Aim));
        }
        r.StepUntilLanded();
        r.S.StepSeconds(0.5f);
        Assert.True(r.Aim.aim);
        Assert.True(r.Basic.IsOverriding(r.Aim));
        Assert.True(r.Anim.GetBool("Aim"));
        Assert.True(r.Anim.GetCurrentStateInfo(0).IsName("Aim"));
    }

    [Fact]
    public void Fly_pressed_during_a_jump_releases_the_lock_and_flies_at_once()
    {
        using var r = new Robot();
        r.S.Tap("Jump");
        r.S.Step(10);
        // Confirms that the jump holds the lock, without which its release below would prove
        // nothing.
        Assert.NotEqual(0, r.Basic.behaviourLocked);
        r.S.Tap("Fly");
        // Checked straight after the tap with no extra stepping, because flight must not wait for
        // the landing.
        Assert.Equal(0, r.Basic.behaviourLocked);
        Assert.True(r.Fly.fly);
        Assert.True(r.Basic.IsCurrentBehaviour(r.Fly.GetBehaviourCode()));
        Assert.False(r.Body.UseGravity);
        Assert.True(r.Anim.GetBool("Fly"));
        r.S.Axis("Vertical", 1f).StepSeconds(1f);
        Assert.True(r.Position.Z > 1f, "flew forward " + r.Position.Z);
        Assert.True(r.Anim.GetCurrentStateInfo(0).IsName("Fly"));
        r.S.AssertNoExceptions();
    }

    /// <summary>Ground speed (m/s) over the next second.</summary>
    static float SpeedOverASecond(Robot r)
    {
        // This is net displacement over exactly one second, so a path that doubles back reads
        // lower than the speed along it.
        var mark = r.Position;
        r.S.StepSeconds(1f);
        return (r.Position - mark).Flat().Length();
    }

    [Fact]
    public void Holding_sprint_with_the_stick_forward_sprints_with_the_thrusters_and_the_wide_view()
    {
        using var r = new Robot();
        var cam = r.Basic.GetCamScript!;
        r.S.Axis("Vertical", 1f).StepSeconds(1.5f);
        float run = SpeedOverASecond(r);
        r.S.Press("Sprint").StepSeconds(1f);
        Assert.True(r.Basic.IsSprinting());
        // The upper bound leaves only 0.01 above 2, and the lower one allows for damping that is
        // still settling.
        Assert.InRange(r.Anim.GetFloat("Speed"), 1.9f, 2.01f);
        Assert.True(r.Basic.runFlames!.ActiveSelf, "thrusters burn while sprinting");
        Assert.Equal(r.Basic.sprintFOV, cam.targetFOV);
        float sprint = SpeedOverASecond(r);
        // With a run of 7 m/s, the sprint has to exceed 10.5 m/s.
        Assert.True(sprint > 1.5f * run, $"sprint {sprint:F1} m/s against a run of {run:F1} m/s");
        // Sprint held with the stick back in the middle: no sprint, flames out, the view narrows.
        r.S.Axis("Vertical", 0f).StepSeconds(0.5f);
        Assert.False(r.Basic.IsSprinting());
        Assert.False(r.Basic.runFlames!.ActiveSelf);
        Assert.Equal(cam.defaultFOV, cam.targetFOV);
        r.S.Release("Sprint").Axis("Vertical", 1f).StepSeconds(1.5f);
        // The run speed must come back to within a fifth, 5.6 to 8.4 m/s for a run of 7, so no
        // sprint boost lingers.
        Assert.InRange(SpeedOverASecond(r), 0.8f * run, 1.2f * run);
        r.S.AssertNoExceptions();
    }

    [Fact]
    public void Flying_is_the_quickest_way_across_climbs_and_sinks_briskly_and_lands_on_touchdown()
    {
        using var r = new Robot();
        // The sprint is measured first, in the same scenario, to give the flight a yardstick that
        // follows any retuning of the clips.
        r.S.Axis("Vertical", 1f).Press("Sprint").StepSeconds(1.5f);
        float sprint = SpeedOverASecond(r);
        r.S.Release("Sprint").Axis("Vertical", 0f).StepSeconds(0.5f);

        r.S.Tap("Fly");
        Assert.True(r.Fly.fly);
        var start = r.Position;
        r.S.Press("Ascend").StepSeconds(2f);
        float climbed = r.Position.Y - start.Y;
        // More than 20 m in two seconds means an average climb of over 10 m/s.
        Assert.True(climbed > 20f, "climbed " + climbed);
        r.S.Release("Ascend").Axis("Vertical", 1f).StepSeconds(1.2f);
        float cruise = SpeedOverASecond(r); // (then back: the test ground ends 80 m out)
        Assert.True(cruise > 1.5f * sprint, $"flight {cruise:F1} m/s against a sprint of {sprint:F1} m/s");
        // Flying back keeps the robot above the ground, which it needs underneath for the landing
        // below.
        r.S.Axis("Vertical", -1f).StepSeconds(2f);
        // Let go: it comes to a hover instead of drifting on.
        r.S.Axis("Vertical", 0f).StepSeconds(2f);
        Assert.True(SpeedOverASecond(r) < 1f, "drifts on");
        // Sinking onto the ground lands: walking again, upright, on the ground.
        r.S.Press("Descend");
        // Fly is not tapped again, so the flight can end only by reaching the ground with Descend
        // held.
        r.S.StepUntil(() => !r.Fly.fly, 10f, "the flight to end on the ground");
        r.S.Release("Descend").StepSeconds(1f);
        Assert.False(r.Fly.fly);
        Assert.True(r.Basic.IsCurrentBehaviour(r.Move.GetBehaviourCode()));
        Assert.False(r.InAir);
        Assert.Equal(1, r.Capsule.Direction);
        Assert.True(r.Body.UseGravity);
        Assert.False(r.Move.jump, "the climb key pressed in flight is not kept as a jump");
        r.S.AssertNoExceptions();
    }

    /// <summary>
    /// The pair 0.15, 0.15 has a combined length of about 0.21 yet stays upright, so each axis is
    /// compared with the limit by itself. The -0.8 row shows that the sign doesn't matter.
    /// </summary>
    [Theory]
    // horizontal, vertical stick in flight -> capsule direction (1 upright, 2 lying along the flight)
    [InlineData(0f, 0f, 1)]
    [InlineData(0.15f, 0.15f, 1)]
    [InlineData(0f, 0.19f, 1)]
    [InlineData(0f, 0.5f, 2)]
    [InlineData(-0.8f, 0f, 2)]
    public void In_flight_a_stick_below_a_fifth_keeps_the_capsule_upright(float h, float v, int direction)
    {
        using var r = new Robot();
        r.S.Tap("Fly");
        r.S.Axis("Horizontal", h).Axis("Vertical", v).StepSeconds(0.3f);
        Assert.Equal(direction, r.Capsule.Direction);
        // Leaving flight must stand the capsule up again even if it was lying down, or the robot
        // would walk with a sideways collider.
        r.S.Tap("Fly");
        Assert.Equal(1, r.Capsule.Direction);
    }

    [Fact]
    public void A_footstep_clip_never_repeats_the_one_just_played()
    {
        using var r = new Robot();
        r.S.Axis("Vertical", 1f);
        var played = new List<AudioClip>();
        float next = r.Move.m_NextStep;
        for (int i = 0; i < 600; i++)
        {
            r.S.Step();
            // m_NextStep moves on when a footstep plays, so a change marks a new step, and slot 0
            // of the array is read as the clip just played.
            if (r.Move.m_NextStep != next)
            {
                next = r.Move.m_NextStep;
                played.Add(r.Move.m_FootstepSounds[0]);
            }
        }
        Assert.True(played.Count > 10, "steps " + played.Count);
        for (int i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
        // Two clips taking turns would pass the no-repeat check, so at least three of the four
        // must be heard.
        Assert.True(played.Distinct().Count() >= 3, "variety");
    }

    [Fact]
    public void The_grounded_test_ignores_the_robot_itself_and_trigger_volumes()
    {
        using var r = new Robot();
        Assert.True(r.Basic.IsGrounded());
        // Held in the air above a trigger volume: neither its own capsule nor the trigger counts.
        r.Body.IsKinematic = true;
        r.Go.Transform.Position = new Vector3(0, 6f, 0);
        var zone = r.S.Make("Checkpoint", new Vector3(0, 5.7f, 0));
        var box = zone.AddComponent<BoxCollider>();
        // Centred at 5.7 and 0.5 high, the box reaches up to 5.95, only 5 cm below the feet at 6.
        // That is close enough to count as ground once it is solid.
        box.Size = new Vector3(3, 0.5f, 3);
        box.IsTrigger = true;
        r.S.Step();
        Assert.False(r.Basic.IsGrounded());
        // A solid ledge in the same place is ground.
        box.IsTrigger = false;
        // A step passes before asking again so that physics sees the changed collider.
        r.S.Step();
        Assert.True(r.Basic.IsGrounded());
    }

    [Fact]
    public void Pressing_into_a_wall_drops_the_friction_to_zero_and_leaving_it_restores_it()
    {
        using var r = new Robot();
        // The wall is 1 m deep around Z 4, so its near face is at 3.5. It is 4 m wide, so its left
        // end is at X -2.
        var wall = r.S.Make("Test Wall", new Vector3(0, 2f, 4f));
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        r.S.Axis("Vertical", 1f).StepSeconds(2f);
        Assert.InRange(r.Position.Z, 2.5f, 3.6f); // stopped by the wall
        Assert.Equal(0f, r.Friction);
        // Pushed into it without end: still sliding.
        r.S.StepSeconds(1f);
        Assert.Equal(0f, r.Friction);
        // Steered half left along it, the robot turns as steered (the wall must not spin it) and
        // slides past its end, leaves it and grips again (before it reaches the ground's boxes).
        r.S.Axis("Horizontal", -1f).StepSeconds(0.8f);
        // Full left and full forward together point 45 degrees left, and the contact may turn the
        // robot at most 5 degrees away from that.
        Assert.InRange(Mathx.DeltaAngle(r.Go.Transform.EulerAngles.Y, -45f), -5f, 5f);
        // At X -3.5 the robot is 1.5 m beyond the end of the wall, clear of contact, so its
        // friction should be back.
        r.S.StepUntil(() => r.Position.X <= -3.5f, 3f, "sliding past the end of the wall");
        Assert.True(r.Position.X < -3.5f, "slid to " + r.Position.X);
        Assert.InRange(Mathx.DeltaAngle(r.Go.Transform.EulerAngles.Y, -45f), -5f, 5f);
        Assert.Equal(0.6f, r.Friction);
    }

    [Fact]
    public void At_time_scale_zero_the_stick_damping_stays_finite()
    {
        using var r = new Robot();
        // With no time passing, damping that divides by the frame time could produce NaN.
        // TimeScale is static, so it is set back to 1 before the test goes on.
        Time.TimeScale = 0f;
        r.S.Axis("Horizontal", 1f).Axis("Vertical", 1f).Step(10);
        Assert.True(float.IsFinite(r.Anim.GetFloat("H")));
        Assert.True(float.IsFinite(r.Anim.GetFloat("V")));
        Assert.True(float.IsFinite(r.Anim.GetFloat("Speed")));
        Time.TimeScale = 1f;
        r.S.StepSeconds(0.5f);
        Assert.True(float.IsFinite(r.Position.X) && float.IsFinite(r.Position.Z));
        // A NaN would persist in the animator, so a V that rises normally shows that the damping
        // recovered once time ran again.
        Assert.True(r.Anim.GetFloat("V") > 0.5f);
    }

    [Theory]
    // seconds released between two presses
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.32f)]
    public void A_quick_aim_release_and_press_leaves_aim_and_the_override_consistent(float gap)
    {
        using var r = new Robot();
        r.S.Axis("Aim", 1f).StepSeconds(0.4f);
        Assert.True(r.Aim.aim && r.Basic.IsOverriding(r.Aim));
        // The shortest gap is a single frame, and the longer ones press again at later points of
        // leaving the aim. An exit still under way must not cancel the new press.
        r.S.Axis("Aim", 0f).StepSeconds(gap);
        r.S.Axis("Aim", 1f).StepSeconds(0.8f);
        Assert.True(r.Aim.aim);
        Assert.True(r.Basic.IsOverriding(r.Aim));
        r.S.Axis("Aim", 0f).StepSeconds(0.8f);
        // The aim flag, the override and the animator must all clear together, or the robot would
        // be left half in the aim.
        Assert.False(r.Aim.aim);
        Assert.False(r.Basic.IsOverriding());
        Assert.False(r.Anim.GetBool("Aim"));
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(-5f)]
    [InlineData(0.3f)]
    public void The_wheel_keeps_the_speed_factor_between_walking_and_running(float wheel)
    {
        using var r = new Robot();
        r.S.Axis("Vertical", 1f);
        // Thirty frames of 5 would add up to 150 without a limit, while 0.3 approaches the bound
        // in small steps. The check runs on each frame, so a brief overshoot fails too.
        for (int i = 0; i < 30; i++)
        {
            r.S.Axis("Mouse ScrollWheel", wheel).Step();
            Assert.InRange(r.Move.speedSeeker, r.Move.walkSpeed, r.Move.runSpeed);
        }
    }
}
