namespace Steelshift.Engine;

public enum SynthWave { Sine, Square, Saw, Triangle, Noise }

/// <summary>One voice of a synthesised sound: an oscillator or noise through an envelope and filters.</summary>
public sealed class SynthLayer
{
    /// <summary>Oscillator shape, or white noise. Default Sine.</summary>
    public SynthWave Wave = SynthWave.Sine;
    /// <summary>Pitch at the start, Hz (noise: unused). Default 440.</summary>
    public float Frequency = 440;
    /// <summary>Pitch at the end, Hz; 0 keeps <see cref="Frequency"/>. The glide is exponential. Default 0.</summary>
    public float FrequencyEnd;
    /// <summary>Shape of the glide: 1 even, above 1 late, below 1 early. Default 1.</summary>
    public float SweepCurve = 1;
    /// <summary>Square wave duty cycle 0.05–0.95. Default 0.5.</summary>
    [Range(0.05, 0.95)] public float Duty = 0.5f;
    /// <summary>Loudness of this layer, 0–1 before the clip is normalised. Default 1.</summary>
    [Range(0, 1)] public float Volume = 1;
    /// <summary>Seconds after the clip's start at which the layer begins. Default 0.</summary>
    public float Start;
    /// <summary>Seconds the layer lasts; 0 runs to the clip's end. Default 0.</summary>
    public float Length;
    /// <summary>Seconds from silence to full level. Default 0.005.</summary>
    public float Attack = 0.005f;
    /// <summary>Seconds for the level to fall by about two thirds towards <see cref="Sustain"/> (exponential). 0 = no decay. Default 0.</summary>
    public float Decay;
    /// <summary>Level 0–1 the decay settles at. Default 1.</summary>
    [Range(0, 1)] public float Sustain = 1;
    /// <summary>Seconds of fade-out at the layer's end. Default 0.02.</summary>
    public float Release = 0.02f;
    /// <summary>Low-pass cutoff at the start, Hz; 0 = no low-pass. Default 0.</summary>
    public float LowPass;
    /// <summary>Low-pass cutoff at the end, Hz; 0 keeps <see cref="LowPass"/>. Default 0.</summary>
    public float LowPassEnd;
    /// <summary>High-pass cutoff, Hz; 0 = none. Default 0.</summary>
    public float HighPass;
    /// <summary>Vibrato (or engine wobble) rate, Hz. Default 0.</summary>
    public float VibratoRate;
    /// <summary>Vibrato depth as a share of the pitch. Default 0.</summary>
    public float VibratoDepth;
    /// <summary>Tremolo rate, Hz (amplitude wobble). Default 0.</summary>
    public float TremoloRate;
    /// <summary>Tremolo depth 0–1. Default 0.</summary>
    [Range(0, 1)] public float TremoloDepth;
    /// <summary>Saturation: 0 clean, higher is grittier. Default 0.</summary>
    public float Drive;
}

/// <summary>
/// A sound made by code from a short recipe in content: layers of oscillators and noise, each
/// with an envelope, a pitch glide and filters, mixed and normalised. The same recipe always gives
/// the same samples (the noise has its own seeded generator).
/// </summary>
public sealed class SynthClip : AudioClip
{
    /// <summary>Length of the sound, seconds (0.01–20). Default 0.5.</summary>
    [Range(0.01, 20)] public float Duration = 0.5f;
    /// <summary>Samples per second. Default 44100.</summary>
    [Range(8000, 96000)] public int Rate = 44100;
    /// <summary>Seed of the noise. Default 1.</summary>
    public int Seed = 1;
    /// <summary>Peak level after normalising, 0–1. Default 0.8.</summary>
    [Range(0, 1)] public float Peak = 0.8f;
    /// <summary>Cross-fades the end into the start so the clip loops without a click (engine hums). Default false.</summary>
    public bool Loopable;
    /// <summary>The layers, mixed together. Default none.</summary>
    public List<SynthLayer> Layers = new();

    protected override float[] Generate(out int sampleRate)
    {
        sampleRate = Math.Clamp(Rate, 8000, 96000);
        return Synthesise(this, sampleRate);
    }

