/*
 * Checks the Animator by building small controllers in code, stepping a scenario through a known
 * number of frames, and reading back states, parameters, transforms and log lines. Rig and the
 * other helpers of AnimTestKit supply the object, states, clips and conditions. Expected numbers
 * come from frame time × frame count, so changing FrameTime, a step count or a clip length means
 * working them out again. Later classes cover root motion through a rigid body, handing that
 * motion over to physics, and clips that key activation, component fields and material values.
 */
using Steelshift.Engine.Testing;
using static Steelshift.Engine.Tests.Animation.AnimTestKit;

namespace Steelshift.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Builds a new controller on each call, so no test sees another's changes. The order of the
    /// transitions matters to the tests: the any-state hit stands first. Hurt goes back to Idle by
    /// exit time 1, the end of its 0.5 s clip, without a fade.
    /// </summary>
    static AnimatorController Locomotion() => new()
    {
        Name = "loco",
        parameters = { P("Speed", AnimatorParameterKind.Float), P("Hit", AnimatorParameterKind.Trigger), P("Jump", AnimatorParameterKind.Trigger), P("Grounded", AnimatorParameterKind.Bool, on: true) },
        defaultState = "Idle",
        states = { State("Idle"), State("Walk"), State("Hurt", Clip(0.5f, false)), State("Jump", Clip(0.5f, false)) },
        transitions =
        {
            T(AnimatorController.AnyState, "Hurt", 0, If("Hit")),
            T("Idle", "Walk", 0, Greater("Speed", 0.1f)),
            T("Walk", "Jump", 0, If("Jump")),
            new AnimatorTransitionDefinition { from = "Hurt", to = "Idle", hasExitTime = true, exitTime = 1, duration = 0 },
        },
    };

    /// <summary>
    /// Follows one chain, Idle to Walk to Jump to Hurt and back, checking after each step which
    /// trigger has been spent and which is still waiting.
    /// </summary>
    [Fact]
    public void Transitions_are_taken_in_order_and_consume_only_their_own_triggers()
    {
        using var s = Scenario.Empty();
        var (_, a) = Rig(s, Locomotion());
        s.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(a.GetBool("Grounded"));

        // Jump has no transition out of Idle: it stays set until one uses it.
        a.SetTrigger("Jump");
        // Speed 1 passes the Greater 0.1 condition, so this step takes Idle to Walk. The waiting
        // Jump is not spent in the same step; Walk's own transition uses it on the next one.
        a.SetFloat("Speed", 1);
        s.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.True(a.GetBool("Jump"));
        s.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Jump"));
        Assert.False(a.GetBool("Jump"));

        // Any-state transitions are checked first, and the hit is consumed once.
        a.SetTrigger("Hit");
        s.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Base Layer.Hurt"));
        Assert.False(a.GetBool("Hit"));
        // 0.6 s outlasts the 0.5 s Hurt clip, so the exit-time transition has fired. Speed is
        // still 1, so Idle may already have passed on to Walk; either state is right.
        s.StepSeconds(0.6f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle") || a.GetCurrentStateInfo(0).IsName("Walk"));
        s.AssertNoExceptions();
    }

    /// <summary>
    /// Runs Mathx.SmoothDamp beside the animator with a velocity of its own and expects both to
    /// agree to five decimals, which holds only if the animator carries its velocity from call to
    /// call.
    /// </summary>
    [Fact]
    public void Damped_floats_follow_critical_damping_and_a_plain_set_zeroes_the_velocity()
    {
        using var s = Scenario.Empty();
        var (_, a) = Rig(s, Locomotion());
        float v = 0, x = 0;
        for (int i = 0; i < 5; i++)
        {
            a.SetFloat("Speed", 1, 0.1f, 0.02f);
            x = Mathx.SmoothDamp(x, 1, ref v, 0.1f, 0.02f);
            Assert.Equal(x, a.GetFloat("Speed"), 5);
        }
        // A zero time step must leave the value where it is, without dividing by zero or jumping
        // to the target.
        a.SetFloat("Speed", 1, 0.1f, 0f);
        Assert.Equal(x, a.GetFloat("Speed"), 5);

        // The plain set puts Speed at 0.5 and must drop the velocity built up above. The reference
        // therefore starts again from v2 = 0; leftover velocity would carry the animator's value
        // past it.
        a.SetFloat("Speed", 0.5f);
        a.SetFloat("Speed", 1, 0.1f, 0.02f);
        float v2 = 0;
        Assert.Equal(Mathx.SmoothDamp(0.5f, 1, ref v2, 0.1f, 0.02f), a.GetFloat("Speed"), 5);
    }

    [Fact]
    public void Normalised_time_grows_past_one_while_looping_and_stops_with_time_scale_zero()
    {
        using var s = Scenario.Empty();
        s.FrameTime = 0.1f;
        var (_, a) = Rig(s, Locomotion());
        // 25 frames of 0.1 s over a 1 s clip give 2.5: two whole loops and half of the third. The
        // whole part counts loops, so the value is not wrapped back to 0.5.
        s.Step(25);
        var info = a.GetCurrentStateInfo(0);
        Assert.Equal(2.5f, info.NormalizedTime, 3);
        Assert.Equal(1f, info.Length, 4);
        // With time scaled to zero frames still run, but they add no animation time, so the three
        // steps below leave 2.5 as it was.
        Time.TimeScale = 0;
        s.Step(3);
        Assert.Equal(2.5f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    /// <summary>
    /// Reads the order of callbacks from the shared list RecordingStateBehaviour.Calls, which is
    /// cleared between phases so that each assertion sees only what happened since. No default
    /// state is named here, and the animator starts in the first one listed, Idle.
    /// </summary>
    [Fact]
    public void Behaviours_enter_at_transition_start_exit_at_its_end_and_rearm_on_each_entry()
    {
        var idle = new RecordingStateBehaviour { label = "idle" };
        var walk = new RecordingStateBehaviour { label = "walk" };
        var c = new AnimatorController
        {
            parameters = { P("Go", AnimatorParameterKind.Bool) },
            states = { State("Idle", behaviours: idle), State("Walk", behaviours: walk) },
            transitions =
            {
                T("Idle", "Walk", 0.25f, If("Go")),
                T("Walk", "Idle", 0f, new AnimatorCondition { parameter = "Go", mode = AnimatorConditionMode.IfNot }),
            },
        };
        using var s = Scenario.Empty();
        s.FrameTime = 0.1f;
        var (_, a) = Rig(s, c);
        s.Step();
        Assert.Equal(new[] { "idle.enter", "idle.update" }, RecordingStateBehaviour.Calls);

        RecordingStateBehaviour.Calls.Clear();
        a.SetBool("Go", true);
        // The 0.25 s fade starts in this step. Walk is entered at once, and during the fade both
        // states are updated, source before target; Idle gets no exit yet.
        s.Step();
        Assert.Equal(new[] { "walk.enter", "idle.update", "walk.update" }, RecordingStateBehaviour.Calls);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle")); // the source until the fade ends

        RecordingStateBehaviour.Calls.Clear();
        // Three more frames of 0.1 s carry the fade past its 0.25 s, so Idle exits here, once, and
        // Walk becomes the current state without being entered a second time.
        s.Step(3);
        Assert.Equal(1, RecordingStateBehaviour.Calls.Count(x => x == "idle.exit"));
        Assert.DoesNotContain("walk.enter", RecordingStateBehaviour.Calls);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));

        // Walk to Idle has no duration, so one step completes it. Setting Go again starts the fade
        // back and enters Walk anew. Calls is not cleared in between, so the counts below also
        // cover the end of the first fade.
        a.SetBool("Go", false);
        s.Step();
        a.SetBool("Go", true);
        s.Step();
        // The animator's own copies count entries; the content's originals are untouched.
        Assert.Equal(0, walk.entries);
        // Leaving and coming back: one exit, then a fresh enter for the re-entry.
        Assert.Equal(1, RecordingStateBehaviour.Calls.Count(x => x == "walk.exit"));
        Assert.Equal(1, RecordingStateBehaviour.Calls.Count(x => x == "walk.enter"));
        // The last enter is compared because it is the re-entry that has to come after the exit.
        Assert.True(RecordingStateBehaviour.Calls.IndexOf("walk.exit") < RecordingStateBehaviour.Calls.LastIndexOf("walk.enter"));
    }

    /// <summary>
    /// Keys one event for each kind of argument, one at time 0 and one that no component answers,
    /// then plays just under one loop and a full second more.
    /// </summary>
    [Fact]
    public void Clip_events_reach_every_component_with_their_argument_and_a_missing_receiver_warns_once()
    {
        var clip = Clip(1, true);
        clip.events.Add(new ClipEvent { time = 0f, function = "Ping" });
        clip.events.Add(new ClipEvent { time = 0.2f, function = "Count", @int = 3 });
        clip.events.Add(new ClipEvent { time = 0.3f, function = "Amount", @float = 1.5f });
        clip.events.Add(new ClipEvent { time = 0.4f, function = "Say", @string = "hi" });
        clip.events.Add(new ClipEvent { time = 0.5f, function = "Flag", @bool = true });
        clip.events.Add(new ClipEvent { time = 0.6f, function = "Nobody" });
        var c = new AnimatorController { states = { State("A", clip) } };
        using var s = Scenario.Empty();
        s.FrameTime = 0.05f;
        var (go, _) = Rig(s, c);
        // Both receivers are added before the first step, so they are in place when the event
        // keyed at 0 fires.
        var probe = go.AddComponent<ClipEventProbe>();
        var other = go.AddComponent<ClipEventOtherProbe>();
        other.Enabled = false; // receivers need not be enabled
        // 0.95 s stops short of the loop point, so the event at 0 has fired once and the five
        // answered events appear in key order.
        s.StepSeconds(0.95f);
        Assert.Equal(new[] { "ping", "count 3", "amount 1.5", "say hi", "flag True" }, probe.Got);
        Assert.Equal(1, other.pings); // keyed at 0: fires as the state starts
        // The total is now 1.95 s. The second loop passes the five answered keys again, giving 5 +
        // 5 = 10 entries. \"Nobody\" has been passed twice as well, at 0.6 s and 1.6 s, yet is
        // logged once.
        s.StepSeconds(1.0f);
        Assert.Equal(10, probe.Got.Count); // once per loop
        Assert.Equal(1, s.LogLines.Count(l => l.Contains("\"Nobody\"")));
        s.AssertNoExceptions();
    }

    /// <summary>
    /// Covers both ways of switching an animator off, its own Enabled flag and its object's
    /// activation. Either way the restart happens on coming back, not on leaving.
    /// </summary>
    [Fact]
    public void Reenabling_or_reactivating_restarts_from_the_default_state_with_default_parameters()
    {
        using var s = Scenario.Empty();
        var (go, a) = Rig(s, Locomotion());
        a.SetFloat("Speed", 1);
        s.Step(3);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));

        a.Enabled = false;
        float t = a.GetCurrentStateInfo(0).NormalizedTime;
        s.Step(3);
        Assert.Equal(t, a.GetCurrentStateInfo(0).NormalizedTime); // not evaluated while disabled
        a.Enabled = true;
        // No step lies between enabling and this check, so the reset belongs to enabling itself
        // and does not wait for the next evaluation.
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0, a.GetFloat("Speed"));

        // Moves Speed and the state away from their defaults again; otherwise the checks after
        // reactivation would pass without any reset.
        a.SetFloat("Speed", 1);
        s.Step(2);
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0, a.GetFloat("Speed"));
    }

    [Fact]
    public void Play_restarts_or_jumps_and_cross_fade_reads_the_source_until_done()
    {
        using var s = Scenario.Empty();
        s.FrameTime = 0.1f;
        var (_, a) = Rig(s, Locomotion());
        s.Step(5);
        // Idle stands at 0.5 after five frames. Playing the state that is already current has to
        // rewind it, so one frame later it reads 0.1 and not 0.6.
        a.Play("Idle");
        s.Step();
        Assert.Equal(0.1f, a.GetCurrentStateInfo(0).NormalizedTime, 3); // restarted

        // The third argument is a normalised start time. Jump's clip lasts 0.5 s, so a 0.1 s frame
        // adds 0.2 to the 0.5 start, which makes 0.7.
        a.Play("Base Layer.Jump", 0, 0.5f);
        s.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Jump"));
        Assert.Equal(0.7f, a.GetCurrentStateInfo(0).NormalizedTime, 3);

        a.CrossFade("Walk", 0.25f);
        s.Step();
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Jump"));
        Assert.True(a.GetNextStateInfo(0).IsName("Walk"));
        // One frame plus these two make 0.3 s, past the 0.25 s fade. Until then the current state
        // is still Jump, and Walk is reported as the next one.
        s.Step(2);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));

        // An unknown state leaves the current one running. The two calls must produce one log
        // line, so a mistake repeated in every frame does not flood the log.
        a.Play("Nowhere");
        a.Play("Nowhere");
        s.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.Equal(1, s.LogLines.Count(l => l.Contains("no state \"Nowhere\"")));
        // Writing and then reading a missing parameter yields 0 and shares a single warning
        // between the two calls.
        a.SetFloat("Missing", 1);
        Assert.Equal(0, a.GetFloat("Missing"));
        Assert.Equal(1, s.LogLines.Count(l => l.Contains("no parameter \"Missing\"")));
    }

    [Fact]
    public void Swapping_in_the_same_controller_changes_nothing_and_a_new_one_starts_fresh()
    {
        using var s = Scenario.Empty();
        var loco = Locomotion();
        var (_, a) = Rig(s, loco);
        a.SetFloat("Speed", 1);
        s.Step(3);
        // Assigning the controller that is already in use must not rebuild anything, or the Walk
        // state and Speed 1 would be lost.
        a.Controller = loco;
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.Equal(1, a.GetFloat("Speed"));

        var other = new AnimatorController { parameters = { P("Speed", AnimatorParameterKind.Float, 0.25f) }, states = { State("Fall") } };
        // A different controller takes effect on assignment, before any step: its one state is
        // current and Speed takes the new default of 0.25 in place of the old 1.
        a.Controller = other;
        Assert.True(a.GetCurrentStateInfo(0).IsName("Fall"));
        Assert.Equal(0.25f, a.GetFloat("Speed"));
        Assert.Equal(Animator.StringToHash("Speed"), Animator.StringToHash("Speed"));
        Assert.Equal(0.25f, a.GetFloat(Animator.StringToHash("Speed")));
    }

    [Fact]
    public void Clips_overwrite_code_writes_blend_during_fades_and_leave_code_driven_bones_alone()
    {
        // Up holds Body at height 2 and turns the arm by 90°; Down keys just the height, at 0.
        // With constant curves the expected pose does not depend on the clip time.
        var up = Clip(1, true, ("Body", "position.y", Curve.Constant(0, 1, 2)), ("Body/Arm", "rotation.x", Curve.Constant(0, 1, 90)));
        var down = Clip(1, true, ("Body", "position.y", Curve.Constant(0, 1, 0)));
        var c = new AnimatorController { states = { State("Up", up), State("Down", down) } };
        using var s = Scenario.Empty();
        s.FrameTime = 0.1f;
        var (go, a) = Rig(s, c);
        var body = go.Transform.Find("Body")!;
        var arm = go.Transform.Find("Body/Arm")!;
        s.Step();
        Assert.Equal(2f, body.LocalPosition.Y, 4);
        Assert.Equal(90f, arm.LocalEulerAngles.X, 2);

        body.LocalPosition = new Vector3(0, 7, 0);
        s.Step();
        Assert.Equal(2f, body.LocalPosition.Y, 4); // evaluation wins over frame-update writes

        a.CrossFade("Down", 0.4f);
        s.Step(2); // one frame to start, one to get halfway... 0.2 of 0.4 s
        // The height fades from 2 to 0. With both frames counted it is halfway, at 1; if the
        // starting frame adds nothing, a quarter is done and it is 1.5. The range admits both.
        Assert.InRange(body.LocalPosition.Y, 0.9f, 1.6f);
        s.Step(3);
        Assert.Equal(0f, body.LocalPosition.Y, 4);

        // Once the path is marked as code driven, the clip stops writing that bone, so the 7 set
        // below survives the step that would otherwise bring it back to 0.
        a.SetCodeDriven("Body", true);
        body.LocalPosition = new Vector3(0, 7, 0);
        s.Step();
        Assert.Equal(7f, body.LocalPosition.Y, 4);
    }

    [Fact]
    public void Root_motion_moves_the_object_only_with_the_flag_on()
    {
        var walk = Clip(1, true);
        // Over the 1 s loop the root travels 2 m forward and turns 90°, so the rates are 2 m/s and
        // 90° per second.
        walk.rootMotion = new RootMotionCurves { z = Curve.Linear(0, 0, 1, 2), heading = Curve.Linear(0, 0, 1, 90) };
        var c = new AnimatorController { states = { State("Walk", walk) } };
        using var s = Scenario.Empty();
        s.FrameTime = 0.1f;
        var (go, a) = Rig(s, c);
        s.Step(5);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        // Travel played while the flag was off must not be made up later: the five frames above
        // hold 45°, and keeping them would turn the object by 180° instead of 135°.
        a.ApplyRootMotion = true;
        s.Step(15); // 1.5 s across a loop boundary: 3 m of travel and 135° of turn
        Assert.Equal(135f, Mathx.Angle(Quaternion.Identity, go.Transform.Rotation), 1);
        Assert.InRange(go.Transform.Position.Length(), 1.9f, 3f); // travel curves with the turn
        Assert.True(go.Transform.Position.Z > 1f && go.Transform.Position.X > 0.5f);
    }

    /// <summary>
    /// Plays a controller from the content folder in a real scene, so the blend, trigger, state
    /// behaviour and clip events are tested as they are authored rather than as built in code.
    /// </summary>
    [Fact]
    public void The_content_controller_runs_its_blend_trigger_behaviour_and_event()
    {
        using var s = new Scenario("AnimNavTest");
        var a = s.Get<Animator>("Walker");
        s.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        a.SetFloat("Speed", 0.5f);
        s.StepSeconds(0.5f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Move"));
        Assert.InRange(a.GetCurrentStateInfo(0).Length, 0.75f, 0.9f); // between the walk's 1 s and the run's 0.7 s
        // The walk keys a footstep at each quarter turn of its legs; the walker answers them.
        Assert.True(s.Get<Steelshift.Samples.SandboxFootsteps>("Walker").steps > 0);
        a.SetTrigger("Jump");
        s.StepSeconds(0.3f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Jump"));
        // The jump clip's own event sets "Land" at its end.
        s.StepSeconds(0.8f);
        // By now 1.1 s have passed since the trigger. Leaving Jump shows that the clip's event
        // reached its receiver and let the state end.
        Assert.False(a.GetCurrentStateInfo(0).IsName("Jump"));
        s.AssertNoExceptions();
    }
}

public class RootMotionBodyTests
{
    /// <summary>
    /// Physics owns the position of a dynamic body, so root travel has to arrive as velocity. The
    /// test checks the forward, vertical and sideways axes separately.
    /// </summary>
    [Fact]
    public void Root_motion_drives_a_dynamic_body_through_its_velocity_and_keeps_its_fall()
    {
        var walk = AnimTestKit.Clip(1, true);
        walk.rootMotion = new RootMotionCurves { z = Curve.Linear(0, 0, 1, 2) };
        var c = new AnimatorController { states = { AnimTestKit.State("Walk", walk) } };
        using var s = Scenario.Empty();
        s.FrameTime = 0.02f; // one physics step per frame
        var go = s.Make("Body");
        var body = go.AddComponent<RigidBody>();
        body.UseGravity = true;
        go.AddComponent<SphereCollider>();
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        a.ApplyRootMotion = true;
        s.StepSeconds(1);
        var p = go.Transform.Position;
        Assert.InRange(p.Z, 1.8f, 2.1f); // 2 m/s of root travel, applied as velocity
        // A body whose vertical speed was overwritten by the clip's lack of vertical travel in
        // each step would hardly drop at all, so a loose bound of 1 m is enough.
        Assert.True(p.Y < -1f);          // the body's own vertical speed is kept (it falls)
        Assert.Equal(0, p.X, 2);
        s.AssertNoExceptions();
    }

    [Fact]
    public void At_60_frames_and_50_steps_root_travel_moves_the_body_evenly_and_as_far_as_the_clip()
    {
        // Frames without a step (one in six) must not bunch their travel into the next step: the
        // body moves at the clip's pace, and what is drawn travels the same each frame.
        var walk = AnimTestKit.Clip(1, true);
        walk.rootMotion = new RootMotionCurves { z = Curve.Linear(0, 0, 1, 2) };
        var c = new AnimatorController { states = { AnimTestKit.State("Walk", walk) } };
        using var s = Scenario.Empty();
        s.FrameTime = 1f / 60f;
        var go = s.Make("Body");
        var body = go.AddComponent<RigidBody>();
        body.UseGravity = false;
        go.AddComponent<SphereCollider>();
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        a.ApplyRootMotion = true;
        // Half a second of running in, so that the start of the motion is not part of the
        // measurement.
        s.Step(30);
        float start = go.Transform.Position.Z;
        var gaps = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            float before = go.Transform.Position.Z;
            s.Step();
            gaps.Add(go.Transform.Position.Z - before);
        }
        // 2 m/s at 60 frames is 0.0333 m a frame. Moving only with physics steps would give frames
        // of 0 and of 0.04 m, both outside the 0.002 tolerance. The message lists the gaps to show
        // any pattern.
        foreach (var g in gaps) Assert.True(MathF.Abs(g - 2f / 60f) < 0.002f, "frame travel " + string.Join(" ", gaps.Select(x => x.ToString("F3"))));
        Assert.Equal(2f, go.Transform.Position.Z - start, 2);
        s.AssertNoExceptions();
    }
}

