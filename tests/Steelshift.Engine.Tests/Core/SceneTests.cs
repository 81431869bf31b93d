/*
 * Checks scene switches and quitting, both of which are requested during a frame and carried out
 * when it ends. The tests start in the fixture scene First, ask for Second or for a quit, and
 * compare the state before and after Step. Kept objects, held-back loads and the saved store are
 * the things that must come through the switch or the quit correctly.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Resolved from the test binaries, so the working directory does not matter.
    /// </summary>
    static string Flow => Path.Combine(AppContext.BaseDirectory, "Fixtures", "flow");

    [Fact]
    public void A_load_happens_at_the_end_of_the_frame_and_kept_objects_go_on_with_their_routines_and_calls()
    {
        using var s = new Scenario("First", contentRoot: Flow);
        var keeper = s.Make("Keeper");
        var c = keeper.AddComponent<Counter>();
        EngineObject.KeepAcrossScenes(keeper);
        c.StartRoutine("CountFrames");
        c.ScheduleCall("Tick", 0.2f);
        // Belongs to First and is not marked to be kept, so it must be gone after the switch while
        // the keeper stays.
        var spinner = s.Find("Thing");
        Scenes.Load("Second");
        Assert.Equal("First", Scenes.Active.Name); // code after the call still runs in the old scene
        s.Step();
        Assert.Equal("Second", Scenes.Active.Name);
        Assert.False(spinner);
        Assert.True(keeper);
        // The baseline is taken after the switch, so any growth comes from the routine running on
        // in Second.
        int steps = c.routineSteps;
        s.StepSeconds(0.3f);
        Assert.True(c.routineSteps > steps);
        // The 0.2 s delay began before the load and runs out after it; exactly 1 means the call
        // was neither lost nor repeated.
        Assert.Equal(1, c.ticks);
        Assert.Same(keeper, GameObject.Find("Keeper"));
    }

    [Fact]
    public void A_held_back_background_load_stays_below_one_and_switches_only_once_allowed()
    {
        using var s = new Scenario("First", contentRoot: Flow);
        Time.TimeScale = 0f; // loads work while time is frozen
        var op = Scenes.LoadAsync("Second")!;
        // Cleared before any frame runs, so the load cannot switch scenes first.
        op.AllowActivation = false;
        s.Step(20);
        Assert.Equal("First", Scenes.Active.Name);
        // With activation held back, progress rests at about 0.9 however many frames pass.
        Assert.InRange(op.Progress, 0.89f, 0.91f);
        Assert.False(op.IsDone);
        op.AllowActivation = true;
        s.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Second", Scenes.Active.Name);
        Assert.Null(Scenes.LoadAsync("Nowhere"));
    }

    [Fact]
    public void Quitting_saves_the_store_at_the_end_of_the_frame()
    {
        var path = Path.Combine(Path.GetTempPath(), "steelshift-quit-" + Guid.NewGuid().ToString("N") + ".json");
        using (var s = new Scenario("First", storePath: path, contentRoot: Flow))
        {
            Store.SetInt("Coins", 42);
            Application.Quit();
            s.Step();
            Assert.True(s.Runtime.QuitRequested);
            // Reads the file while the scenario is still open, so the 42 was written by the
            // frame's end and not by disposal.
            Assert.Equal(42, new PersistentStore(path).GetInt("Coins"));
        }
        File.Delete(path);
    }
}
