using System.Numerics;
using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>
/// Keeps the city alive around its own position (its object follows the player): each kind on its
/// own timer looks for free spots and fills them up to the settings holder's limit, humans on the
/// walkable grid, everything else at road nodes the main camera cannot see, so nothing pops into
/// view. Humans and vehicles come from the pools; diamonds and pickups are new copies.
/// </summary>
public class CreatAI_Vesko : Behaviour, ICheckedContent
{
    /// <summary>Layers searched for road nodes. Default all.</summary>
    public LayerMask nodeMask = LayerMask.All;
    /// <summary>Pause after a pass that tried at least one spot, seconds. Default 2.</summary>
    [Range(0, 3600)] public float InstantiateTime = 2f;

    /// <summary>Time left until the next vehicle pass, seconds. Default 0.</summary>
    [Range(0, 3600)] public float vehicleTimer;
    /// <summary>Time left until the next human pass, seconds. Default 0.</summary>
    [Range(0, 3600)] public float humanTimer;
    /// <summary>Time left until the next diamond pass, seconds. Default 0.</summary>
    [Range(0, 3600)] public float diamondTimer;
    /// <summary>Time left until the next booster pass, seconds. Default 0.</summary>
    [Range(0, 3600)] public float pickUpTimer;
    /// <summary>Time left until the next gun pass, seconds. Default 0.</summary>
    [Range(0, 3600)] public float gunTimer;
    /// <summary>Time left until the next health kit pass, seconds. Default 0.</summary>
    [Range(0, 3600)] public float HealthKitTimer;

    /// <summary>Vehicles are placed at all. Default true.</summary>
    public bool createVehicles = true;
    /// <summary>Humans on foot are placed at all. Default true.</summary>
    public bool createHumans = true;
    /// <summary>Diamonds are placed at all. Default true.</summary>
    public bool createDiamonds = true;
    /// <summary>Boosters are placed at all. Default true.</summary>
    public bool createPickUps = true;
    /// <summary>Health kits are placed at all. Default true.</summary>
    public bool createhealthKit = true;
    /// <summary>Gun pickups are placed at all. Default true.</summary>
    public bool createGun = true;

    // The last object placed and the last template drawn of each kind, for looking at in play.
    [RuntimeOnly] public GameObject? AiVehicleCreated, diamondCreated, pickUpCreated, gunCreated, healthKitCreated;
    [RuntimeOnly] public GameObject? AIVehicle, diamond, pickup, gun, healthKit;

    /// <summary>Nothing else of these four kinds (or, for a vehicle, no other vehicle or car) may be this close to a node that gets one, metres. Default 10.</summary>
    [Range(0, 1000)] public float offsetDistance = 10f;
    /// <summary>The last lane draw on a two-way road (1 or 2).</summary>
    [RuntimeOnly] public int randomWay;
    /// <summary>Search radius for vehicle nodes, metres. Default 50.</summary>
    [Range(0, 10000)] public int sphereRadius = 50;
    /// <summary>Inner edge of the vehicle ring (a node exactly this far is not used), metres. Default 20.</summary>
    [Range(0, 10000)] public int minDistance = 20;
    /// <summary>Outer edge of the vehicle ring (a node exactly this far is not used), metres. Default 40.</summary>
    [Range(0, 10000)] public int maxDistance = 40;

    /// <summary>How far from the spawner a human's spot is drawn, metres.</summary>
    public const float HumanScatter = 70f;
    /// <summary>How far from the drawn spot the walkable grid may be, metres.</summary>
    public const float HumanSnap = 65f;
    /// <summary>No human is placed with an enemy, a vehicle or a car this close, metres.</summary>
    public const float HumanClearance = 25f;
    /// <summary>Heights above the ground a vehicle and a pickup are placed at, metres.</summary>
    public const float VehicleLift = 0.5f, PickupLift = 0.2f;

    // Search radius and ring of the four pickup kinds (vehicles read theirs from the fields).
    const float DiamondRadius = 80f, DiamondInner = 30f, DiamondOuter = 60f;
    const float PickupRadius = 150f, PickupInner = 50f, PickupOuter = 120f;

    enum Kind { Vehicle, Diamond, Booster, Gun, HealthKit }

    readonly List<Collider> _candidates = new(64);
    readonly List<Collider> _near = new(32);
    Frustum _view;
    bool _warnedNoSettings, _warnedNoPools, _warnedNoNavMesh, _warnedSelfLink, _checkedLevel;
    int _warnedEmptyEntry;

