using System.Runtime.CompilerServices;

namespace Steelshift.Engine;

/// <summary>The patterns textures are generated from.</summary>
public enum TexturePattern
{
    /// <summary>One colour (A).</summary>
    Solid,
    /// <summary>Squares of A and B, <see cref="Texture.Cells"/> per side.</summary>
    Checker,
    /// <summary>Horizontal bands of A and B.</summary>
    Stripes,
    /// <summary>Facade: wall colour A, a grid of windows B, some lit in C.</summary>
    Windows,
    /// <summary>Road surface: grainy A with darker patches and specks of B.</summary>
    Asphalt,
    /// <summary>Smooth value noise between A and B.</summary>
    Noise,
    /// <summary>A soft round spot, A in the middle fading to clear (particles, glows).</summary>
    SoftDot,
    /// <summary>Paving: tiles of A with thin joints of B.</summary>
    Tiles,
}

/// <summary>
/// An image made by code from a pattern and a few parameters (the game ships no image files).
/// Generation is deterministic: the same parameters give the same pixels on every machine.
/// </summary>
public class Texture : Asset
{
    /// <summary>Pattern to generate. Default Checker.</summary>
    public TexturePattern Pattern = TexturePattern.Checker;
    /// <summary>Width in pixels (1–2048). Default 128.</summary>
    [Range(1, 2048)] public int Width = 128;
    /// <summary>Height in pixels (1–2048). Default 128.</summary>
    [Range(1, 2048)] public int Height = 128;
    /// <summary>First colour (base). Default white.</summary>
    public Color ColorA = Color.White;
    /// <summary>Second colour (detail). Default grey.</summary>
    public Color ColorB = Color.Gray;
    /// <summary>Third colour (highlights, lit windows). Default warm yellow.</summary>
    public Color ColorC = new(1f, 0.85f, 0.5f, 1f);
    /// <summary>Pattern repeats per side (checker squares, stripes, window columns and rows, noise cells). Default 8.</summary>
    [Range(1, 512)] public int Cells = 8;
    /// <summary>Seed of the pattern's randomness. Default 1.</summary>
    public int Seed = 1;
    /// <summary>Share 0–1 of windows that are lit, or of specks on asphalt. Default 0.3.</summary>
    [Range(0, 1)] public float Amount = 0.3f;
    /// <summary>Smooth (bilinear, mipmapped) filtering; false keeps hard pixels. Default true.</summary>
    public bool Smooth = true;

    byte[]? _pixels;
    int _version;

