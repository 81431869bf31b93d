/*
 * Pins down when behaviours receive their lifecycle moments: creation, enabling, start, physics,
 * update, late update, disabling and destruction. Tests build objects in a Scenario, advance it
 * with Step, and compare Journal.Entries, a static log of "label.moment" texts, with an exact
 * sequence or a count. A Journal must be labelled while its object is inactive if its creation
 * entry is to carry the label, so objects are usually switched off before the component is added.
 * Two tests also check that errors are logged and leave the scene running.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Adding a component to an active object would run its creation at once, before label is set.
    /// So the object is switched off first, and the last SetActive sets off create and enable under
    /// the right label. The caller owns the returned scenario and has to dispose it.
    /// </summary>
    static (Scenario s, GameObject go, Journal j) One(string label = "a", bool active = true)
    {
        var s = Scenario.Empty();
        var go = s.Make("A");
        go.SetActive(false);
        var j = go.AddComponent<Journal>();
        j.label = label;
        go.SetActive(active);
        return (s, go, j);
    }

    [Fact]
    public void Moments_run_in_frame_order_and_creation_and_start_run_once()
    {
        var (s, go, _) = One();
        using var _s = s;
        s.FrameTime = 0.02f; // exactly one physics step per frame
        s.Step(2);
        go.SetActive(false);
        go.SetActive(true);
        s.Step(1);
        EngineObject.Destroy(go);
        s.Step(1);
        // Switching off and on again adds disable and enable but no second create or start.
        // Destroy takes effect late: the object still gets a full frame of physics, update and
        // late, and only then disable and destroy.
        Assert.Equal(new[]
        {
            "a.create", "a.enable",
            "a.start", "a.physics", "a.update", "a.late",
            "a.physics", "a.update", "a.late",
            "a.disable", "a.enable",
            "a.physics", "a.update", "a.late",
            "a.physics", "a.update", "a.late", "a.disable", "a.destroy",
        }, Journal.Entries);
    }

    /// <summary>
    /// Creation belongs to the first activation, not to AddComponent, so stepping an inactive
    /// object records nothing. A component that disables itself during creation gets neither enable
    /// nor start until Enabled is set, and creation is not repeated then.
    /// </summary>
    [Fact]
    public void Creation_waits_for_first_activation_and_self_disable_in_creation_skips_enable()
    {
        using var s = Scenario.Empty();
        var go = s.Make("A");
        go.SetActive(false);
        var j = go.AddComponent<Journal>();
        j.label = "a"; j.disableInCreate = true;
        s.Step();
        Assert.Empty(Journal.Entries);
        go.SetActive(true);
        Assert.Equal(new[] { "a.create" }, Journal.Entries);
        go.SetActive(true); // already active: nothing
        s.Step();
        Assert.Equal(new[] { "a.create" }, Journal.Entries);
        j.Enabled = true;
        s.Step();
        // Physics entries are filtered out because this test does not set FrameTime, so the number
        // of physics steps is not what it checks.
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.update", "a.late" }, Journal.Entries.Where(e => e != "a.physics"));
    }

    /// <summary>
    /// Late is activated from within a's start, so its create and enable appear before b.start. Its
    /// own start joins the end of the same round, ahead of the first physics step, and from there
    /// each phase visits a, b and late in turn.
    /// </summary>
    [Fact]
    public void A_scene_runs_every_creation_before_any_start_and_objects_activated_in_start_start_the_same_frame()
    {
        using var s = Scenario.Empty();
        var a = s.Make("A"); var b = s.Make("B"); var late = s.Make("Late");
        late.SetActive(false);
        // Built as a scene would be: attach everything first, then the objects become active together.
        a.SetActive(false); b.SetActive(false);
        var ja = a.AddComponent<Journal>(); ja.label = "a"; ja.activateInStart = late;
        var jb = b.AddComponent<Journal>(); jb.label = "b";
        var jl = late.AddComponent<Journal>(); jl.label = "late";
        a.SetActive(true); b.SetActive(true);
        s.FrameTime = 0.01f; // the first frame runs the step that begins at 0, and only that one
        s.Step();
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable", "a.start", "late.create", "late.enable", "b.start", "late.start",
                "a.physics", "b.physics", "late.physics", "a.update", "b.update", "late.update", "a.late", "b.late", "late.late" },
            Journal.Entries);
    }

    /// <summary>
    /// The object is created and enabled but switched off before its first frame, so its start is
    /// still owed. Two frames pass while it is inactive; after reactivation two more must yield one
    /// start, neither losing nor repeating it.
    /// </summary>
    [Fact]
    public void Start_still_runs_once_after_a_deactivation_before_it()
    {
        var (s, go, _) = One();
        using var _s = s;
        go.SetActive(false);
        s.Step(2);
        go.SetActive(true);
        s.FrameTime = 0.01f;
        s.Step(2);
        Assert.Equal(1, Journal.Entries.Count(e => e == "a.start"));
    }

    /// <summary>
    /// Bad is made before Good, so an exception that escaped its update could keep Good from being
    /// reached. Three updates on Bad also show that throwing does not switch a component off, and
    /// each throw is logged separately.
    /// </summary>
    [Fact]
    public void An_exception_in_one_callback_is_logged_with_context_and_the_frame_goes_on()
    {
        using var s = Scenario.Empty();
        var bad = s.Make("Bad").AddComponent<Thrower>();
        var good = s.Make("Good").AddComponent<Journal>();
        good.label = "g";
        s.Step(3);
        Assert.Equal(3, bad.updates);
        Assert.Equal(3, Journal.Entries.Count(e => e == "g.update"));
        Assert.Equal(3, Log.ExceptionCount);
        Assert.Contains(Log.Lines, l => l.StartsWith("Exception in Thrower on Bad (update): InvalidOperationException: boom"));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_cycles_are_refused()
    {
        using var s = Scenario.Empty();
        var parent = s.Make("P");
        parent.SetActive(false);
        var child = s.Make("C");
        child.SetActive(false);
        var j = child.AddComponent<Journal>(); j.label = "c";
        child.SetActive(true);
        // The child's own active flag stays on; the inactive parent alone takes it out of the
        // hierarchy, which triggers disable. That is why activating the parent is enough to bring
        // the child back.
        child.Transform.SetParent(parent.Transform);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(new[] { "c.create", "c.enable", "c.disable" }, Journal.Entries);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        // This would make the parent a child of its own child. The call is refused with a log line
        // and no exception, and both existing links must be left as they were.
        parent.Transform.SetParent(child.Transform);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Null(parent.Transform.Parent);
        Assert.Contains(Log.Lines, l => l.Contains("its own ancestor"));
    }
}
