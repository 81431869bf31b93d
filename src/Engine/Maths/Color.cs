/*
 * Carries colours as four floats through blending and tinting, and converts them to and from hex
 * text. The arithmetic lets channels pass 1, but ToHex clamps them to 0..1, so a glowing colour
 * does not survive a round trip through text. Operations return new values and leave their inputs
 * unchanged.
 */
using System.Globalization;
using System.Numerics;

namespace Steelshift.Engine;

/// <summary>Linear RGBA colour, each channel nominally 0..1 (values above 1 are allowed for emission).</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>Red, green, blue and opacity, nominally 0 to 1 (colour channels above 1 glow); written [r, g, b, a] or "#rrggbbaa".</summary>
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the mix between a and b: t = 2 counts as 1.
        t = Mathx.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Opacity scales too: Red * 0.5f is (0.5, 0, 0, 0.5). Follow with WithAlpha to keep the old
    /// opacity.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);
    public readonly Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string s, out Color c)
    {
        c = default;
        if (string.IsNullOrEmpty(s) || s[0] != '#' || (s.Length != 7 && s.Length != 9)) return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits get an opaque alpha byte, so both lengths share one layout: "#ff8000" becomes
        // 0xff8000ff and reads (1, 0.502, 0, 1).
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public readonly string ToHex()
    {
        // Clamping first keeps each channel to two digits; halves round to even, so 0.5 gives
        // 127.5, then 128, written 80.
        static int B8(float f) => (int)MathF.Round(Mathx.Clamp01(f) * 255f);
        return $"#{B8(R):x2}{B8(G):x2}{B8(B):x2}{B8(A):x2}";
    }

    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