    /// <summary>A texture from raw RGBA8 pixels, rows top first.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("expected width × height × 4 bytes");
        return new Texture { Width = width, Height = height, _pixels = rgba, Name = name };
    }

    public int Version => _version;

    /// <summary>
    /// RGBA8 pixels, rows top first, generated on first use; safe to ask for from several threads
    /// (a second caller waits for the first one's pixels).
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            var px = _pixels;
            if (px != null) return px;
            lock (_generating) return _pixels ??= Generate(-1);
        }
    }

    /// <summary>Whether the pixels are made already (asking for them then costs nothing).</summary>
    public bool HasPixels => _pixels != null;

    /// <summary>Makes the pixels now, on at most <paramref name="threads"/> threads (ahead of their first use).</summary>
    public void MakePixels(int threads)
    {
        if (_pixels != null) return;
        lock (_generating) _pixels ??= Generate(threads);
    }

    /// <summary>Regenerates after parameter changes.</summary>
    public void MarkChanged()
    {
        lock (_generating) { _pixels = null; _version++; }
    }

    readonly object _generating = new();

    // A city's facades are millions of pixels of layered noise: rows are made on every core, each
    // pixel from its own coordinates only, so the result is the same whatever the order.
    byte[] Generate(int threads)
    {
        int w = Math.Clamp(Width, 1, 2048), h = Math.Clamp(Height, 1, 2048);
        Width = w; Height = h;
        var px = new byte[w * h * 4];
        if (w * h >= 16384 && threads != 1)
            Parallel.For(0, h, new ParallelOptions { MaxDegreeOfParallelism = threads }, y => GenerateRow(px, y, w, h));
        else for (int y = 0; y < h; y++) GenerateRow(px, y, w, h);
        return px;
    }

    // Made once per texture at load: compiled optimised at once rather than run slowly first.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void GenerateRow(byte[] px, int y, int w, int h)
    {
        int cells = Math.Max(1, Cells);
        for (int x = 0; x < w; x++)
        {
            float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
            Color c = Pattern switch
            {
                TexturePattern.Solid => ColorA,
                TexturePattern.Checker => (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? ColorA : ColorB,
                TexturePattern.Stripes => ((int)(v * cells) & 1) == 0 ? ColorA : ColorB,
                TexturePattern.Windows => WindowsAt(u, v, cells),
                TexturePattern.Asphalt => AsphaltAt(x, y, u, v),
                TexturePattern.Noise => Color.Lerp(ColorA, ColorB, Fbm(u * cells, v * cells, cells)),
                TexturePattern.SoftDot => SoftDotAt(u, v),
                TexturePattern.Tiles => TilesAt(u, v, cells),
                _ => ColorA,
            };
            int o = (y * w + x) * 4;
            px[o] = B8(c.R); px[o + 1] = B8(c.G); px[o + 2] = B8(c.B); px[o + 3] = B8(c.A);
        }
    }

    static byte B8(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Color WindowsAt(float u, float v, int cells)
    {
        float cu = u * cells, cv = v * cells;
        int ix = (int)cu, iy = (int)cv;
        float fx = cu - ix, fy = cv - iy;
        // Window pane inset in its cell, with a sill line under it.
        bool pane = fx > 0.18f && fx < 0.82f && fy > 0.22f && fy < 0.74f;
        float grain = 0.9f + 0.1f * Fbm(u * 16, v * 16, 16);
        if (!pane)
        {
            var wall = ColorA * grain;
            if (fy > 0.76f && fy < 0.82f) wall = wall * 0.75f;
            wall.A = 1; return wall;
        }
        bool lit = Hash(ix, iy) < Amount;
        var glass = lit ? ColorC * (0.8f + 0.2f * fy) : ColorB * (0.75f + 0.5f * (1 - fy));
        glass.A = 1;
        return glass;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Color AsphaltAt(int x, int y, float u, float v)
    {
        float n = Fbm(u * 6, v * 6, 6);
        float grain = Hash(x, y);
        var c = ColorA * (0.8f + 0.3f * n + 0.14f * (grain - 0.5f));
        if (grain > 1f - Amount * 0.08f) c = ColorB;
        c.A = 1; return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Color SoftDotAt(float u, float v)
    {
        float dx = u * 2 - 1, dy = v * 2 - 1;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float a = Mathx.Clamp01(1f - d);
        a = a * a * (3f - 2f * a);
        var c = ColorA;
        c.A = a * ColorA.A;
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Color TilesAt(float u, float v, int cells)
    {
        float cu = u * cells, cv = v * cells;
        float fx = cu - MathF.Floor(cu), fy = cv - MathF.Floor(cv);
        if (fx < 0.04f || fy < 0.04f) return ColorB;
        var c = ColorA * (0.88f + 0.12f * Hash((int)cu, (int)cv));
        c.A = 1; return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)Seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float ValueNoise(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int P(int i) => ((i % period) + period) % period;
        float a = Hash(P(x0), P(y0)), b = Hash(P(x0 + 1), P(y0)), c = Hash(P(x0), P(y0 + 1)), d = Hash(P(x0 + 1), P(y0 + 1));
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    // Every octave repeats exactly across the texture, so tiled surfaces show no seams.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float Fbm(float x, float y, int period)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 4; o++)
        {
            sum += ValueNoise(x, y, period) * amp;
            norm += amp; amp *= 0.5f; x *= 2; y *= 2; period *= 2;
        }
        return sum / norm;
    }
}
