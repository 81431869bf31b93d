using Steelshift.Engine;

namespace Steelshift.Desktop;

/// <summary>The windowed game. (The window arrives with the renderer; until then this runs headless.)</summary>
public static class DesktopApp
{
    public static int Run(CommandLine cl)
    {
        Console.WriteLine("steelshift: the window is not built yet; running the first scene headless for 600 frames");
        cl.Headless = true;
        cl.Frames = cl.Frames < 0 ? 600 : cl.Frames;
        return HeadlessRunner.Run(cl);
    }
}
