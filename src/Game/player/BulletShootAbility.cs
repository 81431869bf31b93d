using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>An ability asset that fires its user's gun (launcher 0) once per trigger.</summary>
public class BulletShootAbility : Ability
{
    /// <summary>The weapon controller of the object the asset was last initialised for. Default none.</summary>
    [RuntimeOnly] public WeaponController? launcher;

    public override void Initialize(GameObject obj) => launcher = obj != null ? obj.GetComponent<WeaponController>() : null;

    // The asset outlives the scene of its last user: a destroyed controller reads as missing.
    public override void TriggerAbility() { if (launcher != null) launcher.LaunchWeapon(0); }
}
