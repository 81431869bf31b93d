using Steelshift.Engine;

/// <summary>
/// The ambient population's limits, template lists and live counters: the spawner reads the limits
/// and raises a counter when it places something, the removals lower them. No logic of its own.
/// </summary>
public class AIController_Vesko : Behaviour, ICheckedContent
{
    /// <summary>The level's settings holder; set when it is created (a new level's replaces it).</summary>
    public static AIController_Vesko? instance { get => Single.Value; set => Single.Value = value; }
    // One per run: a new run starts without it.
    static readonly RunLocal<AIController_Vesko?> Single = new();

    /// <summary>Most vehicles alive at once (count). Default 8.</summary>
    [Range(0, 1000)] public int maxVehicles = 8;
    /// <summary>Most humans on foot alive at once (count). Default 8.</summary>
    [Range(0, 1000)] public int maxHumans = 8;
    /// <summary>Most diamonds lying about (count). Default 8.</summary>
    [Range(0, 1000)] public int maxDiamonds = 8;
    /// <summary>Most boosters lying about (count). Default 8.</summary>
    [Range(0, 1000)] public int maxPickUps = 8;
    /// <summary>Most gun pickups lying about (count). Default 8.</summary>
    [Range(0, 1000)] public int maxGuns = 8;
    /// <summary>Most health kits lying about (count). Default 8.</summary>
    [Range(0, 1000)] public int maxHealthKits = 8;

    /// <summary>Vehicle templates; the vehicle pool is filled from them too. Default none.</summary>
    public GameObject[] vehiclesPrefabs = System.Array.Empty<GameObject>();
    /// <summary>Templates of humans on foot; the foot-soldier pool is filled from them too. Default none.</summary>
    public GameObject[] humansPrefabs = System.Array.Empty<GameObject>();
    /// <summary>Diamond templates. Default none.</summary>
    public GameObject[] daimondPrefabs = System.Array.Empty<GameObject>();
    /// <summary>Booster templates. Default none.</summary>
    public GameObject[] pickUpPrefabs = System.Array.Empty<GameObject>();
    /// <summary>Gun pickup templates. Default none.</summary>
    public GameObject[] gunsPrefabs = System.Array.Empty<GameObject>();
    /// <summary>Health kit templates. Default none.</summary>
    public GameObject[] healthkitPrefabs = System.Array.Empty<GameObject>();

    /// <summary>Robot camera rig; read by nothing. Default none.</summary>
    public GameObject? robotCam;
    /// <summary>Car camera rig; read by nothing. Default none.</summary>
    public GameObject? CarCam;
    /// <summary>Hover car camera rig; read by nothing. Default none.</summary>
    public GameObject? hoverCarCam;
    /// <summary>A place in the scene; read by nothing. Default none.</summary>
    public Transform? player;

    // Live counts, raised by the spawner as it places and lowered by the removals; every level
    // starts them at 0 because the holder is made with the level.
    [RuntimeOnly] public int currentVehicles;
    [RuntimeOnly] public int currentHumans;
    [RuntimeOnly] public int currentDiamonds;
    [RuntimeOnly] public int currentPickup;
    [RuntimeOnly] public int currentGuns;
    [RuntimeOnly] public int currentHealthKits;

    protected override void OnCreate() => instance = this;

    // An empty entry is a slip (a template left out): the pools would make fewer copies and the
    // spawner's tries that draw it would place nothing.
    void ICheckedContent.CheckContent(ContentCheck check)
    {
        EmptyEntries(check, vehiclesPrefabs, nameof(vehiclesPrefabs));
        EmptyEntries(check, humansPrefabs, nameof(humansPrefabs));
        EmptyEntries(check, daimondPrefabs, nameof(daimondPrefabs));
        EmptyEntries(check, pickUpPrefabs, nameof(pickUpPrefabs));
        EmptyEntries(check, gunsPrefabs, nameof(gunsPrefabs));
        EmptyEntries(check, healthkitPrefabs, nameof(healthkitPrefabs));
    }

    static void EmptyEntries(ContentCheck check, GameObject[] list, string field)
    {
        for (int i = 0; i < list.Length; i++)
            if (list[i] is null) check.Error(field + "[" + i + "]", "is empty: name a template, or take the entry out");
    }

    /// <summary>
    /// Lowers a counter by one, never below 0: scene-placed pickups and soldiers are removed
    /// through the same operations as spawned ones, and their removal must not make room for more
    /// than the limit allows.
    /// </summary>
    public static void Lower(ref int counter)
    {
        if (counter > 0) counter--;
    }
}
