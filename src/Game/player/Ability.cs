using Steelshift.Engine;

/// <summary>
/// A player ability as shared designer data (name, icon, sound, cool-down); a concrete kind binds
/// itself to the object that uses it and performs the ability when triggered.
/// </summary>
public abstract class Ability : Asset
{
    /// <summary>Display name. Default "New Ability".</summary>
    public string aName = "New Ability";
    /// <summary>Icon shown for the ability; none: no icon. Default none.</summary>
    public Sprite? aSprite;
    /// <summary>Sound of the ability; none: silent. Default none.</summary>
    public AudioClip? aSound;
    /// <summary>Cool-down between two uses, seconds. Default 1.</summary>
    [Range(0, 3600)] public float aBaseCoolDown = 1f;

    /// <summary>Binds the asset to the object that will use it (the last call wins: give each user its own asset).</summary>
    public abstract void Initialize(GameObject obj);

    public abstract void TriggerAbility();
}
