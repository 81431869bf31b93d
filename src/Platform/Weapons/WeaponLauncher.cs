using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>What a launcher fires.</summary>
public enum ProjectileKind
{
    /// <summary>Fast, straight, hits what it touches.</summary>
    Bullet,
    /// <summary>Slower, may home on a target, explodes with a splash on impact or at the end of its flight.</summary>
    Missile,
}

/// <summary>
/// One weapon on its muzzle: it paces its own shots (rate, magazine, reload, salvo), fires pooled
/// projectiles along its forward direction (fanned over the spread), and turns their impacts into
/// hit reports for the game's router, with a muzzle flash, a firing sound and an impact effect.
/// </summary>
/// <remarks>
/// Every timer is the launcher's own, so a controller may switch its current launcher every frame
/// without disturbing any. Nothing fires while the time scale is 0 or the launcher's object is
/// inactive. Projectiles and effects come from pools made when the launcher starts and capped at
/// <see cref="poolSize"/>: steady firing makes nothing new.
/// </remarks>
public sealed class WeaponLauncher : Behaviour
{
    // ---- pacing --------------------------------------------------------------------------
    /// <summary>Projectiles per trigger, fanned evenly over <see cref="spreadAngle"/> (the gun pickup raises it to 3). Default 1.</summary>
    [Range(1, 64)] public int shotsPerTrigger = 1;
    /// <summary>Shortest time between two triggers (the gun pickup lowers it to 0.035), seconds. Default 0.04.</summary>
    [Range(0.001, 600)] public float timeBetweenShots = 0.04f;
    /// <summary>Angle across which one trigger's projectiles are fanned, side to side about the launcher's up axis, degrees. Default 8.</summary>
    [Range(0, 180)] public float spreadAngle = 8f;
    /// <summary>Triggers per magazine; an empty magazine reloads (0: never reloads). Default 40.</summary>
    [Range(0, 100000)] public int magazineSize = 40;
    /// <summary>Time to refill an empty magazine, seconds. Default 1.5.</summary>
    [Range(0, 600)] public float reloadTime = 1.5f;
    /// <summary>Triggers in one salvo. Default 4.</summary>
    [Range(1, 100)] public int salvoShots = 4;
    /// <summary>Time between the triggers of a salvo, seconds. Default 0.15.</summary>
    [Range(0.001, 60)] public float salvoGap = 0.15f;

    // ---- projectile ----------------------------------------------------------------------
    /// <summary>Bullet (straight, direct hits) or missile (homing when set, splash). Default Bullet.</summary>
    public ProjectileKind projectileKind = ProjectileKind.Bullet;
    /// <summary>The projectile's look (meshes, a tracer trail); copied into the pool. None: an invisible projectile.</summary>
    public GameObject? projectileTemplate;
    /// <summary>Launch speed, m/s. Default 150.</summary>
    [Range(0.1, 5000)] public float projectileSpeed = 150f;
    /// <summary>Flight time before a projectile is spent (a missile then explodes), seconds. Default 1.5.</summary>
    [Range(0.01, 60)] public float projectileLifetime = 1.5f;
    /// <summary>Radius of the sphere swept along each step of the flight, metres. Default 0.1.</summary>
    [Range(0.001, 10)] public float projectileRadius = 0.1f;
    /// <summary>Damage of a direct hit. Default 10.</summary>
    [Range(0, 1000000)] public float damage = 10f;
    /// <summary>Layers a projectile can hit (the no-ray-cast layer and triggers are never hit). Default everything but layer 2.</summary>
    public LayerMask hitMask = LayerMask.Default;
    /// <summary>Add the firing body's velocity to the launch (a car's missile keeps ahead of the car). Default true.</summary>
    public bool inheritVelocity = true;

