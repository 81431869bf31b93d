/*
 * Plays a compiled state machine and turns it into a pose. `Play` and `CrossFade` only queue a
 * request and parameter calls only store values; `Evaluate` then lands the request, advances the
 * current state and any state fading in, tests transitions, calls behaviours and lets `WritePose`
 * blend and write the keyed values. `Bind` must come first: it resolves the compiled channels to
 * live objects, and those channel indices are shared by the motions, the accumulators and the
 * groups. Times are normalised, so 1 is one pass through a state and a looping state counts on
 * past it. Root travel summed with the pose goes to `ApplyRoot`, which works with
 * `AnimationSystem` when a body carries it.
 */
using System.Numerics;
using static Steelshift.Engine.AnimatorController;

namespace Steelshift.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters, the current state and its
/// cross-fades, state behaviours, clip events and root motion. Evaluated once per frame after the
/// scheduled calls and before the late updates, on game time; a clip overwrites whatever code wrote
/// to a value it keys that frame, unless the bone is listed in <see cref="codeDrivenBones"/>.
/// Re-enabling or re-activating restarts from the default state with default parameter values.
/// </summary>
public sealed partial class Animator : Component
{
    AnimatorController? _controller;

    /// <summary>The state machine run; swapping it restarts from its default state (the same one: no change). Default none.</summary>
    [Designer]
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            // Before the first bind there is nothing to redo, since the controller set by then is
            // picked up by `OnEnable` or by the first parameter or state call.
            if (_prepared) { Bind(); ResetState(); }
        }
    }

    /// <summary>Clips' root travel moves the object (a dynamic body through its velocity at the next step). Default false.</summary>
    [Designer] public bool ApplyRootMotion { get; set; }

    /// <summary>Playback speed multiplier for the whole animator. Default 1.</summary>
    [Range(-100, 100)] public float speed = 1;
    /// <summary>Advance on real time, so panels animate while the game is paused. Default false.</summary>
    public bool unscaledTime;
    /// <summary>Child paths whose transform code drives; clips leave them alone. Default none.</summary>
    public List<string> codeDrivenBones = new();

    // ---- run-time state ------------------------------------------------------------------

    Compiled? _c;
    /// <summary>
    /// Set by `Bind` even when there is no controller or it fails to compile, so the attempt is not
    /// repeated at each parameter call. `_c` being null is what says there is nothing to run.
    /// </summary>
    bool _prepared;
    /// <summary>
    /// The four parameter arrays have one slot per compiled parameter and share its index; the
    /// parameter's kind decides which one counts. Bool and Trigger values both live in `_bools`.
    /// </summary>
    float[] _floats = Array.Empty<float>();
    float[] _velocities = Array.Empty<float>();
    int[] _ints = Array.Empty<int>();
    bool[] _bools = Array.Empty<bool>();
    /// <summary>
    /// Indexed by state, then by behaviour. These are this animator's own clones, so it never calls
    /// the instances held by the controller.
    /// </summary>
    StateMachineBehaviour[][] _behaviours = Array.Empty<StateMachineBehaviour[]>();

    /// <summary>
    /// Indices into the compiled states, with -1 for none. `_next` is 0 or more exactly while a
    /// cross-fade runs, and the code tests that instead of keeping a flag.
    /// </summary>
    int _current = -1, _next = -1;
    /// <summary>
    /// Passes through the state, not seconds: 2.25 is a quarter into the third pass of a loop. The
    /// `prev` values mark where the last evaluation's interval began, and events and root travel
    /// are taken over the stretch from there to the new time.
    /// </summary>
    float _norm, _prevNorm, _nextNorm, _nextPrevNorm;
    float _curLength = 1, _nextLength = 1;
    /// <summary>
    /// Both in seconds. The elapsed part grows by the evaluation's time multiplied by `speed`, so a
    /// faster animator also fades faster.
    /// </summary>
    float _transElapsed, _transDuration;
    /// <summary>
    /// `ResetState` raises this instead of calling the enter behaviours itself, so they run inside
    /// `Evaluate`. It counts as pending work, so the system does not skip the animator even when no
    /// time passes.
    /// </summary>
    bool _enterPending;
    // A state that has just begun takes its first interval from just before its start, so events keyed at 0 fire.
    bool _curFresh, _nextFresh;

    /// <summary>
    /// One request is held at a time: a later `Play` or `CrossFade` before the next evaluation
    /// replaces the earlier one. A `_playFade` of 0 means an instant switch.
    /// </summary>
    bool _playPending;
    int _playState;
    float _playNorm, _playFade;

    /// <summary>
    /// Sized for the state with the largest number of motions, so entries past a state's own motion
    /// count are left over from other states and must not be read. `_curWeights` has to belong to
    /// `_current` and `_nextWeights` to `_next`.
    /// </summary>
    float[] _curWeights = Array.Empty<float>(), _nextWeights = Array.Empty<float>();
    /// <summary>
    /// Compared by reference, so two events that name the same missing method each get one warning
    /// from this animator.
    /// </summary>
    readonly HashSet<ClipEvent> _warnedEvents = new(ReferenceEqualityComparer.Instance);

    /// <summary>Root travel of the last evaluation, world space (applied or not).</summary>
    public Vector3 DeltaPosition { get; private set; }
    /// <summary>Root turn of the last evaluation.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary>
    /// World root travel per second of the last evaluation: the ground velocity a body driven by
    /// root motion moves at until the next evaluation.
    /// </summary>
    public Vector3 Velocity => _lastEvalTime > 0 ? DeltaPosition / _lastEvalTime : Vector3.Zero;
    /// <summary>
    /// Seconds the last evaluation covered, before the `speed` multiplier. The travel already
    /// includes that multiplier, so dividing by plain time gives the true ground speed.
    /// </summary>
    float _lastEvalTime;

    /// <summary>
    /// Degrees of root turn asked of the body that no physics step has carried out yet. It adds up
    /// over frames without a step, and `AnimationSystem.PhysicsStep` sets it back to 0 once a step
    /// has used it.
    /// </summary>
    internal float pendingBodyTurn;
    /// <summary>Root motion drove the body at this frame's evaluation.</summary>
    internal bool droveBody;
    /// <summary>
    /// Place in the system's array, or -1 when not registered. The system owns this value and
    /// rewrites it when it closes gaps.
    /// </summary>
    internal int systemSlot = -1;

    // ---- hashing -------------------------------------------------------------------------

    /// <summary>A stable id for a parameter or state name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        // 32-bit FNV-1a over the UTF-16 units of the name. Overflow must wrap, hence `unchecked`.
        // `string.GetHashCode` would not serve, as .NET seeds it afresh for each process and ids
        // have to match between runs.
        unchecked
        {
            uint h = 2166136261;
            for (int i = 0; i < name.Length; i++) { h ^= name[i]; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- lifecycle -----------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        // Only the first enable binds. Later ones keep the resolved targets and their rest values
        // and just reset the state, so children added or renamed in between are not picked up
        // until `Rebind`.
        if (!_prepared) Bind();
        ResetState();
        Runtime.Current?.GetSystem<AnimationSystem>()?.Add(this);
    }

    protected internal override void OnDisable()
    {
        Runtime.Current?.GetSystem<AnimationSystem>()?.Remove(this);
        // With the flag down, the system's check after its evaluations finds the body no longer
        // driven, and takes away its ground speed if root motion is still switched on. The keyed
        // values themselves stay as last written.
        droveBody = false;
        pendingBodyTurn = 0;
    }

    /// <summary>Puts keyed values back to their bind-time pose, re-resolves paths and restarts from the default state.</summary>
    public void Rebind()
    {
        // The pose must go back before binding, because `BindChannels` reads the rest values from
        // the live objects. In the other order the pose of the moment would become the new rest
        // pose.
        RestorePose();
        Bind();
        ResetState();
    }

    void EnsurePrepared()
    {
        // Lets parameters and states be used before the first `OnEnable`. That `OnEnable` still
        // resets the parameters to their defaults, so values set earlier do not survive it.
        if (!_prepared) Bind();
    }

    void Bind()
    {
        _prepared = true;
        _c = null;
        // A content error ends here as a log entry and leaves `_c` null, so the animator stays
        // idle instead of throwing into whoever enabled it.
        try { _c = _controller?.Compile(); }
        catch (ContentException ex) { Log.Error("Animator on " + SafePath() + ": " + ex.Message); }
        if (_c == null)
        {
            // Targets of an earlier controller are dropped, so a later `RestorePose` cannot write
            // to them. The parameter arrays can stay, because `Param` returns -1 while `_c` is
            // null.
            _channels = Array.Empty<Channel>();
            _groups = Array.Empty<TransformGroup>();
            _colorGroups = Array.Empty<ColorGroup>();
            _acc = _wsum = Array.Empty<float>();
            return;
        }
        int n = _c.Parameters.Length;
        _floats = new float[n]; _velocities = new float[n]; _ints = new int[n]; _bools = new bool[n];
        _behaviours = new StateMachineBehaviour[_c.States.Length][];
        int maxMotions = 1;
        for (int i = 0; i < _c.States.Length; i++)
        {
            var src = _c.States[i].Behaviours;
            var own = new StateMachineBehaviour[src.Length];
            for (int k = 0; k < src.Length; k++) own[k] = src[k].CloneForAnimator();
            _behaviours[i] = own;
            maxMotions = Math.Max(maxMotions, _c.States[i].Motions.Length);
        }
        _curWeights = new float[maxMotions];
        _nextWeights = new float[maxMotions];
        BindChannels();
    }

    /// <summary>Default state at time 0, default parameter values, no transition.</summary>
    void ResetState()
    {
        // Drops a queued play and a running fade without calling the exit behaviours of the states
        // left behind.
        _playPending = false;
        _next = -1;
        droveBody = false;
        if (_c == null) { _current = -1; return; }
        for (int i = 0; i < _c.Parameters.Length; i++)
        {
            var p = _c.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            // A trigger starts unset whatever its default says, as a set one could take a
            // transition at the very first evaluation.
            _bools[i] = p.Kind == AnimatorParameterKind.Bool && p.DefaultBool;
            _velocities[i] = 0;
        }
        _current = _c.DefaultState;
        _norm = 0;
        _prevNorm = 0;
        _curFresh = true;
        _enterPending = true;
    }

    string SafePath()
    {
        // Used while building log lines, where a path that cannot be read must not hide the
        // message being reported.
        try { return GameObject.Path; } catch { return "(detached)"; }
    }

    // ---- parameters ----------------------------------------------------------------------

    // Each warning once per run: a new run warns afresh.
    static readonly RunLocal<HashSet<string>> WarnedNames = new(() => new HashSet<string>());

    static void WarnOnce(string what)
    {
        // Keyed by the whole text in a set shared by all animators, so many objects with the same
        // controller and the same wrong name give one warning between them.
        if (!WarnedNames.Value.Add(what)) return;
        Log.Warning(what);
    }

    /// <summary>
    /// The common way from an id to an array index. An unknown id, or no compiled controller, gives
    /// a warning and -1; setters then do nothing and getters return 0 or false. The name only
    /// serves the warning text.
    /// </summary>
    int Param(int id, string? name)
    {
        EnsurePrepared();
        if (_c != null && _c.ParameterByHash.TryGetValue(id, out int i)) return i;
        WarnOnce("Animator: no parameter " + (name != null ? "\"" + name + "\"" : "with id " + id) + " in " + (_controller?.ToString() ?? "(no controller)"));
        return -1;
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    void SetFloat(int id, float value, string? name)
    {
        int i = Param(id, name);
        if (i < 0) return;
        // The value goes where the parameter's own kind is read from. The cast cuts toward zero,
        // so 2.9 is stored as 2 and -2.9 as -2.
        if (_c!.Parameters[i].Kind == AnimatorParameterKind.Int) _ints[i] = (int)value;
        else _floats[i] = value;
        // A direct set ends any smoothing under way; otherwise the next damped call would start
        // with the speed left from before the jump.
        _velocities[i] = 0;
    }

    /// <summary>Moves the float toward <paramref name="value"/> by critically damped smoothing over <paramref name="dampTime"/> s (a per-parameter velocity; dt 0 keeps it).</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime, name);
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloat(id, value, dampTime, deltaTime, null);

    void SetFloat(int id, float value, float dampTime, float deltaTime, string? name)
    {
        int i = Param(id, name);
        if (i < 0) return;
        _floats[i] = Mathx.SmoothDamp(_floats[i], value, ref _velocities[i], dampTime, deltaTime);
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    float GetFloat(int id, string? name)
    {
        int i = Param(id, name);
        if (i < 0) return 0;
        // Reads the array that the plain `SetFloat` wrote to for this kind, so an Int parameter
        // set to 2.9 reads back as 2.
        return _c!.Parameters[i].Kind == AnimatorParameterKind.Int ? _ints[i] : _floats[i];
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    void SetInteger(int id, int value, string? name)
    {
        int i = Param(id, name);
        if (i < 0) return;
        if (_c!.Parameters[i].Kind == AnimatorParameterKind.Float) _floats[i] = value;
        else _ints[i] = value;
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int id) => GetInteger(id, null);
    int GetInteger(int id, string? name)
    {
        int i = Param(id, name);
        if (i < 0) return 0;
        return _c!.Parameters[i].Kind == AnimatorParameterKind.Float ? (int)_floats[i] : _ints[i];
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    void SetBool(int id, bool value, string? name)
    {
        int i = Param(id, name);
        if (i >= 0) _bools[i] = value;
    }

    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);
    bool GetBool(int id, string? name)
    {
        int i = Param(id, name);
        // For a trigger this tells whether it is still waiting, since a transition that consumes
        // it clears the same slot.
        return i >= 0 && _bools[i];
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) => SetBool(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetBool(id, true, null);
    public void ResetTrigger(string name) => SetBool(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetBool(id, false, null);

    /// <summary>Number of parameters of the running controller.</summary>
    public int ParameterCount { get { EnsurePrepared(); return _c?.Parameters.Length ?? 0; } }

    // ---- states --------------------------------------------------------------------------

    int FindState(string name, int layer)
    {
        // Returns the compiled state index, or -1 after a warning, in which case `Play` and
        // `CrossFade` leave any earlier request as it was.
        EnsurePrepared();
        if (layer != 0) { WarnOnce("Animator: only layer 0 exists (asked for layer " + layer + ")"); return -1; }
        if (_c != null && _c.StateByHash.TryGetValue(StringToHash(name), out int s)) return s;
        WarnOnce("Animator: no state \"" + name + "\" in " + (_controller?.ToString() ?? "(no controller)"));
        return -1;
    }

    /// <summary>Plays a state from <paramref name="normalizedTime"/> at the next evaluation; playing the current state restarts it.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0)
    {
        int s = FindState(stateName, layer);
        if (s < 0) return;
        _playPending = true; _playState = s; _playNorm = normalizedTime; _playFade = 0;
    }

    /// <summary>Cross-fades from the current state to another over <paramref name="seconds"/>, starting at the next evaluation.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0)
    {
        int s = FindState(stateName, layer);
        if (s < 0) return;
        // A negative time is treated as 0, which makes this the same as playing the state from its
        // start without a fade.
        _playPending = true; _playState = s; _playNorm = 0; _playFade = MathF.Max(0, seconds);
    }

    /// <summary>The playing state; during a transition still the source.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsurePrepared();
        if (_c == null || _current < 0 || layer != 0) return default;
        return Info(_current, _norm, _curLength);
    }

    /// <summary>The destination of the running transition, or an empty info.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        // No bind is needed before this test: `_next` is still -1 until an evaluation has started
        // a fade.
        if (_c == null || _next < 0 || layer != 0) return default;
        return Info(_next, _nextNorm, _nextLength);
    }

    public bool IsInTransition(int layer) => layer == 0 && _next >= 0;

    AnimatorStateInfo Info(int state, float norm, float length)
    {
        // `Length` is the blended length handed in, while `Speed` is the state's own and leaves
        // out the animator's multiplier.
        var s = _c!.States[state];
        return new AnimatorStateInfo
        {
            FullPathHash = s.FullHash, ShortNameHash = s.ShortHash, NormalizedTime = norm,
            Length = length, Speed = s.Speed, Loop = s.Loop,
        };
    }

    // ---- evaluation ----------------------------------------------------------------------

    /// <summary>Whether anything waits for the evaluation even with no time passing (a Play, a first entry).</summary>
    internal bool HasPendingWork => _playPending || _enterPending;

    internal void Evaluate(float frameDt, float realDt)
    {
        if (_c == null || _current < 0) return;
        _lastEvalTime = unscaledTime ? realDt : frameDt;
        // Three rates multiply in the end: 0.02 s at animator speed 2 gives 0.04 here, and
        // `Advance` applies the state's speed of, say, 0.5 and a length of 1 s, moving the state
        // on by 0.02 of a pass.
        float dt = _lastEvalTime * speed;

        if (_playPending) ApplyPlay();
        if (_enterPending)
        {
            _enterPending = false;
            // The weights and length must be known before the enter call, because the info passed
            // to the behaviours carries the length.
            ComputeWeights(_current, _curWeights);
            _curLength = StateLength(_current, _curWeights);
            CallEnter(_current, _norm, _curLength);
        }

        // Worked out afresh each time, as blend parameters may have changed. Progress is kept as a
        // fraction of the length, so a blend that grows shorter or longer does not make the state
        // jump.
        ComputeWeights(_current, _curWeights);
        _curLength = StateLength(_current, _curWeights);
        Advance(_current, ref _norm, ref _prevNorm, ref _curFresh, _curLength, dt, _curWeights);

        // Transitions are tested only while no fade runs, so a trigger set during a fade waits for
        // a later evaluation. A fade started by `TryTransitions` has 0 s elapsed, so this
        // evaluation's pose still shows the source state alone.
        if (_next >= 0)
        {
            ComputeWeights(_next, _nextWeights);
            _nextLength = StateLength(_next, _nextWeights);
            Advance(_next, ref _nextNorm, ref _nextPrevNorm, ref _nextFresh, _nextLength, dt, _nextWeights);
            _transElapsed += dt;
            if (_transElapsed >= _transDuration) CompleteTransition();
        }
        else TryTransitions();

        // Behaviours called above may have taken the controller away, which leaves no state to
        // update or pose.
        if (_current < 0 || _c == null) return;
        CallUpdate(_current, _norm, _curLength);
        if (_next >= 0) CallUpdate(_next, _nextNorm, _nextLength);

        WritePose();
    }

    void ApplyPlay()
    {
        _playPending = false;
        int target = _playState;
        if (_playFade > 0)
        {
            // The fade asked for is already running, so it goes on undisturbed instead of starting
            // over.
            if (_next >= 0 && target == _next) return;
            if (_next >= 0)
            {
                // Keep whichever side of the running fade shows more; the other ends here.
                float p = _transDuration > 0 ? _transElapsed / _transDuration : 1;
                // For example, 0.3 s into a 0.4 s fade from A to B gives 0.75: A exits, B becomes
                // the source, and the fade to the new target starts from B at full weight. Below a
                // half, B exits and A stays the source.
                if (p >= 0.5f) { CallExit(_current, _norm, _curLength); PromoteNext(); }
                else { CallExit(_next, _nextNorm, _nextLength); _next = -1; }
            }
            StartTransition(target, _playFade, 0);
            return;
        }
        // Instant switch, or a restart of the current state.
        if (_next >= 0) { if (_next != target) CallExit(_next, _nextNorm, _nextLength); _next = -1; }
        Restart(target, _playNorm);
    }

    void Restart(int target, float norm)
    {
        // The exit call comes first, while the fields still describe the state being left. When
        // the target is the current state, its behaviours get an exit followed by an enter.
        CallExit(_current, _norm, _curLength);
        _current = target;
        _norm = norm;
        _prevNorm = norm;
        _curFresh = true;
        ComputeWeights(target, _curWeights);
        _curLength = StateLength(target, _curWeights);
        CallEnter(target, _norm, _curLength);
    }

    void PromoteNext()
    {
        // The start of the interval moves over too, so root travel of the same evaluation is still
        // measured correctly for the promoted state. Swapping the weight arrays below keeps both
        // allocated.
        _current = _next; _norm = _nextNorm; _prevNorm = _nextPrevNorm; _curLength = _nextLength; _curFresh = _nextFresh;
        (_curWeights, _nextWeights) = (_nextWeights, _curWeights);
        _next = -1;
    }

    void StartTransition(int to, float duration, float offset)
    {
        // Fading a state into itself would share one set of behaviours; it restarts instead.
        if (to == _current || duration <= 0) { Restart(to, offset); return; }
        // All fields are set before the enter call at the end, so a behaviour that asks about the
        // transition from inside it sees the new one.
        _next = to;
        _nextNorm = offset;
        _nextPrevNorm = offset;
        _nextFresh = true;
        _transElapsed = 0;
        _transDuration = duration;
        ComputeWeights(to, _nextWeights);
        _nextLength = StateLength(to, _nextWeights);
        CallEnter(to, _nextNorm, _nextLength);
    }

    void CompleteTransition()
    {
        // Must run before the promotion, which overwrites the time and length the leaving state
        // reports.
        CallExit(_current, _norm, _curLength);
        PromoteNext();
    }

    void TryTransitions()
    {
        // Transitions from any state are tried before the state's own, each list in order, and the
        // first that can be taken wins. At most one starts per evaluation.
        var c = _c!;
        var any = c.AnyTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            // Without this, a condition that stays true would restart the state at each
            // evaluation.
            if (t.To == _current && !t.CanTransitionToSelf) continue;
            if (Take(t)) return;
        }
        var own = c.States[_current].Transitions;
        for (int i = 0; i < own.Length; i++)
            if (Take(own[i])) return;
    }

    bool Take(CompiledTransition t)
    {
        if (t.HasExitTime)
        {
            // In a loop, an exit time below 1 counts only in the evaluation that crosses it. With
            // 0.75, moving from 1.7 to 1.8 gives floors of 0.95 and 1.05, 0 and 1, so it is
            // reached; from 1.8 to 1.9 both are 1, so it is not. If the conditions fail at the
            // crossing, the next pass has to come round. Otherwise the point stays reached once
            // passed.
            bool loop = _c!.States[_current].Loop;
            bool reached = loop && t.ExitTime < 1
                ? MathF.Floor(_norm - t.ExitTime) > MathF.Floor(_prevNorm - t.ExitTime)
                : _norm >= t.ExitTime;
            if (!reached) return false;
        }
        // All conditions must hold, and an empty list holds by itself. Triggers are cleared only
        // after the whole list has passed, so a transition that fails on another condition does
        // not use one up.
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (!Holds(conds[i])) return false;
        // The transition taken consumes the triggers it tested; others stay set.
        for (int i = 0; i < conds.Length; i++)
            if (_c!.Parameters[conds[i].Parameter].Kind == AnimatorParameterKind.Trigger) _bools[conds[i].Parameter] = false;
        StartTransition(t.To, t.Duration, 0);
        return true;
    }

    bool Holds(CompiledCondition k)
    {
        int p = k.Parameter;
        var kind = _c!.Parameters[p].Kind;
        // Whole numbers are compared as floats, which are exact up to 16,777,216. Equality has no
        // tolerance, so a smoothed value may pass a threshold without ever equalling it.
        float v = kind == AnimatorParameterKind.Int ? _ints[p] : _floats[p];
        return k.Mode switch
        {
            AnimatorConditionMode.If => _bools[p],
            AnimatorConditionMode.IfNot => !_bools[p],
            AnimatorConditionMode.Greater => v > k.Threshold,
            AnimatorConditionMode.Less => v < k.Threshold,
            AnimatorConditionMode.Equals => v == k.Threshold,
            AnimatorConditionMode.NotEqual => v != k.Threshold,
            _ => false,
        };
    }

    /// <summary>
    /// Fills the first entries of `w`, one per motion, with shares that add up to 1; a state
    /// without motions gets none. Without a blend parameter the first motion takes everything.
    /// </summary>
    void ComputeWeights(int state, float[] w)
    {
        var s = _c!.States[state];
        var m = s.Motions;
        int n = m.Length;
        for (int i = 0; i < n; i++) w[i] = 0;
        if (n == 0) return;
        if (n == 1 || s.BlendX < 0) { w[0] = 1; return; }
        float x = _floats[s.BlendX];
        if (!s.Blend2D)
        {
            // Relies on the motions being sorted by rising threshold. Values outside the range
            // take the end motion alone.
            if (x <= m[0].Threshold) { w[0] = 1; return; }
            if (x >= m[n - 1].Threshold) { w[n - 1] = 1; return; }
            for (int i = 0; i < n - 1; i++)
            {
                if (x > m[i + 1].Threshold) continue;
                float span = m[i + 1].Threshold - m[i].Threshold;
                // With thresholds 0, 2 and 6 and a value of 3, the second pair is used: (3 - 2) /
                // 4 gives 0.25, so the weights are 0, 0.75 and 0.25. The guard keeps two equal
                // thresholds from dividing by zero.
                float f = span <= 0 ? 1 : (x - m[i].Threshold) / span;
                w[i] = 1 - f; w[i + 1] = f;
                return;
            }
            return;
        }
        // Two parameters: inverse-square distance weights, exact on a motion's own point.
        float y = _floats[s.BlendY];
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            float dx = x - m[i].X, dy = y - m[i].Y;
            float d2 = dx * dx + dy * dy;
            // Closer than 0.0001 to a motion's point the inverse would explode, so that motion
            // takes all and the shares written so far are wiped. Elsewhere, squared distances of
            // 0.0625 and 0.5625 give about 16 and 1.78, which become 0.9 and 0.1.
            if (d2 < 1e-8f)
            {
                for (int k = 0; k < n; k++) w[k] = 0;
                w[i] = 1;
                return;
            }
            w[i] = 1f / d2;
            sum += w[i];
        }
        for (int i = 0; i < n; i++) w[i] /= sum;
    }

    /// <summary>
    /// The weighted mean of the clip lengths: 1 s at 0.75 and 0.6 s at 0.25 make 0.9 s. A state
    /// without motions lasts 1 s, so its exit times still come round and `Advance` never divides by
    /// zero.
    /// </summary>
    float StateLength(int state, float[] w)
    {
        var m = _c!.States[state].Motions;
        if (m.Length == 0) return 1;
        float l = 0;
        for (int i = 0; i < m.Length; i++) l += w[i] * m[i].Clip.Length;
        return l > 0 ? l : 1;
    }

    void Advance(int state, ref float norm, ref float prevNorm, ref bool fresh, float length, float dt, float[] w)
    {
        var s = _c!.States[state];
        // Events fire when they lie after the interval's start, so one keyed at 0 needs the start
        // moved slightly below it. `RootDelta` lifts the negative value back to 0.
        prevNorm = fresh ? norm - 1e-6f : norm;
        fresh = false;
        norm += dt * s.Speed / length;
        // A state that has just begun passes this test even with no time gone, because its start
        // was moved back, so its opening events fire on frozen time too.
        if (norm == prevNorm || s.Motions.Length == 0) return;
        // Events of the dominant motion only, so a blend does not fire each footstep twice.
        int dom = 0;
        // On equal weights the earlier motion keeps the lead.
        for (int i = 1; i < s.Motions.Length; i++) if (w[i] > w[dom]) dom = i;
        FireEvents(s.Motions[dom].Clip, prevNorm, norm, s.Loop);
    }

    void FireEvents(AnimationClip clip, float prevNorm, float norm, bool loop)
    {
        var evs = clip.events;
        // Playing backwards fires nothing. Going forwards, the interval leaves out its start and
        // includes its end, so an event on the border of two evaluations fires once.
        if (evs.Count == 0 || norm <= prevNorm) return;
        float len = clip.Length;
        if (!loop)
        {
            // The time of a state that does not loop runs on past 1. Once an interval starts
            // there, the event at the clip's end has had its turn and must not fire again.
            if (prevNorm >= 1f) return;
            float a = prevNorm * len, b = MathF.Min(norm, 1f) * len;
            for (int i = 0; i < evs.Count; i++)
                if (evs[i].time > a && evs[i].time <= b) Fire(evs[i]);
            return;
        }
        // A step of a whole pass or more fires each event once, in list order, however many passes
        // went by.
        if (norm - prevNorm >= 1f)
        {
            for (int i = 0; i < evs.Count; i++) Fire(evs[i]);
            return;
        }
        float baseLoop = MathF.Floor(prevNorm);
        // Both ends are measured from the pass the interval starts in, so the end may lie beyond
        // the clip. For a 1 s clip going from 1.9 to 2.1 they are 0.9 and 1.1: an event at 0.95
        // matches directly, and one at 0.05 matches as 1.05 through the second test.
        float la = (prevNorm - baseLoop) * len, lb = (norm - baseLoop) * len;
        for (int i = 0; i < evs.Count; i++)
        {
            float e = evs[i].time;
            if ((e > la && e <= lb) || (e + len > la && e + len <= lb)) Fire(evs[i]);
        }
    }

    void Fire(ClipEvent e)
    {
        var comps = GameObject.components;
        bool reached = false;
        var kind = e.Kind;
        // Every component of the object, enabled or not, as named messages do.
        for (int i = 0; i < comps.Count; i++)
        {
            // The count is read again on each round, so a call that removes components does not
            // make the loop run past the end.
            var c = comps[i];
            if (c.destroyed) continue;
            var call = ClipEventCalls.Find(c.GetType(), e.function, kind);
            if (call == null) continue;
            // Set before the call, so a receiver that throws still counts as one. The fault is
            // logged against that component and the others still get their call.
            reached = true;
            try { call(c, e); }
            catch (Exception ex) { Runtime.LogFault(c, ex, "animation event " + e.function); }
        }
        if (!reached && _warnedEvents.Add(e))
            Log.Warning("Animation event \"" + e.function + "\" on " + SafePath() + " has no receiver");
    }

    void CallEnter(int state, float norm, float length)
    {
        // Held in a local, so a behaviour that swaps the controller does not change the list being
        // walked. Each call is guarded on its own, so one that throws does not keep the rest from
        // running.
        var bs = _behaviours[state];
        if (bs.Length == 0) return;
        var info = Info(state, norm, length);
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateEnter(this, info, 0); }
            catch (Exception ex) { Runtime.LogFault(this, ex, bs[i].GetType().Name + " enter"); }
        }
    }

    void CallUpdate(int state, float norm, float length)
    {
        var bs = _behaviours[state];
        if (bs.Length == 0) return;
        var info = Info(state, norm, length);
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateUpdate(this, info, 0); }
            catch (Exception ex) { Runtime.LogFault(this, ex, bs[i].GetType().Name + " update"); }
        }
    }

    void CallExit(int state, float norm, float length)
    {
        if (state < 0) return;
        var bs = _behaviours[state];
        if (bs.Length == 0) return;
        var info = Info(state, norm, length);
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateExit(this, info, 0); }
            catch (Exception ex) { Runtime.LogFault(this, ex, bs[i].GetType().Name + " exit"); }
        }
    }

    // ---- pose ----------------------------------------------------------------------------

    enum ChannelKind : byte { None, PosX, PosY, PosZ, RotX, RotY, RotZ, ScaleX, ScaleY, ScaleZ, Active, MaterialFloat, MaterialColor, ComponentFloat }

    /// <summary>
    /// The live target of one compiled channel. A kind of `None` marks one that found no target or
    /// is driven by code, and such a channel is never written. `Group` points into `_groups` for
    /// transform axes and into `_colorGroups` for colours. `Rest` is the value at binding, which
    /// fills in for missing weight.
    /// </summary>
    struct Channel
    {
        public ChannelKind Kind;
        public GameObject? Object;
        public Component? Component;
        public AnimatedProperties.Accessor? Accessor;
        public IAnimatedMaterial? Material;
        public string MaterialProperty;
        public int Group;
        public float Rest;
    }

    /// <summary>
    /// Gathers the keyed axes of one transform so each of its properties is set once per
    /// evaluation. The slots are position 0 to 2, rotation 3 to 5 and scale 6 to 8, holding a
    /// channel index or -1.
    /// </summary>
    sealed class TransformGroup
    {
        public required Transform Transform;
        public readonly int[] Channels = { -1, -1, -1, -1, -1, -1, -1, -1, -1 };
        public Vector3 RestPosition, RestEuler, RestScale;
    }

    /// <summary>
    /// The same idea for one colour property of one material target, with slots in the order r, g,
    /// b, a.
    /// </summary>
    sealed class ColorGroup
    {
        public required IAnimatedMaterial Material;
        public required string Property;
        public readonly int[] Channels = { -1, -1, -1, -1 };
        public Color Rest;
    }

    Channel[] _channels = Array.Empty<Channel>();
    TransformGroup[] _groups = Array.Empty<TransformGroup>();
    ColorGroup[] _colorGroups = Array.Empty<ColorGroup>();
    /// <summary>
    /// Per channel, the sum of weighted curve values and the sum of the weights behind it.
    /// `WritePose` clears both before it collects.
    /// </summary>
    float[] _acc = Array.Empty<float>(), _wsum = Array.Empty<float>();
    static readonly RunLocal<HashSet<string>> WarnedChannels = new(() => new HashSet<string>());

    void BindChannels()
    {
        var keys = _c!.Channels;
        _channels = new Channel[keys.Count];
        _acc = new float[keys.Count];
        _wsum = new float[keys.Count];
        var groups = new List<TransformGroup>();
        var byTransform = new Dictionary<Transform, int>();
        var colors = new List<ColorGroup>();
        // One target object per renderer, because colour channels find their group by comparing
        // that object by reference. Separate ones would split r, g and b into groups that
        // overwrite each other.
        var materials = new Dictionary<Component, IAnimatedMaterial>();
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            // Taken by reference because `Channel` is a struct; a plain local would be a copy and
            // the array would never be filled.
            ref var ch = ref _channels[i];
            ch.MaterialProperty = "";
            var target = k.Path.Length == 0 ? Transform : Transform.Find(k.Path);
            if (target == null) { WarnChannel("no child \"" + k.Path + "\""); continue; }
            if (codeDrivenBones.Contains(k.Path)) continue;
            var prop = k.Property;
            if (k.Component.Length > 0)
            {
                Component? comp = null;
                // The first component whose class has exactly this name is used. The accessor may
                // still come from a base class, since `Find` walks up the types.
                foreach (var c in target.GameObject.components) if (c.GetType().Name == k.Component && !c.destroyed) { comp = c; break; }
                var acc = comp == null ? null : AnimatedProperties.Find(comp.GetType(), prop);
                if (acc == null) { WarnChannel(k.Path + ": no keyable " + k.Component + "." + prop); continue; }
                ch.Kind = ChannelKind.ComponentFloat; ch.Component = comp; ch.Accessor = acc; ch.Rest = acc.Get(comp!);
                continue;
            }
            // Splits "rotation.y" into the head "rotation" and axis 1. A name without such an
            // ending keeps its full text and gets -1.
            int axis = prop.Length > 2 && prop[^2] == '.' ? "xyz".IndexOf(prop[^1]) : -1;
            string head = axis >= 0 ? prop[..^2] : prop;
            // The alternatives belong to the `is` pattern, so the axis test applies to all three
            // names.
            if (axis >= 0 && head is "position" or "rotation" or "scale")
            {
                if (!byTransform.TryGetValue(target, out int g))
                {
                    g = groups.Count;
                    byTransform[target] = g;
                    groups.Add(new TransformGroup { Transform = target, RestPosition = target.LocalPosition, RestEuler = target.LocalEulerAngles, RestScale = target.LocalScale });
                }
                var grp = groups[g];
                // The slot doubles as an offset into `ChannelKind`: "rotation.y" gives 3 + 1 = 4,
                // and `PosX` plus 4 is `RotY`. The order of the enum members must therefore stay
                // in step with the slots.
                int slot = (head == "position" ? 0 : head == "rotation" ? 3 : 6) + axis;
                grp.Channels[slot] = i;
                ch.Kind = (ChannelKind)((int)ChannelKind.PosX + slot);
                ch.Group = g;
                ch.Rest = slot < 3 ? Get(grp.RestPosition, axis) : slot < 6 ? Get(grp.RestEuler, axis) : Get(grp.RestScale, axis);
                continue;
            }
            if (prop == "active")
            {
                ch.Kind = ChannelKind.Active; ch.Object = target.GameObject; ch.Rest = target.GameObject.ActiveSelf ? 1 : 0;
                continue;
            }
            if (prop.StartsWith("material.", StringComparison.Ordinal))
            {
                IAnimatedMaterial? mat = null;
                foreach (var c in target.GameObject.components)
                {
                    // Component order decides: the first live one that offers material values
                    // itself or is a renderer becomes the target.
                    if (c.destroyed) continue;
                    if (c is IAnimatedMaterial m) { mat = m; break; }
                    if (c is Renderer r)
                    {
                        if (!materials.TryGetValue(r, out mat)) materials[r] = mat = new RendererMaterialTarget(r);
                        break;
                    }
                }
                if (mat == null) { WarnChannel(k.Path + ": no renderer for " + prop); continue; }
                var rest = prop["material.".Length..];
                // After the prefix, "NAME.r" is channel 0 of the colour NAME, while a name without
                // a channel ending is a float property.
                int cc = rest.Length > 2 && rest[^2] == '.' ? "rgba".IndexOf(rest[^1]) : -1;
                if (cc >= 0)
                {
                    var name = rest[..^2];
                    int g = colors.FindIndex(x => ReferenceEquals(x.Material, mat) && x.Property == name);
                    if (g < 0) { g = colors.Count; colors.Add(new ColorGroup { Material = mat, Property = name, Rest = mat.GetMaterialColor(name) }); }
                    colors[g].Channels[cc] = i;
                    ch.Kind = ChannelKind.MaterialColor; ch.Group = g; ch.Material = mat; ch.MaterialProperty = name;
                    ch.Rest = cc switch { 0 => colors[g].Rest.R, 1 => colors[g].Rest.G, 2 => colors[g].Rest.B, _ => colors[g].Rest.A };
                }
                else
                {
                    ch.Kind = ChannelKind.MaterialFloat; ch.Material = mat; ch.MaterialProperty = rest; ch.Rest = mat.GetMaterialFloat(rest);
                }
                continue;
            }
            WarnChannel("unknown property \"" + prop + "\"");
        }
        _groups = groups.ToArray();
        _colorGroups = colors.ToArray();
    }

    void WarnChannel(string what)
    {
        // The object's path is part of the key, so each object reports its own problem once, and
        // binding again stays quiet.
        var line = "Animator on " + SafePath() + " (" + _controller + "): " + what;
        if (!WarnedChannels.Value.Add(line)) return;
        Log.Warning(line);
    }

    /// <summary>Marks a child's transform as driven by code (or gives it back to the clips).</summary>
    public void SetCodeDriven(string childPath, bool codeDriven)
    {
        bool has = codeDrivenBones.Contains(childPath);
        if (has == codeDriven) return;
        if (codeDriven) codeDrivenBones.Add(childPath); else codeDrivenBones.Remove(childPath);
        // Binds the channels afresh while the current state plays on. Rest values are read again
        // from the objects as they stand now.
        if (_prepared && _c != null) BindChannels();
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    void RestorePose()
    {
        for (int g = 0; g < _groups.Length; g++)
        {
            var grp = _groups[g];
            if (grp.Transform.destroyed) continue;
            // All three properties go back whole, including axes no clip keys.
            grp.Transform.LocalPosition = grp.RestPosition;
            grp.Transform.LocalEulerAngles = grp.RestEuler;
            grp.Transform.LocalScale = grp.RestScale;
        }
        for (int i = 0; i < _channels.Length; i++)
        {
            ref var ch = ref _channels[i];
            switch (ch.Kind)
            {
                case ChannelKind.Active: ch.Object!.SetActive(ch.Rest > 0.5f); break;
                case ChannelKind.MaterialFloat: ch.Material!.SetMaterialFloat(ch.MaterialProperty, ch.Rest); break;
                case ChannelKind.ComponentFloat: ch.Accessor!.Set(ch.Component!, ch.Rest); break;
            }
        }
        // Colours are restored by group, as a single channel cannot be set without the other
        // three.
        foreach (var cg in _colorGroups) cg.Material.SetMaterialColor(cg.Property, cg.Rest);
    }

    void WritePose()
    {
        int n = _channels.Length;
        var acc = _acc; var ws = _wsum;
        for (int i = 0; i < n; i++) { acc[i] = 0; ws[i] = 0; }
        // How far the fade has come, from 0 to 1. The source state gets the remainder, so the two
        // shares always add up to 1.
        float p = _next >= 0 ? (_transDuration > 0 ? Mathx.Clamp01(_transElapsed / _transDuration) : 1) : 0;
        Vector3 rootMove = default;
        float rootTurn = 0;
        bool hasRoot = false;
        Accumulate(_current, _norm, _prevNorm, 1 - p, _curWeights, ref rootMove, ref rootTurn, ref hasRoot);
        if (_next >= 0) Accumulate(_next, _nextNorm, _nextPrevNorm, p, _nextWeights, ref rootMove, ref rootTurn, ref hasRoot);

        for (int g = 0; g < _groups.Length; g++)
        {
            var grp = _groups[g];
            var slots = grp.Channels;
            bool pos = false, rot = false, scl = false;
            // Starting from rest means that when one axis is keyed, the other axes of the same
            // property are written at their rest values.
            Vector3 vp = grp.RestPosition, vr = grp.RestEuler, vs = grp.RestScale;
            for (int a = 0; a < 9; a++)
            {
                int ci = slots[a];
                // No weight means no clip playing now keys this value, so it is left as it stands
                // and not sent back to rest.
                if (ci < 0 || ws[ci] <= 0 || _channels[ci].Kind == ChannelKind.None) continue;
                // Weight that no clip supplied is made up by the rest value. A key of 10 at weight
                // 0.25 over a rest of 2 gives 2.5 + 0.75 * 2 = 4, so fading into a state that does
                // not key a value brings it smoothly to rest.
                float v = acc[ci] + (1 - ws[ci]) * _channels[ci].Rest;
                switch (a)
                {
                    case 0: vp.X = v; pos = true; break;
                    case 1: vp.Y = v; pos = true; break;
                    case 2: vp.Z = v; pos = true; break;
                    case 3: vr.X = v; rot = true; break;
                    case 4: vr.Y = v; rot = true; break;
                    case 5: vr.Z = v; rot = true; break;
                    case 6: vs.X = v; scl = true; break;
                    case 7: vs.Y = v; scl = true; break;
                    default: vs.Z = v; scl = true; break;
                }
            }
            var t = grp.Transform;
            if (t.destroyed) continue;
            if (pos) t.LocalPosition = vp;
            // Angles are blended per axis as plain degrees and become a quaternion only here, so
            // 350 and 10 at equal weight give 180.
            if (rot) t.LocalRotation = Mathx.Euler(vr);
            if (scl) t.LocalScale = vs;
        }
        for (int i = 0; i < n; i++)
        {
            // Transform and colour channels also pass through this loop, but the switch has no
            // case for them, because their groups are what gets written.
            if (ws[i] <= 0) continue;
            ref var ch = ref _channels[i];
            float v = acc[i] + (1 - ws[i]) * ch.Rest;
            switch (ch.Kind)
            {
                case ChannelKind.Active:
                    // Activation blends as a number, so a fade from a state keying 1 to one keying
                    // 0 switches the object off halfway. It is set only on a change.
                    bool on = v > 0.5f;
                    if (ch.Object!.ActiveSelf != on && !ch.Object.destroyed) ch.Object.SetActive(on);
                    break;
                case ChannelKind.MaterialFloat: ch.Material!.SetMaterialFloat(ch.MaterialProperty, v); break;
                case ChannelKind.ComponentFloat: if (!ch.Component!.destroyed) ch.Accessor!.Set(ch.Component, v); break;
            }
        }
        for (int g = 0; g < _colorGroups.Length; g++)
        {
            var cg = _colorGroups[g];
            // Channels that no clip keys keep their rest value, since the material takes the
            // colour as a whole.
            var c = cg.Rest;
            bool any = false;
            for (int k = 0; k < 4; k++)
            {
                int ci = cg.Channels[k];
                if (ci < 0 || ws[ci] <= 0) continue;
                float v = acc[ci] + (1 - ws[ci]) * _channels[ci].Rest;
                any = true;
                if (k == 0) c.R = v; else if (k == 1) c.G = v; else if (k == 2) c.B = v; else c.A = v;
            }
            if (any) cg.Material.SetMaterialColor(cg.Property, c);
        }

        // Without root curves in play `ApplyRoot` is not reached and the body is not marked as
        // driven, which is how the system learns that the travel has ended.
        if (hasRoot) ApplyRoot(rootMove, rootTurn);
        else { DeltaPosition = default; DeltaRotation = Quaternion.Identity; }
    }

    void Accumulate(int state, float norm, float prevNorm, float stateWeight, float[] w,
        ref Vector3 rootMove, ref float rootTurn, ref bool hasRoot)
    {
        if (stateWeight <= 0) return;
        var s = _c!.States[state];
        var motions = s.Motions;
        for (int m = 0; m < motions.Length; m++)
        {
            float wt = w[m] * stateWeight;
            if (wt <= 0) continue;
            var mo = motions[m];
            var clip = mo.Clip;
            float len = clip.Length;
            // Each clip is sampled at the same fraction of its own length, which keeps clips of
            // different lengths in step within a blend.
            float t = SampleTime(norm, len, s.Loop);
            var curves = clip.curves;
            var chs = mo.Channels;
            for (int k = 0; k < chs.Length; k++)
            {
                // `chs[k]` belongs to `curves[k]`, so the clip's curve list must keep the order
                // and count it had when the motion was compiled.
                int ci = chs[k];
                _acc[ci] += wt * curves[k].curve.Evaluate(t);
                _wsum[ci] += wt;
            }
            var rm = clip.rootMotion;
            // Only forward playback yields travel. The amounts are scaled by weight but not filled
            // up, so fading into a state without root curves slows the object down gradually.
            if (rm != null && norm > prevNorm)
            {
                hasRoot = true;
                RootDelta(rm, len, prevNorm, norm, s.Loop, out var d, out var h);
                rootMove += d * wt;
                rootTurn += h * wt;
            }
        }
    }

    static float SampleTime(float norm, float len, bool loop)
    {
        if (!loop) return Mathx.Clamp01(norm) * len;
        // A time of 2.25 shows the clip at 0.25. Exactly 1 or 2 would give 0, which the next step
        // turns into the end of the clip.
        float f = norm - MathF.Floor(norm);
        // The end of a loop shows the last key, not the first.
        if (f == 0 && norm > 0) f = 1;
        return f * len;
    }

    static void RootDelta(RootMotionCurves rm, float len, float prevNorm, float norm, bool loop, out Vector3 move, out float turn)
    {
        // Undoes the small step back that `Advance` gives a new state, which would otherwise count
        // as a crossed loop.
        if (prevNorm < 0) prevNorm = 0;
        if (!loop)
        {
            float t0 = Mathx.Clamp01(prevNorm) * len, t1 = Mathx.Clamp01(norm) * len;
            move = rm.Position(t1) - rm.Position(t0);
            turn = rm.heading.Evaluate(t1) - rm.heading.Evaluate(t0);
            return;
        }
        float l0 = MathF.Floor(prevNorm), l1 = MathF.Floor(norm);
        float a = (prevNorm - l0) * len, b = (norm - l1) * len;
        int loops = (int)(l1 - l0);
        if (loops == 0)
        {
            move = rm.Position(b) - rm.Position(a);
            turn = rm.heading.Evaluate(b) - rm.heading.Evaluate(a);
            return;
        }
        // The interval crosses the loop's end, so it is summed as the rest of the first pass, any
        // full passes between and the start of the last. With 2 m per 1 s pass, going from 0.9 to
        // 1.2 gives (2 - 1.8) + 0 + 0.4 = 0.6 m, where a plain difference would give -1.4 m.
        var start = rm.Position(0); var end = rm.Position(len);
        float hs = rm.heading.Evaluate(0), he = rm.heading.Evaluate(len);
        move = (end - rm.Position(a)) + (loops - 1) * (end - start) + (rm.Position(b) - start);
        turn = (he - rm.heading.Evaluate(a)) + (loops - 1) * (he - hs) + (rm.heading.Evaluate(b) - hs);
    }

    void ApplyRoot(Vector3 localMove, float turnDegrees)
    {
        var tr = Transform;
        // Uses the rotation from before this evaluation's turn, so the order of these steps
        // matters.
        var worldMove = Vector3.Transform(localMove, tr.Rotation);
        var turn = Mathx.AngleAxis(turnDegrees, Mathx.Up);
        // Recorded even when root motion is off, so other code can read the travel and apply it in
        // its own way.
        DeltaPosition = worldMove;
        DeltaRotation = turn;
        if (!ApplyRootMotion) return;
        var body = GameObject.GetComponent<RigidBody>();
        if (body != null && !body.IsKinematic && body.IsActiveAndEnabled)
        {
            // The body moves at the clip's pace: its ground velocity is this travel per second
            // (vertical speed kept) for every step until the next evaluation, so a frame without a
            // step, or with two, moves it as far as the time that passed and no travel bunches up
            // in one step. A turn is a target the next step reaches.
            float rate = _lastEvalTime > 0 ? 1f / _lastEvalTime : 0f;
            // The target below is built on the present rotation, which does not move until a step
            // runs, so unspent turns must be added up. Two evaluations of 3 degrees before one
            // step ask for 6.
            pendingBodyTurn += turnDegrees;
            var v = body.Velocity;
            // A travel of 0.06 m in 0.02 s becomes 3 m/s. The clip's vertical travel is not used
            // here, which leaves falling and jumping to physics.
            body.Velocity = new Vector3(worldMove.X * rate, v.Y, worldMove.Z * rate);
            if (pendingBodyTurn != 0) body.MoveRotation(tr.Rotation * Mathx.AngleAxis(pendingBodyTurn, Mathx.Up));
            droveBody = true;
            // Puts the body on this frame's list, which the system compares at its next pass to
            // find bodies no longer driven.
            Runtime.Current?.GetSystem<AnimationSystem>()?.QueueBody(this, body);
            return;
        }
        // With no active dynamic body the transform takes the whole travel at once, vertical part
        // included.
        tr.Position += worldMove;
        if (turnDegrees != 0) tr.Rotation = tr.Rotation * turn;
    }
}
