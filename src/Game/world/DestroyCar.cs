using Steelshift.Engine;

/// <summary>
/// On every ambient object (vehicle, foot soldier, diamond, booster, gun, health kit): removes it
/// once it is far behind the player and out of sight, and lowers the spawner's counter for its kind
/// so the spawner may place another.
/// </summary>
public class DestroyCar : Behaviour
{
    /// <summary>Distance from the player beyond which the object may be removed (m). Default 150.</summary>
    [Range(0, 100000)] public float clearDistance = 150f;
    /// <summary>The object destroyed when a diamond or pickup is removed (none: this object). Default none.</summary>
    public GameObject? myRoot;
    /// <summary>The part whose visibility is tested (none: distance alone decides). Default none.</summary>
    public Renderer? myBody;
    /// <summary>This is a human on foot: its removal lowers the human counter. Default false.</summary>
    public bool human;
    /// <summary>This is a vehicle: its removal lowers the vehicle counter. Default false.</summary>
    public bool vehicle;
    /// <summary>This is a diamond. Default false.</summary>
    public bool diamond;
    /// <summary>This is a booster. Default false.</summary>
    public bool pickup;
    /// <summary>This is a gun pickup. Default false.</summary>
    public bool gun;
    /// <summary>This is a health kit. Default false.</summary>
    public bool healthkit;

    bool _warnedNoBody, _warnedNoPool, _warnedNoRoot, _despawning;

    protected override void OnUpdate()
    {
        var manager = GameManager.manager;
        if (manager == null) return;
        var player = manager.currentPlayer;
        if (player == null) return;
        float d2 = System.Numerics.Vector3.DistanceSquared(Transform.Position, player.Transform.Position);
        if (!(d2 > clearDistance * clearDistance)) return;
        if (myBody == null)
        {
            if (!_warnedNoBody) Log.Warning("DestroyCar on " + GameObject.Path + " has no myBody; distance alone removes it");
            _warnedNoBody = true;
        }
        else if (myBody.IsVisible) return;

        // Every kind flag set has its removal, even once the first has switched the object off.
        _despawning = true;
        try
        {
            if (human) DestroyHuman();
            if (vehicle) DestroyCarM();
            if (diamond) DestroyDiamond();
            if (pickup) DestroyePickUp();
            if (gun) DestroyeGun();
            if (healthkit) DestroyeHealthKit();
        }
        finally { _despawning = false; }
    }

    static AIController_Vesko? Settings => AIController_Vesko.instance;

    /// <summary>Back to the foot-soldier pool; the human counter drops only for an ambient human.</summary>
    public void DestroyHuman()
    {
        if (AlreadyRemoved()) return;
        var s = Settings;
        if (human && s != null) AIController_Vesko.Lower(ref s.currentHumans);
        var pool = AIPoolManager.Perfom;
        if (pool != null) pool.DestroyHUman(GameObject);
        else Park();
    }

    /// <summary>Back to the vehicle pool; the vehicle counter drops only for an ambient vehicle.</summary>
    public void DestroyCarM()
    {
        if (AlreadyRemoved()) return;
        var s = Settings;
        if (vehicle && s != null) AIController_Vesko.Lower(ref s.currentVehicles);
        var pool = AIPoolManager.Perfom;
        if (pool != null) pool.Destroy(GameObject);
        else Park();
    }

    public void DestroyDiamond()
    {
        var s = Settings;
        if (diamond && s != null) AIController_Vesko.Lower(ref s.currentDiamonds);
        RemoveRoot();
    }

    /// <summary>A booster removed or taken: its counter drops whatever the flags say.</summary>
    public void DestroyePickUp()
    {
        var s = Settings;
        if (s != null) AIController_Vesko.Lower(ref s.currentPickup);
        RemoveRoot();
    }

    /// <summary>A gun pickup removed or taken: its counter drops whatever the flags say.</summary>
    public void DestroyeGun()
    {
        var s = Settings;
        if (s != null) AIController_Vesko.Lower(ref s.currentGuns);
        RemoveRoot();
    }

    /// <summary>A health kit removed or taken: its counter drops whatever the flags say.</summary>
    public void DestroyeHealthKit()
    {
        var s = Settings;
        if (s != null) AIController_Vesko.Lower(ref s.currentHealthKits);
        RemoveRoot();
    }

    // Left behind and destroyed in the same frame (or any second removal of a parked member):
    // the first removal already freed its place, a second would free one more.
    bool AlreadyRemoved() => !_despawning && !GameObject.ActiveInHierarchy;

    // Without pools the object still leaves play; left active it would be removed (and its
    // counter lowered) again every frame.
    void Park()
    {
        if (!_warnedNoPool) Log.Warning("DestroyCar on " + GameObject.Path + ": no AIPoolManager in the level; the object is switched off instead");
        _warnedNoPool = true;
        GameObject.SetActive(false);
    }

    void RemoveRoot()
    {
        var root = myRoot;
        if (root == null)
        {
            if (!_warnedNoRoot) Log.Warning("DestroyCar on " + GameObject.Path + " has no myRoot; the object itself is removed");
            _warnedNoRoot = true;
            root = GameObject;
        }
        // Destruction waits for the end of the frame; switched off now, it cannot be removed twice.
        root.SetActive(false);
        Destroy(root);
    }
}