    // ---- missiles ------------------------------------------------------------------------
    /// <summary>Radius of a missile's explosion (0: none), metres. Default 0.</summary>
    [Range(0, 200)] public float splashRadius;
    /// <summary>Damage of the splash at its centre; half of it at the edge. Default 50.</summary>
    [Range(0, 1000000)] public float splashDamage = 50f;
    /// <summary>Impulse of the explosion on the bodies it reaches at its centre (falling to none at the edge), N·s. Default 0.</summary>
    [Range(0, 10000000)] public float explosionForce;
    /// <summary>Missiles steer toward the nearest target in the cone at launch. Default false.</summary>
    public bool homing;
    /// <summary>Fastest turn of a homing missile, degrees per second. Default 120.</summary>
    [Range(0, 3600)] public float homingRate = 120f;
    /// <summary>Largest angle off the launcher's forward at which a target is taken, degrees. Default 30.</summary>
    [Range(0, 180)] public float homingCone = 30f;
    /// <summary>Farthest target taken, metres. Default 80.</summary>
    [Range(0, 10000)] public float homingRange = 80f;
    /// <summary>Tags the player's missiles home on (the enemy's home on "Player"). Default Enemy, Car, Bus, Vehicle.</summary>
    public List<string> targetTags = new() { "Enemy", "Car", "Bus", "Vehicle" };
    /// <summary>Layers searched for homing targets and reached by a splash. Default everything but layer 2.</summary>
    public LayerMask targetMask = LayerMask.Default;

    // ---- effects -------------------------------------------------------------------------
    /// <summary>Shown at each impact (pooled, facing out of the surface; a missile's blast). Default none.</summary>
    public GameObject? impactEffect;
    /// <summary>Time an impact effect stays before it goes back to its pool, seconds. Default 1.5.</summary>
    [Range(0.01, 600)] public float impactLifetime = 1.5f;
    /// <summary>Object switched on for a moment at each trigger (its particles restart). Default none.</summary>
    public GameObject? muzzleFlash;
    /// <summary>How long the muzzle flash shows, seconds. Default 0.05.</summary>
    [Range(0.001, 10)] public float muzzleFlashTime = 0.05f;
    /// <summary>Plays the firing sound. Default none.</summary>
    public AudioSource? audioSource;
    /// <summary>Sound of each trigger (none: the source's own clip). Default none.</summary>
    public AudioClip? fireSound;
    /// <summary>Loudness of the firing sound, 0–1. Default 1.</summary>
    [Range(0, 1)] public float fireVolume = 1f;
    /// <summary>Most projectiles (and impact effects) alive at once; a trigger beyond it fires fewer. Default 40.</summary>
    [Range(1, 4096)] public int poolSize = 40;

    // ---- state ---------------------------------------------------------------------------
    const double Tolerance = 1e-6;

    ObjectPool? _projectiles, _impacts;
    GameObject? _prototypes;
    int _ammo;
    double _nextFire = double.NegativeInfinity, _lastFire = double.NegativeInfinity;
    double _reloadStart, _reloadEnd = double.NegativeInfinity;
    double _flashOff = double.NegativeInfinity;
    int _salvoLeft;
    double _salvoNext;
    WeaponController? _salvoSource;
    readonly List<Collider> _found = new(32);
    readonly List<GameObject> _reached = new(32);
    internal readonly List<RayHit> flightHits = new(8);

    /// <summary>Triggers fired since the launcher was created (each emits <see cref="shotsPerTrigger"/> projectiles).</summary>
    public int TriggersFired { get; private set; }
    /// <summary>Projectiles launched since the launcher was created.</summary>
    public int ProjectilesFired { get; private set; }
    /// <summary>Projectiles in flight now.</summary>
    public int ProjectilesInFlight => _projectiles?.ActiveCount ?? 0;

