using System.Numerics;
using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>
/// The health of everything the player can blow up (cars, buses, vehicles, soldiers, robot
/// enemies): takes the player's damage and, at zero, runs the destruction: the explosion, the
/// shattered parts, the points by tag, the trip back to the pool and the level's target check.
/// </summary>
public class ObjectDamage : Behaviour
{
    /// <summary>Health every enabling starts with.</summary>
    public const float FullHealth = 100f;
    /// <summary>Mass every non-robot gets at each enabling, whatever its template says (kg).</summary>
    public const float HeavyMass = 4000f;

    /// <summary>The object's current health (despite its name); 100 at every enabling.</summary>
    [RuntimeOnly] public float MaxHealth = FullHealth;
    /// <summary>Parts shattered at destruction and switched back on at the next enabling. Default none.</summary>
    public GameObject[] ExplosiveObjects = System.Array.Empty<GameObject>();
    /// <summary>Explosion effect template copied at destruction (none: no effect). Default none.</summary>
    public GameObject? ExplosionEffect;
    /// <summary>A robot: keeps its own body mass instead of the heavy default. Default false.</summary>
    public bool isRobot;
    /// <summary>The destruction has not run since the last enabling.</summary>
    [RuntimeOnly] public bool once = true;

    readonly List<Collider> _colliders = new();

    // The shattering is looked for once per level, not at every destruction; per run, so two
    // games at once (side by side tests) never use each other's.
    sealed class ShatterCache
    {
        public Scene? Scene;
        public MeshShatter? Shatter;
    }
    static readonly RunLocal<ShatterCache> Shattering = new(() => new ShatterCache());

    protected override void OnEnable()
    {
        MaxHealth = FullHealth;
        once = true;
        GameObject.GetComponents(_colliders);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = true;
        _colliders.Clear();
        for (int i = 0; i < ExplosiveObjects.Length; i++)
        {
            var part = ExplosiveObjects[i];
            if (part == null) continue;
            part.SetActive(true);
            Log.Info("Activating The Objects !");
        }
        if (isRobot) return;
        var body = GetComponent<RigidBody>();
        if (body != null) body.Mass = HeavyMass;
    }

    /// <summary>Takes damage (a negative amount heals); at zero or below the object is destroyed. <paramref name="type"/> has no effect.</summary>
    public void TakeDamage(float damageAmount, int type = 0)
    {
        if (!float.IsFinite(damageAmount))
        {
            // One bad number would leave the object unkillable (NaN) or pay for it without a fight.
            Log.Warning("ObjectDamage on " + GameObject.Path + " ignored non-finite damage " + Mathx.Text(damageAmount));
            return;
        }
        MaxHealth -= damageAmount;
        if (MaxHealth <= 0f)
        {
            DelayExplode();
            Log.Info("Object Destroyed !");
        }
    }

    /// <summary>The destruction; runs once per enabling (foot soldiers call it at their death).</summary>
    public void DelayExplode()
    {
        if (!once) return;
        SpawnEffect();
        Explode();
        once = false;

        var go = GameObject;
        var removal = GetComponent<DestroyCar>();
        // The kill mission's flying and hover cars are placed in the scene, not pooled.
        bool listedFlyer = KillReport.IsListedFlyingEnemy(go);
        bool takenAway = false;
        if (go.CompareTag("Car"))
        {
            AddPoints(10);
            if (!listedFlyer) takenAway = ReturnCar(removal);
        }
        if (go.CompareTag("Bus")) AddPoints(20);
        if (go.CompareTag("Enemy"))
        {
            AddPoints(50);
            if (!listedFlyer && removal != null) { removal.DestroyHuman(); takenAway = true; }
        }
        if (go.CompareTag("Vehicle"))
        {
            AddPoints(60);
            if (!listedFlyer && removal != null) { removal.DestroyCarM(); takenAway = true; }
        }

        int mode = GameData.SelectedMode;
        var manager = GameManager.manager;
        if (mode == 0 || mode == 1)
        {
            if (manager != null)
            {
                manager.AddCoins();
                if (mode == 0) manager.CarrerMode(); else manager.CarrerMode_Night();
            }
        }
        else KillReport.Report(go);

        // A wreck nobody took away would keep its colliders and go on driving and firing; the
        // bus stays where it is, shattered.
        if (!takenAway && go.ActiveSelf && (go.CompareTag("Car") || go.CompareTag("Enemy") || go.CompareTag("Vehicle")))
            go.SetActive(false);
    }

    /// <summary>The explosion effect and the shattering of the parts.</summary>
    public void Explode()
    {
        SpawnEffect();
        var shatter = Shatterer(GameObject.Scene);
        if (shatter != null) shatter.Shatter(ExplosiveObjects);
    }

    void SpawnEffect()
    {
        if (ExplosionEffect != null) EffectPool.Play(ExplosionEffect, Transform.Position, Quaternion.Identity);
    }

    static void AddPoints(int points) => GameData.TotalCoins = GameData.TotalCoins + points;

    // A car that is one of the spawner's own goes back through its removal, which also frees its
    // place under the vehicle limit; without that, traffic would stop for good after as many
    // kills as the limit.
    bool ReturnCar(DestroyCar? removal)
    {
        if (removal != null && removal.vehicle)
        {
            removal.DestroyCarM();
            return true;
        }
        var pool = AIPoolManager.Perfom;
        if (pool == null) return false;
        pool.Destroy(GameObject);
        return true;
    }

    static MeshShatter? Shatterer(Scene? scene)
    {
        var cache = Shattering.Value;
        if (ReferenceEquals(scene, cache.Scene)) return cache.Shatter;
        cache.Scene = scene;
        cache.Shatter = GameObject.FindFirst<MeshShatter>();
        if (cache.Shatter == null) Log.Warning("No mesh shattering in the level; destroyed objects do not shatter");
        return cache.Shatter;
    }
}
