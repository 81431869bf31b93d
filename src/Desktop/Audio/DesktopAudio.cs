using Steelshift.Engine;

namespace Steelshift.Desktop;

/// <summary>Plays the engine's audio sources through the sound device.</summary>
public static class DesktopAudio
{
    public static void Init(bool mute) { }
    public static void Update(Runtime runtime) { }
    public static void Shutdown() { }
}
