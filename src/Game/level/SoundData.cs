using Steelshift.Engine;

/// <summary>The front end's button sounds (a designer data asset).</summary>
public class SoundData : Asset
{
    public AudioClip? playSound, closeSound, normalbtnSound, nextbtnSound, previousbtnSound, panelOpenSound, levelSelectSound;

    /// <summary>Plays the clip once on the source, on top of whatever it plays.</summary>
    public void PlayFX(AudioSource source, AudioClip? clip)
    {
        if (source != null && clip != null) source.PlayOneShot(clip);
    }
}
