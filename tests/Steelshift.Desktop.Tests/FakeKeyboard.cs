using System.Runtime.InteropServices;

namespace Steelshift.Desktop.Tests;

/// <summary>
/// Presses keys on the X display the tests run under (the XTest extension, which Xvfb has), so a
/// window test can reach the game the way a real keyboard does, through the window library.
/// </summary>
internal sealed class FakeKeyboard : IDisposable
{
    const ulong XK_F12 = 0xFFC9;
    readonly IntPtr _display;

    FakeKeyboard(IntPtr display) { _display = display; }

    /// <summary>Connects to $DISPLAY; null when there is no display or no XTest library.</summary>
    public static FakeKeyboard? Open()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new FakeKeyboard(display);
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>Puts the pointer over a spot (without a window manager, keys go to the window under it).</summary>
    public void PointAt(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    // A press and its release must reach the game in different frames, or the frame sees neither.
    public void PressF12() => Send(XK_F12, true);
    public void ReleaseF12() => Send(XK_F12, false);

    void Send(ulong keysym, bool down)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