    static float[] Synthesise(SynthClip c, int sr)
    {
        float duration = Math.Clamp(c.Duration, 0.01f, 20f);
        int n = (int)(duration * sr);
        int fade = c.Loopable ? Math.Min(n / 4, (int)(0.08f * sr)) : 0;
        var buf = new float[n + fade];
        uint rng = (uint)c.Seed * 2654435761u + 0x9E3779B9u;
        if (rng == 0) rng = 1;
        foreach (var layer in c.Layers)
            if (layer != null) Render(layer, buf, sr, duration + fade / (float)sr, ref rng);

        var result = new float[n];
        Array.Copy(buf, result, n);
        for (int i = 0; i < fade; i++)
        {
            // The tail past the loop point fades into the head, so the seam is continuous.
            float t = i / (float)fade;
            result[i] = buf[i] * t + buf[n + i] * (1 - t);
        }
        float peak = 0;
        for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Abs(result[i]));
        if (peak > 1e-6f)
        {
            float k = Math.Clamp(c.Peak, 0.01f, 1f) / peak;
            for (int i = 0; i < n; i++) result[i] *= k;
        }
        return result;
    }

    static void Render(SynthLayer l, float[] buf, int sr, float total, ref uint rng)
    {
        int start = (int)(MathF.Max(0, l.Start) * sr);
        float len = l.Length > 0 ? l.Length : total - MathF.Max(0, l.Start);
        int count = Math.Min(buf.Length - start, (int)(len * sr));
        if (count <= 0) return;
        float f0 = MathF.Max(1f, l.Frequency), f1 = l.FrequencyEnd > 0 ? l.FrequencyEnd : f0;
        float lp0 = l.LowPass, lp1 = l.LowPassEnd > 0 ? l.LowPassEnd : lp0;
        float curve = l.SweepCurve > 0 ? l.SweepCurve : 1f;
        float duty = Math.Clamp(l.Duty, 0.05f, 0.95f);
        double phase = 0;
        float lpA = 0, lpB = 0, hpState = 0;
        float hpA = l.HighPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * l.HighPass / sr) : 0f;
        float lastNoise = 0;
        float layerSeconds = count / (float)sr;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sr;
            float u = MathF.Pow(t / layerSeconds, curve);
            float f = f0 * MathF.Pow(f1 / f0, u);
            if (l.VibratoDepth > 0) f *= 1f + l.VibratoDepth * MathF.Sin(2f * MathF.PI * l.VibratoRate * t);
            phase += f / sr;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float s = l.Wave switch
            {
                SynthWave.Sine => MathF.Sin(2f * MathF.PI * p),
                // Centred, so a narrow pulse doesn't push the mix off zero.
                SynthWave.Square => (p < duty ? 1f : -1f) - (2f * duty - 1f),
                SynthWave.Saw => 2f * p - 1f,
                SynthWave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => NextNoise(ref rng, ref lastNoise),
            };
            if (lp0 > 0)
            {
                float cutoff = lp0 * MathF.Pow(lp1 / lp0, t / layerSeconds);
                float a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoff, sr * 0.45f) / sr);
                lpA += a * (s - lpA);
                lpB += a * (lpA - lpB);
                s = lpB;
            }
            if (hpA > 0)
            {
                hpState += hpA * (s - hpState);
                s -= hpState;
            }
            if (l.Drive > 0) s = MathF.Tanh(s * (1f + l.Drive)) / MathF.Tanh(1f + l.Drive);

            float env = Envelope(l, t, layerSeconds);
            if (l.TremoloDepth > 0) env *= 1f - Mathx.Clamp01(l.TremoloDepth) * 0.5f * (1f + MathF.Sin(2f * MathF.PI * l.TremoloRate * t));
            buf[start + i] += s * env * l.Volume;
        }
    }

    static float Envelope(SynthLayer l, float t, float length)
    {
        float a = l.Attack > 0 ? Mathx.Clamp01(t / l.Attack) : 1f;
        float after = MathF.Max(0, t - MathF.Max(0, l.Attack));
        float sustain = Mathx.Clamp01(l.Sustain);
        float d = l.Decay > 0 ? sustain + (1f - sustain) * MathF.Exp(-after / l.Decay) : 1f;
        float r = l.Release > 0 ? Mathx.Clamp01((length - t) / l.Release) : 1f;
        return a * d * r;
    }

    static float NextNoise(ref uint state, ref float last)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        last = (state >> 8) * (2f / 16777216f) - 1f;
        return last;
    }
}
