using Steelshift.Engine;

/// <summary>The front end's button sounds (a designer data asset).</summary>
public class SoundData : Asset
{
    /// <summary>Button sounds: forward (play), back and quit (close), link buttons (normal), next and previous robot.</summary>
    [Required] public AudioClip? playSound, closeSound, normalbtnSound, nextbtnSound, previousbtnSound;
    /// <summary>Sounds for opening a panel and choosing a level (played by no operation); none: silent.</summary>
    public AudioClip? panelOpenSound, levelSelectSound;

    /// <summary>Plays the clip once on the source, on top of whatever it plays.</summary>
    public void PlayFX(AudioSource source, AudioClip? clip)
    {
        if (source != null && clip != null) source.PlayOneShot(clip);
    }
}
