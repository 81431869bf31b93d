using Raylib_cs;

namespace Steelshift.Desktop;

/// <summary>Text fonts for the window (a system TrueType font, raylib's own font as the fallback).</summary>
public static class Fonts
{
    public static Font Get(int pixelSize) => Raylib.GetFontDefault();
}
