/*
 * Tracks each playing sound as a voice in one list, where a source has at most one main voice plus
 * any number of one-shots. Sources start and stop voices through the internal methods, and
 * listeners register themselves through SetListener. Time then moves by one of two paths, chosen
 * by DeviceMixes: AfterGui steps positions by unscaled frame time, or Mix steps them while
 * producing samples. Finished or orphaned voices go through Remove into a free stack, from which
 * Add takes them again.
 */
using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Keeps the playing voices. Headless (no device) it advances them on real time so sounds end when
/// they would have; with a device the backend pulls mixed samples through <see cref="Mix"/>, which
/// advances them instead.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    internal static AudioSystem? Instance => Runtime.Current?.GetSystem<AudioSystem>();

    /// <summary>
    /// Pooled, so a reference must not be kept after removal: Source and Clip are null while the
    /// voice is free, and Add later refills it for another sound.
    /// </summary>
    internal sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public double Position; // in clip samples
        public float VolumeScale;
        public bool OneShot;
    }

    readonly List<Voice> _voices = new();
    readonly Stack<Voice> _free = new();
    readonly List<AudioListener> _listeners = new();

    /// <summary>True while a device backend mixes (and so advances) the voices.</summary>
    public bool DeviceMixes { get; set; }

    /// <summary>Voices playing now (own clips and one-shots).</summary>
    public int VoiceCount => _voices.Count;

    protected internal override void AfterGui()
    {
        // Mix moves the positions when a device is attached; stepping here too would advance each
        // voice twice.
        if (DeviceMixes) return;
        float dt = Time.UnscaledDeltaTime;
        // Runs backwards because Remove shifts later entries down, which would make a forward loop
        // skip one.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (EngineObject.IsMissing(v.Source)) { Remove(i); continue; }
            // At 44100 Hz and pitch 2, a 0.5 s frame moves the voice 44100 samples.
            v.Position += dt * v.Clip.SampleRate * v.Source.Pitch;
            if (v.Position >= v.Clip.SampleCount)
            {
                // The remainder keeps the overshoot, so the loop stays in time: position 1050 in a
                // 1000-sample clip becomes 50.
                if (!v.OneShot && v.Source.Loop && v.Clip.SampleCount > 0) v.Position %= v.Clip.SampleCount;
                else Remove(i);
            }
        }
    }

    protected internal override void Shutdown()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) Remove(i);
    }

    /// <summary>
    /// Mixes the next <paramref name="output"/>.Length mono samples at <paramref name="outputRate"/>
    /// into <paramref name="output"/> (overwriting it) and advances the voices.
    /// </summary>
    public void Mix(Span<float> output, int outputRate)
    {
        output.Clear();
        float master = AudioListener.Volume;
        Vector3? ears = ListenerPosition();
        for (int vi = _voices.Count - 1; vi >= 0; vi--)
        {
            var v = _voices[vi];
            var src = v.Source;
            if (EngineObject.IsMissing(src)) { Remove(vi); continue; }
            var data = v.Clip.Samples;
            int count = data.Length;
            if (count == 0) { Remove(vi); continue; }
            // Mute only zeroes the gain; the voice still advances, so unmuting resumes where the
            // sound would have been.
            float gain = src.Mute ? 0f : master * src.Volume * v.VolumeScale * src.Attenuation(ears);
            // Clip samples per output sample: a 22050 Hz clip on a 44100 Hz output at pitch 1
            // steps by 0.5.
            double step = (double)v.Clip.SampleRate / outputRate * src.Pitch;
            bool loop = !v.OneShot && src.Loop;
            double pos = v.Position;
            bool ended = false;
            for (int i = 0; i < output.Length; i++)
            {
                if (pos >= count)
                {
                    if (!loop) { ended = true; break; }
                    pos %= count;
                }
                int k = (int)pos;
                float frac = (float)(pos - k);
                float a = data[k];
                // The last sample has no right neighbour, so it blends towards the first when
                // looping and towards silence otherwise.
                float b = k + 1 < count ? data[k + 1] : loop ? data[0] : 0f;
                output[i] += (a + (b - a) * frac) * gain;
                pos += step;
            }
            v.Position = pos;
            if (ended || (!loop && pos >= count)) Remove(vi);
        }
    }

    /// <summary>
    /// The most recently enabled listener wins. With none active the result is null, and
    /// Attenuation then returns full gain.
    /// </summary>
    Vector3? ListenerPosition()
    {
        for (int i = _listeners.Count - 1; i >= 0; i--)
            if (_listeners[i].IsActiveAndEnabled) return _listeners[i].Transform.Position;
        return null;
    }

    internal void SetListener(AudioListener l, bool on)
    {
        // Removing first prevents duplicates and moves a re-enabled listener to the end, where
        // ListenerPosition looks first.
        _listeners.Remove(l);
        if (on) _listeners.Add(l);
    }

    Voice? FindMain(AudioSource s)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (!_voices[i].OneShot && ReferenceEquals(_voices[i].Source, s)) return _voices[i];
        return null;
    }

    internal bool IsPlayingMain(AudioSource s) => FindMain(s) != null;
    internal float MainPosition(AudioSource s) => FindMain(s) is { } v ? (float)(v.Position / v.Clip.SampleRate) : 0f;

    internal void StartMain(AudioSource s, AudioClip clip)
    {
        // Comes before the empty-clip check, so starting an empty clip still ends the old main
        // voice.
        StopMain(s);
        if (clip.SampleCount == 0) return;
        Add(s, clip, 1f, false);
    }

    internal void StartOneShot(AudioSource s, AudioClip clip, float scale)
    {
        if (clip.SampleCount == 0) return;
        // A non-finite scale becomes 1 and a negative one 0; values above 1 pass through and
        // amplify.
        Add(s, clip, float.IsFinite(scale) ? MathF.Max(0, scale) : 1f, true);
    }

    internal void StopMain(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (!_voices[i].OneShot && ReferenceEquals(_voices[i].Source, s)) Remove(i);
    }

    internal void StopAll(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].Source, s)) Remove(i);
    }

    /// <summary>Voices of one source (own clip and one-shots).</summary>
    public int VoicesOf(AudioSource s)
    {
        int n = 0;
        for (int i = 0; i < _voices.Count; i++) if (ReferenceEquals(_voices[i].Source, s)) n++;
        return n;
    }

    void Add(AudioSource s, AudioClip clip, float scale, bool oneShot)
    {
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Source = s;
        v.Clip = clip;
        v.Position = 0;
        v.VolumeScale = scale;
        v.OneShot = oneShot;
        _voices.Add(v);
    }

    void Remove(int i)
    {
        var v = _voices[i];
        _voices.RemoveAt(i);
        // Cleared so the free stack doesn't keep sources and clips alive.
        v.Source = null!;
        v.Clip = null!;
        _free.Push(v);
    }
}
