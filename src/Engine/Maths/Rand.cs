using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// The single seedable random generator gameplay draws from. Engine internals (particles, audio,
/// navigation) keep their own generators so gameplay draw orders reproduce from a seed.
/// </summary>
public static class Rand
{
    static RandomStream _stream = new(12345);

    public static void Seed(ulong seed) => _stream = new RandomStream(seed);

    /// <summary>Int in [min, max); min when max ≤ min.</summary>
    public static int Range(int min, int max) => _stream.Range(min, max);
    /// <summary>Float in [a, b], both ends included.</summary>
    public static float Range(float a, float b) => _stream.Range(a, b);
    /// <summary>Float in [0, 1], both ends included.</summary>
    public static float Value => _stream.Value;
    public static Vector3 InsideUnitSphere => _stream.InsideUnitSphere();
    public static Vector3 OnUnitSphere => _stream.OnUnitSphere();
    public static Vector2 InsideUnitCircle => _stream.InsideUnitCircle();
}

/// <summary>A small deterministic generator (PCG32) with the ranges gameplay uses.</summary>
public sealed class RandomStream
{
    ulong _state;
    const ulong Inc = 1442695040888963407UL;

    public RandomStream(ulong seed)
    {
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = _state;
        _state = old * 6364136223846793005UL + Inc;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>u in [0, 1).</summary>
    public float NextUnitExclusive() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>u in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        double u = (NextUInt() >> 8) * (1.0 / 16777216.0);
        return min + (int)Math.Floor(u * ((long)max - min));
    }

    public float Range(float a, float b) => a + (b - a) * Value;

    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float t = NextUnitExclusive() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(t), r * MathF.Sin(t), z);
    }

    public Vector3 InsideUnitSphere()
    {
        var d = OnUnitSphere();
        return d * MathF.Cbrt(Value);
    }

    public Vector2 InsideUnitCircle()
    {
        float t = NextUnitExclusive() * MathF.PI * 2f;
        float r = MathF.Sqrt(Value);
        return new Vector2(r * MathF.Cos(t), r * MathF.Sin(t));
    }
}
