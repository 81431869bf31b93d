using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Development aid: coloured segments that stay on screen for a while (shot rays, sight lines).
/// They cost nothing when none are added.
/// </summary>
public static class DebugLines
{
    public struct Segment
    {
        public Vector3 From, To;
        public Color Color;
        public double Until;
    }

    static readonly RunLocal<List<Segment>> Lines = new(() => new List<Segment>());
    static List<Segment> Live => Lines.Value;

    /// <summary>Draws a segment for <paramref name="seconds"/> of game time (0: this frame only).</summary>
    public static void Add(Vector3 from, Vector3 to, Color color, float seconds = 0f)
        => Live.Add(new Segment { From = from, To = to, Color = color, Until = Time.GameTimeExact + MathF.Max(0f, seconds) });

    /// <summary>A ray from its origin for a length.</summary>
    public static void AddRay(Vector3 origin, Vector3 direction, float length, Color color, float seconds = 0f)
        => Add(origin, origin + Mathx.Normalize(direction) * length, color, seconds);

    /// <summary>This run's live segments (the renderer draws these).</summary>
    public static IReadOnlyList<Segment> Segments => Live;

    /// <summary>Drops expired segments (the render system calls this after drawing).</summary>
    internal static void Expire()
    {
        double now = Time.GameTimeExact;
        for (int i = Live.Count - 1; i >= 0; i--) if (Live[i].Until <= now) Live.RemoveAt(i);
    }

    public static void Clear() => Live.Clear();
}
