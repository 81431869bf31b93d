/*
 * Builds the scenes used by the physics tests and records the contact events they raise. World
 * creates the scenario, and the other builders add objects with a collider and, on request, a
 * body. ContactJournal components attached to those objects append each event to lists shared
 * within one run, which tests read back through Entries, Records or Collapsed. The caller owns the
 * scenario and disposes it.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Physics;

/// <summary>Builders for physics scenes made in code.</summary>
static class PhysicsRig
{
    public static Scenario World()
    {
        var s = Scenario.Empty();
        s.FrameTime = 0.02f; // one physics step per frame
        // Gravity is static, so a value left by another test would otherwise carry over into this
        // world.
        Engine.Physics.Gravity = Engine.Physics.DefaultGravity;
        return s;
    }

    /// <summary>
    /// The position is the box's centre and the size its full edge lengths. Without a body the box
    /// stays static.
    /// </summary>
    public static GameObject Box(Scenario s, string name, Vector3 position, Vector3 size, bool body = false, bool trigger = false, int layer = 0)
    {
        var go = s.Make(name, position);
        go.Layer = layer;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        if (body) go.AddComponent<RigidBody>();
        return go;
    }

    public static GameObject Sphere(Scenario s, string name, Vector3 position, float radius, bool body = false, bool trigger = false, int layer = 0)
    {
        var go = s.Make(name, position);
        go.Layer = layer;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        if (body) go.AddComponent<RigidBody>();
        return go;
    }

    /// <summary>
    /// Top is the height of the walking surface: the slab is 1 thick, so its centre lies half a
    /// unit lower. Tests look it up by the name Floor.
    /// </summary>
    public static GameObject Floor(Scenario s, float top = 0f) => Box(s, "Floor", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));
}

/// <summary>Writes every contact moment it receives to a shared journal.</summary>
public sealed class ContactJournal : Behaviour
{
    // Each run keeps its own journal: a new scenario starts with an empty one.
    static readonly RunLocal<List<string>> Journals = new(() => new List<string>());
    /// <summary>
    /// Holds the Collision of enter events only, so that tests can inspect normals and speeds after
    /// the step.
    /// </summary>
    static readonly RunLocal<List<Collision>> Kept = new(() => new List<Collision>());
    public static List<string> Entries => Journals.Value;
    public static List<Collision> Records => Kept.Value;
    public string label = "";

    protected internal override void OnTriggerEnter(Collider other) => Entries.Add(label + ".triggerEnter:" + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Entries.Add(label + ".triggerStay:" + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Entries.Add(label + ".triggerExit:" + other.Name);
    protected internal override void OnCollisionEnter(Collision c) { Entries.Add(label + ".enter:" + c.Collider!.Name); Records.Add(c); }
    protected internal override void OnCollisionStay(Collision c) => Entries.Add(label + ".stay:" + c.Collider!.Name);
    protected internal override void OnCollisionExit(Collision c) => Entries.Add(label + ".exit:" + c.Collider!.Name);

    /// <summary>
    /// Empties both lists for all journals of the run, whichever object they sit on.
    /// </summary>
    public static void Clear() { Entries.Clear(); Records.Clear(); }

    /// <summary>The journal with repeated stays collapsed, so sequences read as enter, stay…, exit.</summary>
    public static List<string> Collapsed()
    {
        var r = new List<string>();
        // Matching "tay:" covers both "stay:" and "triggerStay:". Only neighbouring repeats are
        // dropped: enter, stay, stay becomes enter, stay, while the alternating stays of two
        // labels remain.
        foreach (var e in Entries) if (r.Count == 0 || r[^1] != e || !e.Contains("tay:")) r.Add(e);
        return r;
    }
}

public sealed class ThrowingContact : Behaviour
{
    protected internal override void OnCollisionEnter(Collision c) => throw new InvalidOperationException("boom");
}
