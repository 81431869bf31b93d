using System.Numerics;

namespace Steelshift.Engine.Testing;

/// <summary>
/// A test's view of one headless game: load a scene, press named controls, step frames with a
/// fixed frame time, then look at objects and the log. Each scenario has a runtime of its own,
/// with everything a run may change (clock, log, store, input, random generator, the game's single
/// instances and stand-in services) starting clean, so scenarios need no resets and may run side
/// by side on several threads. Links the game opens are only recorded.
/// </summary>
public sealed class Scenario : IDisposable
{
    public GameHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    /// <summary>Frame time used by <see cref="Step"/>; 1/60 s unless changed.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public Scenario(string? scene = null, ulong seed = 1, string? storePath = null, List<Func<EngineSystem>>? systems = null, string? contentRoot = null,
        string? recordPath = null, string? replayPath = null)
    {
        Host = new GameHost(new HostOptions { Seed = seed, StorePath = storePath, ExtraSystems = systems ?? new(), ContentRoot = contentRoot,
            RecordPath = recordPath, ReplayPath = replayPath, EchoLog = false, LinkOpener = _ => { } });
        if (scene != null) Host.LoadScene(scene);
    }

    /// <summary>
    /// Makes this scenario's runtime the one static calls in the test reach (a scenario made in a
    /// class fixture, whose runtime the test's own flow does not carry, or a test with two).
    /// </summary>
    public Scenario MakeCurrent() { Runtime.MakeCurrent(); return this; }

    /// <summary>A scenario with no scene: build objects in code.</summary>
    public static Scenario Empty(ulong seed = 1) => new(null, seed);

    public void Load(string scene) => Host.LoadScene(scene);

    /// <summary>The game quit and started again: a fresh runtime on the same save, log and recording (see <see cref="GameHost.StartOver"/>).</summary>
    public Scenario StartOver(string? scene = null)
    {
        Host.StartOver();
        if (scene != null) Host.LoadScene(scene);
        return this;
    }

    // ---- time ----------------------------------------------------------------------------

    public Scenario Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Frame(FrameTime);
        return this;
    }

    /// <summary>Runs frames until at least this much real time has passed.</summary>
    public Scenario StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        return Step(Math.Max(frames, 0));
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (checked before each frame), failing
    /// with <paramref name="what"/> when it still does not after <paramref name="maxSeconds"/>.
    /// </summary>
    public Scenario StepUntil(Func<bool> condition, float maxSeconds, string? what = null)
    {
        int limit = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i <= limit; i++)
        {
            if (condition()) return this;
            if (i < limit) Host.Frame(FrameTime);
        }
        throw new TimeoutException("still waiting after " + maxSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " s" + (what != null ? ": " + what : ""));
    }

    public Scenario StepWith(float frameTime, int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Frame(frameTime);
        return this;
    }

    // ---- input ---------------------------------------------------------------------------

    public Scenario Press(string name) { Host.Input.Inject.Press(name); return this; }
    public Scenario Release(string name) { Host.Input.Inject.Release(name); return this; }
    /// <summary>Down for one frame, then up.</summary>
    public Scenario Tap(string name) { Host.Input.Inject.Tap(name); return Step(); }
    public Scenario Axis(string name, float value) { Host.Input.Inject.SetAxis(name, value); return this; }
    public Scenario ClearAxis(string name) { Host.Input.Inject.ClearAxis(name); return this; }
    public RawInputState Raw => Host.RawInput;

    // ---- looking -------------------------------------------------------------------------

    /// <summary>An object by path from a root ("Root/Child"), active or not; fails the test when missing.</summary>
    public GameObject Find(string path)
    {
        var go = TryFind(path);
        if (go == null) throw new InvalidOperationException("no object at \"" + path + "\"");
        return go;
    }

    public GameObject? TryFind(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var root in Runtime.AllRoots())
        {
            if (root.Name != parts[0]) continue;
            if (parts.Length == 1) return root;
            var t = root.Transform.Find(parts[1]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    public T Get<T>(string path) where T : class
        => Find(path).GetComponent<T>() ?? throw new InvalidOperationException("\"" + path + "\" has no " + typeof(T).Name);

    public GameObject Make(string name, Vector3 position = default)
    {
        Runtime.MakeCurrent();
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go;
    }

    // ---- log -----------------------------------------------------------------------------

    /// <summary>This game's log (every runtime it ran).</summary>
    public LogBook Log => Host.Log;
    public IReadOnlyList<string> LogLines => Log.Lines;
    public bool Logged(string exactLine) => Log.Contains(exactLine);
    public int LoggedCount(string exactLine) => Log.Count(exactLine);

    /// <summary>Fails when any exception was logged (callbacks keep the frame going, tests should not).</summary>
    public void AssertNoExceptions()
    {
        if (Log.ExceptionCount == 0) return;
        var first = Log.Entries.First(e => e.IsException);
        throw new InvalidOperationException("an exception was logged: " + first.Text);
    }

    public void Dispose() => Host.Dispose();
}
