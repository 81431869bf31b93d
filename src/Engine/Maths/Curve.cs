namespace Steelshift.Engine;

public enum CurveWrap { Clamp, Loop, PingPong }

/// <summary>One key of a curve: time, value and the slopes on either side.</summary>
public struct Keyframe
{
    /// <summary>The key's time, its value, and the slopes into and out of it (value per unit of time); written [t, v, in, out].</summary>
    public float Time, Value, InTangent, OutTangent;
    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
    { Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent; }
}

/// <summary>
/// A designer curve: Hermite segments between keys, clamped outside the key range unless a wrap mode
/// says otherwise. An empty curve reads 0; one key is a constant; an infinite slope steps.
/// </summary>
public sealed class Curve
{
    /// <summary>The keys, sorted by time; written [[t, v, in, out], …] or {"keys": …}. Default none (the curve reads 0).</summary>
    public Keyframe[] Keys = Array.Empty<Keyframe>();
    /// <summary>What the curve does before its first key: Clamp, Loop or PingPong. Default Clamp.</summary>
    public CurveWrap PreWrap = CurveWrap.Clamp;
    /// <summary>What the curve does after its last key: Clamp, Loop or PingPong. Default Clamp.</summary>
    public CurveWrap PostWrap = CurveWrap.Clamp;

    public Curve() { }
    public Curve(params Keyframe[] keys) { Keys = keys; SortKeys(); }

    /// <summary>Straight line through (t0, v0) and (t1, v1), with matching slopes.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    public static Curve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));

    /// <summary>Built-in default: straight from (0, 0) to (1, 1).</summary>
    public static Curve LinearZeroToOne() => Linear(0, 0, 1, 1);

    /// <summary>Built-in default: straight from (0, 1) down to (1, 0.1) (a falloff that never quite reaches 0).</summary>
    public static Curve FalloffToTenth() => Linear(0, 1, 1, 0.1f);

    public void SortKeys() => Array.Sort(Keys, (a, b) => a.Time.CompareTo(b.Time));

    public int Length => Keys.Length;

    public float Evaluate(float t)
    {
        var keys = Keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        float t0 = keys[0].Time, t1 = keys[n - 1].Time;
        float span = t1 - t0;
        if (t < t0)
        {
            if (PreWrap == CurveWrap.Clamp || span <= 0) return keys[0].Value;
            t = Wrap(t, t0, span, PreWrap);
        }
        else if (t > t1)
        {
            if (PostWrap == CurveWrap.Clamp || span <= 0) return keys[n - 1].Value;
            t = Wrap(t, t0, span, PostWrap);
        }
        int i = 0;
        // Few keys in practice: a linear scan beats a binary search here.
        while (i < n - 2 && t > keys[i + 1].Time) i++;
        return EvaluateSegment(keys[i], keys[i + 1], t);
    }

    static float Wrap(float t, float t0, float span, CurveWrap mode)
    {
        float local = t - t0;
        return t0 + (mode == CurveWrap.Loop ? Mathx.Repeat(local, span) : Mathx.PingPong(local, span));
    }

    static float EvaluateSegment(in Keyframe k0, in Keyframe k1, float t)
    {
        float d = k1.Time - k0.Time;
        if (d <= 0f) return k1.Value;
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent)) return t < k1.Time ? k0.Value : k1.Value;
        float s = (t - k0.Time) / d;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * k0.Value + (s3 - 2 * s2 + s) * d * k0.OutTangent
             + (-2 * s3 + 3 * s2) * k1.Value + (s3 - s2) * d * k1.InTangent;
    }

    public Curve Clone() => new() { Keys = (Keyframe[])Keys.Clone(), PreWrap = PreWrap, PostWrap = PostWrap };
}

/// <summary>Colour gradient with colour and alpha keys over t in [0, 1], blended linearly, clamped.</summary>
public sealed class Gradient
{
    public struct ColorKey
    {
        /// <summary>Where along the gradient, 0 to 1.</summary>
        public float Time;
        /// <summary>The colour there (its alpha is ignored: opacity comes from the alpha keys).</summary>
        public Color Color;
        public ColorKey(float t, Color c) { Time = t; Color = c; }
    }

    public struct AlphaKey
    {
        /// <summary>Where along the gradient, 0 to 1.</summary>
        public float Time;
        /// <summary>The opacity there, 0 to 1.</summary>
        public float Alpha;
        public AlphaKey(float t, float a) { Time = t; Alpha = a; }
    }

    /// <summary>Colour keys, blended between; written [[t, colour], …]. Default white at 0 and 1.</summary>
    public ColorKey[] ColorKeys = { new(0, Color.White), new(1, Color.White) };
    /// <summary>Opacity keys, blended between; written [[t, alpha], …]. Default 1 at 0 and 1.</summary>
    public AlphaKey[] AlphaKeys = { new(0, 1), new(1, 1) };
    /// <summary>Stepped blending (each key holds until the next) instead of linear. Default false.</summary>
    public bool Fixed;

    public Color Evaluate(float t)
    {
        t = Mathx.Clamp01(t);
        var c = EvalColor(t);
        c.A = EvalAlpha(t);
        return c;
    }

    Color EvalColor(float t)
    {
        var k = ColorKeys;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 0; i < k.Length - 1; i++)
        {
            if (t <= k[i + 1].Time)
            {
                if (Fixed) return k[i + 1].Color;
                float span = k[i + 1].Time - k[i].Time;
                return Color.Lerp(k[i].Color, k[i + 1].Color, span <= 0 ? 1 : (t - k[i].Time) / span);
            }
        }
        return k[^1].Color;
    }

    float EvalAlpha(float t)
    {
        var k = AlphaKeys;
        if (k.Length == 0) return 1f;
        if (t <= k[0].Time) return k[0].Alpha;
        for (int i = 0; i < k.Length - 1; i++)
        {
            if (t <= k[i + 1].Time)
            {
                if (Fixed) return k[i + 1].Alpha;
                float span = k[i + 1].Time - k[i].Time;
                return Mathx.Lerp(k[i].Alpha, k[i + 1].Alpha, span <= 0 ? 1 : (t - k[i].Time) / span);
            }
        }
        return k[^1].Alpha;
    }

    public Gradient Clone() => new() { ColorKeys = (ColorKey[])ColorKeys.Clone(), AlphaKeys = (AlphaKey[])AlphaKeys.Clone(), Fixed = Fixed };
}
