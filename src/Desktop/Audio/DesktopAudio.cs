using Raylib_cs;
using Steelshift.Engine;

namespace Steelshift.Desktop;

/// <summary>
/// Plays the engine's audio sources through the sound device: the voices are mixed in managed
/// code into one mono stream, refilled from the main loop. No device (or --mute) means silence,
/// never a crash; the engine then advances the voices on its own.
/// </summary>
public static class DesktopAudio
{
    const int SampleRate = 44100;
    // Frames per stream half-buffer: about 46 ms, enough to ride out a slow frame under software GL.
    const int BufferFrames = 2048;

    static bool _open;
    static AudioStream _stream;
    static readonly float[] Mix = new float[BufferFrames];
    static readonly short[] Pcm = new short[BufferFrames];
    static AudioSystem? _attached;

    public static void Init(bool mute)
    {
        if (mute)
        {
            Log.Info("Audio: muted");
            return;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("Audio: no sound device; running silent");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(SampleRate, 16, 1);
            Raylib.PlayAudioStream(_stream);
            _open = true;
        }
        catch (Exception ex)
        {
            Log.Warning("Audio: the sound device could not be opened (" + ex.Message + "); running silent");
            _open = false;
        }
    }

    public static void Update(Runtime runtime)
    {
        var audio = runtime.GetSystem<AudioSystem>();
        if (!ReferenceEquals(audio, _attached))
        {
            if (_attached != null) _attached.DeviceMixes = false;
            _attached = audio;
        }
        if (!_open || audio == null) return;
        audio.DeviceMixes = true;
        try
        {
            // Refill every half-buffer the device has finished with (at most two per frame).
            for (int pass = 0; pass < 2 && Raylib.IsAudioStreamProcessed(_stream); pass++)
            {
                audio.Mix(Mix, SampleRate);
                for (int i = 0; i < Mix.Length; i++)
                {
                    // Soft knee above 0.8 so stacked explosions squash instead of clipping harshly.
                    float x = Mix[i];
                    float ax = MathF.Abs(x);
                    if (ax > 0.8f) x = MathF.CopySign(0.8f + 0.2f * MathF.Tanh((ax - 0.8f) / 0.2f), x);
                    Pcm[i] = (short)(Math.Clamp(x, -1f, 1f) * 32767f);
                }
                unsafe
                {
                    fixed (short* p = Pcm) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
                }
            }
        }
        catch (Exception ex)
        {
            Log.Warning("Audio: playback failed (" + ex.Message + "); running silent");
            Close();
            audio.DeviceMixes = false;
        }
    }

    public static void Shutdown()
    {
        if (_attached != null) _attached.DeviceMixes = false;
        _attached = null;
        Close();
    }

    static void Close()
    {
        if (!_open) return;
        _open = false;
        try
        {
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
        catch (Exception ex) { Log.Warning("Audio: closing the device failed: " + ex.Message); }
    }
}
