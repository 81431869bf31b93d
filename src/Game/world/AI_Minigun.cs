using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// A foot soldier: patrols or stands, runs at the player, shoots with its rifles, and hands its
/// death over to its ObjectDamage.
/// </summary>
public class AI_Minigun : Behaviour, ICheckedContent, IPlayerAttacker
{
    /// <summary>Current health; the bar shows health ÷ 100. Default 100.</summary>
    public float health = 100f;
    /// <summary>The soldier patrols <see cref="wayPoints"/> while the player is far. Default false.</summary>
    public bool haveWayPoint;
    /// <summary>The health bar; its child 0 carries the fill image. Default none.</summary>
    [ReadsChild(0)] public GameObject? healthBarfill;
    /// <summary>Patrol points, visited in turn. Default none.</summary>
    public GameObject[] wayPoints = System.Array.Empty<GameObject>();
    /// <summary>Index of the patrol point now headed for. Default 0.</summary>
    [Range(0, 100000)] public int CurrentWP;
    /// <summary>Horizontal distance at which a patrol point counts as reached, metres. Default 1.</summary>
    [Range(0, 1000)] public float accuracy = 1f;
    /// <summary>Turning rate: the fraction of the remaining turn taken per second. Default 0.4.</summary>
    [Range(0, 1000)] public float rotSpeed = 0.4f;
    /// <summary>Beyond this distance from the player the soldier ignores it, metres. Default 30.</summary>
    [Range(0, 100000)] public float minDist = 30f;
    /// <summary>Firing range, also the agent's stopping distance, metres. Default 10.</summary>
    [Range(0, 100000)] public float stopingDistance = 10f;
    /// <summary>Played once at each hit on the soldier. Default none.</summary>
    public AudioClip? hitAudio;
    /// <summary>Plays <see cref="hitAudio"/>. Default none.</summary>
    public AudioSource? audioSource;
    /// <summary>The main rifle. Default none.</summary>
    public Rifle? rifleScript;
    /// <summary>An optional second rifle, fired after the main one. Default none.</summary>
    public Rifle? rifle2_Script;

    /// <summary>The soldier has entered its attack.</summary>
    [RuntimeOnly] public bool isFiring;
    /// <summary>Cleared when the player dies; the soldier then stops shooting.</summary>
    [RuntimeOnly] public bool playerAlive = true;
    /// <summary>The current player form, refreshed every frame.</summary>
    [RuntimeOnly] public Transform? player;
    /// <summary>The soldier's own navigation agent, taken when enabled.</summary>
    [RuntimeOnly] public NavAgent? meshAgent;
    /// <summary>The soldier is alive.</summary>
    [RuntimeOnly] public bool isAlive = true;
    /// <summary>The soldier's own animator, taken when enabled.</summary>
    [RuntimeOnly] public Animator? animator;
    /// <summary>The last measured distance to the player, metres.</summary>
    [RuntimeOnly] public float dist;
    /// <summary>The hit reaction is playing (for 0.5 s after a hit).</summary>
    [RuntimeOnly] public bool isHit;

    static readonly int IdleId = Animator.StringToHash("idle");
    static readonly int RunId = Animator.StringToHash("run");
    static readonly int PunchId = Animator.StringToHash("punch");
    static readonly int HitId = Animator.StringToHash("hit");

    float _startHealth;
    UiImage? _fill;
    System.Action? _stopFiring;
    // The form whose "hit" was set: a form switch in the 0.7 s must not leave it set on the old one.
    Animator? _hitPlayerAnimator;

    /// <summary>How far inside the firing range the agent brings the soldier, metres.</summary>
    public const float ArriveInside = 0.5f;

    // An agent halts exactly at its stopping distance; stopped right on the edge of his firing
    // range, a soldier who ran at the player would stand there and never shoot.
    float AgentStop => MathF.Max(0f, stopingDistance - ArriveInside);

    static readonly string[] DrivenBools = { "idle", "run", "punch", "hit" };

