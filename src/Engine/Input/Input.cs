using System.Numerics;

namespace Steelshift.Engine;

/// <summary>The input game code reads: forwards to <see cref="Current"/>.</summary>
public static class Input
{
    static InputLayer _current = new();

    public static InputLayer Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static float GetAxis(string name) => _current.GetAxis(name);
    public static float GetAxisRaw(string name) => _current.GetAxisRaw(name);
    public static bool GetButton(string name) => _current.GetButton(name);
    public static bool GetButtonDown(string name) => _current.GetButtonDown(name);
    public static bool GetButtonUp(string name) => _current.GetButtonUp(name);

    public static bool GetKey(Key key) => _current.GetKey(key);
    public static bool GetKeyDown(Key key) => _current.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => _current.GetKeyUp(key);

    public static bool GetMouseButton(int button) => _current.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => _current.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => _current.GetMouseButtonUp(button);

    /// <summary>Window pixels, origin at the top left.</summary>
    public static Vector2 MousePosition => _current.MousePosition;
    public static float MouseScrollDelta => _current.MouseScrollDelta;
    public static bool TouchBegan(out Vector2 position) => _current.TouchBegan(out position);

    public static CursorLockMode CursorLock
    {
        get => _current.CursorLock;
        set => _current.CursorLock = value;
    }

    public static bool CursorVisible
    {
        get => _current.CursorVisible;
        set => _current.CursorVisible = value;
    }
}
