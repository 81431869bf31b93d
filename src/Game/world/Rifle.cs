using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// A foot soldier's rifle: fires a magazine of bullets from its muzzle, then reloads, holding the
/// soldier still while it does.
/// </summary>
public class Rifle : Behaviour
{
    /// <summary>Shots per magazine; the shot after the last one reloads instead. Default 8.</summary>
    [Range(0, 100000)] public int magSize = 8;
    /// <summary>Shots fired from the current magazine. Default 0.</summary>
    [Range(0, 100000)] public int CurrentBullet;
    /// <summary>Muzzle flash, switched off and on at each shot so its effect restarts. Default none.</summary>
    public GameObject? muzelFlash;
    /// <summary>Plays the shot and reload sounds. Default none.</summary>
    public AudioSource? gunAudioSource;
    /// <summary>Sound of each shot. Default none.</summary>
    public AudioClip? fireAudio;
    /// <summary>Sound of a reload. Default none.</summary>
    public AudioClip? reloadAudio;
    /// <summary>The rifle's animator: "punch" at each shot, "reload" while reloading. Default none.</summary>
    [SetsAnimatorParameter("punch", AnimatorParameterKind.Bool)]
    [SetsAnimatorParameter("reload", AnimatorParameterKind.Bool)]
    public Animator? animator;
    /// <summary>The bullet template (carries a MinigunBullet). Default none.</summary>
    [MustCarry(typeof(MinigunBullet))] public GameObject? bullet;
    /// <summary>Muzzle: where bullets start and which way they fly (+z). Default none.</summary>
    public Transform? spawnPoint;
    /// <summary>The soldier's agent, stopped while reloading. Default none.</summary>
    public NavAgent? meshAgent;
    /// <summary>Reload duration, seconds. Default 1.5.</summary>
    [Range(0, 600)] public float stopReload = 1.5f;

    /// <summary>A reload is under way.</summary>
    [RuntimeOnly] public bool isReloading;

    static readonly int PunchId = Animator.StringToHash("punch");
    static readonly int ReloadId = Animator.StringToHash("reload");

    // One pool of copies per bullet template and run: every soldier's rifle draws on the same few
    // dozen bullets instead of making and destroying one per shot.
    static readonly RunLocal<Dictionary<GameObject, ObjectPool>> Pools = new(() => new(ReferenceEqualityComparer.Instance));
    static readonly RunLocal<Scene?> PoolScene = new();

    protected override void OnEnable()
    {
        // Handed out again by the pool mid-reload: the reload's end was cancelled with it, so the
        // rifle would stay unable to fire for good.
        if (isReloading)
        {
            CancelScheduledCall(nameof(StopReload));
            StopReload();
        }
    }

    /// <summary>One pull of the trigger: a shot, or the reload once the magazine is spent.</summary>
    public void Fire()
    {
        if (CurrentBullet < magSize)
        {
            CurrentBullet++;
            Shoot();
        }
        else
        {
            CurrentBullet = 0;
            Reload();
        }
    }

    void Shoot()
    {
        if (animator != null) animator.SetBool(PunchId, true);
        if (muzelFlash != null)
        {
            muzelFlash.SetActive(false);
            muzelFlash.SetActive(true);
        }
        if (gunAudioSource != null && fireAudio != null) gunAudioSource.PlayOneShot(fireAudio);
        if (bullet == null) return;
        var from = spawnPoint != null ? spawnPoint : Transform;
        var pool = PoolFor(bullet);
        pool.Take(from.Position, from.Rotation, Transform);
    }

    void Reload()
    {
        isReloading = true;
        if (animator != null) animator.SetBool(ReloadId, true);
        if (meshAgent != null) meshAgent.IsStopped = true;
        if (gunAudioSource != null && reloadAudio != null) gunAudioSource.PlayOneShot(reloadAudio);
        ScheduleCall(nameof(StopReload), stopReload);
    }

    /// <summary>Ends the reload: the rifle may fire and the soldier move again.</summary>
    public void StopReload()
    {
        if (animator != null) animator.SetBool(ReloadId, false);
        isReloading = false;
        if (meshAgent != null) meshAgent.IsStopped = false;
    }

    static ObjectPool PoolFor(GameObject template)
    {
        var pools = Pools.Value;
        var scene = Scenes.Active;
        if (!ReferenceEquals(scene, PoolScene.Value))
        {
            // The copies of the last level went with it.
            pools.Clear();
            PoolScene.Value = scene;
        }
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new ObjectPool(template, 16, grow: true, name: template.Name + " (rifle bullets)");
            pools.Add(template, pool);
        }
        return pool;
    }
}
