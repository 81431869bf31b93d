/*
 * Every member resolves the layer anew at the moment of the call and passes the call on, so the
 * same game code reads whichever run is current. Only the fallback layer is held here; a run's
 * layer belongs to its Runtime, and GameHost puts a new one there when it wires up a runtime.
 */
using System.Numerics;

namespace Steelshift.Engine;

/// <summary>The input game code reads: forwards to <see cref="Current"/>, the current run's input layer.</summary>
public static class Input
{
    /// <summary>
    /// Stands in when no run is current, so reads outside a run need no null check.
    /// </summary>
    static InputLayer _outside = new();

    /// <summary>
    /// Don't keep the result across GameHost.StartOver: the new runtime gets another layer.
    /// </summary>
    static InputLayer Active => Runtime.Current?.Input ?? _outside;

    /// <summary>The current run's input layer (<see cref="Runtime.Input"/>).</summary>
    public static InputLayer Current
    {
        get => Active;
        set
        {
            // A null is rejected before either target is touched, so _outside stays non-null and
            // Active has a layer to return.
            ArgumentNullException.ThrowIfNull(value);
            // With a run current, _outside is left unchanged.
            if (Runtime.Current is { } rt) rt.Input = value; else _outside = value;
        }
    }

    public static float GetAxis(string name) => Active.GetAxis(name);
    public static float GetAxisRaw(string name) => Active.GetAxisRaw(name);
    public static bool GetButton(string name) => Active.GetButton(name);
    public static bool GetButtonDown(string name) => Active.GetButtonDown(name);
    public static bool GetButtonUp(string name) => Active.GetButtonUp(name);

    public static bool GetKey(Key key) => Active.GetKey(key);
    public static bool GetKeyDown(Key key) => Active.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Active.GetKeyUp(key);

    public static bool GetMouseButton(int button) => Active.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Active.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Active.GetMouseButtonUp(button);

    /// <summary>Window pixels, origin at the top left.</summary>
    public static Vector2 MousePosition => Active.MousePosition;
    public static float MouseScrollDelta => Active.MouseScrollDelta;
    public static bool TouchBegan(out Vector2 position) => Active.TouchBegan(out position);

    public static CursorLockMode CursorLock
    {
        get => Active.CursorLock;
        // Written to the layer active now; nothing here carries it over to a replacement.
        set => Active.CursorLock = value;
    }

    public static bool CursorVisible
    {
        get => Active.CursorVisible;
        set => Active.CursorVisible = value;
    }
}
