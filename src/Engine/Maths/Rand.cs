using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// The seedable random generator gameplay draws from: the current run's
/// (<see cref="Runtime.Random"/>). Engine internals (particles, audio, navigation) keep their own
/// generators so gameplay draw orders reproduce from a seed.
/// </summary>
public static class Rand
{
    /// <summary>The seed of a run whose host names none.</summary>
    public const ulong DefaultSeed = 12345;

    static RandomStream _outside = new(DefaultSeed);

    static RandomStream Stream => Runtime.Current?.Random ?? _outside;

    /// <summary>Restarts the current run's generator from <paramref name="seed"/>.</summary>
    public static void Seed(ulong seed)
    {
        var fresh = new RandomStream(seed);
        if (Runtime.Current is { } rt) rt.Random = fresh; else _outside = fresh;
    }

    /// <summary>Int in [min, max); min when max ≤ min.</summary>
    public static int Range(int min, int max) => Stream.Range(min, max);
    /// <summary>Float in [a, b], both ends included.</summary>
    public static float Range(float a, float b) => Stream.Range(a, b);
    /// <summary>Float in [0, 1], both ends included.</summary>
    public static float Value => Stream.Value;
    public static Vector3 InsideUnitSphere => Stream.InsideUnitSphere();
    public static Vector3 OnUnitSphere => Stream.OnUnitSphere();
    public static Vector2 InsideUnitCircle => Stream.InsideUnitCircle();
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
