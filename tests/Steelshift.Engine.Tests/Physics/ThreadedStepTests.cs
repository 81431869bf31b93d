using Steelshift.Engine.PhysicsInternals;
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Physics;

/// <summary>
/// Keeps the contact moments one object hears, per other collider, and checks they follow
/// enter, stay…, exit, on the thread that runs the game.
/// </summary>
public sealed class PairLog : Behaviour
{
    public readonly List<string> Faults = new();
    public int Heard;
    // The game's thread is the one that made this object.
    readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>Other colliders this object is touching or overlapping now, by name and collider.</summary>
    public readonly HashSet<Collider> Touching = new();
    public readonly HashSet<Collider> Inside = new();
    public readonly Dictionary<Collider, int> Enters = new();
    public readonly Dictionary<Collider, int> TriggerEnters = new();
    public readonly Dictionary<Collider, int> TriggerExits = new();
    public readonly List<Vector3> FirstNormals = new();

    void Note(string what, Collider other, HashSet<Collider> set, bool enter, bool exit)
    {
        Heard++;
        if (Environment.CurrentManagedThreadId != _mainThread) Faults.Add(what + " on a worker thread");
        bool known = set.Contains(other);
        if (enter && known) Faults.Add(Name + ": second " + what + " from " + other.Name + " without an exit");
        if (!enter && !known) Faults.Add(Name + ": " + what + " from " + other.Name + " before any enter");
        if (enter) set.Add(other);
        if (exit) set.Remove(other);
    }

    protected internal override void OnCollisionEnter(Collision c)
    {
        Note("collision enter", c.Collider!, Touching, enter: true, exit: false);
        Enters[c.Collider!] = Enters.GetValueOrDefault(c.Collider!) + 1;
        if (c.ContactCount == 0) { Faults.Add(Name + ": an enter without a contact point"); return; }
        FirstNormals.Add(c.GetContact(0).Normal);
        if (!ReferenceEquals(c.GetContact(0).ThisCollider.GameObject, GameObject))
            Faults.Add(Name + ": a contact point names someone else as its own collider");
    }

    protected internal override void OnCollisionStay(Collision c) => Note("collision stay", c.Collider!, Touching, enter: false, exit: false);
    protected internal override void OnCollisionExit(Collision c) => Note("collision exit", c.Collider!, Touching, enter: false, exit: true);

    protected internal override void OnTriggerEnter(Collider other)
    {
        Note("trigger enter", other, Inside, enter: true, exit: false);
        TriggerEnters[other] = TriggerEnters.GetValueOrDefault(other) + 1;
    }

    protected internal override void OnTriggerStay(Collider other) => Note("trigger stay", other, Inside, enter: false, exit: false);

    protected internal override void OnTriggerExit(Collider other)
    {
        Note("trigger exit", other, Inside, enter: false, exit: true);
        TriggerExits[other] = TriggerExits.GetValueOrDefault(other) + 1;
    }
}

/// <summary>Asks the world the same questions every frame, from the game's own update, and notes wrong answers.</summary>
public sealed class Asker : Behaviour
{
    public Collider? pillar;
    public readonly List<Collider> cluster = new();
    readonly List<Collider> _found = new();
    public int asked;
    public readonly List<string> Faults = new();

    protected internal override void OnUpdate()
    {
        asked++;
        // A static pillar away from the crowd: a ray from straight above lands on its top.
        if (!Engine.Physics.Raycast(new Vector3(15, 10, -15), Vector3.UnitY * -1, out var hit, 20f) || !ReferenceEquals(hit.Collider, pillar)
            || MathF.Abs(hit.Distance - 6f) > 1e-3f)
            Faults.Add("ray onto the pillar: " + (hit.Collider?.Name ?? "nothing") + " at " + hit.Distance);
        // Three static posts in a corner: the overlap finds exactly them, in creation order.
        Engine.Physics.OverlapSphere(new Vector3(-15, 1.5f, 15), 1.4f, _found);
        if (_found.Count != cluster.Count || !_found.SequenceEqual(cluster)) Faults.Add("overlap at the posts found " + _found.Count);
        // Rays into the crowd only have to come back whole.
        Engine.Physics.Raycast(new Vector3(-9, 0.5f, 0), Vector3.UnitX, out _, 18f);
    }
}

