using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Steelshift.Desktop;

/// <summary>
/// The drawing primitives the interface painter uses. Each call draws, folds its arguments into a
/// fingerprint of the frame's interface and widens the part of the screen the interface covers;
/// with drawing off it only does the last two, so a frame can find out cheaply whether its
/// interface would look exactly like the one already painted.
/// </summary>
static unsafe class UiCanvas
{
    /// <summary>False while only fingerprinting: calls then draw nothing.</summary>
    public static bool Drawing = true;

    /// <summary>Fingerprint of everything drawn since <see cref="Begin"/>.</summary>
    public static ulong Fingerprint { get; private set; }

    /// <summary>Pixels touched since <see cref="Begin"/>: one bit per tile of <see cref="Tile"/> pixels, row by row.</summary>
    public const int Tile = 32;
    public static ulong[] Touched = new ulong[64];
    public static int TilesX, TilesY;

    public static void Begin(bool drawing, int screenWidth, int screenHeight)
    {
        Drawing = drawing;
        Fingerprint = 14695981039346656037UL;
        TilesX = (screenWidth + Tile - 1) / Tile;
        TilesY = (screenHeight + Tile - 1) / Tile;
        int words = (TilesX * TilesY + 63) / 64;
        if (Touched.Length < words) Touched = new ulong[words * 2];
        Array.Clear(Touched, 0, words);
        Mix(screenWidth); Mix(screenHeight);
    }

    // ---- fingerprint ---------------------------------------------------------------------

    static void Mix(ulong v)
    {
        // One round of a 64-bit multiply-and-rotate mix per value: order matters, cheap enough for
        // a few thousand values a frame.
        ulong h = (Fingerprint ^ v) * 0x9E3779B97F4A7C15UL;
        Fingerprint = (h ^ (h >> 29)) * 0xBF58476D1CE4E5B9UL;
    }

    static void Mix(int v) => Mix((ulong)(uint)v);
    static void Mix(float v) => Mix((ulong)(uint)BitConverter.SingleToInt32Bits(v));
    static void Mix(Vector2 v) { Mix(v.X); Mix(v.Y); }
    static void Mix(RColor c) => Mix((ulong)c.R | (ulong)c.G << 8 | (ulong)c.B << 16 | (ulong)c.A << 24);
    static void Mix(Rectangle r) { Mix(r.X); Mix(r.Y); Mix(r.Width); Mix(r.Height); }

    static void Mix(ReadOnlySpan<byte> text)
    {
        Mix(text.Length);
        ulong h = 0;
        for (int i = 0; i < text.Length; i++) h = (h ^ text[i]) * 1099511628211UL;
        Mix(h);
    }

    // ---- covered area ----------------------------------------------------------------------

    /// <summary>Marks the tiles under a box (grown by a pixel for smoothed edges).</summary>
    static void Cover(float x0, float y0, float x1, float y1)
    {
        int tx0 = Math.Max(0, (int)MathF.Floor((x0 - 2) / Tile)), ty0 = Math.Max(0, (int)MathF.Floor((y0 - 2) / Tile));
        int tx1 = Math.Min(TilesX - 1, (int)MathF.Floor((x1 + 2) / Tile)), ty1 = Math.Min(TilesY - 1, (int)MathF.Floor((y1 + 2) / Tile));
        for (int ty = ty0; ty <= ty1; ty++)
            for (int tx = tx0; tx <= tx1; tx++)
            {
                int bit = ty * TilesX + tx;
                Touched[bit >> 6] |= 1UL << (bit & 63);
            }
    }

    static void Cover(Rectangle r, float grow = 0) => Cover(r.X - grow, r.Y - grow, r.X + r.Width + grow, r.Y + r.Height + grow);
    static void Cover(Vector2 centre, float radius) => Cover(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);

    public static bool IsTouched(int tx, int ty)
    {
        int bit = ty * TilesX + tx;
        return (Touched[bit >> 6] & (1UL << (bit & 63))) != 0;
    }

    // ---- primitives ------------------------------------------------------------------------

    public static void Rectangle(Rectangle r, RColor c)
    {
        Mix(1); Mix(r); Mix(c); Cover(r);
        if (Drawing) Raylib.DrawRectangleRec(r, c);
    }

    public static void RectangleLines(Rectangle r, float thickness, RColor c)
    {
        Mix(2); Mix(r); Mix(thickness); Mix(c); Cover(r);
        if (Drawing) Raylib.DrawRectangleLinesEx(r, thickness, c);
    }

