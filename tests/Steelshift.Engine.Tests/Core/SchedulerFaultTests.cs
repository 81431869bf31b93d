/*
 * Drives the scheduler and its neighbours into failure and checks that the rest of the frame
 * carries on. Tests usually place a faulty piece beside a healthy one, such as a Counter with a
 * scheduled Tick, then step the clock and see whether the healthy one still ran.
 * Scheduler.PendingCount shows whether dead entries were really removed, and Log.ExceptionCount
 * shows how many failures were caught and logged. The small nested behaviours each produce one
 * kind of trouble.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Core;

/// <summary>
/// The scheduler, routines and deferred destroys under the orders of events that play produces:
/// targets gone before their time, calls cancelled from inside the frame that runs them, and
/// delays computed from bad numbers. None of them may throw out of the frame or stall the clock.
/// </summary>
public class SchedulerFaultTests
{
    static string Flow => Path.Combine(AppContext.BaseDirectory, "Fixtures", "flow");

    /// <summary>Removes its object a while after each enabling, as the game's own timed destroys do.</summary>
    sealed class TimedDestroy : Behaviour
    {
        public float life = 0.5f;
        /// <summary>
        /// Each enabling queues a further destroy, so switching an object off and on stacks several
        /// entries for the same target.
        /// </summary>
        protected internal override void OnEnable() => Destroy(GameObject, life);
    }

    /// <summary>
    /// Each string must match a case in the test's switch. An entry without one would leave the
    /// object alive and fail the test.
    /// </summary>
    public static TheoryData<string> WaysToGoFirst => new()
    {
        "destroyed itself",
        "destroyed with its parent",
        "its component target's object destroyed",
        "re-enabled many times, then destroyed",
        "its scene unloaded",
    };

    [Theory]
    [MemberData(nameof(WaysToGoFirst))]
    public void A_timed_destroy_whose_target_went_first_is_dropped_and_the_frame_goes_on(string way)
    {
        using var s = new Scenario("First", contentRoot: Flow);
        var parent = s.Make("Parent");
        var go = s.Make("Effect");
        go.Transform.SetParent(parent.Transform);
        var probe = s.Make("Probe").AddComponent<Counter>();
        // Needed for the scene unload case, where the probe would otherwise vanish together with
        // the effect.
        EngineObject.KeepAcrossScenes(probe);
        // 0.8 s lies beyond the 0.3 s and 0.5 s destroy delays, so this call can only run if the
        // scheduler gets past the dead entries.
        probe.ScheduleCall("Tick", 0.8f);

        switch (way)
        {
            case "destroyed itself":
                go.AddComponent<TimedDestroy>();
                s.Step();
                EngineObject.Destroy(go);
                break;
            case "destroyed with its parent":
                go.AddComponent<TimedDestroy>();
                s.Step();
                EngineObject.Destroy(parent);
                break;
            case "its component target's object destroyed":
                // The timed destroy aims at the component, the plain one at its object. The
                // component therefore goes with the object, before its 0.3 s are up.
                EngineObject.Destroy(go.AddComponent<Counter>(), 0.3f);
                EngineObject.Destroy(go);
                break;
            case "re-enabled many times, then destroyed":
                go.AddComponent<TimedDestroy>();
                // Each pass enables the component again and queues another destroy, leaving
                // several entries to be dropped for one object.
                for (int i = 0; i < 5; i++) { go.SetActive(false); go.SetActive(true); s.Step(); }
                EngineObject.Destroy(go);
                break;
            case "its scene unloaded":
                go.AddComponent<TimedDestroy>();
                s.Step();
                // The load takes effect at the end of the next frame, inside StepSeconds below,
                // and takes the unkept effect with it.
                Scenes.Load("Second");
                break;
        }

        s.StepSeconds(1f);

        s.AssertNoExceptions();
        Assert.False(go);
        Assert.Equal(1, probe.ticks); // calls due after the dropped entries still run
        // Zero means that entries for vanished targets leave the queue and do not linger in it.
        Assert.Equal(0, s.Runtime.Scheduler.PendingCount);
    }

    sealed class Canceller : Behaviour
    {
        public Counter? other;
        public int repeats;
        public int stopAfter = 3;

        void CancelOther() => other!.CancelScheduledCall("Tick");

        void Repeat()
        {
            repeats++;
            // Cancels from inside the very call that is running, so the scheduler must not queue
            // the next repeat afterwards.
            if (repeats == stopAfter) CancelScheduledCall("Repeat");
        }
    }

    [Fact]
    public void A_call_cancelled_earlier_in_the_frame_that_it_falls_due_in_does_not_run()
    {
        using var s = Scenario.Empty();
        var victim = s.Make("Victim").AddComponent<Counter>();
        var killer = s.Make("Killer").AddComponent<Canceller>();
        killer.other = victim;
        // Both calls are due at 0.1 s, and this one is scheduled first so that it runs first. With
        // the two lines swapped, Tick would run before it could be cancelled.
        killer.ScheduleCall("CancelOther", 0.1f);
        victim.ScheduleCall("Tick", 0.1f);

        s.StepSeconds(0.3f);

        Assert.Equal(0, victim.ticks);
        Assert.False(victim.IsCallScheduled("Tick"));
        Assert.Equal(0, s.Runtime.Scheduler.PendingCount);
    }

    [Fact]
    public void A_repeating_call_that_cancels_itself_stops_repeating()
    {
        using var s = Scenario.Empty();
        var c = s.Make("A").AddComponent<Canceller>();
        // One second has room for about ten runs; the call stops itself in its third, near 0.3 s.
        c.ScheduleRepeating("Repeat", 0.1f, 0.1f);

        s.StepSeconds(1f);

        Assert.Equal(3, c.repeats);
        Assert.False(c.IsCallScheduled("Repeat"));
        Assert.Equal(0, s.Runtime.Scheduler.PendingCount);
    }

    /// <summary>
    /// Each ordering comparison with NaN is false, so a due time built from one can neither be
    /// sorted nor reached in the normal way. The first row spoils the first due time, the second
    /// only the repeats.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.1f)]
    [InlineData(0.1f, float.NaN)]
    public void A_delay_or_interval_that_is_not_a_number_does_not_stall_every_other_call(float delay, float interval)
    {
        using var s = Scenario.Empty();
        var bad = s.Make("Bad").AddComponent<Counter>();
        var good = s.Make("Good").AddComponent<Counter>();
        var doomed = s.Make("Doomed");
        // Queued ahead of the healthy entries, so a stall on it would hold them back too.
        bad.ScheduleRepeating("Tick", delay, interval);
        good.ScheduleCall("Tick", 0.2f);
        EngineObject.Destroy(doomed, 0.3f);

        s.StepSeconds(0.5f);

        Assert.Equal(1, good.ticks);
        Assert.False(doomed);
        // Only a lower bound: the bad call must run at least once, and how often it repeats is
        // left open.
        Assert.True(bad.ticks >= 1);
        s.AssertNoExceptions();
    }

    sealed class Waiter : Behaviour
    {
        public bool resumed;

        public System.Collections.IEnumerator WaitNaN()
        {
            // NaN counts as no wait, so two frames are enough for the line after it to run.
            yield return Wait.Seconds(float.NaN);
            resumed = true;
        }
    }

    [Fact]
    public void A_routine_waiting_a_time_that_is_not_a_number_resumes_at_once()
    {
        using var s = Scenario.Empty();
        var w = s.Make("A").AddComponent<Waiter>();
        w.StartRoutine("WaitNaN");
        s.Step(2);
        Assert.True(w.resumed);
    }

    /// <summary>An enumerator whose Current throws: only the routine ends, not the frame.</summary>
    sealed class BrokenEnumerator : System.Collections.IEnumerator
    {
        /// <summary>
        /// Succeeds each time, so the failure can come only from reading Current.
        /// </summary>
        public bool MoveNext() => true;
        public object Current => throw new InvalidOperationException("broken Current");
        public void Reset() { }
    }

    [Fact]
    public void A_routine_whose_enumerator_fails_outside_MoveNext_is_logged_and_ended()
    {
        using var s = Scenario.Empty();
        var c = s.Make("A").AddComponent<Counter>();
        var r = c.StartRoutine(new BrokenEnumerator());
        s.Step(2);
        // StartRoutine may return null, which counts as not running.
        Assert.False(r?.IsRunning ?? false);
        // Two frames but one exception: the routine was ended at the first failure and not tried
        // again.
        Assert.Equal(1, Log.ExceptionCount);
        Assert.Contains(Log.Lines, l => l.Contains("Counter on A") && l.Contains("broken Current"));
    }

    /// <summary>
    /// Throws in both hooks, so a single scene switch meets a failure on the way out and another on
    /// the way in.
    /// </summary>
    sealed class FailingSystem : EngineSystem
    {
        protected internal override void SceneLoaded(Scene scene) => throw new InvalidOperationException("loaded hook");
        protected internal override void SceneUnloading(Scene scene) => throw new InvalidOperationException("unloading hook");
    }

    [Fact]
    public void A_system_failing_in_its_scene_hooks_is_logged_and_the_switch_completes()
    {
        using var s = new Scenario("First", contentRoot: Flow, systems: new() { () => new FailingSystem() });
        s.Log.Clear(); // what the first load said
        Scenes.Load("Second");
        s.Step(2);
        Assert.Equal("Second", Scenes.Active.Name);
        Assert.NotNull(s.TryFind("Other"));
        // One failure from unloading First and one from loading Second; the Clear above keeps
        // earlier ones out of this count.
        Assert.Equal(2, Log.ExceptionCount);
    }

    [Fact]
    public void The_frame_hooks_around_the_frame_are_fault_isolated_too()
    {
        using var s = Scenario.Empty();
        var c = s.Make("A").AddComponent<Counter>();
        c.ScheduleCall("Tick", 0.05f);
        // Stays installed after failing, so five frames log five exceptions while the scheduled
        // Tick still runs once.
        s.Runtime.EndOfFrame = () => throw new IOException("disk gone");
        s.Step(5);
        Assert.Equal(1, c.ticks);
        Assert.Equal(5, Log.ExceptionCount);
    }
}