    protected override void OnUpdate()
    {
        var settings = AIController_Vesko.instance;
        if (settings == null)
        {
            if (!_warnedNoSettings) Log.Warning("CreatAI_Vesko on " + GameObject.Path + ": no AIController_Vesko in the level; nothing is spawned");
            _warnedNoSettings = true;
            return;
        }
        if (!_checkedLevel) CheckLevel(settings);
        float dt = Time.DeltaTime;
        var here = Transform.Position;

        if (createHumans && settings.humansPrefabs.Length > 0 && Ready(ref humanTimer, dt))
        {
            var template = settings.humansPrefabs[Rand.Range(0, settings.humansPrefabs.Length)];
            CeateAIHuman(template);
            humanTimer = InstantiateTime;
        }

        // Without a main camera (between forms, after a death) every node counts as seen: the
        // passes wait for a camera rather than place things in front of one that is about to appear.
        var cam = Camera.Main;
        bool seeing = cam != null;
        if (seeing) _view = cam!.GetFrustum();

        if (createVehicles && Ready(ref vehicleTimer, dt) && seeing)
            NodePass(Kind.Vehicle, ref vehicleTimer, settings.vehiclesPrefabs, sphereRadius, minDistance, maxDistance, here);
        if (createDiamonds && Ready(ref diamondTimer, dt) && seeing)
            NodePass(Kind.Diamond, ref diamondTimer, settings.daimondPrefabs, DiamondRadius, DiamondInner, DiamondOuter, here);
        if (createPickUps && Ready(ref pickUpTimer, dt) && seeing)
            NodePass(Kind.Booster, ref pickUpTimer, settings.pickUpPrefabs, PickupRadius, PickupInner, PickupOuter, here);
        if (createGun && Ready(ref gunTimer, dt) && seeing)
            NodePass(Kind.Gun, ref gunTimer, settings.gunsPrefabs, PickupRadius, PickupInner, PickupOuter, here);
        if (createhealthKit && Ready(ref HealthKitTimer, dt) && seeing)
            NodePass(Kind.HealthKit, ref HealthKitTimer, settings.healthkitPrefabs, PickupRadius, PickupInner, PickupOuter, here);
    }

    // A running timer only counts down this frame (never past zero); a pass happens on a frame
    // that finds it at zero.
    static bool Ready(ref float timer, float dt)
    {
        if (timer == 0f) return true;
        timer = timer > 0f ? MathF.Max(0f, timer - dt) : MathF.Min(0f, timer + dt);
        return false;
    }

    void NodePass(Kind kind, ref float timer, GameObject[] templates, float radius, float inner, float outer, Vector3 here)
    {
        if (templates.Length == 0) return;
        int n = Physics.OverlapSphere(here, radius, _candidates, nodeMask, TriggerQuery.Include);
        for (int i = 0; i < n; i++)
        {
            var col = _candidates[i];
            if (col == null) continue;
            float d = Vector3.Distance(col.Transform.Position, here);
            if (!(d > inner && d < outer)) continue;
            var node = col.GetComponent<RoadNode>();
            if (node == null) continue;
            if (!_view.IsOutside(col.Bounds)) continue;
            timer = InstantiateTime;
            switch (kind)
            {
                case Kind.Vehicle: InstantiateVehicle(node); break;
                case Kind.Diamond: InstantiateDiamonds(node); break;
                case Kind.Booster: Instantiate_PickUp(node); break;
                case Kind.Gun: Instantiate_Gun(node); break;
                default: Instantiate_HealthKit(node); break;
            }
        }
        _candidates.Clear();
    }

    /// <summary>
    /// One try at a human on foot: a random walkable spot near the spawner, clear of enemies,
    /// vehicles and cars, handed a foot soldier from the pool. The template is not used (the pool's
    /// members were drawn from the same list).
    /// </summary>
    public void CeateAIHuman(GameObject? template)
    {
        var settings = AIController_Vesko.instance;
        if (settings == null) return;
        var point = Transform.Position + Rand.InsideUnitSphere * HumanScatter;
        if (!NavMesh.SamplePosition(point, out var hit, HumanSnap))
        {
            if (!_warnedNoNavMesh && !NavMesh.IsBaked)
            {
                Log.Warning("CreatAI_Vesko on " + GameObject.Path + ": the level has no navigation mesh; no humans on foot are placed");
                _warnedNoNavMesh = true;
            }
            return;
        }
        var spot = hit.Position;
        if (AnyTagged(spot, HumanClearance, "Enemy", "Vehicle", "Car")) return;
        if (settings.currentHumans >= settings.maxHumans) return;
        var pools = Pools();
        if (pools == null) return;
        // The pool says once a level when it has run dry; a placement it could not serve frees
        // nothing it never took, so the counter only counts what is really out there.
        if (pools.SpawnHUman(spot, Quaternion.Identity) == null) return;
        settings.currentHumans++;
    }

