using System.Collections.Concurrent;
using System.Numerics;
using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>
/// An armed car's gun turret: within range it turns toward the player and fires while its sight
/// ray last found the player.
/// </summary>
public class AI_CarShooting : Behaviour, IPlayerAttacker
{
    /// <summary>Fires the car's gun (its own rate, magazine and damage). Default none.</summary>
    [Required] public WeaponController? weaponController;
    /// <summary>The turret that turns toward the player (forward +z). Default none.</summary>
    [Required] public Transform? GunRotator;
    /// <summary>The turret works only while the player is closer than this, metres. Default 40.</summary>
    [Range(0, 100000)] public float attackDistance = 40f;
    /// <summary>Turret turning rate, radians per second. Default 1.5.</summary>
    [Range(0, 1000)] public float rotSpeed = 1.5f;
    /// <summary>Origin and direction (+z) of the sight ray; keep it outside the car's own colliders. Default none.</summary>
    [Required] public Transform? rayPoint;

    /// <summary>The current player form.</summary>
    [RuntimeOnly] public Transform? target;
    /// <summary>Last measured distance turret–player, metres.</summary>
    [RuntimeOnly] public float Distance;
    /// <summary>The sight ray last found the player.</summary>
    [RuntimeOnly] public bool CanSee;

    /// <summary>Length of the sight ray, metres.</summary>
    public const float SightRange = 200f;

    // The sight line is logged at every hit; one text per tag keeps that from making a new string each step.
    static readonly ConcurrentDictionary<string, string> TagLines = new(System.StringComparer.Ordinal);
    static readonly System.Func<string, string> MakeTagLine = tag => " tag " + tag;

    protected override void OnEnable() => PlayerAttackers.Add(this);

    protected override void OnDisable() => PlayerAttackers.Remove(this);

    /// <summary>In range with the player in its sights.</summary>
    public bool IsAttackingPlayer => CanSee && target != null && Distance < attackDistance;

    public Vector3 HintPosition => Transform.Position;

    protected override void OnPhysicsStep()
    {
        var manager = GameManager.manager;
        if (manager == null || manager.currentPlayer == null || !manager.isplayerAlive) return;
        if (GunRotator == null) return;
        target = manager.currentPlayer.Transform;
        Distance = Vector3.Distance(GunRotator.Position, target.Position);
        if (Distance < attackDistance)
        {
            TurnTurret();
            if (CanSee) StartFire();
        }
    }

    void TurnTurret()
    {
        var gun = GunRotator!;
        var wanted = target!.Position + new Vector3(0f, 1f, 0f) - gun.Position;
        if (wanted.LengthSquared() > 1e-8f)
        {
            var forward = Mathx.RotateTowards(gun.Forward, wanted, rotSpeed * Time.DeltaTime);
            gun.Rotation = Mathx.LookRotation(forward);
        }
        if (rayPoint == null) return;
        if (Physics.Raycast(rayPoint.Position, rayPoint.Forward, out var hit, SightRange))
        {
            string tag = hit.GameObject!.Tag;
            Log.Info(TagLines.GetOrAdd(tag, MakeTagLine));
            // Anything else in the way keeps the last verdict: a car passing between does not stop the gun.
            if (tag == "Player") CanSee = true;
        }
        else CanSee = false;
    }

    /// <summary>Fires the car's gun once (its own pacing may hold the shot back).</summary>
    public void StartFire()
    {
        if (weaponController != null) weaponController.LaunchCurrentWeapon();
    }
}
