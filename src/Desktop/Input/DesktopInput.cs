/*
 * Copies the state of the window's devices into the engine's raw input once per frame. The window
 * loop calls Sample before it runs the engine frame, so that frame sees fresh input. Sample first
 * brings the cursor in line with what the game asked for, then writes keys, mouse and the first
 * gamepad through the translation tables. Static fields remember the cursor state last given to
 * the window and how many frames of mouse motion are still to be dropped.
 */
using System.Numerics;
using Raylib_cs;
using Steelshift.Engine;
using EKey = Steelshift.Engine.Key;
using EPadButton = Steelshift.Engine.GamepadButton;
using EPadAxis = Steelshift.Engine.GamepadAxis;

namespace Steelshift.Desktop;

/// <summary>Reads keyboard, mouse and gamepad from the window into the engine's raw input state.</summary>
public static class DesktopInput
{
    /// <summary>
    /// Built once. Several entries may lead to the same engine key, and Sample relies on going
    /// through the whole table twice to merge them.
    /// </summary>
    static readonly (KeyboardKey From, EKey To)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Face buttons are matched by position, the bottom one being A. The analogue triggers are not
    /// in this table; Sample reads them as axes.
    /// </summary>
    static readonly (Raylib_cs.GamepadButton From, EPadButton To)[] PadButtons =
    {
        (Raylib_cs.GamepadButton.RightFaceDown, EPadButton.A),
        (Raylib_cs.GamepadButton.RightFaceRight, EPadButton.B),
        (Raylib_cs.GamepadButton.RightFaceLeft, EPadButton.X),
        (Raylib_cs.GamepadButton.RightFaceUp, EPadButton.Y),
        (Raylib_cs.GamepadButton.LeftTrigger1, EPadButton.LeftBumper),
        (Raylib_cs.GamepadButton.RightTrigger1, EPadButton.RightBumper),
        (Raylib_cs.GamepadButton.MiddleLeft, EPadButton.Back),
        (Raylib_cs.GamepadButton.MiddleRight, EPadButton.Start),
        (Raylib_cs.GamepadButton.Middle, EPadButton.Guide),
        (Raylib_cs.GamepadButton.LeftThumb, EPadButton.LeftStick),
        (Raylib_cs.GamepadButton.RightThumb, EPadButton.RightStick),
        (Raylib_cs.GamepadButton.LeftFaceUp, EPadButton.DPadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, EPadButton.DPadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, EPadButton.DPadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, EPadButton.DPadRight),
    };

    /// <summary>
    /// The state last asked of the window, so its cursor calls are made only on a change. Both
    /// start false, matching a new window's free, visible cursor.
    /// </summary>
    static bool _locked, _hidden;
    // Capturing or freeing the cursor warps it, and the window reports that jump as motion over
    // the next frames or two (so does the pointer's first position when the window opens): not the
    // player's hand, so it must not swing the camera.
    static int _settleFrames = 3;

    public static void Sample(RawInputState raw)
    {
        UiSystem.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Must run before the mouse is read: a lock change sets the settle count, and this same
        // frame's motion has to be dropped already.
        ApplyCursor();
        raw.ClearMotion();
        raw.WindowFocused = Raylib.IsWindowFocused();

        // Several device keys can share an engine key (Enter and keypad Enter), so release first, then hold.
        for (int i = 0; i < KeyMap.Length; i++) raw.SetKey(KeyMap[i].To, false);
        // Writes held keys only. In a single pass, a held Enter would be set true and then cleared
        // by the idle keypad Enter that follows it in the table.
        for (int i = 0; i < KeyMap.Length; i++)
            if (Raylib.IsKeyDown(KeyMap[i].From)) raw.SetKey(KeyMap[i].To, true);

        raw.MousePosition = Raylib.GetMousePosition();
        // Only the movement is held back; the position above is passed on even while settling.
        // After a lock change in frame N, frames N to N+2 report zero and N+3 is the first with
        // real motion.
        raw.MouseDelta = _settleFrames > 0 ? System.Numerics.Vector2.Zero : Raylib.GetMouseDelta();
        if (_settleFrames > 0) _settleFrames--;
        raw.WheelDelta = Raylib.GetMouseWheelMove();
        raw.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        raw.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        raw.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        raw.SetMouseButton(3, Raylib.IsMouseButtonDown(MouseButton.Side));
        raw.SetMouseButton(4, Raylib.IsMouseButtonDown(MouseButton.Extra));

        // Only the first gamepad is read.
        bool pad = Raylib.IsGamepadAvailable(0);
        raw.GamepadConnected = pad;
        if (pad)
        {
            for (int i = 0; i < PadButtons.Length; i++)
                raw.SetGamepadButton(PadButtons[i].To, Raylib.IsGamepadButtonDown(0, PadButtons[i].From));
            // The device reports sticks with +y pulled towards the player; the engine wants +y pushed away.
            raw.SetGamepadAxis(EPadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
            raw.SetGamepadAxis(EPadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
            raw.SetGamepadAxis(EPadAxis.RightX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
            raw.SetGamepadAxis(EPadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
            // Triggers rest at −1 and pull to +1; the engine reads 0…1.
            raw.SetGamepadAxis(EPadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger)));
            raw.SetGamepadAxis(EPadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger)));
        }
        else
        {
            // With no pad, buttons and axes are written as released, so a stick held while the pad
            // was unplugged does not keep steering.
            for (int i = 0; i < PadButtons.Length; i++) raw.SetGamepadButton(PadButtons[i].To, false);
            foreach (EPadAxis a in AllAxes) raw.SetGamepadAxis(a, 0);
        }
    }

