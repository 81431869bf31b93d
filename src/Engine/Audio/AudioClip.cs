namespace Steelshift.Engine;

/// <summary>Mono PCM sound in memory: float samples −1…1 at a sample rate.</summary>
public class AudioClip : Asset
{
    float[]? _samples;
    int _sampleRate = 44100;

    /// <summary>The samples, made on first use for generated clips.</summary>
    public float[] Samples
    {
        get
        {
            if (_samples == null)
            {
                _samples = Generate(out int rate);
                _sampleRate = rate > 0 ? rate : 44100;
            }
            return _samples;
        }
    }

    public int SampleRate { get { _ = Samples; return _sampleRate; } }
    public int SampleCount => Samples.Length;
    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>A clip from samples made in code.</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip { Name = name, _samples = samples, _sampleRate = sampleRate };
    }

    /// <summary>Generated clips make their samples here; a plain clip made without samples is empty.</summary>
    protected virtual float[] Generate(out int sampleRate)
    {
        sampleRate = 44100;
        return Array.Empty<float>();
    }
}