public class RootMotionHandOverTests
{
    // A body walked by root travel at 2 m/s (no gravity, nothing to rub on) has root motion switched
    // off from a physics-step callback, as a jump's take-off does: from then on it coasts on what it
    // had, and forces act on it, instead of being stopped by the travel it no longer gets.
    sealed class SwitchOffAtStep : Behaviour
    {
        /// <summary>
        /// The callback number at which root motion goes off, and the callbacks seen so far. Both
        /// step and push are set by the test before it runs.
        /// </summary>
        public int step, count;
        public Vector3 push;
        protected internal override void OnPhysicsStep()
        {
            var a = GetComponent<Animator>()!;
            if (++count == step) a.ApplyRootMotion = false;
            // The push starts in the same callback as the switch and repeats in each later one. As
            // an acceleration it does not depend on the body's mass.
            if (count >= step) GetComponent<RigidBody>()!.AddForce(push, ForceMode.Acceleration);
        }
    }

    /// <summary>
    /// Without a push the body keeps its 2 m/s. With 3 m/s² for one second it reaches 2 + 3 × 1 = 5
    /// m/s.
    /// </summary>
    [Theory]
    // push along the travel (m/s²), expected speed 1 s after the switch
    [InlineData(0f, 2f)]
    [InlineData(3f, 5f)]
    public void Switching_root_motion_off_hands_the_travel_to_physics(float push, float expected)
    {
        var walk = AnimTestKit.Clip(1, true);
        walk.rootMotion = new RootMotionCurves { z = Curve.Linear(0, 0, 1, 2) };
        var c = new AnimatorController { states = { AnimTestKit.State("Walk", walk) } };
        using var s = Scenario.Empty();
        s.FrameTime = 0.02f;
        var go = s.Make("Body");
        var body = go.AddComponent<RigidBody>();
        body.UseGravity = false;
        go.AddComponent<SphereCollider>();
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        a.ApplyRootMotion = true;
        var sw = go.AddComponent<SwitchOffAtStep>();
        // Half a second holds 25 steps of 0.02 s, so callback 26 is the first one after the mark
        // is taken, and the second that follows is spent almost wholly on physics alone.
        sw.step = 26;
        sw.push = new Vector3(0, 0, push);
        s.StepSeconds(0.5f);
        var mark = go.Transform.Position.Z;
        s.StepSeconds(1f);
        Assert.False(a.ApplyRootMotion);
        Assert.Equal(expected, body.Velocity.Z, 1);
        // Coasting at 2 m/s covers about 2 m in the second; a body stopped by the switch would
        // stay near the mark.
        Assert.True(go.Transform.Position.Z - mark > 1.5f, "coasted " + (go.Transform.Position.Z - mark));
        s.AssertNoExceptions();
    }
}