    /// <summary>
    /// One try at a vehicle at the node: clear of other vehicles and cars, on the ground under the
    /// node, turned into one of the road's lanes and handed to its traffic driver.
    /// </summary>
    public void InstantiateVehicle(RoadNode node)
    {
        var settings = AIController_Vesko.instance;
        if (settings == null || node == null) return;
        var at = node.Transform.Position;
        if (AnyTagged(at, offsetDistance, "Vehicle", "Car", null)) return;
        AIVehicle = Draw(settings.vehiclesPrefabs, nameof(AIController_Vesko.vehiclesPrefabs));
        if (AIVehicle == null) return;
        if (settings.currentVehicles >= settings.maxVehicles) return;
        if (!Physics.Raycast(at, Mathx.Down, out var ground, float.PositiveInfinity, LayerMask.Default, TriggerQuery.Ignore)) return;
        var pools = Pools();
        if (pools == null) return;
        var car = pools.Spawn(ground.Point + new Vector3(0f, VehicleLift, 0f), Quaternion.Identity);
        if (car == null) return;
        settings.currentVehicles++;
        AiVehicleCreated = car;
        car.Name = "AIVehicle";
        var driver = car.GetComponent<TrafficDriver>();
        if (driver != null) SetOff(car.Transform, driver, node);
    }

    // The lane table: a two-way road takes either lane, drawn; a one-way road drifts within half
    // a lane either side. Turned first, then moved sideways along the car's own right.
    void SetOff(Transform car, TrafficDriver driver, RoadNode node)
    {
        if ((ReferenceEquals(node.nextNode, node) || ReferenceEquals(node.previousNode, node)) && !_warnedSelfLink)
        {
            // The car is still placed; its driver takes the link for a route's end.
            Log.Warning("CreatAI_Vesko: the road node " + node.GameObject.Path + " links to itself; its cars turn round there");
            _warnedSelfLink = true;
        }
        RoadNode? faces, next;
        float shift;
        if (node.IsTwoWay)
        {
            randomWay = Rand.Range(1, 3);
            if (randomWay == 1)
            {
                driver.laneSide = TrafficDriver.LeftLane;
                driver.status = TrafficDriver.AlongPreviousLinks;
                faces = node.previousNode;
                next = node.nextNode;
            }
            else
            {
                driver.laneSide = TrafficDriver.RightLane;
                driver.status = TrafficDriver.AlongNextLinks;
                faces = node.nextNode;
                next = node.previousNode;
            }
            shift = node.laneWidth;
        }
        else
        {
            driver.laneSide = TrafficDriver.RightLane;
            driver.status = TrafficDriver.AlongNextLinks;
            faces = next = node.nextNode;
            shift = Rand.Range(-node.laneWidth, node.laneWidth) * 0.5f;
        }
        // A route's end has nothing to face on one side: the car keeps its turn and its driver
        // finds its way from the node it stands on.
        if (faces != null)
        {
            var look = faces.Transform.Position - node.Transform.Position;
            look.Y = 0f;
            if (look.LengthSquared() > 1e-6f) car.Rotation = Mathx.LookRotation(look);
        }
        car.Position += car.Right * shift;
        driver.currentNode = node;
        driver.nextNode = next;
    }

    /// <summary>One try at a diamond at the node.</summary>
    public void InstantiateDiamonds(RoadNode node)
    {
        var s = AIController_Vesko.instance;
        if (s == null) return;
        diamond = PlacePickup(node, s.daimondPrefabs, nameof(AIController_Vesko.daimondPrefabs), ref s.currentDiamonds, s.maxDiamonds, out diamondCreated, diamondCreated);
    }

    /// <summary>One try at a booster at the node.</summary>
    public void Instantiate_PickUp(RoadNode node)
    {
        var s = AIController_Vesko.instance;
        if (s == null) return;
        pickup = PlacePickup(node, s.pickUpPrefabs, nameof(AIController_Vesko.pickUpPrefabs), ref s.currentPickup, s.maxPickUps, out pickUpCreated, pickUpCreated);
    }

