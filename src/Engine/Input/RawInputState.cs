using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// What a device backend reports for one frame. The backend (window, replay, test) keeps one
/// instance and refills it every frame; nothing here allocates.
/// </summary>
/// <remarks>
/// Positions and deltas are in window pixels with the origin at the top left (y grows
/// downwards); the wheel is in notches, positive away from the player. Non-finite values are
/// stored as 0 so a misbehaving driver can't poison the axes.
/// </remarks>
public sealed class RawInputState
{
    public const int MouseButtonCount = 5;

    readonly bool[] _keys = new bool[InputNames.KeyCapacity];
    readonly bool[] _mouseButtons = new bool[MouseButtonCount];
    readonly bool[] _gamepadButtons = new bool[InputNames.GamepadButtonCount];
    readonly float[] _gamepadAxes = new float[InputNames.GamepadAxisCount];
    Vector2 _mousePosition, _mouseDelta;
    float _wheelDelta;

    public bool WindowFocused { get; set; } = true;
    public bool GamepadConnected { get; set; }

    public Vector2 MousePosition
    {
        get => _mousePosition;
        set => _mousePosition = Finite(value);
    }

    /// <summary>Pointer motion since the previous frame.</summary>
    public Vector2 MouseDelta
    {
        get => _mouseDelta;
        set => _mouseDelta = Finite(value);
    }

    /// <summary>Wheel notches since the previous frame.</summary>
    public float WheelDelta
    {
        get => _wheelDelta;
        set => _wheelDelta = Finite(value);
    }

    public void SetKey(Key key, bool held)
    {
        if ((uint)key < (uint)_keys.Length && key != Key.None) _keys[(int)key] = held;
    }

    public bool IsKeyHeld(Key key) => (uint)key < (uint)_keys.Length && _keys[(int)key];

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MouseButtonCount) _mouseButtons[button] = held;
    }

    public bool IsMouseButtonHeld(int button) => (uint)button < MouseButtonCount && _mouseButtons[button];

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        if ((uint)button < (uint)_gamepadButtons.Length) _gamepadButtons[(int)button] = held;
    }

    public bool IsGamepadButtonHeld(GamepadButton button) => (uint)button < (uint)_gamepadButtons.Length && _gamepadButtons[(int)button];

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis < (uint)_gamepadAxes.Length) _gamepadAxes[(int)axis] = Finite(value);
    }

    public float GetGamepadAxis(GamepadAxis axis) => (uint)axis < (uint)_gamepadAxes.Length ? _gamepadAxes[(int)axis] : 0f;

    /// <summary>Zeroes the per-frame motion (mouse delta and wheel); a backend calls this before accumulating a new frame.</summary>
    public void ClearMotion()
    {
        _mouseDelta = Vector2.Zero;
        _wheelDelta = 0;
    }

    /// <summary>Releases every key and button, centres the gamepad and zeroes the motion. Position, focus and connection stay.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouseButtons);
        Array.Clear(_gamepadButtons);
        Array.Clear(_gamepadAxes);
        ClearMotion();
    }

    /// <summary>Back to a fresh state: everything released, pointer at the origin, focused, no gamepad.</summary>
    public void Reset()
    {
        ReleaseAll();
        _mousePosition = Vector2.Zero;
        WindowFocused = true;
        GamepadConnected = false;
    }

    public void CopyFrom(RawInputState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        other._keys.AsSpan().CopyTo(_keys);
        other._mouseButtons.AsSpan().CopyTo(_mouseButtons);
        other._gamepadButtons.AsSpan().CopyTo(_gamepadButtons);
        other._gamepadAxes.AsSpan().CopyTo(_gamepadAxes);
        _mousePosition = other._mousePosition;
        _mouseDelta = other._mouseDelta;
        _wheelDelta = other._wheelDelta;
        WindowFocused = other.WindowFocused;
        GamepadConnected = other.GamepadConnected;
    }

    // Read-only views for the layer and the recorder, so they can copy without per-item calls.
    internal ReadOnlySpan<bool> Keys => _keys;
    internal ReadOnlySpan<bool> MouseButtons => _mouseButtons;
    internal ReadOnlySpan<bool> GamepadButtons => _gamepadButtons;
    internal ReadOnlySpan<float> GamepadAxes => _gamepadAxes;

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;
    static Vector2 Finite(Vector2 v) => new(Finite(v.X), Finite(v.Y));
}
