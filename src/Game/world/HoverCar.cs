using System.Numerics;
using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>
/// A flying enemy car: cruises its waypoint path and, only while the player flies the hover car
/// within range, turns to face it and fires.
/// </summary>
[MustCarry(typeof(WaypointFollower))]
public class HoverCar : Behaviour, IPlayerAttacker
{
    /// <summary>Fires the car's weapon (its own rate, homing and damage). Default none.</summary>
    [Required] public WeaponController? weaponController;
    /// <summary>The car attacks only while the player is closer than this, metres. Default 50.</summary>
    [Range(0, 100000)] public float attackDistance = 50f;
    /// <summary>Turning rate while attacking, radians per second. Default 1.</summary>
    [Range(0, 1000)] public float rotSpeed = 1f;

    /// <summary>The current player form.</summary>
    [RuntimeOnly] public Transform? target;
    /// <summary>Last measured distance car–player, metres.</summary>
    [RuntimeOnly] public float Distance;
    /// <summary>The path follower on the same object, taken when enabled.</summary>
    [RuntimeOnly] public WaypointFollower? move;

    bool _attacking;

    protected override void OnEnable()
    {
        move = GetComponent<WaypointFollower>();
        _attacking = false;
        PlayerAttackers.Add(this);
    }

    protected override void OnDisable() => PlayerAttackers.Remove(this);

    /// <summary>Turned on the hover car and firing.</summary>
    public bool IsAttackingPlayer => _attacking;

    public Vector3 HintPosition => Transform.Position;

    protected override void OnUpdate()
    {
        var manager = GameManager.manager;
        // Only the hover car flies high enough to be its business; the path keeps whatever mode it had.
        _attacking = false;
        if (manager == null || manager.currentPlayer == null || !manager.isHoverCar) return;
        target = manager.currentPlayer.Transform;
        var t = Transform;
        var toPlayer = target.Position - t.Position;
        Distance = toPlayer.Length();
        if (Distance < attackDistance)
        {
            if (toPlayer.LengthSquared() > 1e-8f)
                t.Rotation = Mathx.LookRotation(Mathx.RotateTowards(t.Forward, toPlayer, rotSpeed * Time.DeltaTime));
            if (move != null) move.rotationMode = WaypointFollower.RotationNone;
            _attacking = true;
            StartFire();
        }
        else if (move != null) move.rotationMode = WaypointFollower.RotationAll;
    }

    /// <summary>Launches the car's current weapon once (its own pacing may hold the shot back).</summary>
    public void StartFire()
    {
        if (weaponController != null) weaponController.LaunchCurrentWeapon();
    }
}