    // The distance zones drive the soldier's own animator by these bools ("walk" is in the
    // controller but never set). Only a soldier that moves (an agent beside it) is held to them:
    // the look's preview copies play single clips through their own controllers.
    void ICheckedContent.CheckComposition(ContentCheck check)
    {
        var go = check.Object;
        if (go == null || go.GetComponent<NavAgent>() == null) return;
        var controller = go.GetComponent<Animator>()?.Controller;
        if (controller == null) { check.Error("", "a soldier with an agent needs an Animator with a controller on his object"); return; }
        foreach (var name in DrivenBools)
        {
            bool found = false;
            foreach (var p in controller.parameters)
                if (p.name == name && p.kind == AnimatorParameterKind.Bool) { found = true; break; }
            if (!found) check.Error("", "sets the animator parameter \"" + name + "\" (Bool), and the controller of his Animator has none");
        }
    }

    protected override void OnCreate()
    {
        _startHealth = health;
        _stopFiring = StopFiring;
        if (healthBarfill != null && healthBarfill.Transform.ChildCount > 0)
            _fill = healthBarfill.Transform.GetChild(0).GameObject.GetComponent<UiImage>();
    }

    protected override void OnEnable()
    {
        var manager = GameManager.manager;
        player = manager != null && manager.currentPlayer != null ? manager.currentPlayer.Transform : null;
        meshAgent = GetComponent<NavAgent>();
        animator = GetComponent<Animator>();
        // The death event is static: a soldier enabled again by its pool must be called once, not once per life.
        PlayerHealth.PlayerDeath -= _stopFiring;
        PlayerHealth.PlayerDeath += _stopFiring;
        isAlive = true;
        // A soldier handed out again by the pool is a new enemy to the player: full health, bar shown.
        health = _startHealth;
        if (_fill != null) _fill.FillAmount = health / 100f;
        if (healthBarfill != null) healthBarfill.SetActive(true);
        // The pool cancelled the end of a hit reaction he was in; nor is he near anyone until measured.
        isHit = false;
        SetBool(HitId, false);
        isFiring = false;
        dist = float.PositiveInfinity;
        CancelScheduledCall(nameof(StopAIHit));
        PlayerAttackers.Add(this);
    }

    protected override void OnDisable() => PlayerAttackers.Remove(this);

    /// <summary>Running at the player or shooting at it.</summary>
    public bool IsAttackingPlayer => isAlive && playerAlive && player != null && dist < minDist;

    public Vector3 HintPosition => Transform.Position;

    protected override void OnUpdate()
    {
        if (!isAlive)
        {
            AI_Idle();
            return;
        }
        var manager = GameManager.manager;
        if (manager == null || manager.currentPlayer == null) return;
        player = manager.currentPlayer.Transform;
        var target = player.Position;
        dist = Vector3.Distance(Transform.Position, target);

        if (dist < stopingDistance)
        {
            if (rifleScript == null || !rifleScript.isReloading)
            {
                isFiring = true;
                Attack();
                if (meshAgent != null) meshAgent.StoppingDistance = AgentStop;
            }
            LookAtPoint(target);
        }
        else if (dist < minDist)
        {
            if (isHit || (rifleScript != null && rifleScript.isReloading) || isFiring)
            {
                ClearHitClip();
                if (meshAgent != null) meshAgent.IsStopped = true;
            }
            else
            {
                if (meshAgent != null) meshAgent.IsStopped = false;
                MoveTowardsPlayer();
                if (meshAgent != null) meshAgent.StoppingDistance = AgentStop;
                isFiring = false;
            }
            LookAtPoint(target);
        }
        else if (haveWayPoint) Patrol();
        else AI_Idle();
    }

    /// <summary>Stands idle: no running or shooting pose.</summary>
    public void AI_Idle()
    {
        SetBool(IdleId, true);
        SetBool(RunId, false);
        SetBool(PunchId, false);
        ClearHitClip();
        isFiring = false;
    }

    /// <summary>The shooting pose while the player lives (its clip calls <see cref="Fire"/>), idle after.</summary>
    public void Attack()
    {
        if (playerAlive)
        {
            SetBool(IdleId, false);
            SetBool(RunId, false);
            SetBool(PunchId, true);
            ClearHitClip();
        }
        else
        {
            SetBool(IdleId, true);
            SetBool(PunchId, false);
        }
        if (player != null) LookAtPoint(player.Position);
    }

