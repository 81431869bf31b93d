using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Desktop;

/// <summary>A rectangle of window pixels, top-left origin, right and bottom edges excluded.</summary>
readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public PixelRect Intersect(in PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    public bool Overlaps(in PixelRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
}

/// <summary>A piece of a draw's screen rectangle and which of its lights reach into it (bit k: light k).</summary>
readonly record struct LitRegion(PixelRect Rect, int Mask);

/// <summary>
/// Cuts a lit draw's screen rectangle into pieces that each carry only the lamps reaching them.
/// Software GL runs every iteration of a shader's light loop on every pixel, reached or not, so a
/// street under eight lamp pools pays for eight lights everywhere unless the draw is split: each
/// piece is drawn under a scissor with the smallest program holding its own lamps.
/// </summary>
static class LightRegions
{
    /// <summary>Tiles across and down the viewport: the finest cut a draw gets.</summary>
    public const int TilesX = 16, TilesY = 9;

    /// <summary>
    /// The window pixels a world box covers, clipped to the viewport; false when none (behind the
    /// near plane or off screen). Edges crossing the near plane are cut there, so a box reaching
    /// behind the camera still gets a tight rectangle.
    /// </summary>
    public static bool ScreenRect(in Bounds box, in Matrix4x4 viewProj, in PixelRect viewport, float near, out PixelRect rect)
    {
        rect = default;
        Span<Vector4> c = stackalloc Vector4[8];
        var min = box.Min; var max = box.Max;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            c[i] = Vector4.Transform(new Vector4(p, 1f), viewProj);
        }
        float w = MathF.Max(near, 1e-4f);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        for (int i = 0; i < 8; i++)
        {
            if (c[i].W >= w) { Add(c[i], ref x0, ref y0, ref x1, ref y1); any = true; }
            // Each of the three edges leaving this corner towards a higher one.
            for (int axis = 1; axis <= 4; axis <<= 1)
            {
                if ((i & axis) != 0) continue;
                var a = c[i]; var b = c[i | axis];
                if ((a.W >= w) == (b.W >= w)) continue;
                float t = (w - a.W) / (b.W - a.W);
                Add(Vector4.Lerp(a, b, t), ref x0, ref y0, ref x1, ref y1);
                any = true;
            }
        }
        if (!any) return false;
        float hw = viewport.Width * 0.5f, hh = viewport.Height * 0.5f;
        // NDC to pixels (y down), widened by a pixel against rounding at the rectangle's edge.
        var r = new PixelRect(
            (int)MathF.Floor(viewport.X0 + (Math.Clamp(x0, -2f, 2f) + 1f) * hw) - 1,
            (int)MathF.Floor(viewport.Y0 + (1f - Math.Clamp(y1, -2f, 2f)) * hh) - 1,
            (int)MathF.Ceiling(viewport.X0 + (Math.Clamp(x1, -2f, 2f) + 1f) * hw) + 1,
            (int)MathF.Ceiling(viewport.Y0 + (1f - Math.Clamp(y0, -2f, 2f)) * hh) + 1);
        rect = r.Intersect(viewport);
        return !rect.IsEmpty;
    }

    static void Add(Vector4 clip, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        if (x < x0) x0 = x;
        if (x > x1) x1 = x;
        if (y < y0) y0 = y;
        if (y > y1) y1 = y;
    }

    /// <summary>
    /// Cuts <paramref name="area"/> along the viewport's tile grid into pieces with one set of lights
    /// each (lights[k] reaches the pixels of its rectangle), merging neighbours that share a set.
    /// Tile sizes from the finest up are tried, each costed as the pixels times the lights they
    /// shade plus <paramref name="pieceCost"/> (in the same pixel-light units) for every piece past
    /// the first; the cheapest wins, one whole piece with every light included. At most
    /// <paramref name="maxRegions"/> pieces. Returns the number written to <paramref name="output"/>.
    /// </summary>
    public static int Split(in PixelRect area, in PixelRect viewport, ReadOnlySpan<PixelRect> lights, int maxRegions, double pieceCost,
        Span<LitRegion> output, Span<LitRegion> scratch)
    {
        if (area.IsEmpty || output.Length == 0) return 0;
        int all = 0;
        for (int k = 0; k < lights.Length; k++) if (lights[k].Overlaps(area)) all |= 1 << k;
        maxRegions = Math.Clamp(maxRegions, 1, Math.Min(output.Length, scratch.Length));
        output[0] = new LitRegion(area, all);
        if (all == 0 || maxRegions == 1) return 1;
        double best = Cost(output[..1], 0);
        int count = 1;
        int tw = Math.Max(8, (viewport.Width + TilesX - 1) / TilesX), th = Math.Max(8, (viewport.Height + TilesY - 1) / TilesY);
        for (; tw < area.Width * 2 || th < area.Height * 2; tw *= 2, th *= 2)
        {
            int n = TrySplit(area, viewport, lights, all, tw, th, maxRegions, scratch);
            if (n <= 1) continue;
            double cost = Cost(scratch[..n], pieceCost);
            if (cost >= best) continue;
            best = cost;
            scratch[..n].CopyTo(output);
            count = n;
        }
        return count;
    }

    static double Cost(ReadOnlySpan<LitRegion> pieces, double pieceCost)
    {
        double c = (pieces.Length - 1) * pieceCost;
        foreach (var p in pieces) c += (double)p.Rect.Width * p.Rect.Height * BitOperations.PopCount((uint)p.Mask);
        return c;
    }

    // One cut at this tile size; 0 when it needs more than maxRegions pieces.
    static int TrySplit(in PixelRect area, in PixelRect viewport, ReadOnlySpan<PixelRect> lights, int all, int tw, int th, int maxRegions, Span<LitRegion> output)
    {
        int count = 0;
        int row0 = (area.Y0 - viewport.Y0) / th, row1 = (area.Y1 - 1 - viewport.Y0) / th;
        int col0 = (area.X0 - viewport.X0) / tw, col1 = (area.X1 - 1 - viewport.X0) / tw;
        for (int row = row0; row <= row1; row++)
        {
            int y0 = Math.Max(area.Y0, viewport.Y0 + row * th), y1 = Math.Min(area.Y1, viewport.Y0 + (row + 1) * th);
            int runX0 = 0, runMask = -1;
            for (int col = col0; col <= col1 + 1; col++)
            {
                int mask = -1, x0 = 0;
                if (col <= col1)
                {
                    x0 = Math.Max(area.X0, viewport.X0 + col * tw);
                    int x1 = Math.Min(area.X1, viewport.X0 + (col + 1) * tw);
                    var cell = new PixelRect(x0, y0, x1, y1);
                    mask = 0;
                    for (int k = 0; k < lights.Length; k++)
                        if ((all & (1 << k)) != 0 && lights[k].Overlaps(cell)) mask |= 1 << k;
                }
                if (mask == runMask) continue;
                if (runMask >= 0)
                {
                    int runX1 = col <= col1 ? x0 : area.X1;
                    // Same span and lights as a piece straight above: grow that piece down instead.
                    bool merged = false;
                    for (int p = 0; p < count; p++)
                    {
                        var above = output[p];
                        if (above.Mask != runMask || above.Rect.X0 != runX0 || above.Rect.X1 != runX1 || above.Rect.Y1 != y0) continue;
                        output[p] = new LitRegion(above.Rect with { Y1 = y1 }, runMask);
                        merged = true;
                        break;
                    }
                    if (!merged)
                    {
                        if (count == maxRegions) return 0;
                        output[count++] = new LitRegion(new PixelRect(runX0, y0, runX1, y1), runMask);
                    }
                }
                runX0 = x0; runMask = mask;
            }
        }
        return count;
    }
}
