/*
 * Builds a running level in code so that tests can damage, spawn and count cars and soldiers
 * without loading a scene. Build makes the level first, then the templates and the scene-wide
 * components, hands the templates to the settings, fills in the optional pools and steps one
 * frame. After that a test adds loose objects with Place or takes pooled ones with SpawnCar and
 * SpawnSoldier, which change the counters on the shared settings. KillMission returns a callback
 * that fits Build's configure parameter.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.world;

/// <summary>
/// A level built in code with the ambient city's pieces: the settings holder, the two pools filled
/// from code-made car and soldier templates, the scene-wide shattering and the hit router. The
/// player (the rig's robot) stands at (10, 0, 5).
/// </summary>
public sealed class WorldRig
{
    public Scenario s = null!;
    public LevelRig level = null!;
    public AIController_Vesko settings = null!;
    /// <summary>
    /// Stays null when Build runs with withPools false, so SpawnCar and SpawnSoldier need a rig
    /// built with pools.
    /// </summary>
    public AIPoolManager pools = null!;
    public MeshShatter shatter = null!;
    public WeaponDamage router = null!;
    public GameObject carTemplate = null!, soldierTemplate = null!;

    public GameManager gm => level.gm;

    public static WorldRig Build(Scenario s, int mode = 0, int level = 0, int cars = 4, int soldiers = 4, bool withPools = true,
        int[]? targets = null, Action<GameManager>? configure = null)
    {
        var r = new WorldRig { s = s };
        r.level = LevelRig.Build(s, mode, level, targets: targets, configure: configure);
        r.carTemplate = Template("TrafficCar", "Vehicle", vehicle: true);
        r.soldierTemplate = Template("Soldier", "Enemy", vehicle: false);
        r.shatter = s.Make("Mesh Shatter").AddComponent<MeshShatter>();
        r.router = s.Make("Weapon Damage").AddComponent<WeaponDamage>();
        r.settings = s.Make("AI Settings").AddComponent<AIController_Vesko>();
        r.settings.vehiclesPrefabs = new[] { r.carTemplate };
        r.settings.humansPrefabs = new[] { r.soldierTemplate };
        if (withPools)
        {
            var p = s.Make("AI Pools");
            // The object is inactive while the sizes are assigned, so the pool component has the
            // requested counts by the time activation lets it run.
            p.SetActive(false);
            r.pools = p.AddComponent<AIPoolManager>();
            r.pools.vehiclePoolSize = cars;
            r.pools.enemyPoolSize = soldiers;
            p.SetActive(true);
        }
        s.Step(); // pools fill at the start, before the first frame
        return r;
    }

    /// <summary>A destructible template: a body, a box collider, a drawn part that shatters, a removal component.</summary>
    public static GameObject Template(string name, string tag, bool vehicle, float mass = 1200f)
    {
        // The root holds the rigid body and collider while the drawn box sits on a child. That
        // same child is both the explosive part and the renderer given to DestroyCar. Soldiers
        // built by Build also get the default mass of 1200.
        var t = GameObject.CreateTemplate(name);
        t.Tag = tag;
        t.AddComponent<RigidBody>().Mass = mass;
        t.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
        var body = GameObject.CreateTemplate("Body");
        body.Transform.SetParent(t.Transform, false);
        var mr = body.AddComponent<MeshRenderer>();
        mr.Shape = PrimitiveShape.Box;
        mr.Size = new Vector3(2, 1.5f, 4);
        var od = t.AddComponent<ObjectDamage>();
        od.ExplosiveObjects = new[] { body };
        var dc = t.AddComponent<DestroyCar>();
        dc.myBody = mr;
        // Exactly one of the two flags is set here; Place sets neither.
        if (vehicle) dc.vehicle = true; else dc.human = true;
        return t;
    }

    /// <summary>A destructible object placed in the scene (not from a pool).</summary>
    public GameObject Place(string name, string tag, Vector3 at, bool withDestroyCar = true, bool withBody = true, bool isRobot = false)
    {
        var go = s.Make(name, at);
        // Tag, components and references are all wired while inactive, so nothing starts half
        // configured when SetActive(true) runs at the end.
        go.SetActive(false);
        go.Tag = tag;
        if (withBody) go.AddComponent<RigidBody>().Mass = 500f;
        go.AddComponent<BoxCollider>();
        var part = LevelRig.Child(go, "Part", true);
        var mr = part.AddComponent<MeshRenderer>();
        mr.Shape = PrimitiveShape.Box;
        var od = go.AddComponent<ObjectDamage>();
        od.isRobot = isRobot;
        od.ExplosiveObjects = new[] { part };
        if (withDestroyCar) go.AddComponent<DestroyCar>().myBody = mr;
        go.SetActive(true);
        return go;
    }

    public GameObject SpawnCar(Vector3 at)
    {
        // Counted before the pool is asked, so the counter includes this request even when Spawn
        // returns null and the method throws.
        settings.currentVehicles++;
        return pools.Spawn(at, Quaternion.Identity) ?? throw new InvalidOperationException("the vehicle pool is empty");
    }

    public GameObject SpawnSoldier(Vector3 at)
    {
        settings.currentHumans++;
        return pools.SpawnHUman(at, Quaternion.Identity) ?? throw new InvalidOperationException("the soldier pool is empty");
    }

    /// <summary>A kill-mission level whose records are the given (totalEnemy, Robots, FlyingCars, FlyingHoverCars, roadCars).</summary>
    public static Action<GameManager> KillMission(int[][] records, GameObject[]? flying = null, GameObject[]? hover = null) => gm =>
    {
        // Each record needs at least five numbers: { 3, 1, 0, 0, 2 } gives totalEnemy 3, Robots 1
        // and roadCars 2. A shorter one throws when the callback runs, not when KillMission is
        // called.
        gm.singleMission = records.Select(r => new GameManager.SingleMission_Mode
        { totalEnemy = r[0], Robots = r[1], FlyingCars = r[2], FlyingHoverCars = r[3], roadCars = r[4] }).ToArray();
        // Position matters: entry 0 carries only the flying cars and entry 1 only the hover cars,
        // with an empty array for whichever was not given.
        gm.singleMssionFlyingAI = new[]
        {
            new GameManager.SingleMssionFlyingAI { flyingCar = flying ?? Array.Empty<GameObject>() },
            new GameManager.SingleMssionFlyingAI { HoverCar = hover ?? Array.Empty<GameObject>() },
        };
        // Created directly rather than through Scenario.Make, so the labels land in whichever
        // runtime is current when the callback runs.
        UiText Text(string n) => new GameObject(n).AddComponent<UiText>();
        gm.currentRobotText = Text("Robots"); gm.currentCarText = Text("Cars");
        gm.currentflyingCarText = Text("FlyingCars"); gm.currenthoverCarText = Text("HoverCars");
        gm.totalRobotText = Text("RobotTarget"); gm.totalCarText = Text("CarTarget");
        gm.totalflyingCarText = Text("FlyingTarget"); gm.totalhoverCarText = Text("HoverTarget");
    };
}
