/*
 * Shared helpers for animation tests: short builders for clips, states, transitions, conditions
 * and parameters, and recorders for what the animator calls back. A test puts the built
 * definitions into a controller and hands it to Rig, which returns an animator on a small object
 * tree. State behaviours write to one record shared across the run, so the order of calls between
 * states shows, while each clip event probe keeps its own results.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Animation;

/// <summary>Records behaviour callbacks as "label.enter" etc., with the state's normalised time.</summary>
public sealed class RecordingStateBehaviour : StateMachineBehaviour
{
    // Each run keeps its own record: a new scenario starts with an empty one.
    static readonly RunLocal<List<string>> Record = new(() => new List<string>());
    public static List<string> Calls => Record.Value;
    /// <summary>
    /// Prefixes this instance's lines in the shared record; with equal labels two states could not
    /// be told apart there.
    /// </summary>
    public string label = "";
    public int entries;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) { entries++; Calls.Add(label + ".enter"); }
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer) => Calls.Add(label + ".update");
    public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => Calls.Add(label + ".exit");
}

/// <summary>Receives clip events of every argument kind.</summary>
public sealed class ClipEventProbe : Behaviour
{
    public readonly List<string> Got = new();
    void Ping() => Got.Add("ping");
    void Count(int n) => Got.Add("count " + n);
    /// <summary>
    /// The invariant culture keeps 0.5 as "amount 0.5" on a machine that writes decimal commas.
    /// </summary>
    void Amount(float f) => Got.Add("amount " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    void Say(string s) => Got.Add("say " + s);
    /// <summary>
    /// A bool prints with a capital, so true is recorded as "flag True".
    /// </summary>
    void Flag(bool b) => Got.Add("flag " + b);
}

/// <summary>
/// Has a Ping like ClipEventProbe's but only counts the calls, so the two receivers can be checked
/// separately.
/// </summary>
public sealed class ClipEventOtherProbe : Behaviour
{
    public int pings;
    void Ping() => pings++;
}

static class AnimTestKit
{
    public static AnimationClip Clip(float length, bool loop, params (string Path, string Property, Curve Curve)[] curves)
    {
        var c = new AnimationClip { length = length, loop = loop, Name = "clip" };
        foreach (var (p, prop, cv) in curves) c.curves.Add(new ClipCurve { path = p, property = prop, curve = cv });
        return c;
    }

    /// <summary>
    /// Without a clip the state gets a new looping one of length 1 with no curves. The loop
    /// argument is stored on the state as given, null included, and does not alter the clip's own
    /// flag.
    /// </summary>
    public static AnimatorStateDefinition State(string name, AnimationClip? clip = null, bool? loop = null, params StateMachineBehaviour[] behaviours)
        => new() { name = name, clip = clip ?? Clip(1, true), loop = loop, behaviours = behaviours.ToList() };

    public static AnimatorTransitionDefinition T(string from, string to, float duration = 0, params AnimatorCondition[] conditions)
        => new() { from = from, to = to, duration = duration, conditions = conditions.ToList() };

    public static AnimatorCondition If(string p) => new() { parameter = p, mode = AnimatorConditionMode.If };
    public static AnimatorCondition Greater(string p, float v) => new() { parameter = p, mode = AnimatorConditionMode.Greater, threshold = v };
    /// <summary>
    /// Both def and on are stored whatever the kind, so the caller sets the one that suits it.
    /// </summary>
    public static AnimatorParameter P(string name, AnimatorParameterKind kind, float def = 0, bool on = false) => new() { name = name, kind = kind, @default = def, on = on };

    /// <summary>An object "Rig" with a child "Body/Arm", an animator running <paramref name="c"/>.</summary>
    public static (GameObject Go, Animator A) Rig(Scenario s, AnimatorController c)
    {
        // Only the root is made through the scenario; the children hang below it, and the whole
        // tree stands before the animator gets its controller.
        var go = s.Make("Rig");
        var body = new GameObject("Body");
        body.Transform.SetParent(go.Transform, false);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return (go, a);
    }
}
