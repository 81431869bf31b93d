using System.Numerics;

namespace Steelshift.Engine;

public sealed class RuntimeOptions
{
    public ISceneFactory? Scenes { get; init; }
    public BuildList? Build { get; init; }
    /// <summary>Count every logged exception as a failure (tests, headless runs).</summary>
    public bool Headless { get; init; } = true;
    /// <summary>Where this run's lines go; null gives the run a book of its own.</summary>
    public LogBook? Log { get; init; }
    /// <summary>The content the run reads (<see cref="ContentLibrary.Current"/>); null for runs built in code.</summary>
    public ContentLibrary? Content { get; init; }
    /// <summary>The store the run saves to; null gives it an empty in-memory one.</summary>
    public PersistentStore? Store { get; init; }
    /// <summary>The input the run reads; null gives it an input layer of its own.</summary>
    public InputLayer? Input { get; init; }
    /// <summary>The random generator the run draws from; null seeds one of its own.</summary>
    public RandomStream? Random { get; init; }
    /// <summary>How the run opens links; null opens them in the system browser.</summary>
    public Action<string>? LinkOpener { get; init; }
}

/// <summary>
/// The running game: clocks, the current and persistent scenes, the per-moment registries and the
/// frame loop. Frame order: input → physics steps (callbacks, simulate, contacts) → updates →
/// routines → due calls → navigation/animation → drawn physics poses → late updates → effects →
/// destroys and scene switch → render → GUI → end-of-frame routines.
/// <para>
/// A runtime is one run of the game and owns everything a run may change: its clock, log, store,
/// input, random generator, content and the <see cref="RunLocal{T}"/> values of every static that
/// keeps per-run state (single instances, static events, stand-in services). The static façades
/// (<see cref="Time"/>, <see cref="Log"/>, <see cref="Store"/>, <see cref="Input"/>,
/// <see cref="Rand"/>, <see cref="ContentLibrary.Current"/>, …) read the current runtime's, so a new
/// runtime starts clean and runtimes on two threads never see each other's state.
/// </para>
/// </summary>
public sealed class Runtime
{
    // The current runtime follows the logical flow (a test, the game loop) across threads; inside
    // a frame, a load or a shutdown the thread keeps it at hand, so hot paths pay a thread-static
    // read. The flow holds a slot it changes in place, so switching runtimes allocates nothing; a
    // flow on another thread (a thread or task started from it) gets a slot of its own on its
    // first switch, so it never changes the current runtime of the flow it came from.
    sealed class CurrentSlot
    {
        public Runtime? Runtime;
        public readonly int Thread = Environment.CurrentManagedThreadId;
    }

    static readonly AsyncLocal<CurrentSlot?> s_current = new();
    [ThreadStatic] static Runtime? t_entered;

