using Steelshift.Platform;

namespace Steelshift.Game.Tests.world;

/// <summary>
/// The ambient spawner on open ground: a flat floor (walkable where asked), a main camera, the
/// settings holder with a traffic car and four pickup templates, the two pools and the spawner at
/// (0, 1, 0), its object standing where the road nodes are measured from. Nodes sit 1 m up, like
/// the city's, on trigger boxes of the no-ray-cast layer.
/// </summary>
public sealed class SpawnerRig
{
    public Scenario s = null!;
    public AIController_Vesko settings = null!;
    public AIPoolManager pools = null!;
    public CreatAI_Vesko spawner = null!;
    public Camera? eye;
    public GameObject car = null!, soldier = null!;
    public GameObject diamond = null!, booster = null!, gun = null!, kit = null!;

    public static readonly Vector3 Origin = new(0, 1, 0);

    /// <param name="walkable">Half the edge of a walkable patch centred under the spawner (0: no walkable grid).</param>
    public static SpawnerRig Build(Scenario s, int cars = 6, int soldiers = 4, bool camera = true, float walkable = 0f,
        Action<AIController_Vesko>? settings = null)
    {
        var r = new SpawnerRig { s = s };
        var floor = s.Make("Floor");
        floor.Layer = 13;
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(1000, 1, 1000);
        box.Center = new Vector3(0, -0.5f, 0);
        if (walkable > 0f)
        {
            var patch = s.Make("Walkable");
            patch.AddComponent<NavSurface>().size = new Vector3(walkable * 2f, 0.1f, walkable * 2f);
        }
        if (camera)
        {
            // Straight up: sees none of the nodes on the ground unless a test turns it.
            var eyeGo = s.Make("Eye", new Vector3(0, 3, 0));
            eyeGo.Transform.Rotation = Mathx.Euler(-90, 0, 0);
            r.eye = eyeGo.AddComponent<Camera>();
            r.eye.IsMain = true;
            r.eye.Far = 500f;
        }

        r.car = CarTemplate();
        r.soldier = WorldRig.Template("Soldier", "Enemy", vehicle: false);
        r.diamond = Pickup("Diamond", "Daimond");
        r.booster = Pickup("Booster", "Booster");
        r.gun = Pickup("Gun", "Gun");
        r.kit = Pickup("HealthKit", "healthkit");

        r.settings = s.Make("AI Settings").AddComponent<AIController_Vesko>();
        r.settings.vehiclesPrefabs = new[] { r.car };
        r.settings.humansPrefabs = new[] { r.soldier };
        r.settings.daimondPrefabs = new[] { r.diamond };
        r.settings.pickUpPrefabs = new[] { r.booster };
        r.settings.gunsPrefabs = new[] { r.gun };
        r.settings.healthkitPrefabs = new[] { r.kit };
        settings?.Invoke(r.settings);

        var p = s.Make("AI Pools");
        p.SetActive(false);
        r.pools = p.AddComponent<AIPoolManager>();
        r.pools.vehiclePoolSize = cars;
        r.pools.enemyPoolSize = soldiers;
        p.SetActive(true);

        var sp = s.Make("Spawner", Origin);
        sp.SetActive(false);
        r.spawner = sp.AddComponent<CreatAI_Vesko>();
        r.Only(); // every kind off until a test asks for one
        sp.SetActive(true);
        return r;
    }

    /// <summary>Switches the spawner to only these kinds.</summary>
    public SpawnerRig Only(bool vehicles = false, bool humans = false, bool diamonds = false, bool boosters = false, bool guns = false, bool kits = false)
    {
        spawner.createVehicles = vehicles;
        spawner.createHumans = humans;
        spawner.createDiamonds = diamonds;
        spawner.createPickUps = boosters;
        spawner.createGun = guns;
        spawner.createhealthKit = kits;
        return this;
    }

    /// <summary>A traffic car as the level's are: tagged "Car", a dynamic body, one root box, a removal and a driver.</summary>
    public static GameObject CarTemplate()
    {
        var t = WorldRig.Template("TrafficCar", "Car", vehicle: true, mass: 4000f);
        t.Layer = 10;
        t.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.45f, 0); // origin 0.3 above the ground, where the driver probes from
        t.AddComponent<TrafficDriver>();
        return t;
    }

    static GameObject Pickup(string name, string tag)
    {
        var t = GameObject.CreateTemplate(name);
        t.Tag = tag;
        t.Layer = 12;
        var c = t.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        return t;
    }

    /// <summary>A road node at the given point (1 m up unless said), linked to nothing yet.</summary>
    public RoadNode Node(float x, float z, string mode = RoadNode.TwoWay, float y = 1f)
    {
        var go = s.Make("Node " + x + "," + z, new Vector3(x, y, z));
        go.Layer = LayerMask.IgnoreRaycastLayer;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10, 2, 5);
        var n = go.AddComponent<RoadNode>();
        n.mode = mode;
        return n;
    }

    /// <summary>Links the nodes into a route in the given order (each one's next is the one after it).</summary>
    public static void Chain(params RoadNode[] nodes)
    {
        for (int i = 0; i + 1 < nodes.Length; i++)
        {
            nodes[i].nextNode = nodes[i + 1];
            nodes[i + 1].previousNode = nodes[i];
        }
    }

    /// <summary>Something tagged, with a collider, at the point.</summary>
    public GameObject Blocker(string tag, Vector3 at)
    {
        var go = s.Make("Blocker " + tag, at);
        go.Tag = tag;
        go.AddComponent<BoxCollider>().IsTrigger = true;
        return go;
    }

    public List<GameObject> Vehicles() => s.Runtime.AllRoots().Where(g => g.ActiveSelf && g.Name == "AIVehicle").ToList();

    public List<GameObject> Copies(string tag) => s.Runtime.AllRoots().Where(g => g.ActiveSelf && g.Tag == tag).ToList();

    /// <summary>Takes a placed vehicle back the way the removals do.</summary>
    public void Return(GameObject car) => car.GetComponent<DestroyCar>()!.DestroyCarM();
}
