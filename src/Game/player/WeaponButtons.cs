using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>
/// The HUD's weapon controls for whichever form is in play: the vehicle gun and missile toggles
/// (handed to the form's CarShooting, also when the form changes), the robot's missile cool-down
/// and the gun's reload on their buttons.
/// </summary>
public class WeaponButtons : Behaviour
{
    /// <summary>The vehicle gun toggle; its change event calls <see cref="GunToggle"/>. None: no gun toggle.</summary>
    public UiToggle? gunToggle;
    /// <summary>The vehicle missile toggle; its change event calls <see cref="MissileToggle"/>. None: no missile toggle.</summary>
    public UiToggle? missileToggle;
    /// <summary>Shown while the form in play has mounted guns (the toggles and the reload readout). None: nothing switched.</summary>
    public GameObject? vehicleSet;
    /// <summary>Shown while the form in play has the missile button. None: nothing switched.</summary>
    public GameObject? robotSet;
    /// <summary>Fills as the robot's missile cool-down runs out (full: ready). None: no readout.</summary>
    public UiImage? missileFill;
    /// <summary>Fills as the vehicle gun reloads (full: loaded). None: no readout.</summary>
    public UiImage? gunFill;
    /// <summary>Fills as the vehicle missiles reload (full: loaded). None: no readout.</summary>
    public UiImage? vehicleMissileFill;

    GameObject? _player;
    CarShooting? _shooting;
    MissileHandler? _missiles;
    WeaponController? _weapons;

    public void GunToggle(bool on) { if (_shooting != null) _shooting.ShootingON(on); }

    public void MissileToggle(bool on) { if (_shooting != null) _shooting.MissileON(on); }

    protected override void OnUpdate()
    {
        var player = GameManager.manager?.currentPlayer;
        if (!ReferenceEquals(player, _player)) Follow(player);
        if (_missiles != null && missileFill != null) missileFill.FillAmount = _missiles.Ready01;
        if (_weapons != null)
        {
            if (gunFill != null) gunFill.FillAmount = Loaded01(0);
            if (vehicleMissileFill != null) vehicleMissileFill.FillAmount = Loaded01(1);
        }
    }

    // Looked up once per change of form, not every frame.
    void Follow(GameObject? player)
    {
        // The form left keeps nothing firing: the toggles belong to the form in play.
        if (_shooting != null) { _shooting.ShootingON(false); _shooting.MissileON(false); }
        _player = player;
        _shooting = player != null ? player.GetComponent<CarShooting>() : null;
        _missiles = player != null ? player.GetComponent<MissileHandler>() : null;
        _weapons = _shooting != null ? _shooting.weaponController : null;
        if (_shooting != null)
        {
            _shooting.ShootingON(gunToggle != null && gunToggle.IsOn);
            _shooting.MissileON(missileToggle != null && missileToggle.IsOn);
        }
        if (vehicleSet != null) vehicleSet.SetActive(_shooting != null);
        if (robotSet != null) robotSet.SetActive(_missiles != null);
    }

    float Loaded01(int index)
    {
        var list = _weapons!.launchers;
        if (index >= list.Count || list[index] == null) return 1f;
        var l = list[index];
        return l.IsReloading ? l.ReloadProgress01 : 1f;
    }
}
