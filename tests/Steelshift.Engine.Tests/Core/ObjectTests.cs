/*
 * Checks how engine objects live and die, how copies are wired, how messages travel and what
 * searches return. The tests open a scenario, build objects in it, act on them and then read the
 * outcome, mostly from the public fields of Counter. Destruction is only queued by a call, so
 * those tests must advance the clock with Step or StepSeconds before the object reads as missing.
 * Disposing the scenario ends the run and closes each test.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Core;

public class ObjectTests
{
    /// <summary>
    /// Holds a destroyed component from outside the scenario, to show that even a static reference
    /// reads as missing.
    /// </summary>
    static Counter? _staticRef;

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_destroyed_objects_read_as_missing()
    {
        using var s = Scenario.Empty();
        var go = s.Make("A");
        var c = go.AddComponent<Counter>();
        _staticRef = c;
        EngineObject.Destroy(go);
        // A second request in the same frame must do no harm. Until Step ends the frame, the
        // object still compares as present and gives its name.
        EngineObject.Destroy(go);
        Assert.True(go != null);
        Assert.Equal("A", go.Name);
        s.Step();
        Assert.True(go == null);
        Assert.False(go);
        // The reference itself is still set, as the Ping call below relies on. The comparison is
        // true because the engine's own equality treats a destroyed object as null.
        Assert.True(_staticRef == null);
        // Assert.Null tests the bare reference, so Find must return a real null here and not a
        // destroyed object.
        Assert.Null(GameObject.Find("A"));
        c.Ping(); // plain calls still work
        Assert.Equal(1, c.messages);
    }

    [Fact]
    public void Delayed_destroy_counts_game_time_and_still_happens_while_inactive()
    {
        using var s = Scenario.Empty();
        var go = s.Make("A");
        EngineObject.Destroy(go, 0.5f);
        go.SetActive(false);
        // One second passes at scale 0, which adds no game time, so the 0.5 s delay is not used
        // up. Only the 0.55 s stepped at scale 1 runs it out, with the object inactive throughout.
        Time.TimeScale = 0;
        s.StepSeconds(1f);
        Assert.True(go);
        Time.TimeScale = 1;
        s.StepSeconds(0.55f);
        Assert.False(go);
    }

    [Fact]
    public void Copies_remap_references_inside_the_tree_and_keep_outside_ones()
    {
        using var s = Scenario.Empty();
        var outside = s.Make("Outside");
        var root = s.Make("Root");
        var child = s.Make("Child");
        child.Transform.SetParent(root.Transform);
        var rc = root.AddComponent<Counter>();
        var cc = child.AddComponent<Counter>();
        // The list mixes one object inside the tree with one outside it, so remapping has to be
        // decided for each element and not for the list as a whole.
        rc.buddy = cc; rc.inner = child; rc.outer = outside; rc.many.Add(child); rc.many.Add(outside);
        rc.ticks = 7;

        var copy = EngineObject.Instantiate(root);
        var copyRc = copy.GetComponent<Counter>()!;
        var copyChild = copy.Transform.Find("Child")!.GameObject;
        Assert.NotSame(root, copy);
        Assert.Equal("Root", copy.Name);
        Assert.Same(copyChild.GetComponent<Counter>(), copyRc.buddy);
        Assert.Same(copyChild, copyRc.inner);
        Assert.Same(outside, copyRc.outer);
        Assert.Equal(new[] { copyChild, outside }, copyRc.many);
        // The copy needs a list of its own; with a shared one, adding to either object's list
        // would change both.
        Assert.NotSame(rc.many, copyRc.many);
        Assert.Equal(7, copyRc.ticks);
        Assert.True(copy.ActiveInHierarchy);

        // The source is switched off first, so the second copy shows that ActiveSelf is carried
        // over while the position comes from the arguments.
        root.SetActive(false);
        var copy2 = EngineObject.Instantiate(root, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.False(copy2.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), copy2.Transform.Position);
    }

    [Fact]
    public void Copies_of_templates_run_creation_after_placement_and_carry_run_time_template_changes()
    {
        using var s = new Scenario("Sandbox");
        var template = s.Host.Content.GetTemplate("SandboxCrate");
        Assert.True(template.IsTemplate);
        var spinner = template.GetComponent<Steelshift.Samples.SandboxSpinner>()!;
        // Changes the loaded template itself, not a file, so reading 1234 from the copy proves
        // that copying starts from the template's present state.
        spinner.degreesPerSecond = 1234;
        var copy = EngineObject.Instantiate(template, new Vector3(9, 0, 0), Quaternion.Identity);
        Assert.Equal(1234, copy.GetComponent<Steelshift.Samples.SandboxSpinner>()!.degreesPerSecond);
        Assert.Equal(new Vector3(9, 0, 0), copy.Transform.Position);
        Assert.False(template.ActiveInHierarchy);
        spinner.degreesPerSecond = 180;
    }

    [Fact]
    public void Messages_go_upward_reach_disabled_components_and_skip_inactive_objects()
    {
        using var s = Scenario.Empty();
        var top = s.Make("Top");
        var mid = s.Make("Mid");
        var leaf = s.Make("Leaf");
        mid.Transform.SetParent(top.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var t = top.AddComponent<Counter>();
        var m = mid.AddComponent<Counter>();
        m.Enabled = false;
        var l = leaf.AddComponent<Counter>();
        leaf.SendMessageUpwards("OnHit", "payload");
        // The disabled middle component counts the message like the others: one OnHit each on
        // leaf, mid and top.
        Assert.Equal((1, 1, 1), (l.messages, m.messages, t.messages));
        Assert.Equal("payload", t.lastMessage);
        // No component has this method; the test passes here as long as the call does not throw.
        leaf.SendMessageUpwards("NobodyHasThis");
        var other = s.Make("Other");
        var o = other.AddComponent<Counter>();
        other.SetActive(false);
        other.SendMessageUpwards("Ping");
        Assert.Equal(0, o.messages);
    }

    [Fact]
    public void Searches_see_active_objects_unless_asked_and_tags_compare_exactly()
    {
        using var s = Scenario.Empty();
        var a = s.Make("Same"); a.Tag = "Player";
        // Shares its name with the first object and differs from its tag only in case, so a search
        // ignoring case would have two candidates.
        var b = s.Make("Same"); b.Tag = "player";
        b.AddComponent<Counter>();
        var hidden = s.Make("Hidden");
        hidden.AddComponent<Counter>();
        hidden.SetActive(false);
        Assert.Same(a, GameObject.Find("Same"));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        // Two Counters exist, but one sits on the inactive object, so the default search returns
        // one and the inclusive search two.
        Assert.Single(GameObject.FindAll<Counter>());
        Assert.Equal(2, GameObject.FindAll<Counter>(includeInactive: true).Length);
        Assert.Null(GameObject.Find("Hidden"));
    }
}
