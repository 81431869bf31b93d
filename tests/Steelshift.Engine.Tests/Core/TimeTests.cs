/*
 * Checks which parts of the engine follow game time and which follow real time or plain frames.
 * Tests set Time.TimeScale or the scenario's FrameTime, step a known number of frames, and compare
 * Counter fields and Journal entries with hand-worked totals. Scheduled calls, game waits and
 * physics steps depend on game time, while updates and real waits go on when it is frozen. The
 * last two tests follow calls and routines through disabling, deactivation and destruction.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Core;

public class TimeTests
{
    [Fact]
    public void Time_scale_zero_freezes_game_time_physics_calls_and_game_waits_but_not_updates_or_real_waits()
    {
        using var s = Scenario.Empty();
        var go = s.Make("A");
        var j = go.AddComponent<Journal>(); j.label = "a";
        var c = go.AddComponent<Counter>();
        c.ScheduleCall("Tick", 0.1f);
        c.StartRoutine("WaitGame", 0.1f);
        var real = s.Make("B").AddComponent<Counter>();
        real.StartRoutine("WaitReal", 0.1f);
        Time.TimeScale = 0f;
        s.FrameTime = 0.05f;
        // Ten frames of 0.05 s make 0.5 s of real time, well past both 0.1 s waits, yet game time
        // stays at 0.
        s.Step(10);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0f, Time.GameTime);
        Assert.Equal(0, Journal.Entries.Count(e => e == "a.physics"));
        Assert.Equal(10, Journal.Entries.Count(e => e == "a.update"));
        Assert.Equal(0, c.ticks);
        // The game wait is stuck at 1, its step before the wait, while the real wait below has
        // finished at 2.
        Assert.Equal(1, c.routineSteps);
        Assert.Equal(2, real.routineSteps);
        Time.TimeScale = 1f;
        // Adds 0.15 s of game time, enough for the 0.1 s call and wait and for about seven physics
        // steps of 0.02 s; the last check asks for only five.
        s.Step(3);
        Assert.Equal(1, c.ticks);
        Assert.Equal(2, c.routineSteps);
        Assert.True(Journal.Entries.Count(e => e == "a.physics") >= 5);
    }

    /// <summary>
    /// Worked rows: 10 × 0.01 s is 0.1 s, or 5 steps; 4 × 0.05 s is 0.2 s, or 10. In the last row,
    /// 1/3 s would hold 16 whole steps, but one frame runs no more than 12.
    /// </summary>
    [Theory]
    // frame time, frames, expected physics steps (0.02 s steps on game time)
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(0.05f, 4, 10)]
    [InlineData(1.0f, 1, 12)] // clamped to 1/3 s, then bounded
    public void Physics_steps_follow_game_time_in_whole_steps(float dt, int frames, int steps)
    {
        using var s = Scenario.Empty();
        s.Make("A").AddComponent<Journal>().label = "a";
        s.FrameTime = dt;
        s.Step(frames);
        Assert.Equal(steps, Journal.Entries.Count(e => e == "a.physics"));
    }

    [Fact]
    public void Inside_a_physics_step_frame_time_reads_the_step()
    {
        using var s = Scenario.Empty();
        var probe = s.Make("A").AddComponent<StepProbe>();
        // Chosen to differ from the 0.02 s step, so the two readings of DeltaTime cannot be
        // confused.
        s.FrameTime = 0.05f;
        s.Step(2);
        Assert.All(probe.stepDeltas, d => Assert.Equal(0.02f, d));
        Assert.Equal(0.05f, probe.frameDelta, 5);
    }

    sealed class StepProbe : Behaviour
    {
        public List<float> stepDeltas = new();
        public float frameDelta;
        protected internal override void OnPhysicsStep() => stepDeltas.Add(Time.DeltaTime);
        protected internal override void OnUpdate() => frameDelta = Time.DeltaTime;
    }

    [Fact]
    public void Scheduled_calls_survive_deactivation_all_pending_ones_run_and_destruction_cancels()
    {
        using var s = Scenario.Empty();
        var go = s.Make("A");
        var c = go.AddComponent<Counter>();
        c.ScheduleCall("Tick", 0.1f);
        // The same method is queued twice on purpose; each entry runs by itself, giving 2.
        c.ScheduleCall("Tick", 0.1f);
        c.ScheduleCall("Destroy", 0.05f); // the game's own method of that name, not engine destruction
        go.SetActive(false);
        s.StepSeconds(0.2f);
        Assert.Equal(2, c.ticks);
        Assert.True(s.Logged("game Destroy() ran"));
        Assert.False(go.destroyed);

        var d = s.Make("B").AddComponent<Counter>();
        d.ScheduleCall("Tick", 0.1f);
        d.ScheduleCall("Tick", 0.3f);
        // Cancelling by name drops both pending entries. The one scheduled next is left for the
        // destroy to cancel, so a count of 0 covers both ways.
        d.CancelScheduledCall("Tick");
        d.ScheduleCall("Tick", 0.1f);
        EngineObject.Destroy(d);
        s.StepSeconds(0.5f);
        Assert.Equal(0, d.ticks);
        // An unknown method name is reported in the log, with the name in it, and does not throw.
        d.ScheduleCall("NoSuchMethod", 0.1f);
        Assert.Contains(Log.Lines, l => l.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Routines_run_to_their_first_wait_stop_on_deactivation_but_not_on_disable()
    {
        using var s = Scenario.Empty();
        var go = s.Make("A");
        var c = go.AddComponent<Counter>();
        var r = c.StartRoutine("CountFrames");
        Assert.Equal(1, c.routineSteps); // synchronous up to the first wait
        s.Step(2);
        Assert.Equal(3, c.routineSteps);
        // Disabling the component does not pause its routine: two more frames take the count from
        // 3 to 5.
        c.Enabled = false;
        s.Step(2);
        Assert.Equal(5, c.routineSteps);
        go.SetActive(false);
        s.Step(2);
        Assert.Equal(5, c.routineSteps);
        // Deactivation ends the routine for good, so activating the object again does not resume
        // it.
        Assert.False(r!.IsRunning);
        go.SetActive(true);
        c.StartRoutine("CountFrames");
        s.Step();
        // 5, plus 1 from the synchronous start and 1 from the frame, gives 7.
        Assert.Equal(7, c.routineSteps);
        c.StopRoutine("CountFrames");
        s.Step(3);
        Assert.Equal(7, c.routineSteps);
        go.SetActive(false);
        // On an inactive object the start is refused with null and a log line, not an exception.
        Assert.Null(c.StartRoutine("CountFrames"));
        Assert.Contains(Log.Lines, l => l.Contains("not started") && l.Contains("inactive"));
    }
}