    /// <summary>Runs at the player (nothing while the attack has started).</summary>
    public void MoveTowardsPlayer()
    {
        if (isFiring || player == null) return;
        SetBool(IdleId, false);
        SetBool(RunId, true);
        SetBool(PunchId, false);
        if (meshAgent != null) meshAgent.SetDestination(player.Position);
        LookAtPoint(player.Position);
    }

    void Patrol()
    {
        if (wayPoints.Length == 0) return;
        if ((uint)CurrentWP >= (uint)wayPoints.Length) CurrentWP = 0;
        var point = wayPoints[CurrentWP];
        if (point == null) return;
        LookAtPoint(point.Transform.Position);
        var d = point.Transform.Position - Transform.Position;
        d.Y = 0f;
        if (d.Length() < accuracy)
        {
            CurrentWP++;
            if (CurrentWP >= wayPoints.Length) CurrentWP = 0;
            point = wayPoints[CurrentWP];
            if (point == null) return;
        }
        if (meshAgent != null)
        {
            // The near zone stops the agent and the chase leaves it halting at firing range; without
            // these a soldier who lost the player would never walk again, or stop short of every point.
            meshAgent.IsStopped = false;
            meshAgent.StoppingDistance = 0f;
            meshAgent.SetDestination(point.Transform.Position);
        }
    }

    // A slerp by frame time × rotSpeed: quick for a large turn, easing in as it lines up.
    void LookAtPoint(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-8f) return;
        var t = Transform;
        t.Rotation = Mathx.Slerp(t.Rotation, Mathx.LookRotation(Vector3.Normalize(d)), Time.DeltaTime * rotSpeed);
    }

    /// <summary>Raised by the player's death: the soldier stops shooting.</summary>
    public void StopFiring() => playerAlive = false;

    /// <summary>The one way to hurt a soldier (projectiles, the landing blast).</summary>
    public void AI_TakeDamge(float amount)
    {
        if (!float.IsFinite(amount))
        {
            // NaN would leave the soldier neither alive nor dead for good.
            Log.Warning("AI_Minigun on " + GameObject.Path + " ignored non-finite damage " + Mathx.Text(amount));
            return;
        }
        if (health > 0f)
        {
            health -= amount;
            if (_fill != null) _fill.FillAmount = health / 100f;
            SetBool(HitId, true);
            SetBool(PunchId, false);
            isHit = true;
            if (audioSource != null && hitAudio != null) audioSource.PlayOneShot(hitAudio);
            ScheduleCall(nameof(StopAIHit), 0.5f);
            // Exactly 0 still stands; the next hit of any size finishes him.
            if (health >= 0f) return;
        }
        if (!isAlive) return;
        isAlive = false;
        health = 0f;
        Log.Info("Enemy Died");
        if (healthBarfill != null) healthBarfill.SetActive(false);
        var od = GetComponent<ObjectDamage>();
        if (od != null) od.DelayExplode();
    }

    /// <summary>Ends the hit reaction.</summary>
    public void StopAIHit()
    {
        SetBool(HitId, false);
        isHit = false;
    }

    /// <summary>Called by the attack clip at each shot.</summary>
    public void Fire()
    {
        if (!playerAlive || rifleScript == null || rifleScript.isReloading) return;
        rifleScript.Fire();
        if (rifle2_Script != null) rifle2_Script.Fire();
    }

    /// <summary>Called by the attack clip when the player's hit reaction is to play.</summary>
    public void playerDamage()
    {
        var manager = GameManager.manager;
        if (manager == null || manager.currentPlayer == null) return;
        var a = manager.currentPlayer.GetComponentInChildren<Animator>();
        if (a == null) return;
        if (_hitPlayerAnimator != null && !ReferenceEquals(_hitPlayerAnimator, a)) _hitPlayerAnimator.SetBool(HitId, false);
        _hitPlayerAnimator = a;
        a.SetBool(HitId, true);
        ScheduleCall(nameof(StopHit), 0.7f);
    }

    /// <summary>Ends the player's hit reaction on the form it was set on.</summary>
    public void StopHit()
    {
        var a = _hitPlayerAnimator;
        _hitPlayerAnimator = null;
        if (a != null) a.SetBool(HitId, false);
    }

    void ClearHitClip()
    {
        if (audioSource != null) audioSource.Clip = null;
    }

    void SetBool(int id, bool value)
    {
        if (animator != null) animator.SetBool(id, value);
    }
}
