using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// An armed thing's weapons: a list of launchers (by the game's convention 0 the gun, 1 the
/// missiles) and the one currently chosen. Asking to launch never forces a shot: each launcher
/// paces itself (rate, magazine, reload), so a caller may ask every frame.
/// </summary>
public sealed class WeaponController : Behaviour
{
    /// <summary>The launchers, by index (0 the gun, 1 the missiles). Default empty.</summary>
    public List<WeaponLauncher> launchers = new();
    /// <summary>Index of the current launcher (what launching the current weapon fires). Default 0.</summary>
    [Range(0, 64)] public int currentIndex;

    bool _reportedIndex;

    /// <summary>The current launcher, or null when the index names none.</summary>
    public WeaponLauncher? CurrentLauncher => At(currentIndex);

    /// <summary>
    /// Whether the shots are the player's: the controller sits on or under an object tagged
    /// "Player". Asked at each shot, so a form that is retagged fires for its new side.
    /// </summary>
    public bool IsPlayerTeam
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.Tag == "Player") return true;
            return false;
        }
    }

    /// <summary>Makes the launcher at <paramref name="index"/> current and fires it, if its own pacing allows.</summary>
    public void LaunchWeapon(int index)
    {
        var l = At(index);
        if (l == null) return;
        currentIndex = index;
        l.TryTrigger(this);
    }

    /// <summary>Fires the current launcher, if its own pacing allows.</summary>
    public void LaunchCurrentWeapon() => At(currentIndex)?.TryTrigger(this);

    /// <summary>
    /// The launcher at <paramref name="id"/> fires its salvo (a few shots at a fixed gap); ignored
    /// while one runs. The current launcher stays as it is.
    /// </summary>
    public void RocketSalvo(int id) => At(id)?.StartSalvo(this);

    WeaponLauncher? At(int index)
    {
        if (index >= 0 && index < launchers.Count && launchers[index] != null) return launchers[index];
        if (!_reportedIndex)
        {
            _reportedIndex = true;
            Log.Warning("WeaponController on " + GameObject.Path + ": no launcher at index " + index + " (it has " + launchers.Count + "); the shot is skipped");
        }
        return null;
    }
}
