/*
 * Checks which collision and trigger events the physics world raises, to whom and in what order,
 * and how layers, ignored pairs and materials change the outcome. Scenes come from PhysicsRig, and
 * ContactJournal components write the events they receive into one journal shared by the whole
 * run, told apart by their labels. A typical test builds a scene, steps it, changes something
 * between steps, steps again and reads the journal. Because entries pile up, tests either clear
 * the journal, remember its length or count totals across both phases.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Collision_events_reach_both_sides_once_per_pair_with_floor_normals()
    {
        using var s = PhysicsRig.World();
        var floor = PhysicsRig.Floor(s);
        floor.AddComponent<ContactJournal>().label = "floor";
        var box = PhysicsRig.Box(s, "Crate", new Vector3(0, 1.5f, 0), Vector3.One, body: true);
        box.AddComponent<ContactJournal>().label = "crate";
        // The crate's underside starts 1 unit above the floor; 100 steps are 2 s, time to fall,
        // settle and fall asleep.
        s.Step(100);
        var seq = ContactJournal.Collapsed();
        Assert.Equal(new[] { "floor.enter:Crate", "crate.enter:Floor", "floor.stay:Crate", "crate.stay:Floor" }, seq.Take(4));
        Assert.Equal(1, seq.Count(e => e == "crate.enter:Floor"));
        // A Collision names the other party, so the record that mentions Floor is the one the
        // crate received. Its RigidBody is null because the floor has none, and the normal points
        // toward the receiver.
        var rec = ContactJournal.Records.First(r => r.Collider!.Name == "Floor");
        Assert.True(rec.ContactCount >= 1);
        Assert.True(rec.GetContact(0).Normal.Y > 0.99f);               // out of the floor, toward the crate
        Assert.True(rec.RelativeVelocity.Y < -1f);                     // falling onto it
        Assert.Null(rec.RigidBody);
        // The floor's record of the same contact: the normal is turned round and the body is the
        // crate's.
        var other = ContactJournal.Records.First(r => r.Collider!.Name == "Crate");
        Assert.True(other.GetContact(0).Normal.Y < -0.99f);
        Assert.Same(box.GetComponent<RigidBody>(), other.RigidBody);
        // Stays keep coming while the crate sleeps on the floor.
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);
        // Marks the journal's end so that only entries written during the next steps are compared.
        int before = ContactJournal.Entries.Count;
        s.Step(3);
        Assert.Equal(new[] { "floor.stay:Crate", "crate.stay:Floor" }, ContactJournal.Entries.Skip(before).Take(2));
        // Lifting it away ends the contact with an exit on both sides.
        box.Transform.Position = new Vector3(0, 10, 0);
        s.Step(2);
        Assert.Contains("crate.exit:Floor", ContactJournal.Entries);
        Assert.Contains("floor.exit:Crate", ContactJournal.Entries);
    }

    // Contacts nobody listens to are kept as bookkeeping only; a sleeper woken in any way must
    // still leave its contact, so a listener added later hears nothing of it.
    [Theory]
    [InlineData("impulse")]
    [InlineData("velocity")]
    [InlineData("teleport")]
    [InlineData("wake-and-push")]
    public void Unheard_contacts_follow_a_woken_sleeper_and_a_late_listener_hears_only_what_is_left(string how)
    {
        using var s = PhysicsRig.World();
        PhysicsRig.Floor(s);
        // Both boxes start exactly at rest height, their centres half a unit above the floor. The
        // neighbour stays put as the control: its contact must survive whatever happens to the
        // crate.
        var crate = PhysicsRig.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        var neighbour = PhysicsRig.Box(s, "Neighbour", new Vector3(5, 0.5f, 0), Vector3.One, body: true);
        var rb = crate.GetComponent<RigidBody>()!;
        s.Step(150);
        Assert.True(rb.IsSleeping);
        Assert.True(neighbour.GetComponent<RigidBody>()!.IsSleeping);
        // A listener arriving mid-contact hears the contact go on, not begin.
        neighbour.AddComponent<ContactJournal>().label = "neighbour";
        s.Step(2);
        // Two steps give two stays and no enter, since the contact began before the listener was
        // added. The crate has no journal yet, so its own contact leaves no entry.
        Assert.Equal(new[] { "neighbour.stay:Floor", "neighbour.stay:Floor" }, ContactJournal.Entries);

        // Each case wakes the crate by another route. A speed of 12 covers 2.4 units in the ten
        // steps (0.2 s) before gravity takes its share, which clears the height of 2 checked
        // below; the teleport starts from 8.
        switch (how)
        {
            case "impulse": rb.AddForce(new Vector3(0, 12, 0), ForceMode.VelocityChange); break;
            case "velocity": rb.Velocity = new Vector3(0, 12, 0); break;
            case "teleport": crate.Transform.Position = new Vector3(0, 8, 0); break;
            case "wake-and-push": rb.WakeUp(); rb.AddForce(new Vector3(0, 12, 0), ForceMode.Acceleration); rb.AddForce(new Vector3(0, 12, 0), ForceMode.VelocityChange); break;
        }
        s.Step(10);
        Assert.True(crate.Transform.Position.Y > 2f, how + ": the crate left the floor");
        // Cleared before the late listener joins, so the neighbour's stay found at the end must
        // come from the last three steps and not from earlier ones.
        ContactJournal.Clear();
        crate.AddComponent<ContactJournal>().label = "crate";
        s.Step(3);
        Assert.DoesNotContain(ContactJournal.Entries, e => e.StartsWith("crate."));
        Assert.Contains("neighbour.stay:Floor", ContactJournal.Entries);
    }

    // The simulation wakes a sleeper only after the step's collision pass, so that pass never looked
    // at the sleeper's resting contacts: they must carry on, not end and begin again a step later.
    [Theory]
    [InlineData("wake")]
    [InlineData("nudge")]
    [InlineData("landing")]
    public void A_sleeper_woken_on_the_floor_keeps_its_floor_contact(string how)
    {
        using var s = PhysicsRig.World();
        PhysicsRig.Floor(s);
        var crate = PhysicsRig.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        crate.AddComponent<ContactJournal>().label = "crate";
        var rb = crate.GetComponent<RigidBody>()!;
        // Three seconds of stepping let the crate fall asleep, which the cases below depend on.
        s.Step(150);
        Assert.True(rb.IsSleeping);
        Assert.Contains("crate.enter:Floor", ContactJournal.Entries);
        // Drops the first, legitimate enter; an enter found later can then only mean that the
        // contact was ended and begun again.
        ContactJournal.Clear();
        switch (how)
        {
            case "wake": rb.WakeUp(); break;
            case "nudge": rb.AddForce(new Vector3(0.3f, 0, 0), ForceMode.VelocityChange); break;
            // The ball's underside is at 1.05 and the crate's top at 1, so at 2 units a second
            // (0.04 a step) it lands within the five steps and wakes the crate by impact.
            case "landing": PhysicsRig.Sphere(s, "Ball", new Vector3(0, 1.3f, 0), 0.25f, body: true).GetComponent<RigidBody>()!.Velocity = new Vector3(0, -2, 0); break;
        }
        s.Step(5);
        // A crate that was merely woken gets no push and may be asleep again by now, so that case
        // is exempt.
        Assert.False(rb.IsSleeping && how != "wake", how + ": the crate woke");
        Assert.DoesNotContain("crate.exit:Floor", ContactJournal.Entries);
        Assert.DoesNotContain("crate.enter:Floor", ContactJournal.Entries);
        // One stay for each of the five steps: a gap would show a step in which the contact was
        // lost, a surplus a doubled report.
        Assert.Equal(5, ContactJournal.Entries.Count(e => e == "crate.stay:Floor"));
    }

    [Fact]
    public void Deactivation_ends_contacts_without_exit_and_return_enters_again()
    {
        using var s = PhysicsRig.World();
        var floor = PhysicsRig.Floor(s);
        // Only the floor listens, because it stays active and would be the side to hear an exit.
        floor.AddComponent<ContactJournal>().label = "floor";
        var box = PhysicsRig.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        s.Step(5);
        Assert.Contains("floor.enter:Crate", ContactJournal.Entries);
        box.SetActive(false);
        s.Step(5);
        Assert.DoesNotContain(ContactJournal.Entries, e => e.Contains("exit"));
        // The ray may still hit the floor below; the check fails only if the inactive crate is
        // what it meets.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit) && hit.Collider!.Name == "Crate");
        box.SetActive(true);
        s.Step(3);
        // The count covers the whole run: one enter before deactivation and one after the return.
        Assert.Equal(2, ContactJournal.Entries.Count(e => e == "floor.enter:Crate"));
        // Disabling the collider works the same way.
        box.GetComponent<BoxCollider>()!.Enabled = false;
        s.Step(3);
        Assert.DoesNotContain(ContactJournal.Entries, e => e.Contains("exit"));
    }

    [Fact]
    public void Child_colliders_report_to_their_own_object_and_the_body_object()
    {
        using var s = PhysicsRig.World();
        PhysicsRig.Floor(s);
        var root = s.Make("Robot", new Vector3(0, 2, 0));
        // The root has a body but no collider of its own, so its collision events can only come
        // through its children.
        root.AddComponent<RigidBody>();
        root.AddComponent<ContactJournal>().label = "robot";
        var foot = PhysicsRig.Box(s, "Foot", new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.2f, 0.5f));
        foot.AddComponent<ContactJournal>().label = "foot";
        foot.Transform.SetParent(root.Transform);
        // With the foot resting on the floor, the sensor's underside is still 0.3 above it, so the
        // floor cannot set off the trigger.
        var zone = PhysicsRig.Sphere(s, "Sensor", new Vector3(0, 2, 0), 0.3f, trigger: true);
        zone.Transform.SetParent(root.Transform);
        s.Step(80);
        Assert.Same(root.GetComponent<RigidBody>(), foot.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Contains("foot.enter:Floor", ContactJournal.Entries);
        Assert.Contains("robot.enter:Floor", ContactJournal.Entries);
        // The body's own trigger child never triggers on the body itself.
        Assert.DoesNotContain(ContactJournal.Entries, e => e.Contains("trigger"));
        // The foot is 0.2 high and rests with its centre at 0.1; a body that fell no further than
        // this is carried by its child's collider.
        Assert.True(foot.Transform.Position.Y < 0.2f);
    }

    [Fact]
    public void Triggers_enter_stay_exit_on_both_sides_and_need_a_body()
    {
        using var s = PhysicsRig.World();
        // The zone spans -1 to 1 on each axis. The wall lies inside it from the start, yet neither
        // has a body, so the pair stays silent to the end.
        var zone = PhysicsRig.Box(s, "Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        zone.AddComponent<ContactJournal>().label = "zone";
        var wall = PhysicsRig.Box(s, "Wall", new Vector3(0.5f, 0, 0), Vector3.One); // static: no events
        var pickup = PhysicsRig.Sphere(s, "Player", new Vector3(-5, 0, 0), 0.5f, body: true);
        pickup.AddComponent<ContactJournal>().label = "player";
        var rb = pickup.GetComponent<RigidBody>()!;
        rb.IsKinematic = true; // kinematic bodies count
        s.Step(2);
        Assert.Empty(ContactJournal.Entries);
        // Moves the player into the zone between steps. The first step then raises the enters,
        // zone first, and the following steps raise stays.
        pickup.Transform.Position = new Vector3(-0.5f, 0, 0);
        s.Step(3);
        Assert.Equal(new[] { "zone.triggerEnter:Player", "player.triggerEnter:Zone", "zone.triggerStay:Player", "player.triggerStay:Zone" },
            ContactJournal.Entries.Take(4));
        Assert.All(ContactJournal.Entries.Skip(2), e => Assert.Contains("triggerStay", e));
        // Resizing the zone while still overlapping raises nothing new.
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(2.2f, 2.2f, 2.2f);
        s.Step(1);
        // Counted over the whole journal, so an exit and a new enter caused by the resize would
        // make it two.
        Assert.Equal(1, ContactJournal.Entries.Count(e => e == "zone.triggerEnter:Player"));
        pickup.Transform.Position = new Vector3(-5, 0, 0);
        s.Step(1);
        Assert.Equal(new[] { "zone.triggerExit:Player", "player.triggerExit:Zone" }, ContactJournal.Entries.TakeLast(2));
        // Ignored pairs raise nothing.
        Engine.Physics.IgnoreCollision(zone.GetComponent<BoxCollider>()!, pickup.GetComponent<SphereCollider>()!);
        pickup.Transform.Position = Vector3.Zero;
        s.Step(2);
        // The player is back inside the zone, but the journal still ends with the earlier exits,
        // so the ignored pair added nothing.
        Assert.Equal(new[] { "zone.triggerExit:Player", "player.triggerExit:Zone" }, ContactJournal.Entries.TakeLast(2));
        Assert.DoesNotContain(ContactJournal.Entries, e => e.Contains("Wall"));
        GC.KeepAlive(wall);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_with_context_and_others_still_get_the_event()
    {
        using var s = PhysicsRig.World();
        var floor = PhysicsRig.Floor(s);
        floor.AddComponent<ThrowingContact>();
        floor.AddComponent<ContactJournal>().label = "floor";
        PhysicsRig.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        s.Step(3);
        // Both receivers sit on the floor object, so this entry shows that the exception did not
        // cut the dispatch short.
        Assert.Contains("floor.enter:Crate", ContactJournal.Entries);
        // The log line names the component, its object and the kind of event before the
        // exception's type and message.
        Assert.Contains(Log.Lines, l => l.StartsWith("Exception in ThrowingContact on Floor (collision enter): InvalidOperationException: boom"));
    }

    [Fact]
    public void Layer_matrix_and_ignore_pairs_stop_collisions()
    {
        using var s = PhysicsRig.World();
        PhysicsRig.Floor(s);
        var ghost = PhysicsRig.Box(s, "Ghost", new Vector3(0, 1, 0), Vector3.One, body: true, layer: 14);
        var crate = PhysicsRig.Box(s, "Crate", new Vector3(3, 1, 0), Vector3.One, body: true);
        Engine.Physics.IgnoreLayerCollision(0, 14);
        // Set as (0, 14) and read as (14, 0): the layer rule holds in both orders.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(14, 0));
        // The crate shares layer 0 with the floor, so the layer rule does not cover it and it
        // needs a pair of its own.
        Engine.Physics.IgnoreCollision(crate.GetComponent<BoxCollider>()!, GameObject.Find("Floor")!.GetComponent<BoxCollider>()!);
        s.Step(30);
        // A floor that still held would stop the centre at 0.5; below -0.5 the box has sunk well
        // into the slab or through it.
        Assert.True(ghost.Transform.Position.Y < -0.5f);
        Assert.True(crate.Transform.Position.Y < -0.5f);

        // Switched on while resting: the body drops through from then on.
        var late = PhysicsRig.Box(s, "Late", new Vector3(-3, 0.5f, 0), Vector3.One, body: true);
        s.Step(30);
        // First proves that the box really rests, so the later drop is due to the pair being
        // ignored mid-contact.
        Assert.InRange(late.Transform.Position.Y, 0.4f, 0.6f);
        Engine.Physics.IgnoreCollision(late.GetComponent<BoxCollider>()!, GameObject.Find("Floor")!.GetComponent<BoxCollider>()!);
        s.Step(30);
        Assert.True(late.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Materials_combine_bounciness_per_collider()
    {
        using var s = PhysicsRig.World();
        var floor = PhysicsRig.Floor(s);
        var ball = PhysicsRig.Sphere(s, "Ball", new Vector3(0, 2, 0), 0.5f, body: true);
        var dead = PhysicsRig.Sphere(s, "Dead", new Vector3(3, 2, 0), 0.5f, body: true);
        var m = ball.GetComponent<SphereCollider>()!.Material;
        m.Bounciness = 1f;
        // Maximum takes the larger of the two bounciness values, so the floor's cannot lower the
        // ball's 1.
        m.BounceCombine = PhysicsMaterialCombine.Maximum;
        // Each collider owns its material: this write leaves the other ball dead.
        Assert.Equal(0f, dead.GetComponent<SphereCollider>()!.Material.Bounciness);
        float maxUp = 0, deadUp = 0;
        for (int i = 0; i < 60; i++)
        {
            s.Step(1);
            // Keeps the highest upward speed seen in any step, because by the end of the run the
            // ball may be falling again.
            maxUp = MathF.Max(maxUp, ball.GetComponent<RigidBody>()!.Velocity.Y);
            deadUp = MathF.Max(deadUp, dead.GetComponent<RigidBody>()!.Velocity.Y);
        }
        Assert.True(maxUp > 3f, "bouncy ball rebounds, got " + maxUp);
        Assert.True(deadUp < 1f, "dead ball stays, got " + deadUp);
        GC.KeepAlive(floor);
    }

    [Fact]
    public void Reparenting_a_trigger_between_a_body_and_a_plain_parent_keeps_the_overlap()
    {
        using var s = PhysicsRig.World();
        var droid = s.Make("Droid", new Vector3(0, 5, 0));
        var rb = droid.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var plain = s.Make("Holder", new Vector3(0, 5, 0));
        var activator = PhysicsRig.Sphere(s, "Activator", new Vector3(0, 5, 0), 2f, trigger: true);
        activator.AddComponent<ContactJournal>().label = "act";
        activator.Transform.SetParent(droid.Transform);
        // The player's own kinematic body keeps the pair eligible for trigger events once the
        // activator has left the droid's body.
        var player = PhysicsRig.Box(s, "Player", new Vector3(1, 5, 0), Vector3.One, body: true);
        player.GetComponent<RigidBody>()!.IsKinematic = true;
        s.Step(2);
        Assert.Equal(new[] { "act.triggerEnter:Player", "act.triggerStay:Player" }, ContactJournal.Entries);
        Assert.Same(rb, activator.GetComponent<SphereCollider>()!.AttachedRigidBody);
        activator.Transform.SetParent(plain.Transform);
        // The radius changes in the same gap between steps as the parent, so the next step meets
        // both changes at once and must still recognise the overlap.
        activator.GetComponent<SphereCollider>()!.Radius *= 1.1f;
        s.Step(2);
        Assert.Null(activator.GetComponent<SphereCollider>()!.AttachedRigidBody);
        Assert.Equal(1, ContactJournal.Entries.Count(e => e.Contains("Enter")));
        Assert.DoesNotContain(ContactJournal.Entries, e => e.Contains("Exit"));
    }
}
