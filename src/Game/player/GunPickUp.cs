using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>On a player form: a gun pickup makes the gun fire a fan of three, a little faster, for 60 s.</summary>
public class GunPickUp : Behaviour
{
    /// <summary>The gun's settings while boosted, and the fixed ones a boost ends on.</summary>
    public const int BoostShots = 3, BaseShots = 1;
    public const float BoostInterval = 0.035f, BaseInterval = 0.04f;

    /// <summary>The object carrying the gun's launcher (launcher 0); none: the pickup changes no gun.</summary>
    [MustCarry(typeof(WeaponLauncher))] public GameObject? Weapon;
    /// <summary>Gun boost time left, seconds. Default 60.</summary>
    [Range(0, 3600)] public float timeRemaining = PickupTimer.Duration;
    /// <summary>A gun boost is running. Default false.</summary>
    public bool timerIsRunning;
    /// <summary>The remaining time as mm:ss; its parent object is the timer panel. None: no readout.</summary>
    public UiText? timeText;

    PickupTimer _timer;
    WeaponLauncher? _gun;

    protected override void OnCreate() => _gun = Weapon != null ? Weapon.GetComponent<WeaponLauncher>() : null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Gun") return;
        if (!PickupTimer.Take(other, out var removal)) return;
        removal?.DestroyeGun();
        PickupTimer.Start(timeText, ref timeRemaining, ref timerIsRunning);
        PickupTimer.Notice(2);
        SetGun(BoostShots, BoostInterval);
    }

    protected override void OnUpdate()
    {
        if (_timer.Tick(timeText, ref timeRemaining, ref timerIsRunning)) SetGun(BaseShots, BaseInterval);
    }

    public void DisplayTime(float timeToDisplay) => _timer.Show(timeText, timeToDisplay);

    void SetGun(int shots, float interval)
    {
        if (_gun == null) return;
        _gun.shotsPerTrigger = shots;
        _gun.timeBetweenShots = interval;
    }
}
