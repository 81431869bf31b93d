using System.Diagnostics;
using Raylib_cs;

namespace Steelshift.Desktop;

/// <summary>
/// Text fonts for the window: a bold sans TrueType font found on the system through fontconfig,
/// rasterised once per pixel size; raylib's built-in font when none is found.
/// </summary>
public static class Fonts
{
    static readonly Dictionary<int, Font> Loaded = new();
    static string? _path;
    static bool _looked;

    /// <summary>The system font file in use, or null (built-in font).</summary>
    public static string? FontPath { get { Find(); return _path; } }

    /// <summary>The font at a pixel size (cached; needs the window open).</summary>
    public static Font Get(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        if (Loaded.TryGetValue(pixelSize, out var f)) return f;
        Find();
        f = Raylib.GetFontDefault();
        if (_path != null)
        {
            var loaded = Raylib.LoadFontEx(_path, pixelSize, null!, 0);
            if (loaded.Texture.Id != 0 && loaded.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref loaded.Texture);
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
                f = loaded;
            }
        }
        Loaded[pixelSize] = f;
        return f;
    }

    static void Find()
    {
        if (_looked) return;
        _looked = true;
        var env = Environment.GetEnvironmentVariable("STEELSHIFT_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) { _path = env; return; }
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f %{file} sans-serif:bold")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            // raylib reads TrueType and OpenType outlines; other formats fall back to the built-in font.
            if (output.Length > 0 && File.Exists(output) && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                _path = output;
        }
        catch (Exception) { _path = null; }
    }

    /// <summary>Frees the loaded fonts (at window close).</summary>
    public static void Unload()
    {
        var def = Raylib.GetFontDefault();
        foreach (var f in Loaded.Values) if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        Loaded.Clear();
    }
}
