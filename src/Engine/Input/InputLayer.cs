using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Turns a frame's raw device state into the named axes and buttons game code reads. Everything
/// is sampled once in <see cref="BeginFrame(RawInputState, float)"/>, so a "down" or "up" holds
/// for the whole frame however often it is asked.
/// </summary>
/// <remarks>
/// Gating: a name with gates reads neutral unless one of them is open, and names marked gated
/// read neutral while any modal is up. A press that starts (or is still held) while its name is
/// gated never turns into a "down": the inputs have to be released first. Raw key and mouse
/// queries are never gated, because menus run on them.
/// </remarks>
public sealed class InputLayer
{
    sealed class NameState
    {
        public required InputBinding Binding;
        public required int[] PositiveKeys, NegativeKeys, MouseButtons, PadPositive, PadNegative;
        public int PadAxis;
        public List<IInputGate>? Gates;
        public InputInjector.Entry? Injected;

        public bool Held, Down, Up, Suppressed;
        public float Raw, Smoothed, Smoother;

        public void Neutral()
        {
            Held = Down = Up = false;
            Raw = Smoothed = Smoother = 0;
        }
    }

    InputBindings _bindings = InputBindings.Empty;
    NameState[] _states = [];
    readonly Dictionary<string, NameState> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<IInputGate>> _gates = new(StringComparer.Ordinal);
    readonly List<object> _modals = new();
    readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);

    bool[] _keys = new bool[InputNames.KeyCapacity], _keysPrev = new bool[InputNames.KeyCapacity];
    bool[] _mouse = new bool[RawInputState.MouseButtonCount], _mousePrev = new bool[RawInputState.MouseButtonCount];
    readonly bool[] _pad = new bool[InputNames.GamepadButtonCount];
    readonly float[] _padAxes = new float[InputNames.GamepadAxisCount];
    Vector2 _mousePosition, _mouseDelta, _lookDelta;
    float _wheel;
    bool _focused = true;
    CursorLockMode _sampledLock;

    public InputLayer() : this(InputBindings.Empty) { }

    public InputLayer(InputBindings bindings)
    {
        Inject = new InputInjector(this);
        Bindings = bindings;
    }

    /// <summary>The state a device backend fills each frame for <see cref="BeginFrame(float)"/>.</summary>
    public RawInputState Device { get; } = new();

    public InputInjector Inject { get; }

    public InputBindings Bindings
    {
        get => _bindings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bindings = value;
            _byName.Clear();
            var states = new NameState[value.Entries.Count];
            for (int i = 0; i < states.Length; i++)
            {
                var b = value.Entries[i];
                var s = new NameState
                {
                    Binding = b,
                    PositiveKeys = ToIndices(b.PositiveKeys),
                    NegativeKeys = ToIndices(b.NegativeKeys),
                    MouseButtons = ValidMouseButtons(b.MouseButtons),
                    PadPositive = ToIndices(b.GamepadPositive),
                    PadNegative = ToIndices(b.GamepadNegative),
                    PadAxis = b.GamepadAxis is { } a ? (int)a : -1,
                    Gates = _gates.TryGetValue(b.Name, out var g) ? g : null,
                    Injected = Inject.Find(b.Name),
                };
                states[i] = s;
                _byName[b.Name] = s;
            }
            _states = states;
        }
    }

    /// <summary>Frames sampled so far.</summary>
    public long FrameCount { get; private set; }

    public bool WindowFocused => _focused;

    /// <summary>The backend applies these to the window.</summary>
    public CursorLockMode CursorLock { get; set; }
    public bool CursorVisible { get; set; } = true;

    float _mouseSensitivity = 1f;
    /// <summary>
    /// Multiplies mouse motion on the names bound to mouse X and Y (not the wheel), on top of each
    /// binding's scale: the player's look speed. Kept between 0.05 and 20. Default 1.
    /// </summary>
    public float MouseSensitivity
    {
        get => _mouseSensitivity;
        set => _mouseSensitivity = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 20f) : _mouseSensitivity;
    }

    /// <summary>Turns mouse Y motion around on the names bound to it. Default false.</summary>
    public bool InvertMouseY { get; set; }

    /// <summary>
    /// Mouse X and Y motion counts only while a mouse button is held that was not pressed on the
    /// interface: with a free pointer that reaches for on-screen controls, looking is a drag on
    /// the view, as a swipe is on a touch screen. Default false (every motion counts).
    /// </summary>
    public bool MouseLookNeedsDrag { get; set; }

    /// <summary>The on-screen sticks and buttons are drawn and take the pointer (see <see cref="TouchControls.Visible"/>). Default true.</summary>
    public bool OnScreenControlsVisible { get; set; } = true;

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>Samples <see cref="Device"/>; the runtime's per-frame hook.</summary>
    public void BeginFrame(float unscaledDeltaTime) => BeginFrame(Device, unscaledDeltaTime);

    /// <summary>Samples one frame of device state. Runs at time scale 0 too, so menus keep working.</summary>
    /// <summary>
    /// Says whether a pointer position is over the interface (the UI sets it). A mouse button that
    /// goes down there belongs to the interface until released: names bound to it stay neutral, so
    /// clicking a button never also fires the gun.
    /// </summary>
    public Func<Vector2, bool>? PointerOverInterface { get; set; }

    /// <summary>
    /// Runs inside each sample, after the devices are read and before the names are (the UI
    /// routes the pointer here), so an on-screen control pressed this frame counts this frame.
    /// </summary>
    public Action? PointerRouting { get; set; }
    bool[] _mouseToInterface = new bool[RawInputState.MouseButtonCount];

    public void BeginFrame(RawInputState state, float unscaledDeltaTime)
    {
        ArgumentNullException.ThrowIfNull(state);
        float dt = unscaledDeltaTime > 0 && float.IsFinite(unscaledDeltaTime) ? unscaledDeltaTime : 0f;
        FrameCount++;
        _focused = state.WindowFocused;

        (_keys, _keysPrev) = (_keysPrev, _keys);
        (_mouse, _mousePrev) = (_mousePrev, _mouse);
        _mousePosition = state.MousePosition;
        // Without focus the window never sees the releases, so treat everything as let go.
        if (_focused)
        {
            state.Keys.CopyTo(_keys);
            state.MouseButtons.CopyTo(_mouse);
            _mouseDelta = state.MouseDelta;
            _wheel = state.WheelDelta;
        }
        else
        {
            Array.Clear(_keys);
            Array.Clear(_mouse);
            _mouseDelta = Vector2.Zero;
            _wheel = 0;
        }
        if (_focused && state.GamepadConnected)
        {
            state.GamepadButtons.CopyTo(_pad);
            state.GamepadAxes.CopyTo(_padAxes);
        }
        else
        {
            Array.Clear(_pad);
            Array.Clear(_padAxes);
        }

        for (int b = 0; b < _mouse.Length; b++)
        {
            if (_mouse[b] && !_mousePrev[b]) _mouseToInterface[b] = PointerOverInterface?.Invoke(_mousePosition) ?? false;
            else if (!_mouse[b]) _mouseToInterface[b] = false;
        }

        _lookDelta = _mouseDelta * _mouseSensitivity;
        if (InvertMouseY) _lookDelta.Y = -_lookDelta.Y;
        // Locking warps the pointer to the window's centre: that jump is not the player's motion.
        if (CursorLock != _sampledLock) _lookDelta = Vector2.Zero;
        _sampledLock = CursorLock;
        if (MouseLookNeedsDrag && !AnyGameMouseHeld()) _lookDelta = Vector2.Zero;

        PointerRouting?.Invoke();
        Inject.AdvanceFrame();
        bool modal = _modals.Count > 0;
        var states = _states;
        for (int i = 0; i < states.Length; i++) Update(states[i], dt, modal);
    }

    void Update(NameState s, float dt, bool modal)
    {
        var b = s.Binding;
        bool wasHeld = s.Held;
        if (!_focused)
        {
            s.Neutral();
            s.Up = wasHeld; // a held name still gets its release, once
            s.Suppressed = false;
            return;
        }

        var inj = s.Injected;
        bool keyPositive = Any(_keys, s.PositiveKeys) || (inj != null && inj.IsPressed);
        bool mouseButton = AnyGameMouse(s.MouseButtons);
        bool keyNegative = Any(_keys, s.NegativeKeys);
        bool padPositive = Any(_pad, s.PadPositive);
        bool padNegative = Any(_pad, s.PadNegative);
        float stick = s.PadAxis >= 0 ? ApplyDeadZone(_padAxes[s.PadAxis], b.DeadZone) : 0f;
        bool pressed = keyPositive || keyNegative || mouseButton || padPositive || padNegative || MathF.Abs(stick) >= b.PressThreshold;

        if (!IsOpen(s, modal))
        {
            s.Neutral();
            s.Suppressed = pressed;
            return;
        }
        if (s.Suppressed)
        {
            if (pressed)
            {
                s.Neutral();
                return;
            }
            s.Suppressed = false;
        }

        s.Held = pressed;
        s.Down = pressed && !wasHeld;
        s.Up = !pressed && wasHeld;

        float digital = (keyPositive ? 1f : 0f) - (keyNegative ? 1f : 0f);
        float pad = MaxMagnitude(stick, (padPositive ? 1f : 0f) - (padNegative ? 1f : 0f)) * b.GamepadScale;
        float mouse = b.MouseAxis switch
        {
            MouseAxis.X => _lookDelta.X * b.MouseScale,
            MouseAxis.Y => -_lookDelta.Y * b.MouseScale, // screen y grows downwards; "up" reads positive
            MouseAxis.Wheel => _wheel * b.MouseScale,
            _ => 0f,
        };
        // A held mouse button reads full strength at once (aiming shouldn't ramp up like walking).
        if (mouseButton) mouse = MaxMagnitude(mouse, 1f);

        float smoother = s.Smoother;
        if (b.Sensitivity <= 0) smoother = digital;
        else if (digital != 0)
        {
            if (b.Snap && smoother != 0 && MathF.Sign(smoother) != MathF.Sign(digital)) smoother = 0;
            smoother = Mathx.MoveTowards(smoother, digital, b.Sensitivity * dt);
        }
        else smoother = Mathx.MoveTowards(smoother, 0, b.EffectiveGravity * dt);
        s.Smoother = smoother;

        float raw = MaxMagnitude(MaxMagnitude(digital, pad), mouse);
        float smoothed = MaxMagnitude(MaxMagnitude(smoother, pad), mouse);
        if (inj != null && inj.HasAxis) raw = smoothed = inj.Axis;
        if (b.Invert)
        {
            raw = -raw;
            smoothed = -smoothed;
        }
        s.Raw = raw;
        s.Smoothed = smoothed;
    }

    static bool Any(bool[] held, int[] indices)
    {
        for (int i = 0; i < indices.Length; i++)
            if (held[indices[i]]) return true;
        return false;
    }

    static float ApplyDeadZone(float v, float dead)
    {
        float m = MathF.Abs(v);
        if (m <= dead) return 0f;
        float scaled = (m - dead) / (1f - dead);
        return MathF.CopySign(scaled > 1f ? 1f : scaled, v);
    }

    static float MaxMagnitude(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    bool IsOpen(NameState s, bool modal)
    {
        if (modal && s.Binding.Gated) return false;
        var gates = s.Gates;
        if (gates == null || gates.Count == 0) return true;
        for (int i = 0; i < gates.Count; i++)
            if (gates[i].IsOpen) return true;
        return false;
    }

    // ---- named queries -------------------------------------------------------------------

    // Each query also checks the gates live, so closing one mid-frame takes effect at once.
    NameState? Readable(string name)
    {
        if (name == null || !_byName.TryGetValue(name, out var s))
        {
            ReportUnknown(name);
            return null;
        }
        return IsOpen(s, _modals.Count > 0) ? s : null;
    }

    public float GetAxis(string name) => Readable(name)?.Smoothed ?? 0f;
    public float GetAxisRaw(string name) => Readable(name)?.Raw ?? 0f;
    public bool GetButton(string name) => Readable(name)?.Held ?? false;
    public bool GetButtonDown(string name) => Readable(name)?.Down ?? false;
    public bool GetButtonUp(string name) => Readable(name)?.Up ?? false;

    public bool HasBinding(string name) => name != null && _byName.ContainsKey(name);

    internal void ReportUnknown(string? name)
    {
        if (_reportedUnknown.Add(name ?? "")) // once per name, ever: game code asks every frame
            Log.Error(name == null ? "Input: a null input name was read." : $"Input: no binding named \"{name}\"; it reads as released.");
    }

    internal void LinkInjected(string name, InputInjector.Entry entry)
    {
        if (_byName.TryGetValue(name, out var s)) s.Injected = entry;
    }

    // ---- raw queries (never gated) -------------------------------------------------------

    public bool GetKey(Key key) => (uint)key < (uint)_keys.Length && _keys[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < (uint)_keys.Length && _keys[(int)key] && !_keysPrev[(int)key];
    public bool GetKeyUp(Key key) => (uint)key < (uint)_keys.Length && !_keys[(int)key] && _keysPrev[(int)key];

    bool AnyGameMouse(int[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            int b = buttons[i];
            if (_mouse[b] && !_mouseToInterface[b]) return true;
        }
        return false;
    }

    bool AnyGameMouseHeld()
    {
        for (int b = 0; b < _mouse.Length; b++)
            if (_mouse[b] && !_mouseToInterface[b]) return true;
        return false;
    }

    public bool GetMouseButton(int button) => (uint)button < (uint)_mouse.Length && _mouse[button];
    public bool GetMouseButtonDown(int button) => (uint)button < (uint)_mouse.Length && _mouse[button] && !_mousePrev[button];
    public bool GetMouseButtonUp(int button) => (uint)button < (uint)_mouse.Length && !_mouse[button] && _mousePrev[button];

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 MousePosition => _mousePosition;
    public Vector2 MouseDelta => _mouseDelta;
    /// <summary>Wheel notches this frame.</summary>
    public float MouseScrollDelta => _wheel;

    /// <summary>A touch started this frame; on the desktop that is the primary mouse button going down.</summary>
    public bool TouchBegan(out Vector2 position)
    {
        position = _mousePosition;
        return GetMouseButtonDown(0);
    }

    // ---- gating --------------------------------------------------------------------------

    public void AddGate(string name, IInputGate gate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(gate);
        if (!_gates.TryGetValue(name, out var list))
        {
            list = new List<IInputGate>();
            _gates.Add(name, list);
            if (_byName.TryGetValue(name, out var s)) s.Gates = list;
        }
        if (!list.Contains(gate)) list.Add(gate);
    }

    public bool RemoveGate(string name, IInputGate gate)
    {
        return name != null && _gates.TryGetValue(name, out var list) && list.Remove(gate);
    }

    public int ModalCount => _modals.Count;

    /// <summary>The owner of the modal put up last (it is drawn over the others), or null.</summary>
    public object? TopModal => _modals.Count > 0 ? _modals[^1] : null;

    public void PushModal(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _modals.Add(owner);
    }

    /// <summary>Takes down one modal pushed by <paramref name="owner"/>; false (and a warning) if it had none up.</summary>
    public bool PopModal(object owner)
    {
        for (int i = _modals.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_modals[i], owner))
            {
                _modals.RemoveAt(i);
                return true;
            }
        }
        Log.Warning($"Input: PopModal by {owner?.GetType().Name ?? "null"} which has no modal up.");
        return false;
    }

    static int[] ToIndices(IReadOnlyList<Key> keys)
    {
        var list = new List<int>(keys.Count);
        foreach (var k in keys)
            if (InputNames.IsValid(k)) list.Add((int)k);
        return list.ToArray();
    }

    static int[] ValidMouseButtons(IReadOnlyList<int> buttons)
    {
        var list = new List<int>(buttons.Count);
        foreach (var b in buttons)
            if ((uint)b < RawInputState.MouseButtonCount) list.Add(b);
        return list.ToArray();
    }

    static int[] ToIndices(IReadOnlyList<GamepadButton> buttons)
    {
        var list = new List<int>(buttons.Count);
        foreach (var b in buttons)
            if ((uint)b < (uint)InputNames.GamepadButtonCount) list.Add((int)b);
        return list.ToArray();
    }
}
