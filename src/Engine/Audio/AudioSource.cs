using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Plays clips. <see cref="Play"/> (re)starts the source's own clip; <see cref="PlayOneShot"/>
/// layers extra sounds on top. Volume scales everything the source is playing, one-shots
/// included. Sound runs on real time, so it keeps playing at time scale 0 and the pitch ignores
/// the time scale.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f;

    /// <summary>The source's own clip; clearing it (or changing it) stops the source. Default none.</summary>
    [Designer]
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (value == null) Stop();
            else AudioSystem.Instance?.StopMain(this);
        }
    }

    /// <summary>Loudness 0–1, also applied at once to what is already playing. Default 1.</summary>
    [Designer, Range(0, 1)] public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Mathx.Clamp01(value) : _volume; }
    /// <summary>Playback speed and pitch, 0.05–4. Default 1.</summary>
    [Designer, Range(0.05, 4)] public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : _pitch; }
    /// <summary>The own clip starts over when it ends. Default false.</summary>
    public bool Loop;
    /// <summary>Starts the clip whenever the source becomes enabled on an active object. Default false.</summary>
    public bool PlayOnEnable;
    /// <summary>Silences the source without stopping it. Default false.</summary>
    public bool Mute;
    /// <summary>Fades with distance from the listener (otherwise plain 2D). Default false.</summary>
    public bool Spatial;
    /// <summary>Spatial: full loudness up to this distance, world units. Default 2.</summary>
    [Range(0, 100000)] public float MinDistance = 2f;
    /// <summary>Spatial: silent beyond this distance, world units. Default 60.</summary>
    [Range(0, 1000000)] public float MaxDistance = 60f;

    /// <summary>The own clip is playing (one-shots don't count).</summary>
    public bool IsPlaying => AudioSystem.Instance?.IsPlayingMain(this) ?? false;

    /// <summary>Play position of the own clip, seconds.</summary>
    public float Time => AudioSystem.Instance?.MainPosition(this) ?? 0f;

    /// <summary>Starts the own clip from the beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        AudioSystem.Instance?.StartMain(this, _clip);
    }

    /// <summary>Plays a clip once on top of whatever the source plays, at <paramref name="volumeScale"/> of the source volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        AudioSystem.Instance?.StartOneShot(this, clip, volumeScale);
    }

    /// <summary>Stops the own clip and the one-shots.</summary>
    public void Stop() => AudioSystem.Instance?.StopAll(this);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Gain from distance for a spatial source heard at <paramref name="listener"/>.</summary>
    internal float Attenuation(Vector3? listener)
    {
        if (!Spatial || listener == null) return 1f;
        float d = Vector3.Distance(Transform.Position, listener.Value);
        float min = MathF.Max(0.01f, MinDistance), max = MathF.Max(min + 0.01f, MaxDistance);
        if (d <= min) return 1f;
        if (d >= max) return 0f;
        // Inverse distance, faded to zero at the far end so sounds don't pop out.
        float fade = 1f - (d - min) / (max - min);
        return min / d * fade;
    }
}

/// <summary>The ears: spatial sources are heard from the enabled listener; the static volume scales all sound.</summary>
public sealed class AudioListener : Component
{
    static readonly RunLocal<float> Loudness = new(1f);

    /// <summary>This run's overall loudness 0–1; 0 mutes everything at once, 1 restores.</summary>
    public static float Volume
    {
        get => Loudness.Value;
        set { if (float.IsFinite(value)) Loudness.Value = Mathx.Clamp01(value); }
    }

    protected internal override void OnEnable() => AudioSystem.Instance?.SetListener(this, true);
    protected internal override void OnDisable() => AudioSystem.Instance?.SetListener(this, false);
}
