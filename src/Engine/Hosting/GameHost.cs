namespace Steelshift.Engine;

public sealed class HostOptions
{
    /// <summary>Content folder; default: <see cref="ContentLibrary.FindRoot"/>.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>Store file; null keeps the store in memory (tests).</summary>
    public string? StorePath { get; init; }
    /// <summary>With no <see cref="StorePath"/>: why there is nowhere to save, shown to the player; null for a plain in-memory store.</summary>
    public string? UnsavedReason { get; init; }
    public ulong Seed { get; init; } = 1;
    public bool Headless { get; init; } = true;
    /// <summary>Extra systems added after the engine's own (platform fakes, game services).</summary>
    public List<Func<EngineSystem>> ExtraSystems { get; init; } = new();
    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }
}

/// <summary>
/// One running game: content, runtime, input and store wired together. The desktop window and the
/// headless runner both drive it one frame at a time; tests drive it with a fixed frame time.
/// </summary>
public sealed class GameHost : IDisposable
{
    static readonly List<(int Order, Func<EngineSystem> Make)> EngineSystems = new();

    /// <summary>
    /// Engine areas register their system here (from a module initializer); every host installs
    /// them sorted by <paramref name="order"/> (see <see cref="SystemOrder"/>), so frame order is fixed.
    /// </summary>
    public static void RegisterEngineSystem(int order, Func<EngineSystem> make)
    {
        lock (EngineSystems)
        {
            EngineSystems.Add((order, make));
            EngineSystems.Sort((a, b) => a.Order.CompareTo(b.Order));
        }
    }

    public Runtime Runtime { get; }
    public ContentLibrary Content { get; }
    /// <summary>The random generator's seed for this game (a replay's is its recording's).</summary>
    public ulong Seed { get; }
    public InputLayer Input { get; }
    /// <summary>What the device reported this frame; a backend (or a test) writes it before each frame.</summary>
    public RawInputState RawInput { get; } = new();
    InputRecorder? _recorder;
    InputReplayer? _replayer;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        TypeRegistry.LoadGameAssemblies();
        Content = new ContentLibrary(options.ContentRoot ?? ContentLibrary.FindRoot());
        ContentLibrary.Current = Content;
        // Read before the save is opened: a bad recording must not leave the save locked.
        if (options.ReplayPath != null) _replayer = new InputReplayer(options.ReplayPath);
        if (options.StorePath != null) Store.Open(options.StorePath);
        else if (options.UnsavedReason != null) Store.UseUnsaved(options.UnsavedReason);
        else Store.UseInMemory();

        Seed = options.Seed;
        Rand.Seed(Seed);
        Runtime = new Runtime(new RuntimeOptions { Scenes = Content, Build = Content.Build, Headless = options.Headless });
        ApplyProjectSettings();

        Input = new InputLayer { Bindings = Content.Input };
        Steelshift.Engine.Input.Current = Input;

        if (_replayer != null)
        {
            Seed = _replayer.Seed;
            Rand.Seed(Seed);
        }
        // The seed in effect, so a recording made while replaying replays the same way.
        if (options.RecordPath != null) _recorder = new InputRecorder(options.RecordPath, Seed);

        Runtime.InputSample = SampleInput;
        Runtime.EndOfFrame = Store.FlushIfDirty;
        lock (EngineSystems)
            foreach (var (_, make) in EngineSystems) Runtime.AddSystem(make());
        foreach (var make in options.ExtraSystems) Runtime.AddSystem(make());
        // A replay must match its recording step for step; worker threads may settle a busy pile a
        // little differently each run, so recorded and replayed sessions step physics on one thread.
        if ((_recorder != null || _replayer != null) && Runtime.GetSystem<PhysicsInternals.PhysicsSystem>() is { } physics)
            physics.MultiThreaded = false;
    }

    void ApplyProjectSettings() => Time.PhysicsStep = Content.Settings.PhysicsStep;

    void SampleInput(float unscaledDt)
    {
        if (_replayer != null && !_replayer.IsFinished) _replayer.ReadFrame(RawInput);
        _recorder?.WriteFrame(RawInput, unscaledDt);
        Input.BeginFrame(RawInput, unscaledDt);
    }

    /// <summary>Frame time the replay recorded for the next frame, if replaying.</summary>
    public float? ReplayDeltaTime => _replayer != null && !_replayer.IsFinished ? _replayer.NextDeltaTime : null;
    public bool ReplayFinished => _replayer?.IsFinished ?? false;

    public void LoadScene(string name) => Runtime.LoadSceneNow(name);

    /// <summary>Runs one frame of the given real duration.</summary>
    public void Frame(float dt)
    {
        Runtime.MakeCurrent();
        Runtime.Frame(dt);
    }

    public void Run(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        _recorder?.Dispose();
        _replayer?.Dispose();
        // Saves what changed and gives the file up (its lock), so the next game on this save may own it.
        Store.Close();
    }
}

/// <summary>Where each engine area's system sits in the frame; lower runs first at each hook.</summary>
public static class SystemOrder
{
    public const int Platform = 50;
    public const int Physics = 100;
    public const int Navigation = 200;
    public const int Animation = 300;
    public const int Effects = 400;
    public const int Audio = 500;
    public const int Interface = 600;
    public const int Render = 700;
    public const int Overlay = 800;
}
