using Steelshift.Engine;

public enum enColorchannels { all = 0, red = 1, blue = 2, green = 3 }
public enum enWaveFunctions { sinus = 0, triangle = 1, square = 2, sawtooth = 3, inverted_saw = 4, noise = 5 }

/// <summary>A light whose intensity and colour follow a wave.</summary>
// The light is the one on its own object.
[MustCarry(typeof(Light))]
public class FlickeringLightsDimer : Behaviour
{
    /// <summary>Which colour channel the wave scales (all, red, blue, green). Default all.</summary>
    public enColorchannels colorChannel = enColorchannels.all;
    /// <summary>The wave's shape: sinus, triangle, square, sawtooth, inverted_saw or noise. Default sinus.</summary>
    public enWaveFunctions waveFunction = enWaveFunctions.sinus;
    /// <summary>Added to the wave, so the light's factor is wave × amplitude + offset. Default 0.</summary>
    public float offset = 0f;
    /// <summary>Scale of the wave (which runs from −1 to 1). Default 1.</summary>
    public float amplitude = 1f;
    /// <summary>Time shift of the wave, seconds. Default 0.</summary>
    public float phase = 0f;
    /// <summary>Cycles per second. Default 0.5.</summary>
    public float frequency = 0.5f;
    /// <summary>The wave scales the light's intensity too, not only its colour. Default true.</summary>
    public bool affectsIntensity = true;
    [RuntimeOnly] public Color originalColor;
    [RuntimeOnly] public float originalIntensity;
    Light? _light;

    protected override void OnStart()
    {
        _light = GetComponent<Light>();
        if (_light == null) return;
        originalColor = _light.Color;
        originalIntensity = _light.Intensity;
    }

    protected override void OnUpdate()
    {
        if (_light == null) return;
        float w = EvalWave();
        if (affectsIntensity) _light.Intensity = originalIntensity * w;
        var c = _light.Color;
        switch (colorChannel)
        {
            case enColorchannels.all: c = originalColor * w; break;
            case enColorchannels.red: c.R = originalColor.R * w; break;
            case enColorchannels.green: c.G = originalColor.G * w; break;
            case enColorchannels.blue: c.B = originalColor.B * w; break;
        }
        _light.Color = c;
    }

    public float EvalWave()
    {
        float x = (Time.GameTime + phase) * frequency;
        x -= MathF.Floor(x);
        float y = waveFunction switch
        {
            enWaveFunctions.sinus => MathF.Sin(x * 2f * MathF.PI),
            enWaveFunctions.triangle => x < 0.5f ? 4f * x - 1f : -4f * x + 3f,
            enWaveFunctions.square => x < 0.5f ? 1f : -1f,
            enWaveFunctions.sawtooth => x,
            enWaveFunctions.inverted_saw => 1f - x,
            _ => 1f - Rand.Value * 2f,
        };
        return y * amplitude + offset;
    }
}
