using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// The two pools the ambient city draws from: vehicles and foot soldiers, made once at level start
/// from the settings holder's templates, handed out by the spawner and taken back when they are
/// left behind or destroyed.
/// </summary>
public class AIPoolManager : Behaviour
{
    /// <summary>The level's pools; set when created (a new level's replaces it).</summary>
    public static AIPoolManager? Perfom { get => Single.Value; set => Single.Value = value; }
    // One per run: a new run starts without it.
    static readonly RunLocal<AIPoolManager?> Single = new();

    /// <summary>Inactive vehicles ready for use, last in first out.</summary>
    [RuntimeOnly] public Stack<GameObject> carsAIObjects = new();
    /// <summary>Inactive foot soldiers ready for use, last in first out.</summary>
    [RuntimeOnly] public Stack<GameObject> enemyAIObjects = new();

    /// <summary>Vehicles made at level start (count; at least the holder's vehicle limit). Default 0.</summary>
    [Range(0, 500)] public int vehiclePoolSize;
    /// <summary>Foot soldiers made at level start (count; at least the holder's human limit). Default 0.</summary>
    [Range(0, 500)] public int enemyPoolSize;

    GameObject? _holder;
    bool _reportedCarsDry, _reportedHumansDry;
    readonly List<IPooled> _hooks = new();
    readonly List<Behaviour> _behaviours = new();

    protected override void OnCreate()
    {
        Perfom = this;
        carsAIObjects = new Stack<GameObject>(Math.Max(4, vehiclePoolSize));
        enemyAIObjects = new Stack<GameObject>(Math.Max(4, enemyPoolSize));
    }

    // The holder registers itself at its own creation, which may come after ours in the scene:
    // filling waits for the start, which every object of the level has reached by the first frame.
    protected override void OnStart()
    {
        var settings = AIController_Vesko.instance;
        if (settings == null)
        {
            if (vehiclePoolSize > 0 || enemyPoolSize > 0) Log.Warning("AIPoolManager: no AIController_Vesko in the level; the pools stay empty");
            return;
        }
        Fill(carsAIObjects, settings.vehiclesPrefabs, vehiclePoolSize, "vehiclesPrefabs");
        Fill(enemyAIObjects, settings.humansPrefabs, enemyPoolSize, "humansPrefabs");
    }

    void Fill(Stack<GameObject> stack, GameObject[] templates, int count, string listName)
    {
        if (count <= 0) return;
        if (templates.Length == 0)
        {
            Log.Warning("AIPoolManager: AIController_Vesko." + listName + " is empty; that pool stays empty");
            return;
        }
        // Copies are made under a switched-off holder so none of them is created or enabled (no
        // enable events, no physics bodies) until the spawner hands it out.
        _holder ??= MakeHolder();
        for (int i = 0; i < count; i++)
        {
            var template = templates[Rand.Range(0, templates.Length)];
            if (template == null)
            {
                Log.Warning("AIPoolManager: AIController_Vesko." + listName + " has an empty entry; one copy fewer");
                continue;
            }
            var copy = Instantiate(template, _holder.Transform, false);
            copy.SetActive(false);
            copy.Transform.SetParent(null, true);
            stack.Push(copy);
        }
    }

    static GameObject MakeHolder()
    {
        var h = new GameObject("AI Pool");
        h.SetActive(false);
        return h;
    }

    /// <summary>Hands out the top vehicle at the pose, active; null when the pool has none left.</summary>
    public GameObject? Spawn(Vector3 position, Quaternion rotation) => Take(carsAIObjects, position, rotation, ref _reportedCarsDry, "vehicle");

    /// <summary>Hands out the top foot soldier at the pose, active; null when the pool has none left.</summary>
    public GameObject? SpawnHUman(Vector3 position, Quaternion rotation) => Take(enemyAIObjects, position, rotation, ref _reportedHumansDry, "foot-soldier");

    GameObject? Take(Stack<GameObject> stack, Vector3 position, Quaternion rotation, ref bool reportedDry, string what)
    {
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            // Destroyed ones went with something else; an active one is in play already (a
            // member returned to both pools, or switched on by a scene event): never hand it out twice.
            if (go == null || go.ActiveSelf) continue;
            Log.Info("Object Created By Pool Manager !");
            go.Transform.SetPositionAndRotation(position, rotation);
            go.SetActive(true);
            go.GetComponentsInChildren(_hooks, true);
            for (int i = 0; i < _hooks.Count; i++)
            {
                try { _hooks[i].OnTakenFromPool(); }
                catch (Exception ex) { Log.Exception(ex, _hooks[i].GetType().Name + " on " + go.Path + " (taken from pool)"); }
            }
            _hooks.Clear();
            return go;
        }
        // The limits are meant to stay within the pool sizes; said once a level, as the spawner
        // keeps trying every pass.
        if (!reportedDry) Log.Warning("AIPoolManager: the " + what + " pool is empty; nothing handed out");
        reportedDry = true;
        return null;
    }

    /// <summary>Takes a vehicle back: switched off and put on the vehicle stack.</summary>
    public void Destroy(GameObject? obj) => Return(carsAIObjects, obj, "Object Destroyed By Pool Manager !");

    /// <summary>Takes a foot soldier back: switched off and put on the foot-soldier stack.</summary>
    public void DestroyHUman(GameObject? obj) => Return(enemyAIObjects, obj, "Object Destroyed By Pool Manager HUman !");

    void Return(Stack<GameObject> stack, GameObject? obj, string line)
    {
        if (obj == null) return;
        // Objects from elsewhere are welcome (a scene-placed soldier that dies joins the pool), but
        // one already waiting on this stack would be handed out twice.
        foreach (var waiting in stack)
        {
            if (!ReferenceEquals(waiting, obj)) continue;
            Log.Warning("AIPoolManager: " + obj.Name + " is already in the pool; return ignored");
            return;
        }
        if (obj.ActiveSelf)
        {
            obj.GetComponentsInChildren(_hooks, true);
            for (int i = 0; i < _hooks.Count; i++)
            {
                try { _hooks[i].OnReturnedToPool(); }
                catch (Exception ex) { Log.Exception(ex, _hooks[i].GetType().Name + " on " + obj.Path + " (returned to pool)"); }
            }
            _hooks.Clear();
        }
        // Deactivation stops routines, not calls scheduled by name: a parked member must not wake
        // up and act on its own.
        obj.GetComponentsInChildren(_behaviours, true);
        for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].CancelAllScheduledCalls();
        _behaviours.Clear();
        obj.SetActive(false);
        stack.Push(obj);
        Log.Info(line);
    }
}