public class ThreadedStepTests
{
    [Theory]
    [InlineData("{}", true, null)]
    [InlineData("{\"physicsMultiThreaded\": false}", false, null)]
    [InlineData("{\"physicsMultiThreaded\": true}", true, null)]
    [InlineData("{\n \"physicsMultiThreaded\": \"no\"}", false, "project.json:2")]
    public void The_project_setting_turns_threaded_steps_off_and_a_bad_value_is_named(string project, bool threads, string? error)
    {
        var node = JNode.ParseText(project, "project.json");
        var errors = new List<ContentError>();
        var settings = ProjectSettings.Read(node, errors);
        if (error != null)
        {
            var message = Assert.Single(errors).ToString();
            Assert.Contains(error, message);
            Assert.Contains("physicsMultiThreaded", message);
            return;
        }
        Assert.Empty(errors);
        Assert.Equal(threads, settings.PhysicsMultiThreaded);
    }

    [Fact]
    public void Recorded_and_replayed_sessions_step_physics_on_one_thread()
    {
        var dir = Directory.CreateTempSubdirectory("steelshift-threads");
        string path = Path.Combine(dir.FullName, "session.jsonl");
        using (var recording = new GameHost(new HostOptions { RecordPath = path }))
        {
            Assert.False(recording.Runtime.GetSystem<PhysicsSystem>()!.MultiThreaded);
            recording.Run(3, 0.02f);
        }
        using (var replay = new GameHost(new HostOptions { ReplayPath = path }))
            Assert.False(replay.Runtime.GetSystem<PhysicsSystem>()!.MultiThreaded);
        using (var plain = new GameHost(new HostOptions()))
            Assert.True(plain.Runtime.GetSystem<PhysicsSystem>()!.MultiThreaded);
        dir.Delete(true);
    }

    [Fact]
    public void Threads_are_used_from_a_busy_world_on_and_never_when_switched_off()
    {
        using var s = PhysicsRig.World();
        var sys = s.Runtime.GetSystem<PhysicsSystem>()!;
        Assert.True(sys.MultiThreaded); // the shipped project leaves it on
        Assert.False(sys.ThreadsFor(10));
        Assert.True(sys.ThreadsFor(PhysicsSystem.ThreadsFromAwake));
        Assert.True(sys.ThreadsFor(PhysicsSystem.ThreadsUntilAwake)); // slack: stays on until well below
        Assert.False(sys.ThreadsFor(PhysicsSystem.ThreadsUntilAwake - 1));
        sys.MultiThreaded = false;
        Assert.False(sys.ThreadsFor(5000));
    }