    /// <summary>True while the magazine refills.</summary>
    public bool IsReloading { get { Refresh(Time.GameTimeExact); return Time.GameTimeExact < _reloadEnd; } }
    /// <summary>Share of the reload done, 0 to 1 (1 when not reloading).</summary>
    public float ReloadProgress01
    {
        get
        {
            double now = Time.GameTimeExact;
            Refresh(now);
            if (now >= _reloadEnd || reloadTime <= 0f) return 1f;
            return Mathx.Clamp01((float)((now - _reloadStart) / reloadTime));
        }
    }
    /// <summary>Share of the time between shots gone since the last trigger, 0 to 1 (1: ready).</summary>
    public float CooldownProgress01 => timeBetweenShots <= 0f ? 1f : Mathx.Clamp01((float)((Time.GameTimeExact - _lastFire) / timeBetweenShots));
    /// <summary>Triggers left in the magazine (the magazine size when it never runs dry).</summary>
    public int AmmoLeft { get { Refresh(Time.GameTimeExact); return magazineSize <= 0 ? 0 : _ammo; } }
    /// <summary>The magazine never runs dry.</summary>
    public bool UnlimitedAmmo => magazineSize <= 0;
    /// <summary>A salvo is under way.</summary>
    public bool SalvoRunning => _salvoLeft > 0;

    protected override void OnCreate() => _ammo = magazineSize;

    protected override void OnStart() => EnsurePools();

