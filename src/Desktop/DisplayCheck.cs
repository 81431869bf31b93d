using System.Runtime.InteropServices;

namespace Steelshift.Desktop;

/// <summary>
/// Whether a window can be opened here, asked before the window library tries: on a machine
/// without a display it fails deep inside and brings the process down instead of saying so.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when a display answers (or we cannot tell).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set); run with --headless, or under a virtual display (xvfb-run)";
        IntPtr connection;
        try { connection = XOpenDisplay(IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library to ask: let the window library try
        }
        if (connection == IntPtr.Zero)
            return $"cannot reach the display \"{display}\"; run with --headless, or under a virtual display (xvfb-run)";
        XCloseDisplay(connection);
        return null;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
}
