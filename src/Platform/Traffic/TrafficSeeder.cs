using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// Puts a fixed number of traffic cars on the road nodes near it when the scene starts, set up
/// the way the level's spawner sets up a pooled car (activated, turned, shifted into its lane,
/// then given its driver's values). For test scenes and tools; levels fill their streets with the
/// spawner.
/// </summary>
public sealed class TrafficSeeder : Behaviour
{
    /// <summary>The car to copy (it carries a dynamic body and a traffic driver). Required.</summary>
    public GameObject? carTemplate;
    /// <summary>Cars placed. Default 12.</summary>
    [Range(0, 500)] public int count = 12;
    /// <summary>Only nodes within this distance of the seeder are used, metres. Default 150.</summary>
    [Range(1, 10000)] public float radius = 150f;
    /// <summary>Least distance between two placed cars' nodes, metres. Default 25.</summary>
    [Range(0, 1000)] public float spacing = 25f;
    /// <summary>Paints drawn for the cars' bodies (none: the template's own). Default none.</summary>
    public List<Material> paints = new();
    /// <summary>Name of the car's child whose renderer takes the paint. Default "Body".</summary>
    public string paintedPart = "Body";
    /// <summary>Seed of the draws (nodes, lanes, paints). Default 1.</summary>
    public int seed = 1;

    readonly List<TrafficDriver> _cars = new();

    /// <summary>The cars placed.</summary>
    public IReadOnlyList<TrafficDriver> Cars => _cars;

    protected override void OnStart()
    {
        if (carTemplate == null) { Log.Warning("TrafficSeeder on " + GameObject.Path + ": no car template; nothing placed"); return; }
        var rng = new RandomStream((ulong)(uint)seed * 7919UL + 3UL);
        var here = Transform.Position;
        var nodes = new List<RoadNode>();
        foreach (var n in GameObject.FindAll<RoadNode>(false))
            if (!n.IsIsolated && Vector3.Distance(n.Transform.Position, here) <= radius) nodes.Add(n);
        // Draw without putting back, skipping nodes too near a car already placed.
        var used = new List<Vector3>();
        while (_cars.Count < count && nodes.Count > 0)
        {
            int pick = rng.Range(0, nodes.Count);
            var node = nodes[pick];
            nodes[pick] = nodes[^1];
            nodes.RemoveAt(nodes.Count - 1);
            var at = node.Transform.Position;
            bool near = false;
            foreach (var u in used) if (Vector3.DistanceSquared(u, at) < spacing * spacing) { near = true; break; }
            if (near) continue;
            var car = Place(node, rng);
            if (car == null) break;
            used.Add(at);
            _cars.Add(car);
        }
    }

    TrafficDriver? Place(RoadNode node, RandomStream rng)
    {
        if (!Physics.Raycast(node.Transform.Position, Mathx.Down, out var ground)) return null;
        var go = Instantiate(carTemplate!, ground.Point + new Vector3(0, 0.5f, 0), Quaternion.Identity);
        go.Name = "Traffic Car " + (_cars.Count + 1);
        if (paints.Count > 0 && go.Transform.Find(paintedPart)?.GameObject.GetComponent<MeshRenderer>() is { } mr)
            mr.Materials = new[] { paints[rng.Range(0, paints.Count)] };
        var driver = go.GetComponent<TrafficDriver>();
        if (driver == null) return null;
        // The spawner's lane table: a two-way road gets either lane, a one-way road a drift within half a lane.
        RoadNode? faces, next;
        float shift;
        if (node.IsTwoWay)
        {
            bool back = rng.Range(1, 3) == 1 && node.previousNode != null || node.nextNode == null;
            driver.laneSide = back ? TrafficDriver.LeftLane : TrafficDriver.RightLane;
            driver.status = back ? TrafficDriver.AlongPreviousLinks : TrafficDriver.AlongNextLinks;
            faces = back ? node.previousNode : node.nextNode;
            next = back ? node.nextNode : node.previousNode;
            shift = node.laneWidth;
        }
        else
        {
            driver.laneSide = TrafficDriver.RightLane;
            driver.status = TrafficDriver.AlongNextLinks;
            faces = next = node.nextNode;
            shift = rng.Range(-node.laneWidth, node.laneWidth) * 0.5f;
        }
        var t = go.Transform;
        if (faces != null) t.Rotation = Mathx.LookRotation((faces.Transform.Position - node.Transform.Position).Flat());
        t.Position += t.Right * shift;
        driver.currentNode = node;
        driver.nextNode = next;
        return driver;
    }
}