    /// <summary>The runtime this code runs in: the one whose frame is running, else the one last made current on this flow.</summary>
    public static Runtime? Current
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => t_entered ?? s_current.Value?.Runtime;
    }

    static void SetCurrent(Runtime? rt)
    {
        var slot = s_current.Value;
        if (slot != null && slot.Thread == Environment.CurrentManagedThreadId) slot.Runtime = rt;
        else if (slot?.Runtime != rt) s_current.Value = new CurrentSlot { Runtime = rt };
        if (t_entered != null) t_entered = rt;
    }

    /// <summary>Holds this runtime current on this thread until disposed (a frame, a load, a shutdown).</summary>
    internal EnteredScope Enter()
    {
        var previous = t_entered;
        t_entered = this;
        return new EnteredScope(previous);
    }

    /// <summary>
    /// Holds the flow's current runtime on this thread for a stretch of engine work done outside
    /// a frame (activating, copying): everything inside reads it at the cost of a thread-static.
    /// </summary>
    internal static EnteredScope EnterCurrent()
    {
        var previous = t_entered;
        if (previous == null) t_entered = s_current.Value?.Runtime;
        return new EnteredScope(previous);
    }

    internal readonly struct EnteredScope : IDisposable
    {
        readonly Runtime? _previous;
        public EnteredScope(Runtime? previous) { _previous = previous; }
        public void Dispose() => t_entered = _previous;
    }

    static int _alive;
    /// <summary>Runtimes made and not yet shut down in this process.</summary>
    public static int AliveCount => Volatile.Read(ref _alive);
    bool _shutDown;

    // The physics library keeps one pool of worker threads per process and takes one world's
    // step at a time: with several runtimes alive (tests side by side) their physics steps take turns.
    static readonly object PhysicsWorkers = new();

    // ---- the run's services --------------------------------------------------------------

    /// <summary>The lines this run logged.</summary>
    public LogBook LogBook { get; }
    /// <summary>The content this run reads (null for runs built in code).</summary>
    public ContentLibrary? Content { get; set; }
    /// <summary>The persistent store this run reads and writes (see <see cref="Steelshift.Engine.Store"/>).</summary>
    public PersistentStore Store { get; set; }
    /// <summary>The input this run reads (see <see cref="Steelshift.Engine.Input"/>).</summary>
    public InputLayer Input { get; set; }
    /// <summary>The generator gameplay draws from (see <see cref="Rand"/>).</summary>
    public RandomStream Random { get; set; }
    /// <summary>Opens a link for this run (the system browser unless the host says otherwise).</summary>
    public Action<string> LinkOpener { get; set; }
    /// <summary>Links this run opened (or tried to), oldest first.</summary>
    public List<string> OpenedLinks { get; } = new();

    // Slots of the RunLocal values this run has touched, by slot number.
    internal object?[] runLocals = new object?[Math.Max(16, RunLocalSlots.Count)];

    public Clock Clock { get; } = new();
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; } = new("(kept across loads)", -1, true);
    public BuildList Build { get; }
    public bool Headless { get; }
    public bool QuitRequested { get; private set; }

    readonly ISceneFactory? _factory;
    readonly List<EngineSystem> _systems = new();

    // Per-moment registries of live components (only classes that override the moment).
    internal const int PhaseUpdate = 0, PhasePhysics = 1, PhaseLate = 2, PhaseGui = 3;
    readonly PhaseList[] _phases = { new(PhaseUpdate), new(PhasePhysics), new(PhaseLate), new(PhaseGui) };
    readonly List<Component> _startQueue = new();
    readonly List<EngineObject> _destroyQueue = new();
    string? _pendingScene;
    SceneLoadOperation? _pendingOp;
    readonly List<SceneLoadOperation> _loading = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        _factory = options.Scenes;
        Build = options.Build ?? new BuildList(Array.Empty<string>());
        Headless = options.Headless;
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        ActiveScene = new Scene("(empty)", -1);
        LogBook = options.Log ?? new LogBook();
        LogBook.clock = Clock;
        Content = options.Content;
        Store = options.Store ?? PersistentStore.CreateInMemory();
        Input = options.Input ?? new InputLayer();
        Random = options.Random ?? new RandomStream(Rand.DefaultSeed);
        LinkOpener = options.LinkOpener ?? Application.OpenInBrowser;
        Interlocked.Increment(ref _alive);
        SetCurrent(this);
    }

    /// <summary>Makes this runtime the current one on this flow (a test that juggles several, or reaches a run from a fixture).</summary>
    public void MakeCurrent() => SetCurrent(this);

    public void AddSystem(EngineSystem system)
    {
        system.Runtime = this;
        _systems.Add(system);
        if (system is IContactAudience audience) _contactAudience = audience;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Hook for the input layer's per-frame sample (the layer lives beside the core).</summary>
    public Action<float>? InputSample { get; set; }
    /// <summary>Hook at the end of each frame (the store's flush).</summary>
    public Action? EndOfFrame { get; set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>For a host that starts the game over instead of exiting when asked to quit (long soak runs).</summary>
    public void ClearQuitRequest() => QuitRequested = false;

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Frame(float realDeltaSeconds)
    {
        // A frame makes its runtime the flow's current one too (what the code after it reaches).
        SetCurrent(this);
        using var entered = Enter();
        var clock = Clock;
        clock.BeginFrame(realDeltaSeconds);

        if (InputSample != null)
        {
            try { InputSample(clock.unscaledDeltaTime); }
            catch (Exception ex) { Log.Exception(ex, "input sample"); }
        }
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static s => s.FrameStart());
        AdvanceLoads();

        // Physics steps on game time, ahead of it: every step that begins before this frame's game
        // time runs now, so the simulation stands up to one step ahead and what is drawn is blended
        // between the two steps around game time (see the physics system's drawn poses). None at
        // time scale 0.
        int steps = 0;
        float step = clock.physicsStep;
        while (clock.physicsTime < clock.gameTime - 1e-7 && steps < Clock.MaxPhysicsStepsPerFrame)
        {
            clock.physicsTime += step;
            clock.inPhysicsStep = true;
            RunPendingStarts();
            Dispatch(PhasePhysics);
            if (AliveCount > 1)
            {
                lock (PhysicsWorkers) StepSystems(step);
            }
            else StepSystems(step);
            Routines.ResumePhysics();
            clock.inPhysicsStep = false;
            steps++;
            step = clock.physicsStep;
        }
        // A long stall drops the backlog instead of spiralling (the physics clock keeps its phase).
        if (steps == Clock.MaxPhysicsStepsPerFrame && clock.physicsTime < clock.gameTime - 1e-7)
            clock.physicsTime += Math.Ceiling((clock.gameTime - clock.physicsTime) / step) * step;

        RunPendingStarts();
        Dispatch(PhaseUpdate);
        Routines.ResumeFrame();
        Scheduler.RunDue();
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static s => s.AfterScheduledCalls());
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static s => s.BeforeLateUpdate());
        Dispatch(PhaseLate);
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static s => s.AfterLateUpdate());

        ProcessDestroys();
        ProcessSceneSwitch();

        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static s => s.Render());
        Dispatch(PhaseGui);
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static s => s.AfterGui());
        Routines.ResumeEndOfFrame();
        ProcessDestroys();
        // Last, so writes made anywhere in the frame (GUI included) are saved with it.
        if (EndOfFrame != null)
        {
            try { EndOfFrame(); }
            catch (Exception ex) { Log.Exception(ex, "end of frame"); }
        }

        for (int i = 0; i < _phases.Length; i++) _phases[i].Compact();
        clock.frameCount++;
    }

    void StepSystems(float step)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var sys = _systems[i];
            try { sys.PhysicsStep(step); }
            catch (Exception ex) { Log.Exception(ex, sys.GetType().Name + " (physics step)"); }
        }
    }

    static void SafeSystem(EngineSystem s, Action<EngineSystem> call)
    {
        try { call(s); }
        catch (Exception ex) { Log.Exception(ex, s.GetType().Name); }
    }

    void Dispatch(int phase)
    {
        var list = _phases[phase];
        // Components that go live during this pass are appended past n and wait for the next one.
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            try
            {
                switch (phase)
                {
                    case PhaseUpdate:
                        for (; i < n; i++) list.Items[i]?.OnUpdate();
                        break;
                    case PhasePhysics:
                        for (; i < n; i++) list.Items[i]?.OnPhysicsStep();
                        break;
                    case PhaseLate:
                        for (; i < n; i++) list.Items[i]?.OnLateUpdate();
                        break;
                    default:
                        for (; i < n; i++) list.Items[i]?.OnGui();
                        break;
                }
            }
            catch (Exception ex)
            {
                LogFault(list.Items[i], ex, phase switch { PhaseUpdate => "update", PhasePhysics => "physics step", PhaseLate => "late update", _ => "GUI" });
                i++;
            }
        }
    }

    internal static void LogFault(Component? c, Exception ex, string moment)
    {
        string where = c == null ? "(unknown)" : c.GetType().Name + " on " + SafePath(c);
        Log.Exception(ex, where + " (" + moment + ")");
    }

    static string SafePath(Component c)
    {
        try { return c.GameObject.Path; } catch { return "(detached)"; }
    }

    void RunPendingStarts()
    {
        // Starts may activate or copy objects, whose own starts then run in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.startQueued = false;
            if (c.started || c.destroyed || !c.live) continue;
            c.started = true;
            try { c.OnStart(); }
            catch (Exception ex) { LogFault(c, ex, "start"); }
        }
        _startQueue.Clear();
    }

    // ---- life of components --------------------------------------------------------------

    [ThreadStatic] static Stack<List<GameObject>>? _listPool;

    static List<GameObject> RentList()
    {
        _listPool ??= new Stack<List<GameObject>>();
        return _listPool.Count > 0 ? _listPool.Pop() : new List<GameObject>(16);
    }

    static void ReturnList(List<GameObject> l)
    {
        l.Clear();
        _listPool!.Push(l);
    }

    /// <summary>The object has become active in the hierarchy: create and enable its subtree.</summary>
    internal static void ActivateTree(GameObject root)
    {
        using var entered = EnterCurrent();
        var list = RentList();
        CollectActivating(root, list);
        foreach (var go in list) go.activeInHierarchy = true;
        foreach (var go in list)
        {
            // Callbacks earlier in this pass may have switched this object off again.
            if (!go.activeInHierarchy || go.destroyed) continue;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (!go.activeInHierarchy) break;
                var c = comps[i];
                if (c.destroyed) continue;
                BringComponentToLife(c);
            }
        }
        ReturnList(list);
    }

    static void CollectActivating(GameObject go, List<GameObject> into)
    {
        if (!go.activeSelf || go.activeInHierarchy || go.destroyed) return;
        into.Add(go);
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++) CollectActivating(ch[i].GameObject, into);
    }

    internal static void BringComponentToLife(Component c)
    {
        if (!c.created)
        {
            c.created = true;
            if ((c.Overrides & Moments.Create) != 0)
            {
                try { c.OnCreate(); }
                catch (Exception ex) { LogFault(c, ex, "create"); }
            }
        }
        if (c.enabled && !c.destroyed && c.GameObject.activeInHierarchy) GoLive(c);
    }

    const Moments ContactMoments = Moments.TriggerEnter | Moments.TriggerStay | Moments.TriggerExit
        | Moments.CollisionEnter | Moments.CollisionStay | Moments.CollisionExit;

    /// <summary>Told when a component that receives contact or trigger moments comes alive or goes dormant (the physics system, which caches who listens).</summary>
    IContactAudience? _contactAudience;

    internal static void GoLive(Component c)
    {
        if (c.live || c.destroyed) return;
        c.live = true;
        var rt = Current;
        if ((c.Overrides & ContactMoments) != 0) rt?._contactAudience?.ReceiverChanged(c.Overrides, +1);
        if (rt != null)
        {
            var o = c.Overrides;
            if ((o & Moments.Update) != 0) rt._phases[PhaseUpdate].Add(c);
            if ((o & Moments.PhysicsStep) != 0) rt._phases[PhasePhysics].Add(c);
            if ((o & Moments.LateUpdate) != 0) rt._phases[PhaseLate].Add(c);
            if ((o & Moments.Gui) != 0) rt._phases[PhaseGui].Add(c);
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                rt._startQueue.Add(c);
            }
        }
        if ((c.Overrides & Moments.Enable) != 0)
        {
            try { c.OnEnable(); }
            catch (Exception ex) { LogFault(c, ex, "enable"); }
        }
    }

    internal static void GoDormant(Component c)
    {
        if (!c.live) return;
        c.live = false;
        var rt = Current;
        if ((c.Overrides & ContactMoments) != 0) rt?._contactAudience?.ReceiverChanged(c.Overrides, -1);
        if (rt != null)
            for (int p = 0; p < rt._phases.Length; p++) rt._phases[p].Remove(c);
        if ((c.Overrides & Moments.Disable) != 0)
        {
            try { c.OnDisable(); }
            catch (Exception ex) { LogFault(c, ex, "disable"); }
        }
    }

    /// <summary>The object has stopped being active in the hierarchy: disable its subtree and stop its routines.</summary>
    internal static void DeactivateTree(GameObject root)
    {
        using var entered = EnterCurrent();
        var list = RentList();
        CollectDeactivating(root, list);
        foreach (var go in list) go.activeInHierarchy = false;
        var rt = Current;
        foreach (var go in list)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++) GoDormant(comps[i]);
            rt?.Routines.StopAllOnObject(go);
        }
        ReturnList(list);
    }

    static void CollectDeactivating(GameObject go, List<GameObject> into)
    {
        if (!go.activeInHierarchy) return;
        into.Add(go);
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++) CollectDeactivating(ch[i].GameObject, into);
    }

    // ---- scenes and roots ----------------------------------------------------------------

    /// <summary>An object made in code joins the running scene as an active root.</summary>
    internal void AdoptNewRoot(GameObject go)
    {
        go.scene = ActiveScene;
        ActiveScene.AddRoot(go);
        if (go.activeSelf) go.activeInHierarchy = true;
    }

    internal static void AdoptScene(GameObject go, Scene? scene)
    {
        if (go.scene == scene) return;
        go.scene = scene;
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++) AdoptScene(ch[i].GameObject, scene);
    }

    /// <summary>Puts a built tree into the running scene, as a root or under a parent, without activating it.</summary>
    internal void Place(GameObject root, Transform? parent)
    {
        if (parent != null && !parent.destroyed)
        {
            parent.AddChildRaw(root.Transform);
            AdoptScene(root, parent.GameObject.scene);
        }
        else
        {
            AdoptScene(root, ActiveScene);
            ActiveScene.AddRoot(root);
        }
    }

    /// <summary>Activates a placed tree if it and its parent chain are active.</summary>
    internal void ActivatePlaced(GameObject root)
    {
        if (root.scene == null || !root.activeSelf || root.activeInHierarchy) return;
        var p = root.Transform.Parent;
        if (p != null && !p.GameObject.activeInHierarchy) return;
        ActivateTree(root);
    }

    internal void MakePersistent(GameObject root)
    {
        if (root.isPersistent) return;
        root.scene?.RemoveRoot(root);
        SetPersistentFlag(root);
        AdoptScene(root, PersistentScene);
        PersistentScene.AddRoot(root);
    }

    static void SetPersistentFlag(GameObject go)
    {
        go.isPersistent = true;
        foreach (var c in go.Transform.children) SetPersistentFlag(c.GameObject);
    }

    // ---- destroying ----------------------------------------------------------------------

    internal void QueueDestroy(EngineObject target)
    {
        if (target.destroyQueued || target.destroyed) return;
        target.destroyQueued = true;
        _destroyQueue.Add(target);
    }

    internal void ScheduleDestroy(EngineObject target, float delay) => Scheduler.ScheduleDestroy(target, delay);

    void ProcessDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var t = _destroyQueue[i];
            if (!t.destroyed) t.DestroyNow();
        }
        _destroyQueue.Clear();
    }

    internal static void DestroyObjectTree(GameObject go)
    {
        var rt = Current;
        // Leave the hierarchy first so searches and layouts stop seeing it.
        var parent = go.Transform.Parent;
        if (parent != null) parent.RemoveChildRaw(go.Transform);
        else go.scene?.RemoveRoot(go);
        DestroyRecursive(go, rt);
    }

    static void DestroyRecursive(GameObject go, Runtime? rt)
    {
        if (go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) GoDormant(comps[i]);
        go.activeInHierarchy = false;
        rt?.Routines.StopAllOnObject(go);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c.created && (c.Overrides & Moments.Destroy) != 0)
            {
                try { c.OnDestroy(); }
                catch (Exception ex) { LogFault(c, ex, "destroy"); }
            }
            rt?.Scheduler.CancelAllFor(c);
            c.destroyed = true;
        }
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++) DestroyRecursive(ch[i].GameObject, rt);
        go.destroyed = true;
    }

    internal static void DestroyComponent(Component c)
    {
        if (c is Transform)
        {
            Log.Error("A transform cannot be destroyed on its own; destroy its object instead");
            return;
        }
        var rt = Current;
        GoDormant(c);
        if (c is Behaviour b) rt?.Routines.StopAll(b);
        if (c.created && (c.Overrides & Moments.Destroy) != 0)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { LogFault(c, ex, "destroy"); }
        }
        rt?.Scheduler.CancelAllFor(c);
        c.destroyed = true;
        try { c.GameObject.components.Remove(c); } catch (InvalidOperationException) { }
    }

    // ---- scene loading -------------------------------------------------------------------

    internal bool RequestLoad(string name, SceneLoadOperation? op)
    {
        if (_factory == null || !(Build.Contains(name) || _factory.LoadsByName(name)) || !_factory.HasScene(name))
        {
            Log.Error("Scene \"" + name + "\" is not in the build list; nothing loaded");
            return false;
        }
        if (op == null)
        {
            _pendingScene = name;
            _pendingOp = null;
        }
        else _loading.Add(op);
        return true;
    }

    void AdvanceLoads()
    {
        for (int i = 0; i < _loading.Count; i++)
        {
            var op = _loading[i];
            // Content loads fast; progress is spread over a few frames so bars have something to show.
            op.framesLoading++;
            op.progress = MathF.Min(0.9f, op.framesLoading * 0.3f);
            if (op.progress >= 0.9f && op.AllowActivation && _pendingScene == null)
            {
                _pendingScene = op.SceneName;
                _pendingOp = op;
                _loading.RemoveAt(i);
                i--;
            }
        }
    }

    /// <summary>Loads a scene right now (host start-up and tests); in a frame use <see cref="Scenes.Load(string)"/>.</summary>
    public void LoadSceneNow(string name)
    {
        if (_factory == null || !_factory.HasScene(name))
            throw new ArgumentException("unknown scene \"" + name + "\"");
        using var entered = Enter();
        SwitchTo(name, throwOnError: true);
    }

    void ProcessSceneSwitch()
    {
        if (_pendingScene == null) return;
        var name = _pendingScene;
        var op = _pendingOp;
        _pendingScene = null;
        _pendingOp = null;
        SwitchTo(name);
        if (op != null)
        {
            op.progress = 1f;
            op.isDone = true;
        }
    }

    void SwitchTo(string name, bool throwOnError = false)
    {
        // Build the new scene first: a broken file must leave the running scene as it was.
        var scene = new Scene(name, Build.IndexOf(name));
        try
        {
            using (ObjectCopier.TemplateScope())
                _factory!.BuildScene(name, scene);
        }
        catch (ContentException ex)
        {
            if (throwOnError) throw;
            Log.Error("Scene \"" + name + "\" could not be loaded: " + ex.Message);
            return;
        }
        catch (Exception ex) when (!throwOnError)
        {
            // A fault while building (not bad data): the running scene stays, as for a broken file.
            Log.Exception(ex, "loading scene \"" + name + "\"");
            return;
        }

        var old = ActiveScene;
        foreach (var s in _systems)
        {
            try { s.SceneUnloading(old); }
            catch (Exception ex) { Log.Exception(ex, s.GetType().Name + " (scene unloading)"); }
        }
        var roots = old.roots.ToArray();
        foreach (var r in roots) if (!r.destroyed) DestroyObjectTree(r);
        ProcessDestroys();

        ActiveScene = scene;
        foreach (var r in scene.roots) AdoptScene(r, scene);
        foreach (var s in _systems)
        {
            try { s.SceneLoaded(scene); }
            catch (Exception ex) { Log.Exception(ex, s.GetType().Name + " (scene loaded)"); }
        }
        var newRoots = scene.roots.ToArray();
        foreach (var r in newRoots)
            if (!r.destroyed && r.activeSelf && !r.activeInHierarchy) ActivateTree(r);
    }

    // ---- searches ------------------------------------------------------------------------

    internal GameObject? FindByName(string name)
    {
        foreach (var r in ActiveScene.roots) { var f = FindName(r, name); if (f != null) return f; }
        foreach (var r in PersistentScene.roots) { var f = FindName(r, name); if (f != null) return f; }
        return null;
    }

    static GameObject? FindName(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.children) { var f = FindName(c.GameObject, name); if (f != null) return f; }
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        foreach (var r in ActiveScene.roots) { var f = FindTag(r, tag); if (f != null) return f; }
        foreach (var r in PersistentScene.roots) { var f = FindTag(r, tag); if (f != null) return f; }
        return null;
    }

    static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.activeInHierarchy) return null;
        if (go.CompareTag(tag)) return go;
        foreach (var c in go.Transform.children) { var f = FindTag(c.GameObject, tag); if (f != null) return f; }
        return null;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var r in ActiveScene.roots) { var f = FindFirstIn<T>(r, includeInactive); if (f != null) return f; }
        foreach (var r in PersistentScene.roots) { var f = FindFirstIn<T>(r, includeInactive); if (f != null) return f; }
        return null;
    }

    static T? FindFirstIn<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy) return null;
        foreach (var c in go.components) if (c is T t && !c.destroyed) return t;
        foreach (var ch in go.Transform.children) { var f = FindFirstIn<T>(ch.GameObject, includeInactive); if (f != null) return f; }
        return null;
    }

    internal void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var r in ActiveScene.roots) FindAllIn(r, results, includeInactive);
        foreach (var r in PersistentScene.roots) FindAllIn(r, results, includeInactive);
    }

    static void FindAllIn<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go.components) if (c is T t && !c.destroyed) results.Add(t);
        foreach (var ch in go.Transform.children) FindAllIn(ch.GameObject, results, includeInactive);
    }

    /// <summary>Every root of the running scene, then the kept ones.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in ActiveScene.roots) yield return r;
        foreach (var r in PersistentScene.roots) yield return r;
    }

    /// <summary>Live components per moment, for diagnostics and benchmarks.</summary>
    public int RegisteredCount(Moments moment) => moment switch
    {
        Moments.Update => _phases[PhaseUpdate].LiveCount,
        Moments.PhysicsStep => _phases[PhasePhysics].LiveCount,
        Moments.LateUpdate => _phases[PhaseLate].LiveCount,
        Moments.Gui => _phases[PhaseGui].LiveCount,
        _ => 0,
    };

    /// <summary>Ends the runtime: destroys every object (running their events) and stops systems.</summary>
    public void Shutdown()
    {
        using (Enter())
        {
            // The objects' own destroy moments run in this run, whichever was current before.
            foreach (var r in ActiveScene.roots.ToArray()) if (!r.destroyed) DestroyObjectTree(r);
            foreach (var r in PersistentScene.roots.ToArray()) if (!r.destroyed) DestroyObjectTree(r);
            foreach (var s in _systems)
            {
                try { s.Shutdown(); } catch (Exception ex) { Log.Exception(ex, s.GetType().Name + " (shutdown)"); }
            }
            Routines.Clear();
            Scheduler.Clear();
        }
        if (!_shutDown)
        {
            _shutDown = true;
            Interlocked.Decrement(ref _alive);
        }
        // This one is current no more; another that was current stays so.
        if (s_current.Value?.Runtime == this) SetCurrent(null);
    }
}

/// <summary>An ordered list of live components with holes filled at the end of the frame.</summary>
sealed class PhaseList
{
    readonly int _phase;
    Component?[] _items = new Component?[64];
    int _count, _holes;

    public PhaseList(int phase) { _phase = phase; }
    public Component?[] Items => _items;
    public int Count => _count;
    public int LiveCount => _count - _holes;

    public void Add(Component c)
    {
        if (c.phaseSlots[_phase] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.phaseSlots[_phase] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.phaseSlots[_phase];
        if (i < 0) return;
        _items[i] = null;
        c.phaseSlots[_phase] = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            c.phaseSlots[_phase] = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}

/// <summary>A system that keeps count of the live components receiving contact or trigger moments.</summary>
interface IContactAudience
{
    /// <param name="overrides">The moments the component's class overrides.</param>
    /// <param name="change">+1 when it comes alive, −1 when it goes dormant.</param>
    void ReceiverChanged(Moments overrides, int change);
}
