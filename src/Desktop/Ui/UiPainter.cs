using Steelshift.Engine;

namespace Steelshift.Desktop;

/// <summary>Draws the retained UI, the immediate-mode GUI and the on-screen controls over the 3D view.</summary>
public static class UiPainter
{
    public static void Draw(Runtime runtime, int screenWidth, int screenHeight) { }
}
