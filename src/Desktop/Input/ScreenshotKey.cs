using Raylib_cs;

namespace Steelshift.Desktop;

/// <summary>
/// F12, the game's screenshot key, kept away from the window library's own F12 capture (which
/// would write screenshotNNN.png into whatever folder the game was started from).
/// </summary>
/// <remarks>
/// The library captures when its key state shows F12 going down at the end of a frame, so that
/// state is held down every frame just before the frame ends: the library then never sees an edge.
/// A real press still lands in the library's queue of keys pressed this frame, which is where
/// the game reads it. The held state means the library's "is F12 down" is meaningless; the
/// game's input does not read F12 (see <see cref="DesktopInput"/>).
/// </remarks>
public static class ScreenshotKey
{
    // The library's automation event that sets a key's state to down (its first parameter is the key).
    const uint AutomationKeyDown = 2;
    static bool _primed;

    /// <summary>Call once per frame, right before the frame ends (EndDrawing).</summary>
    public static unsafe void HoldForFrameEnd()
    {
        var e = new AutomationEvent { Frame = 0, Type = AutomationKeyDown };
        e.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(e);
        if (!_primed)
        {
            // The first hold counts as a press in the library's queue: drop it.
            _primed = true;
            while (Raylib.GetKeyPressed() != 0) { }
        }
    }

    /// <summary>True when F12 was pressed since the last frame; reads (and empties) the library's queue of pressed keys.</summary>
    public static bool TakePress()
    {
        bool pressed = false;
        for (int key; (key = Raylib.GetKeyPressed()) != 0;)
            if (key == (int)KeyboardKey.F12) pressed = true;
        return pressed;
    }
}