    public static void Rounded(Rectangle r, float roundness, int segments, RColor c)
    {
        Mix(3); Mix(r); Mix(roundness); Mix(segments); Mix(c); Cover(r);
        if (Drawing) Raylib.DrawRectangleRounded(r, roundness, segments, c);
    }

    public static void RoundedLines(Rectangle r, float roundness, int segments, float thickness, RColor c)
    {
        // The line is drawn outside the rectangle.
        Mix(4); Mix(r); Mix(roundness); Mix(segments); Mix(thickness); Mix(c); Cover(r, thickness);
        if (Drawing) Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thickness, c);
    }

    public static void Circle(Vector2 centre, float radius, RColor c)
    {
        Mix(5); Mix(centre); Mix(radius); Mix(c); Cover(centre, radius);
        if (Drawing) Raylib.DrawCircleV(centre, radius, c);
    }

    public static void Ring(Vector2 centre, float inner, float outer, float startAngle, float endAngle, int segments, RColor c)
    {
        Mix(6); Mix(centre); Mix(inner); Mix(outer); Mix(startAngle); Mix(endAngle); Mix(segments); Mix(c); Cover(centre, outer);
        if (Drawing) Raylib.DrawRing(centre, inner, outer, startAngle, endAngle, segments, c);
    }

    public static void Sector(Vector2 centre, float radius, float startAngle, float endAngle, int segments, RColor c)
    {
        Mix(7); Mix(centre); Mix(radius); Mix(startAngle); Mix(endAngle); Mix(segments); Mix(c); Cover(centre, radius);
        if (Drawing) Raylib.DrawCircleSector(centre, radius, startAngle, endAngle, segments, c);
    }

    public static void Line(Vector2 a, Vector2 b, float thickness, RColor c)
    {
        Mix(8); Mix(a); Mix(b); Mix(thickness); Mix(c);
        Cover(MathF.Min(a.X, b.X) - thickness, MathF.Min(a.Y, b.Y) - thickness, MathF.Max(a.X, b.X) + thickness, MathF.Max(a.Y, b.Y) + thickness);
        if (Drawing) Raylib.DrawLineEx(a, b, thickness, c);
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c3, RColor c)
    {
        Mix(9); Mix(a); Mix(b); Mix(c3); Mix(c);
        Cover(MathF.Min(a.X, MathF.Min(b.X, c3.X)), MathF.Min(a.Y, MathF.Min(b.Y, c3.Y)), MathF.Max(a.X, MathF.Max(b.X, c3.X)), MathF.Max(a.Y, MathF.Max(b.Y, c3.Y)));
        if (Drawing) Raylib.DrawTriangle(a, b, c3, c);
    }

    public static void Texture(Texture2D tex, Rectangle source, Rectangle dest, RColor c)
    {
        Mix(10); Mix(tex.Id); Mix(source); Mix(dest); Mix(c); Cover(dest);
        if (Drawing) Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0, c);
    }

    /// <summary>A line of text from its null-terminated UTF-8; <paramref name="measured"/> is its size at this font size.</summary>
    public static void Text(Font font, byte[] utf8, Vector2 pos, float size, float spacing, Vector2 measured, RColor c)
    {
        Mix(11); Mix(font.Texture.Id); Mix(new ReadOnlySpan<byte>(utf8, 0, Math.Max(0, utf8.Length - 1))); Mix(pos); Mix(size); Mix(spacing); Mix(c);
        Cover(pos.X, pos.Y, pos.X + measured.X, pos.Y + measured.Y);
        if (Drawing)
            fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, pos, size, spacing, c);
    }

    public static void BeginScissor(int x, int y, int w, int h)
    {
        Mix(12); Mix(x); Mix(y); Mix(w); Mix(h);
        if (Drawing) Raylib.BeginScissorMode(x, y, w, h);
    }

    public static void EndScissor()
    {
        Mix(13);
        if (Drawing) Raylib.EndScissorMode();
    }

    // Triangles given vertex by vertex, each with its own colour (gradients).
    public static void BeginTriangles(int vertices, Rectangle bounds)
    {
        Mix(14); Mix(vertices); Cover(bounds);
        if (!Drawing) return;
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.Begin(4);
    }

    public static void Vertex(Vector2 p, RColor c)
    {
        Mix(p); Mix(c);
        if (!Drawing) return;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static void EndTriangles()
    {
        if (Drawing) Rlgl.End();
    }
}
