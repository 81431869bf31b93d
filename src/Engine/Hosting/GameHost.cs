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
    /// <summary>Echo the game's log to the console; null follows <see cref="Log.EchoToConsole"/>.</summary>
    public bool? EchoLog { get; init; }
    /// <summary>How the game opens links; null opens them in the system browser (tests pass one that only records).</summary>
    public Action<string>? LinkOpener { get; init; }
}

/// <summary>
/// One running game: content, runtime, input and store wired together. The desktop window and the
/// headless runner both drive it one frame at a time; tests drive it with a fixed frame time.
/// The host owns what outlives a runtime (the content, the save, the log, the recording and the
/// random generator); everything else belongs to the runtime, so a new host, or
/// <see cref="StartOver"/>, starts a clean run.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>
    /// The engine's own systems, each at its place in the frame (see <see cref="SystemOrder"/>). The
    /// list is written out rather than gathered from the areas, so what a game runs, and in which
    /// order, is read in one place.
    /// </summary>
    static readonly (int Order, Func<EngineSystem> Make)[] EngineSystems =
    {
        (SystemOrder.Physics, static () => new PhysicsInternals.PhysicsSystem()),
        (SystemOrder.Navigation, static () => new NavigationSystem()),
        (SystemOrder.Animation, static () => new AnimationSystem()),
        (SystemOrder.Audio, static () => new AudioSystem()),
        (SystemOrder.Interface, static () => new UiSystem()),
        (SystemOrder.Render, static () => new RenderSystem()),
    };

    /// <summary>The engine's systems and those of every <see cref="IEngineModule"/> loaded, in frame order.</summary>
    static List<(int Order, Func<EngineSystem> Make)> AllSystems()
    {
        var all = new List<(int Order, Func<EngineSystem> Make)>(EngineSystems);
        foreach (var module in TypeRegistry.Modules) all.AddRange(module.Systems);
        // A stable sort: systems of one order keep the engine's, then the modules', order.
        return all.Select((s, i) => (s, i)).OrderBy(x => x.s.Order).ThenBy(x => x.i).Select(x => x.s).ToList();
    }

    public Runtime Runtime { get; private set; }
    public ContentLibrary Content { get; }
    /// <summary>The random generator's seed for this game (a replay's is its recording's).</summary>
    public ulong Seed { get; }
    /// <summary>The runtime's input layer (a new one after <see cref="StartOver"/>).</summary>
    public InputLayer Input => Runtime.Input;
    /// <summary>What the device reported this frame; a backend (or a test) writes it before each frame.</summary>
    public RawInputState RawInput { get; } = new();
    /// <summary>The lines the game logged, over every runtime this host ran.</summary>
    public LogBook Log { get; }
    readonly HostOptions _options;
    InputRecorder? _recorder;
    InputReplayer? _replayer;
    bool _disposed;

    public GameHost(HostOptions? options = null)
    {
        _options = options ??= new HostOptions();
        TypeRegistry.LoadGameAssemblies();
        Content = new ContentLibrary(options.ContentRoot ?? ContentLibrary.FindRoot());
        Log = new LogBook { EchoToConsole = options.EchoLog ?? Steelshift.Engine.Log.EchoToConsole };
        // The runtime first: what opening the save says lands in this game's log.
        Seed = options.Seed;
        Runtime = new Runtime(new RuntimeOptions
        {
            Scenes = Content, Build = Content.Build, Headless = options.Headless, Log = Log, Content = Content,
            Random = new RandomStream(Seed), LinkOpener = options.LinkOpener,
        });
        try
        {
            // Read before the save is opened: a bad recording must not leave the save locked.
            if (options.ReplayPath != null) _replayer = new InputReplayer(options.ReplayPath);
            if (options.StorePath != null) Store.Open(options.StorePath);
            else if (options.UnsavedReason != null) Store.UseUnsaved(options.UnsavedReason);

            if (_replayer != null)
            {
                Seed = _replayer.Seed;
                Runtime.Random = new RandomStream(Seed);
            }
            // The seed in effect, so a recording made while replaying replays the same way.
            if (options.RecordPath != null) _recorder = new InputRecorder(options.RecordPath, Seed);
            WireUp(Runtime);
        }
        catch
        {
            // A start that fails gives the save (and its lock) back and leaves no runtime behind.
            var store = Runtime.Store;
            Runtime.Shutdown();
            _replayer?.Dispose();
            store.FlushIfDirty();
            store.Dispose();
            throw;
        }
    }

    void WireUp(Runtime runtime)
    {
        runtime.Input = new InputLayer { Bindings = Content.Input };
        runtime.Clock.physicsStep = Content.Settings.PhysicsStep;
        runtime.InputSample = SampleInput;
        // The run's store of the moment: game code may switch it (Store.Open) mid-run.
        runtime.EndOfFrame = () => runtime.Store.FlushIfDirty();
        foreach (var (_, make) in AllSystems()) runtime.AddSystem(make());
        foreach (var make in _options.ExtraSystems) runtime.AddSystem(make());
        // A replay must match its recording step for step; worker threads may settle a busy pile a
        // little differently each run, so recorded and replayed sessions step physics on one thread.
        if ((_recorder != null || _replayer != null) && runtime.GetSystem<PhysicsInternals.PhysicsSystem>() is { } physics)
            physics.MultiThreaded = false;
    }

    /// <summary>
    /// Ends this runtime (every object destroyed, as at exit) and starts a fresh one on the same
    /// content, save, log, recording and random generator: the game quit and started again, without
    /// a new process (long soak runs). Load a scene next.
    /// </summary>
    public void StartOver()
    {
        var store = Runtime.Store;
        Runtime.Shutdown();
        store.FlushIfDirty();
        Runtime = new Runtime(new RuntimeOptions
        {
            Scenes = Content, Build = Content.Build, Headless = _options.Headless, Log = Log, Content = Content,
            Store = store, Random = Runtime.Random, LinkOpener = _options.LinkOpener,
        });
        WireUp(Runtime);
    }

    void SampleInput(float unscaledDt)
    {
        if (_replayer != null && !_replayer.IsFinished) _replayer.ReadFrame(RawInput);
        _recorder?.WriteFrame(RawInput, unscaledDt);
        Runtime.Input.BeginFrame(RawInput, unscaledDt);
    }

    /// <summary>Frame time the replay recorded for the next frame, if replaying.</summary>
    public float? ReplayDeltaTime => _replayer != null && !_replayer.IsFinished ? _replayer.NextDeltaTime : null;
    public bool ReplayFinished => _replayer?.IsFinished ?? false;

    public void LoadScene(string name) => Runtime.LoadSceneNow(name);

    /// <summary>Runs one frame of the given real duration.</summary>
    public void Frame(float dt) => Runtime.Frame(dt);

    public void Run(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var store = Runtime.Store;
        Runtime.Shutdown();
        _recorder?.Dispose();
        _replayer?.Dispose();
        // Saves what changed and gives the file up (its lock), so the next game on this save may own it.
        store.FlushIfDirty();
        store.Dispose();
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