    protected override void OnDisable()
    {
        _salvoLeft = 0;
        _salvoSource = null;
        if (muzzleFlash != null && muzzleFlash.ActiveSelf) muzzleFlash.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_prototypes != null) Destroy(_prototypes);
    }

    protected override void OnUpdate()
    {
        if (Time.TimeScale <= 0f) return;
        double now = Time.GameTimeExact;
        if (_salvoLeft > 0) RunSalvo(now);
        if (muzzleFlash != null && now >= _flashOff && muzzleFlash.ActiveSelf) muzzleFlash.SetActive(false);
    }

    // ---- firing --------------------------------------------------------------------------

    bool CanFire => GameObject.ActiveInHierarchy && Enabled && Time.TimeScale > 0f;

    /// <summary>One trigger if the launcher is ready (its interval past, ammunition left, not reloading); true when it fired.</summary>
    public bool TryTrigger(WeaponController source)
    {
        if (!CanFire) return false;
        double now = Time.GameTimeExact;
        if (!Loaded(now)) return false;
        if (now + Tolerance < _nextFire) return false;
        double interval = timeBetweenShots;
        // Asked every frame, the shots keep to the interval on average instead of waiting for the next whole frame each time.
        _nextFire = now - _nextFire < interval ? _nextFire + interval : now + interval;
        Shoot(source, now);
        return true;
    }

    /// <summary>Starts a salvo if none runs and the launcher has ammunition; the first trigger leaves at once.</summary>
    public void StartSalvo(WeaponController source)
    {
        if (_salvoLeft > 0 || !CanFire) return;
        double now = Time.GameTimeExact;
        if (!Loaded(now)) return;
        _salvoLeft = Math.Max(1, salvoShots);
        _salvoSource = source;
        _salvoNext = now;
        RunSalvo(now);
    }

    void RunSalvo(double now)
    {
        var source = _salvoSource;
        while (_salvoLeft > 0 && now + Tolerance >= _salvoNext)
        {
            if (source == null || !Loaded(now)) { _salvoLeft = 0; break; }
            Shoot(source, now);
            _salvoLeft--;
            _salvoNext += salvoGap;
            _nextFire = Math.Max(_nextFire, now + timeBetweenShots);
        }
        if (_salvoLeft == 0) _salvoSource = null;
    }

    /// <summary>Not reloading and a round in the magazine; an empty magazine starts its reload here.</summary>
    bool Loaded(double now)
    {
        Refresh(now);
        if (now < _reloadEnd) return false;
        if (magazineSize > 0 && _ammo <= 0) { StartReload(now); return now >= _reloadEnd; }
        return true;
    }

    void Refresh(double now)
    {
        if (_reloadEnd != double.NegativeInfinity && now >= _reloadEnd)
        {
            _reloadEnd = double.NegativeInfinity;
            _ammo = magazineSize;
        }
    }

    void StartReload(double now)
    {
        if (reloadTime <= 0f) { _ammo = magazineSize; return; }
        _reloadStart = now;
        _reloadEnd = now + reloadTime;
    }

    void Shoot(WeaponController source, double now)
    {
        EnsurePools();
        bool byPlayer = source.IsPlayerTeam;
        var ownerBody = source.GetComponentInParent<RigidBody>();
        var ownerRoot = ownerBody != null ? ownerBody.Transform : source.Transform;
        var t = Transform;
        var origin = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        var carried = inheritVelocity && ownerBody != null ? ownerBody.Velocity : Vector3.Zero;
        Collider? target = projectileKind == ProjectileKind.Missile && homing ? FindTarget(origin, forward, byPlayer, ownerRoot, ownerBody) : null;
        int n = Math.Max(1, shotsPerTrigger);
        for (int i = 0; i < n; i++)
        {
            float angle = n == 1 ? 0f : -spreadAngle * 0.5f + spreadAngle * i / (n - 1);
            var dir = angle == 0f ? forward : Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, angle * Mathx.Deg2Rad));
            var go = _projectiles!.Take(origin, Mathx.LookRotation(dir, up));
            if (go == null) break;
            var p = go.GetComponent<WeaponProjectile>()!;
            p.Launch(this, source, ownerRoot, ownerBody, byPlayer, dir * projectileSpeed + carried, target, now + projectileLifetime);
            ProjectilesFired++;
        }
        TriggersFired++;
        _lastFire = now;
        if (magazineSize > 0 && --_ammo <= 0) StartReload(now);
        if (muzzleFlash != null)
        {
            // Off and on again, so its particles restart at every shot.
            if (muzzleFlash.ActiveSelf) muzzleFlash.SetActive(false);
            muzzleFlash.SetActive(true);
            _flashOff = now + muzzleFlashTime;
        }
        if (audioSource != null)
        {
            var clip = fireSound ?? audioSource.Clip;
            if (clip != null) audioSource.PlayOneShot(clip, fireVolume);
        }
    }

    /// <summary>The nearest live target of the other side within the cone and range, or null.</summary>
    Collider? FindTarget(Vector3 origin, Vector3 forward, bool byPlayer, Transform ownerRoot, RigidBody? ownerBody)
    {
        Physics.OverlapSphere(origin, homingRange, _found, targetMask, TriggerQuery.Ignore);
        float cos = MathF.Cos(homingCone * Mathx.Deg2Rad);
        Collider? best = null;
        float bestDist = float.PositiveInfinity;
        for (int i = 0; i < _found.Count; i++)
        {
            var c = _found[i];
            if (c == null || !c.GameObject.ActiveInHierarchy) continue;
            var body = c.AttachedRigidBody;
            if (body == ownerBody && body != null || c.Transform.IsChildOf(ownerRoot)) continue;
            bool isPlayer = TaggedPlayer(c, body);
            if (byPlayer ? isPlayer || !Tagged(c, body) : !isPlayer) continue;
            var d = c.Bounds.Center - origin;
            float dist = d.Length();
            if (dist < 1e-3f || dist > homingRange || Vector3.Dot(d / dist, forward) < cos) continue;
            if (dist < bestDist) { bestDist = dist; best = c; }
        }
        return best;
    }

    bool Tagged(Collider c, RigidBody? body)
    {
        for (int i = 0; i < targetTags.Count; i++)
        {
            var tag = targetTags[i];
            if (c.GameObject.Tag == tag || (body != null && body.GameObject.Tag == tag)) return true;
        }
        return false;
    }

    static bool TaggedPlayer(Collider c, RigidBody? body) => c.GameObject.Tag == "Player" || (body != null && body.GameObject.Tag == "Player");

    // ---- impacts -------------------------------------------------------------------------

    /// <summary>
    /// A projectile of this launcher struck <paramref name="direct"/> (or, with none, spent itself
    /// at the point): the hit reports, a missile's splash, the impact effect.
    /// </summary>
    internal void Impact(WeaponProjectile p, Collider? direct, Vector3 point, Vector3 normal)
    {
        var source = p.source;
        GameObject? directKey = null;
        if (direct != null && source != null)
        {
            var body = direct.AttachedRigidBody;
            directKey = body != null ? body.GameObject : direct.GameObject;
            // The player's shots count on things that move (soldiers, cars), never on the player's own forms.
            bool report = p.byPlayer ? body != null && !TaggedPlayer(direct, body) : true;
            if (report) WeaponHits.Deliver(new WeaponHit(direct, body, damage, p.byPlayer, false, point, source));
        }
        if (projectileKind == ProjectileKind.Missile && splashRadius > 0f && source != null)
            Splash(p, point, directKey, source);
        if (_impacts != null && (direct != null || projectileKind == ProjectileKind.Missile))
        {
            var rot = normal.LengthSquared() > 1e-6f ? Mathx.LookRotation(normal) : Quaternion.Identity;
            _impacts.Take(point, rot);
        }
    }

    /// <summary>Every object within the splash once: an explosion force on its body, and a hit report (never for "Player").</summary>
    void Splash(WeaponProjectile p, Vector3 point, GameObject? directKey, WeaponController source)
    {
        Physics.OverlapSphere(point, splashRadius, _found, targetMask, TriggerQuery.Ignore);
        _reached.Clear();
        for (int i = 0; i < _found.Count; i++)
        {
            var c = _found[i];
            // An earlier report of this explosion may have removed it already.
            if (c == null || !c.GameObject.ActiveInHierarchy) continue;
            var body = c.AttachedRigidBody;
            if (body == p.ownerBody && body != null || p.ownerRoot == null || c.Transform.IsChildOf(p.ownerRoot)) continue;
            var key = body != null ? body.GameObject : c.GameObject;
            if (_reached.Contains(key)) continue;
            _reached.Add(key);
            float dist = Vector3.Distance(point, c.ClosestPoint(point));
            float near = 1f - Mathx.Clamp01(dist / splashRadius);
            if (body != null && !body.IsKinematic && explosionForce > 0f)
            {
                // Out and up from a point just below the blast, so things are thrown, not rolled along the ground.
                var away = Mathx.Normalize(body.WorldCenterOfMass - (point - Mathx.Up));
                body.AddForce(away * (explosionForce * near), ForceMode.Impulse);
            }
            if (ReferenceEquals(key, directKey) || TaggedPlayer(c, body)) continue;
            if (p.byPlayer && body == null) continue;
            WeaponHits.Deliver(new WeaponHit(c, body, splashDamage * (0.5f + 0.5f * near), p.byPlayer, true, point, source));
        }
    }

    // ---- pools ---------------------------------------------------------------------------

    void EnsurePools()
    {
        if (_projectiles != null) return;
        // The prototypes wait switched off, so copying a template starts nothing (sounds, particles).
        _prototypes = new GameObject("Launcher Prototypes " + GameObject.Name);
        _prototypes.SetActive(false);
        GameObject proto;
        if (projectileTemplate != null) proto = Instantiate(projectileTemplate, _prototypes.Transform, false);
        else proto = new GameObject("Projectile");
        proto.Transform.SetParent(_prototypes.Transform, false);
        proto.Name = GameObject.Name + " " + projectileKind;
        if (proto.GetComponent<WeaponProjectile>() == null) proto.AddComponent<WeaponProjectile>();
        _projectiles = new ObjectPool(proto, poolSize, grow: false, name: proto.Name);
        if (impactEffect != null)
        {
            var fx = Instantiate(impactEffect, _prototypes.Transform, false);
            fx.Name = GameObject.Name + " Impact";
            var life = fx.GetComponent<PooledEffect>() ?? fx.AddComponent<PooledEffect>();
            life.lifetime = impactLifetime;
            _impacts = new ObjectPool(fx, poolSize, grow: false, name: fx.Name);
        }
    }
}
