using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>
/// A vehicle form's gun and missiles: two on-screen toggles keep each firing every frame while on;
/// the launchers' own rates decide how often a shot actually leaves.
/// </summary>
public class CarShooting : Behaviour
{
    /// <summary>The vehicle's weapon controller (launcher 0 the gun, 1 the missiles); none: nothing fires.</summary>
    [Required] public WeaponController? weaponController;
    /// <summary>The gun toggle; its change event calls <see cref="ShootingON"/>. Default none.</summary>
    public UiToggle? fire;
    /// <summary>The missile toggle; its change event calls <see cref="MissileON"/>. Default none.</summary>
    public UiToggle? missile;
    /// <summary>The gun fires continuously. Default false.</summary>
    public bool isFireOn;
    /// <summary>The missiles fire continuously. Default false.</summary>
    public bool isMissileOn;

    public void ShootingON(bool fire) => isFireOn = fire;

    public void MissileON(bool fire) => isMissileOn = fire;

    protected override void OnUpdate()
    {
        var wc = weaponController;
        if (wc == null) return;
        // Gun first, then missiles: with both on the controller's current launcher ends the frame as 1.
        if (isFireOn) wc.LaunchWeapon(0);
        if (isMissileOn) wc.LaunchWeapon(1);
    }
}