    /// <summary>One try at a gun pickup at the node.</summary>
    public void Instantiate_Gun(RoadNode node)
    {
        var s = AIController_Vesko.instance;
        if (s == null) return;
        gun = PlacePickup(node, s.gunsPrefabs, nameof(AIController_Vesko.gunsPrefabs), ref s.currentGuns, s.maxGuns, out gunCreated, gunCreated);
    }

    /// <summary>One try at a health kit at the node.</summary>
    public void Instantiate_HealthKit(RoadNode node)
    {
        var s = AIController_Vesko.instance;
        if (s == null) return;
        healthKit = PlacePickup(node, s.healthkitPrefabs, nameof(AIController_Vesko.healthkitPrefabs), ref s.currentHealthKits, s.maxHealthKits, out healthKitCreated, healthKitCreated);
    }

    // Returns the template drawn (kept as the kind's last draw, or the previous one when the
    // spacing ended the try before a draw).
    GameObject? PlacePickup(RoadNode node, GameObject[] templates, string listName, ref int counter, int limit, out GameObject? created, GameObject? lastCreated)
    {
        created = lastCreated;
        if (node == null) return null;
        var at = node.Transform.Position;
        if (AnyTagged(at, offsetDistance, "Daimond", "Booster", "Gun", "healthkit")) return null;
        var template = Draw(templates, listName);
        if (template == null || counter >= limit) return template;
        if (!Physics.Raycast(at, Mathx.Down, out var ground, float.PositiveInfinity, LayerMask.Default, TriggerQuery.Ignore)) return template;
        counter++;
        created = Instantiate(template, ground.Point + new Vector3(0f, PickupLift, 0f), Quaternion.Identity);
        return template;
    }

    GameObject? Draw(GameObject[] templates, string listName)
    {
        if (templates.Length == 0) return null;
        var t = templates[Rand.Range(0, templates.Length)];
        if (t == null)
        {
            // Said once per list: the spawner keeps drawing from it every pass.
            int bit = 1 << ListBit(listName);
            if ((_warnedEmptyEntry & bit) == 0)
                Log.Warning("CreatAI_Vesko: AIController_Vesko." + listName + " has an empty entry; a try that draws it places nothing");
            _warnedEmptyEntry |= bit;
        }
        return t;
    }

    static int ListBit(string listName) => listName switch
    {
        nameof(AIController_Vesko.vehiclesPrefabs) => 0,
        nameof(AIController_Vesko.humansPrefabs) => 1,
        nameof(AIController_Vesko.daimondPrefabs) => 2,
        nameof(AIController_Vesko.pickUpPrefabs) => 3,
        nameof(AIController_Vesko.gunsPrefabs) => 4,
        _ => 5,
    };

    AIPoolManager? Pools()
    {
        var pools = AIPoolManager.Perfom;
        if (pools == null && !_warnedNoPools)
        {
            Log.Warning("CreatAI_Vesko on " + GameObject.Path + ": no AIPoolManager in the level; no vehicles or humans on foot are placed");
            _warnedNoPools = true;
        }
        return pools;
    }

    bool AnyTagged(Vector3 at, float radius, string a, string b, string? c, string? d = null)
    {
        int n = Physics.OverlapSphere(at, radius, _near, LayerMask.All, TriggerQuery.Include);
        bool found = false;
        for (int i = 0; i < n && !found; i++)
        {
            var go = _near[i] == null ? null : _near[i].GameObject;
            if (go == null) continue;
            var tag = go.Tag;
            found = tag == a || tag == b || (c != null && tag == c) || (d != null && tag == d);
        }
        _near.Clear();
        return found;
    }

