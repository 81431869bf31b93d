/*
 * Rectangle arithmetic shared by layout, clipping and hit testing. Layouts take their padding off
 * with Inset, nested scroll viewports narrow their clip with Intersect, and pointer positions are
 * tested with Contains.
 */
using System.Globalization;
using System.Numerics;

namespace Steelshift.Engine;

/// <summary>An axis-aligned rectangle in screen pixels: origin at the top left, y grows downwards.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Left and top edges are inside, right and bottom are not, so a point on a shared edge belongs
    /// to one neighbour only.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Without overlap a size clamps to 0, and Contains then rejects every point: X spans 0–10 and
    /// 20–30 give X 20, width 0.
    /// </summary>
    public readonly Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Oversized margins clamp the size to 0, but the origin still moves by the full left and top.
    /// </summary>
    public readonly Rect Inset(float left, float top, float right, float bottom)
        => new(X + left, Y + top, MathF.Max(0, Width - left - right), MathF.Max(0, Height - top - bottom));

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Rect({X:0.##}, {Y:0.##}, {Width:0.##}x{Height:0.##})");
}