    /// <summary>
    /// A busy yard: 160 crates and balls shoved about by a kinematic sweeper for a minute of game
    /// time, a probe on a fixed circuit through a trigger, a ball dropped on a pad mid-run and the
    /// same queries every frame. On worker threads it must hear and answer exactly what one thread does.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_busy_world_stepped_on_worker_threads_keeps_contacts_triggers_and_queries_right(bool multiThreaded)
    {
        using var s = PhysicsRig.World();
        var sys = s.Runtime.GetSystem<PhysicsSystem>()!;
        sys.MultiThreaded = multiThreaded;
        sys.AlwaysMultiThreaded = multiThreaded;
        var floor = PhysicsRig.Floor(s);
        var floorLog = floor.AddComponent<PairLog>();
        foreach (var (x, z, sx, sz) in new[] { (0f, 10.5f, 22f, 1f), (0f, -10.5f, 22f, 1f), (10.5f, 0f, 1f, 22f), (-10.5f, 0f, 1f, 22f) })
            PhysicsRig.Box(s, "Wall", new Vector3(x, 1, z), new Vector3(sx, 2, sz));

        var crates = new List<GameObject>();
        for (int i = 0; i < 160; i++)
        {
            var p = new Vector3(-8f + i % 10 * 1.7f, 1f + i / 40 * 1.2f, -8f + i / 10 % 4 * 4f + (i % 3) * 0.3f);
            var go = i % 4 == 3 ? PhysicsRig.Sphere(s, "Ball " + i, p, 0.4f, body: true) : PhysicsRig.Box(s, "Crate " + i, p, new Vector3(0.8f, 0.8f, 0.8f), body: true);
            go.AddComponent<PairLog>();
            crates.Add(go);
        }
        var sweeper = PhysicsRig.Box(s, "Sweeper", new Vector3(-9, 0.6f, 0), new Vector3(0.5f, 1.2f, 18f), body: true);
        sweeper.GetComponent<RigidBody>()!.IsKinematic = true;

        // The probe only meets the trigger (its own layer collides with nothing else).
        const int ProbeLayer = 20, ZoneLayer = 21;
        for (int l = 0; l < 32; l++) { Engine.Physics.IgnoreLayerCollision(ProbeLayer, l); Engine.Physics.IgnoreLayerCollision(ZoneLayer, l); }
        Engine.Physics.IgnoreLayerCollision(ProbeLayer, ZoneLayer, false);
        var zone = PhysicsRig.Box(s, "Zone", new Vector3(0, 4, 0), new Vector3(2, 2, 2), trigger: true, layer: ZoneLayer);
        var zoneLog = zone.AddComponent<PairLog>();
        var probe = PhysicsRig.Sphere(s, "Probe", new Vector3(6, 4, 0), 0.25f, body: true, layer: ProbeLayer);
        probe.GetComponent<RigidBody>()!.IsKinematic = true;

        var pillar = PhysicsRig.Box(s, "Pillar", new Vector3(15, 2, -15), new Vector3(1, 4, 1));
        var asker = s.Make("Asker", Vector3.Zero).AddComponent<Asker>();
        asker.pillar = pillar.GetComponent<BoxCollider>();
        for (int i = 0; i < 3; i++) asker.cluster.Add(PhysicsRig.Box(s, "Post " + i, new Vector3(-15 + i * 0.6f, 1, 15), new Vector3(0.3f, 2, 0.3f)).GetComponent<BoxCollider>()!);
        var pad = PhysicsRig.Box(s, "Pad", new Vector3(15, 0.25f, 15), new Vector3(3, 0.5f, 3));
        // Own materials take the path that writes a pair's friction and bounce during the pass: a
        // bouncy ball on a trampoline, and a sliding block on ice that must slide far.
        PhysicsRig.Box(s, "Trampoline", new Vector3(-15, 0.25f, -15), new Vector3(3, 0.5f, 3));
        var bouncy = PhysicsRig.Sphere(s, "Bouncy", new Vector3(-15, 3, -15), 0.4f, body: true);
        var bm = bouncy.GetComponent<SphereCollider>()!.Material;
        bm.Bounciness = 1f; bm.BounceCombine = PhysicsMaterialCombine.Maximum;
        var ice = PhysicsRig.Box(s, "Ice", new Vector3(0, 0.25f, -18), new Vector3(30, 0.5f, 3));
        var im = ice.GetComponent<BoxCollider>()!.Material;
        im.DynamicFriction = 0f; im.FrictionCombine = PhysicsMaterialCombine.Minimum;
        var slider = PhysicsRig.Box(s, "Slider", new Vector3(-13, 0.9f, -18), new Vector3(0.8f, 0.8f, 0.8f), body: true);
        float bouncyUp = 0f;

        const int Steps = 3000;
        int passes = 0;
        bool wasInside = false;
        GameObject? dropped = null;
        for (int step = 0; step < Steps; step++)
        {
            float t = step * 0.02f;
            // The sweeper shoves half the yard back and forth every 8 s; the probe swings through the zone twice every 4 s.
            sweeper.GetComponent<RigidBody>()!.MovePosition(new Vector3(-9f + 4.5f * (1f - MathF.Cos(t * MathF.PI / 4f)), 0.6f, 0));
            var probeAt = new Vector3(6f * MathF.Cos(t * MathF.PI / 2f), 4f, 0);
            probe.GetComponent<RigidBody>()!.MovePosition(probeAt);
            // A pass: from well outside to well inside (the zone's half width 1 plus the probe's radius is 1.25).
            if (MathF.Abs(probeAt.X) < 1f && !wasInside) { passes++; wasInside = true; }
            else if (MathF.Abs(probeAt.X) > 1.5f) wasInside = false;
            if (step == 200) slider.GetComponent<RigidBody>()!.Velocity = new Vector3(6, 0, 0);
            if (step < 400) bouncyUp = MathF.Max(bouncyUp, bouncy.GetComponent<RigidBody>()!.Velocity.Y);
            if (step == 1000)
            {
                dropped = PhysicsRig.Sphere(s, "Dropped", new Vector3(15, 3, 15), 0.5f, body: true);
                dropped.AddComponent<PairLog>();
            }
            s.Step();
        }

        s.AssertNoExceptions();
        Assert.True(sys.CanThread, "the simulation's contact store lock was found");
        var logs = GameObject.FindAll<PairLog>(includeInactive: true);
        Assert.Empty(logs.SelectMany(l => l.Faults).Concat(asker.Faults).Take(10));
        Assert.True(bouncyUp > 3f, "the bouncy ball rebounds: " + bouncyUp);
        Assert.True(slider.Transform.Position.X > 5f, "the block slides far on ice: " + slider.Transform.Position.X);
        int heard = logs.Sum(l => l.Heard);
        Assert.True(heard > 10000, "the yard kept talking: " + heard);
        Assert.Equal(Steps, asker.asked);

        // The probe went through the zone on every pass of its circuit, no more, no less.
        var probeCol = probe.GetComponent<SphereCollider>()!;
        Assert.Equal(passes, zoneLog.TriggerEnters.GetValueOrDefault(probeCol));
        Assert.InRange(zoneLog.TriggerExits.GetValueOrDefault(probeCol), passes - 1, passes);
        Assert.Single(zoneLog.TriggerEnters);

        // The dropped ball landed on the pad once and rests on it, heard from the pad's side too.
        var droppedLog = dropped!.GetComponent<PairLog>()!;
        var padCol = pad.GetComponent<BoxCollider>()!;
        Assert.Equal(1, droppedLog.Enters.GetValueOrDefault(padCol));
        Assert.True(droppedLog.FirstNormals[0].Y > 0.99f, "the pad pushes the ball up");
        Assert.Contains(padCol, droppedLog.Touching);
        Assert.InRange(dropped.Transform.Position.Y, 0.95f, 1.05f);

        // Nothing fell through the floor, both sides agree on every contact with it, and for what has
        // come to rest the contact state agrees with where it lies.
        var floorCol = floor.GetComponent<BoxCollider>()!;
        int resting = 0;
        foreach (var c in crates)
        {
            Assert.True(c.Transform.Position.Y > 0.2f, c.Name + " fell through the floor");
            var col = c.GetComponent<Collider>()!;
            bool onFloorByLog = c.GetComponent<PairLog>()!.Touching.Contains(floorCol);
            Assert.Equal(onFloorByLog, floorLog.Touching.Contains(col));
            if (c.GetComponent<RigidBody>()!.Velocity.Length() > 0.05f) continue;
            resting++;
            float bottom = col.Bounds.Min.Y;
            // Sunk into the floor means touching it; touching it means down on it (a shoved ball may lift a millimetre).
            if (bottom < -0.002f) Assert.True(onFloorByLog, c.Name + " rests " + -bottom + " deep in the floor, unheard");
            if (onFloorByLog) Assert.True(bottom < 0.02f, c.Name + " rests " + bottom + " above the floor it is said to touch");
        }
        Assert.True(resting > 40, "most of the yard settled between shoves: " + resting);
    }
}