    // What a level gets wrong once and for all is said once, at the first frame, while it keeps
    // running: a list entry left empty, or a pool smaller than its limit (the kind stops growing
    // at the pool's size).
    void CheckLevel(AIController_Vesko s)
    {
        _checkedLevel = true;
        for (int k = 0; k < 6; k++)
        {
            var (list, name) = k switch
            {
                0 => (s.vehiclesPrefabs, nameof(s.vehiclesPrefabs)),
                1 => (s.humansPrefabs, nameof(s.humansPrefabs)),
                2 => (s.daimondPrefabs, nameof(s.daimondPrefabs)),
                3 => (s.pickUpPrefabs, nameof(s.pickUpPrefabs)),
                4 => (s.gunsPrefabs, nameof(s.gunsPrefabs)),
                _ => (s.healthkitPrefabs, nameof(s.healthkitPrefabs)),
            };
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i] != null) continue;
                Log.Warning("CreatAI_Vesko: AIController_Vesko." + name + "[" + i + "] is empty; a try that draws it places nothing");
                _warnedEmptyEntry |= 1 << k;
                break;
            }
        }
        var pools = AIPoolManager.Perfom;
        if (pools == null) return;
        if (s.vehiclesPrefabs.Length > 0 && pools.vehiclePoolSize < s.maxVehicles)
            Log.Warning("CreatAI_Vesko: AIPoolManager.vehiclePoolSize " + pools.vehiclePoolSize + " is below AIController_Vesko.maxVehicles " + s.maxVehicles + "; traffic stops at " + pools.vehiclePoolSize);
        if (s.humansPrefabs.Length > 0 && pools.enemyPoolSize < s.maxHumans)
            Log.Warning("CreatAI_Vesko: AIPoolManager.enemyPoolSize " + pools.enemyPoolSize + " is below AIController_Vesko.maxHumans " + s.maxHumans + "; humans on foot stop at " + pools.enemyPoolSize);
    }

    // ---- content check ---------------------------------------------------------------------

    // What the spawner needs of the rest of its level, said at the level's file: the pools at
    // least as large as the limits they serve, and a walkable grid where humans on foot are placed.
    // Both still run (the kind stops growing; no humans appear), so they are warnings.
    void ICheckedContent.CheckComposition(ContentCheck check)
    {
        AIController_Vesko? settings = null;
        AIPoolManager? pools = null;
        bool walkable = false;
        var roots = check.FileRoots;
        for (int i = 0; i < roots.Count; i++) Survey(roots[i], ref settings, ref pools, ref walkable);
        if (settings == null)
        {
            if (!check.InTemplate) check.Warning("", "the level has no AIController_Vesko: the spawner places nothing");
            return;
        }
        if (pools == null)
        {
            if ((settings.vehiclesPrefabs.Length > 0 || settings.humansPrefabs.Length > 0) && (createVehicles || createHumans))
                check.Warning("", "the level has no AIPoolManager: no vehicles or humans on foot are placed");
        }
        else
        {
            if (createVehicles && settings.vehiclesPrefabs.Length > 0 && pools.vehiclePoolSize < settings.maxVehicles)
                check.Warning(nameof(createVehicles), "AIPoolManager.vehiclePoolSize on \"" + pools.GameObject.Path + "\" is " + pools.vehiclePoolSize
                    + ", below AIController_Vesko.maxVehicles " + settings.maxVehicles + " on \"" + settings.GameObject.Path + "\": traffic stops at " + pools.vehiclePoolSize);
            if (createHumans && settings.humansPrefabs.Length > 0 && pools.enemyPoolSize < settings.maxHumans)
                check.Warning(nameof(createHumans), "AIPoolManager.enemyPoolSize on \"" + pools.GameObject.Path + "\" is " + pools.enemyPoolSize
                    + ", below AIController_Vesko.maxHumans " + settings.maxHumans + " on \"" + settings.GameObject.Path + "\": humans on foot stop at " + pools.enemyPoolSize);
        }
        if (createHumans && settings.humansPrefabs.Length > 0 && !walkable)
            check.Warning(nameof(createHumans), "humans on foot are placed on the walkable grid, and the level has none (no NavSurface, no city with walkableSurfaces)");
    }

    static void Survey(GameObject go, ref AIController_Vesko? settings, ref AIPoolManager? pools, ref bool walkable)
    {
        settings ??= go.GetComponent<AIController_Vesko>();
        pools ??= go.GetComponent<AIPoolManager>();
        if (!walkable) walkable = Walkable(go, 0);
        if (!walkable && go.GetComponent<GameManager>() is { Env: { } env }) walkable = Walkable(env, 0, deep: true);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Survey(t.GetChild(i).GameObject, ref settings, ref pools, ref walkable);
    }

    // The level's own walkable surfaces, or the city (its own or the one the level controller
    // copies at start) that lays them when it is built.
    static bool Walkable(GameObject go, int depth, bool deep = false)
    {
        if (go.GetComponent<NavSurface>() != null) return true;
        if (go.GetComponent<CityBuilder>() is { walkableSurfaces: true }) return true;
        if (!deep || depth > 8) return false;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) if (Walkable(t.GetChild(i).GameObject, depth + 1, true)) return true;
        return false;
    }
}