/// <summary>A UI-like component whose opacity clips may key through the accessor registry.</summary>
public sealed class AnimFadePanel : Component
{
    /// <summary>
    /// Starts at 1, so the 0.5 read in the test below can only have come from the clip.
    /// </summary>
    public float opacity = 1;
}

public class ClipTargetTests
{
    /// <summary>
    /// One clip keys four kinds of target: a child's activation, a registered component field, a
    /// material float and a single colour channel.
    /// </summary>
    [Fact]
    public void Clips_key_activation_registered_component_floats_and_renderer_material_values()
    {
        AnimatedProperties.Register<AnimFadePanel>("opacity", p => p.opacity, (p, v) => p.opacity = v);
        var clip = AnimTestKit.Clip(1, false,
            ("Body", "active", Curve.Constant(0, 1, 0)),
            ("", "opacity", Curve.Linear(0, 0, 1, 1)),
            ("Glow", "material._EmissiveIntensity", Curve.Constant(0, 1, 3)),
            ("Glow", "material._Color.g", Curve.Constant(0, 1, 0.25f)));
        // The curve tuples carry no component name, so it is filled in afterwards. Index 1 is the
        // opacity curve; reordering the tuples above would put the name on another one.
        clip.curves[1].component = "AnimFadePanel";
        var c = new AnimatorController { states = { AnimTestKit.State("Fade", clip) } };
        using var s = Scenario.Empty();
        s.FrameTime = 0.1f;
        var go = s.Make("Panel");
        new GameObject("Body").Transform.SetParent(go.Transform, false);
        var glow = new GameObject("Glow");
        glow.Transform.SetParent(go.Transform, false);
        var r = glow.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material();
        var panel = go.AddComponent<AnimFadePanel>();
        go.AddComponent<Animator>().Controller = c;
        s.Step(5);
        Assert.False(go.Transform.Find("Body")!.GameObject.ActiveSelf);
        // Five frames of 0.1 s reach the middle of the 0 to 1 ramp.
        Assert.Equal(0.5f, panel.opacity, 2);
        Assert.Equal(3f, r.EffectiveFloat(r.SharedMaterial, Material.EmissiveIntensityName), 3);
        var col = r.EffectiveColor(r.SharedMaterial, Material.ColorName);
        Assert.Equal(0.25f, col.G, 3);
        Assert.Equal(r.SharedMaterial.Color.R, col.R, 3); // channels the clip does not key keep the material's
        s.AssertNoExceptions();
    }
}