    /// <summary>
    /// Kept in a field because Enum.GetValues builds a new array on each call. A new axis is zeroed
    /// through this list by itself, but needs its own line in Sample to be read.
    /// </summary>
    static readonly EPadAxis[] AllAxes = Enum.GetValues<EPadAxis>();

    /// <summary>
    /// Maps -1 to 0, 0 to 0.5 and 1 to 1; the clamp holds readings slightly outside the range.
    /// </summary>
    static float Trigger(float v) => Math.Clamp((v + 1f) * 0.5f, 0f, 1f);

    /// <summary>
    /// Compares what the game wants with what the window was last told and passes on the
    /// difference. Lock goes first, since it also decides whether the cursor shows.
    /// </summary>
    static void ApplyCursor()
    {
        var input = Steelshift.Engine.Input.Current;
        bool lockIt = input.CursorLock == CursorLockMode.Locked;
        if (lockIt != _locked)
        {
            _locked = lockIt;
            if (lockIt) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            // Disabling the cursor also hides it and enabling shows it again, so the record
            // follows the lock. If the game unlocks but wants no cursor, the block below sees the
            // difference and hides it in the same call.
            _hidden = lockIt;
            _settleFrames = 3;
        }
        // Visibility is ignored while locked; a change made meanwhile takes effect on unlocking.
        if (!_locked)
        {
            bool hide = !input.CursorVisible;
            if (hide != _hidden)
            {
                _hidden = hide;
                if (hide) Raylib.HideCursor();
                else Raylib.ShowCursor();
            }
        }
    }

    static (KeyboardKey, EKey)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, EKey)>
        {
            (KeyboardKey.Space, EKey.Space),
            (KeyboardKey.Escape, EKey.Escape), (KeyboardKey.Enter, EKey.Enter), (KeyboardKey.KpEnter, EKey.Enter),
            (KeyboardKey.Tab, EKey.Tab), (KeyboardKey.Backspace, EKey.Backspace),
            (KeyboardKey.LeftShift, EKey.LeftShift), (KeyboardKey.RightShift, EKey.RightShift),
            (KeyboardKey.LeftControl, EKey.LeftControl), (KeyboardKey.RightControl, EKey.RightControl),
            (KeyboardKey.LeftAlt, EKey.LeftAlt), (KeyboardKey.RightAlt, EKey.RightAlt),
            (KeyboardKey.Up, EKey.Up), (KeyboardKey.Down, EKey.Down), (KeyboardKey.Left, EKey.Left), (KeyboardKey.Right, EKey.Right),
            (KeyboardKey.Delete, EKey.Delete), (KeyboardKey.Insert, EKey.Insert), (KeyboardKey.Home, EKey.Home),
            (KeyboardKey.End, EKey.End), (KeyboardKey.PageUp, EKey.PageUp), (KeyboardKey.PageDown, EKey.PageDown),
        };
        // Adding an offset needs both enums to list the letters in one unbroken run; the digits
        // and function keys below rely on the same.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, EKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            // The digit row and the keypad share engine keys: for i = 7, both 7 keys lead to
            // Digit0 + 7.
            list.Add((KeyboardKey.Zero + i, EKey.Digit0 + i));
            list.Add((KeyboardKey.Kp0 + i, EKey.Digit0 + i));
        }
        // F1 to F11: F12 is the window's screenshot key, whose device state is held down (ScreenshotKey).
        for (int i = 0; i < 11; i++) list.Add((KeyboardKey.F1 + i, EKey.F1 + i));
        return list.ToArray();
    }
}
