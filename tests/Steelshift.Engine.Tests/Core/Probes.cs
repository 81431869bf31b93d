/*
 * Supplies the behaviours that tests attach to objects to make engine activity visible. Journal
 * turns each lifecycle callback into a "label.event" string, so tests can check order and number.
 * Counter is driven by name through scheduled calls, routines and messages, and leaves its results
 * in public fields. Thrower fails in each update after counting it.
 */
using System.Collections;

namespace Steelshift.Engine.Tests.Core;

/// <summary>Records every moment it sees into a shared journal, tagged with its label.</summary>
public sealed class Journal : Behaviour
{
    // Each run keeps its own journal: a new scenario starts with an empty one.
    static readonly RunLocal<List<string>> Journals = new(() => new List<string>());
    public static List<string> Entries => Journals.Value;
    public string label = "";
    public bool disableInCreate;
    public GameObject? activateInStart;

    void Note(string what) => Entries.Add(label + "." + what);

    protected internal override void OnCreate()
    {
        Note("create");
        // The note comes first, so "create" is on record before switching off can cause any
        // further callback.
        if (disableInCreate) Enabled = false;
    }

    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart()
    {
        Note("start");
        if (activateInStart != null) activateInStart.SetActive(true);
    }
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

/// <summary>Counts calls made to it by name, by routine and by message.</summary>
public sealed class Counter : Behaviour
{
    public int ticks;
    public int routineSteps;
    public object? lastMessage;
    public int messages;
    public Counter? buddy;
    public GameObject? inner;
    public GameObject? outer;
    public List<GameObject> many = new();

    /// <summary>
    /// Reached by the string "Tick", so renaming it breaks the scheduling tests without a compile
    /// error.
    /// </summary>
    void Tick() => ticks++;
    /// <summary>
    /// Shares its name with the engine's static Destroy; the logged text proves which one a call by
    /// name reached.
    /// </summary>
    void Destroy() => Log.Info("game Destroy() ran");

    public void OnHit(object arg) { messages++; lastMessage = arg; }
    public void Ping() { messages++; }

    public IEnumerator CountFrames()
    {
        while (true)
        {
            // Counts before yielding, so starting the routine already gives 1 and two further
            // frames give 3.
            routineSteps++;
            yield return null;
        }
    }

    public IEnumerator WaitGame(float s)
    {
        // Reads 1 while waiting and 2 once the wait is over.
        routineSteps++;
        yield return Wait.Seconds(s);
        routineSteps++;
    }

    public IEnumerator WaitReal(float s)
    {
        routineSteps++;
        yield return Wait.RealSeconds(s);
        routineSteps++;
    }
}

public sealed class Thrower : Behaviour
{
    public int updates;
    protected internal override void OnUpdate()
    {
        // Counted before the throw, so the number of attempts stays readable.
        updates++;
        throw new InvalidOperationException("boom");
    }
}
