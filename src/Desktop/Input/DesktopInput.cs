using Steelshift.Engine;

namespace Steelshift.Desktop;

/// <summary>Reads keyboard, mouse and gamepad from the window into the engine's raw input state.</summary>
public static class DesktopInput
{
    public static void Sample(RawInputState raw) { }
}
