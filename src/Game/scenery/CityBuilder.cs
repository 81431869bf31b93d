// The level's city: builds roads, sidewalks, blocks of buildings, lamps, props, a park, a rooftop car park, ramps and the boundary from designer fields.
using System.Numerics;
using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>A jump ramp placed on a road: its low end at the position, rising along the heading.</summary>
public sealed class CityRamp
{
    /// <summary>Centre of the ramp's footprint on the road, world metres.</summary>
    public Vector3 position;
    /// <summary>Direction the ramp rises toward, degrees about y (0 = +z). Default 0.</summary>
    public float heading;
    /// <summary>Width across the road, metres. Default 7.</summary>
    [Range(1, 100)] public float width = 7f;
    /// <summary>Length along the road, metres. Default 14.</summary>
    [Range(1, 200)] public float length = 14f;
    /// <summary>Height of the lip, metres. Default 2.4.</summary>
    [Range(0, 50)] public float height = 2.4f;
}

/// <summary>
/// Builds the whole city once, when its object is created: everything is primitives with static
/// renderers (merged by the renderer) and static box colliders, but for the small props that
/// vehicles knock over (loose bodies, drawn on their own), laid out by <see cref="CityLayout"/>
/// and varied by its own random stream from <see cref="seed"/>, so the same fields give the same
/// city on every machine. Nothing runs per frame.
/// </summary>
// The ground, roads, slabs, ramps and sidewalks go on layer 13, which the collision matrix and
// the masks know as "Ground".
[UsesLayer("Ground", Number = GroundLayer)]
public class CityBuilder : Component, ICheckedContent
{
    // ---- plan ------------------------------------------------------------------------------
    /// <summary>Seed of every random choice in the city (heights, footprints, colours, props). Default 7.</summary>
    public int seed = 7;
    /// <summary>City blocks along each side of the grid. Default 6.</summary>
    [Range(1, 12)] public int blocksPerSide = 6;
    /// <summary>Edge of a city block including its sidewalks, metres. Default 86.</summary>
    [Range(20, 300)] public float blockSize = 86f;
    /// <summary>Width of an ordinary road kerb to kerb (two lanes each way), metres. Default 14.</summary>
    [Range(4, 60)] public float roadWidth = 14f;
    /// <summary>Width of the two middle avenues (three lanes each way), metres. Default 22.</summary>
    [Range(4, 80)] public float avenueWidth = 22f;
    /// <summary>Width of the raised sidewalk along every road, metres. Default 4.</summary>
    [Range(0, 20)] public float sidewalkWidth = 4f;
    /// <summary>Height of sidewalks and block slabs above the road, metres. Default 0.15.</summary>
    [Range(0, 2)] public float sidewalkHeight = 0.15f;
    /// <summary>Gap between neighbouring lots inside a block, metres. Default 4.</summary>
    [Range(0, 20)] public float alleyWidth = 4f;

    // ---- buildings -------------------------------------------------------------------------
    /// <summary>Lowest building, metres. Default 5.</summary>
    [Range(1, 500)] public float minBuildingHeight = 5f;
    /// <summary>Highest building, metres. Default 90.</summary>
    [Range(1, 500)] public float maxBuildingHeight = 90f;
    /// <summary>Storey height; facade window rows and footprints snap to it (match the facade tiling), metres. Default 3.2.</summary>
    [Range(1, 20)] public float floorHeight = 3.2f;
    /// <summary>How strongly the centre is taller than the edge, 0 (even) to 1. Default 0.75.</summary>
    [Range(0, 1)] public float downtownBias = 0.75f;
    /// <summary>Buildings above this height may step back into a narrower upper tier, metres. Default 40.</summary>
    [Range(0, 500)] public float towerHeight = 40f;
    /// <summary>Share 0–1 of lots left as small courtyards with trees. Default 0.1.</summary>
    [Range(0, 1)] public float courtyardChance = 0.1f;
    /// <summary>Helipads on the tallest wide roofs. Default 2.</summary>
    [Range(0, 50)] public int helipads = 2;

    // ---- park and car park --------------------------------------------------------------------
    /// <summary>Block column (0 = west) of the park and plaza. Default 2.</summary>
    [Range(0, 11)] public int parkColumn = 2;
    /// <summary>Block row (0 = south) of the park and plaza. Default 3.</summary>
    [Range(0, 11)] public int parkRow = 3;
    /// <summary>Block column of the low garage with the rooftop car park. Default 3.</summary>
    [Range(0, 11)] public int carParkColumn = 3;
    /// <summary>Block row of the rooftop car park. Default 2.</summary>
    [Range(0, 11)] public int carParkRow = 2;
    /// <summary>Height of the car park's deck (10–40 keeps it a hover-car hop), metres. Default 16.</summary>
    [Range(2, 100)] public float carParkHeight = 16f;
    /// <summary>Jump ramps on the avenues. Default three, one per carriageway.</summary>
    public CityRamp[] ramps =
    {
        new() { position = new Vector3(5.5f, 0, 150), heading = 0 },
        new() { position = new Vector3(-5.5f, 0, -150), heading = 180 },
        new() { position = new Vector3(150, 0, -5.5f), heading = 90 },
    };

    // ---- street furniture ------------------------------------------------------------------
    /// <summary>Distance between lamps along each sidewalk (the two sides are staggered), metres. Default 30.</summary>
    [Range(5, 500)] public float lampSpacing = 30f;
    /// <summary>Height of a street lamp's head, metres. Default 7.</summary>
    [Range(1, 50)] public float lampHeight = 7f;
    /// <summary>Colour of the lamps' light at night. Default sodium orange.</summary>
    public Color lampColor = new(1f, 0.72f, 0.42f, 1f);
    /// <summary>Strength of a lamp's light. Default 1.25.</summary>
    [Range(0, 100)] public float lampIntensity = 1.25f;
    /// <summary>Reach of a lamp's light, metres. Default 18.</summary>
    [Range(0, 500)] public float lampRange = 18f;
    /// <summary>Traffic lights on the corners of every intersection. Default true.</summary>
    public bool trafficLights = true;
    /// <summary>Share 0–1 of sidewalk spots that get a bin, bench or street tree. Default 0.5.</summary>
    [Range(0, 1)] public float propDensity = 0.5f;
    /// <summary>Trees in the park. Default 46.</summary>
    [Range(0, 500)] public int parkTrees = 46;

    // ---- edge ------------------------------------------------------------------------------
    /// <summary>Visible height of the boundary wall (its collider reaches far higher), metres. Default 6.</summary>
    [Range(0, 100)] public float boundaryHeight = 6f;
    /// <summary>Height of the boundary's collider, so nothing flies out either, metres. Default 150.</summary>
    [Range(1, 2000)] public float boundaryColliderHeight = 150f;
    /// <summary>Distant building silhouettes beyond the wall (drawn only, unreachable). Default 70.</summary>
    [Range(0, 1000)] public int skylineBuildings = 70;
    /// <summary>Marks roads, sidewalks and the plaza walkable for foot soldiers. Default true.</summary>
    public bool walkableSurfaces = true;
    /// <summary>Bins, hydrants and barriers are loose bodies that vehicles knock over. Default true.</summary>
    public bool knockableProps = true;
    /// <summary>Mass of a bin, a hydrant and a barrier board, kilograms. Defaults 25, 60, 35.</summary>
    public float binMass = 25f, hydrantMass = 60f, barrierMass = 35f;

    // ---- traffic ---------------------------------------------------------------------------
    /// <summary>Lays the road nodes the traffic drives and is spawned along, on every street. Default true.</summary>
    public bool roadNetwork = true;
    /// <summary>Longest gap between road nodes along a street (they are spaced evenly up to it), metres. Default 20.</summary>
    [Range(5, 200)] public float roadNodeSpacing = 20f;
    /// <summary>Lane width of every road node: how far a lane's line lies from the line through its nodes, metres. Default 3.5.</summary>
    [Range(0.5, 20)] public float trafficLaneWidth = 3.5f;
    /// <summary>Share 0–1 of the crossings of ordinary streets (and of the avenues' crossing) where routes turn onto the crossing street instead of running straight on; corners and T-junctions always turn. Default 0.35.</summary>
    [Range(0, 1)] public float junctionTurnChance = 0.35f;

    // ---- materials (content/assets/city) ---------------------------------------------------
    /// <summary>Terrain outside the city. Required.</summary>
    public Material? groundMaterial;
    /// <summary>Road surface. Required.</summary>
    public Material? roadMaterial;
    /// <summary>White lane markings, stop lines and crosswalks.</summary>
    public Material? markingMaterial;
    /// <summary>Yellow centre lines.</summary>
    public Material? centreLineMaterial;
    /// <summary>Sidewalk paving.</summary>
    public Material? sidewalkMaterial;
    /// <summary>Kerb stones.</summary>
    public Material? kerbMaterial;
    /// <summary>Paved ground inside blocks, around the buildings.</summary>
    public Material? lotMaterial;
    /// <summary>The round plaza in the park (its texture spans the whole disc once: tile it up).</summary>
    public Material? plazaMaterial;
    /// <summary>Park lawns.</summary>
    public Material? grassMaterial;
    /// <summary>Flat roofs.</summary>
    public Material? roofMaterial;
    /// <summary>Facades of low and mid-rise buildings (the palette, picked at random).</summary>
    public Material[] facadeMaterials = Array.Empty<Material>();
    /// <summary>Facades of towers above <see cref="towerHeight"/> (falls back to the facade palette).</summary>
    public Material[] towerMaterials = Array.Empty<Material>();
    /// <summary>Ground-floor shop fronts (one storey of wide lit windows; picked at random).</summary>
    public Material[] shopMaterials = Array.Empty<Material>();
    /// <summary>Share 0–1 of buildings with a shop front and awnings on the ground floor. Default 0.6.</summary>
    [Range(0, 1)] public float shopChance = 0.6f;
    /// <summary>The garage under the rooftop car park.</summary>
    public Material? garageMaterial;
    /// <summary>Poles, arms, rooftop machinery.</summary>
    public Material? metalMaterial;
    /// <summary>Glowing lamp heads.</summary>
    public Material? lampGlowMaterial;
    /// <summary>Tree crowns.</summary>
    public Material[] leafMaterials = Array.Empty<Material>();
    /// <summary>Tree trunks and benches' wood.</summary>
    public Material? woodMaterial;
    /// <summary>The boundary wall and concrete parts.</summary>
    public Material? concreteMaterial;
    /// <summary>Striped barriers and ramp sides.</summary>
    public Material? hazardMaterial;
    /// <summary>The glowing grid shown on the boundary above its wall where the player comes near (none: not shown).</summary>
    public Material? boundaryFieldMaterial;
    /// <summary>Signal lamps: red, amber, green, then the unlit lens.</summary>
    public Material[] signalMaterials = Array.Empty<Material>();
    /// <summary>Paint of bins, hydrants and parked cars (picked at random).</summary>
    public Material[] paintMaterials = Array.Empty<Material>();
    /// <summary>Fountain water and bus-stop glass.</summary>
    public Material? waterMaterial;
    /// <summary>Red beacons on antennas.</summary>
    public Material? beaconMaterial;

    // ---- results ---------------------------------------------------------------------------
    /// <summary>The plan the city was built on (after creation).</summary>
    public CityLayout? Layout { get; private set; }
    /// <summary>Every building tier's object (each has one box collider).</summary>
    public IReadOnlyList<GameObject> Buildings => _buildings;
    /// <summary>Open-ground spots for level starts (roads and the plaza), world metres.</summary>
    public IReadOnlyList<Vector3> StartPoints => _starts;
    /// <summary>Centre of the rooftop car park's deck surface, world metres.</summary>
    public Vector3 CarParkDeck { get; private set; }
    /// <summary>Colliders the city made (the knockable props' among them).</summary>
    public int ColliderCount { get; private set; }
    /// <summary>The props that are loose bodies (bins, hydrants, barrier boards).</summary>
    public IReadOnlyList<RigidBody> KnockableProps => _knockable;
    /// <summary>Objects the city made.</summary>
    public int ObjectCount { get; private set; }
    /// <summary>The traffic's road nodes (empty without <see cref="roadNetwork"/>).</summary>
    public IReadOnlyList<RoadNode> RoadNodes => _roadNodes;

    /// <summary>Name of the object holding everything built (a second build is skipped when it exists).</summary>
    public const string PartsName = "City Parts";
    /// <summary>Names of the ground-level walking and driving surfaces.</summary>
    public const string GroundName = "Ground", ParkName = "Park", SidewalkName = "Sidewalk";
    /// <summary>Name of the group holding the road nodes.</summary>
    public const string RoadNetworkName = "Road Network";
    /// <summary>Mode text of the ordinary streets' road nodes (each carriageway is one way; the avenues are "TwoWay").</summary>
    public const string OneWayMode = "OneWay";

    readonly List<GameObject> _buildings = new();
    readonly List<RigidBody> _knockable = new();
    readonly List<Vector3> _starts = new();
    readonly List<RoadNode> _roadNodes = new();
    readonly List<Roof> _roofs = new();
    RandomStream _rng = new(7);
    float _y0;

    struct Roof { public Transform Parent; public Vector3 Centre; public float W, D, Height; public bool Tall; }

    const int GroundLayer = 13;

    void ICheckedContent.CheckContent(ContentCheck check)
    {
        // The park and the car park each take one block of the grid; off the grid, or on one block
        // together, one of them is never built and the plaza start point lands in empty ground.
        if (parkColumn >= blocksPerSide) check.Error(nameof(parkColumn), "block column " + parkColumn + " is off the " + blocksPerSide + "-block grid");
        if (parkRow >= blocksPerSide) check.Error(nameof(parkRow), "block row " + parkRow + " is off the " + blocksPerSide + "-block grid");
        if (carParkColumn >= blocksPerSide) check.Error(nameof(carParkColumn), "block column " + carParkColumn + " is off the " + blocksPerSide + "-block grid");
        if (carParkRow >= blocksPerSide) check.Error(nameof(carParkRow), "block row " + carParkRow + " is off the " + blocksPerSide + "-block grid");
        if (parkColumn == carParkColumn && parkRow == carParkRow) check.Error(nameof(carParkColumn), "the car park and the park are on the same block");
        if (minBuildingHeight > maxBuildingHeight) check.Error(nameof(maxBuildingHeight), "is below minBuildingHeight (" + minBuildingHeight + " m)");
        // Each field may be fine on its own and the city still too big together: past these the
        // build takes many seconds and every frame drags through thousands of lamps.
        float across = new CityLayout(blocksPerSide, blockSize, roadWidth, avenueWidth).HalfExtent * 2f;
        if (across > MaxCityExtent)
            check.Error(nameof(blockSize), "the city is " + MathF.Round(across) + " m across (" + blocksPerSide + " blocks of " + blockSize + " m and their roads); at most " + MaxCityExtent + " m");
        int lamps = LampCount();
        if (lamps > MaxLamps)
            check.Error(nameof(lampSpacing), "makes about " + lamps + " street lamps in a " + blocksPerSide + "-block city; at most " + MaxLamps + " (raise the spacing or make the city smaller)");
    }

    /// <summary>Widest city the build and the frame stay quick with, metres (the default is 662).</summary>
    const float MaxCityExtent = 2000f;
    /// <summary>Most street lamps along the roads (the default city has about 500).</summary>
    const int MaxLamps = 4000;

    /// <summary>The lamps <see cref="BuildStreetFurniture"/> places: both sides of every road along every block.</summary>
    int LampCount()
    {
        float run = MathF.Max(20f, blockSize) - 10f;
        int near = (int)(run / lampSpacing) + 1;
        int far = run >= lampSpacing * 0.5f ? (int)((run - lampSpacing * 0.5f) / lampSpacing) + 1 : 0;
        return (blocksPerSide + 1) * blocksPerSide * 2 * (near + far);
    }

    protected override void OnCreate()
    {
        if (Transform.Find(PartsName) != null) return;
        Build();
    }

    /// <summary>Builds the city under this object (skipped at creation when already built).</summary>
    public void Build()
    {
        _rng = new RandomStream((ulong)(uint)seed * 2654435761UL + 17UL);
        _buildings.Clear(); _starts.Clear(); _roofs.Clear(); _knockable.Clear(); _roadNodes.Clear();
        _binPaint = null; _hydrantMesh = null;
        ColliderCount = 0; ObjectCount = 0;
        var layout = Layout = new CityLayout(blocksPerSide, blockSize, roadWidth, avenueWidth);
        _y0 = sidewalkHeight;

        // Everything is made under an inactive holder and switched on at once at the end, so each
        // part starts life with its final shape, material and static flag.
        var root = new GameObject(PartsName);
        root.SetActive(false);
        root.Transform.SetParent(Transform, false);

        BuildGround(Group(root, "Ground"), layout);
        BuildRoads(Group(root, "Roads"), layout);
        var blocks = Group(root, "Blocks");
        for (int row = 0; row < layout.Blocks; row++)
            for (int col = 0; col < layout.Blocks; col++)
            {
                var g = Group(blocks, "Block " + col + "," + row);
                if (col == parkColumn && row == parkRow) BuildPark(g, layout, col, row);
                else if (col == carParkColumn && row == carParkRow) BuildCarPark(g, layout, col, row);
                else BuildBlock(g, layout, col, row);
            }
        DecorateRoofs(Group(root, "Rooftops"));
        BuildStreetFurniture(Group(root, "Street"), layout);
        BuildRamps(Group(root, "Ramps"));
        BuildBoundary(Group(root, "Boundary"), layout);
        PlaceStartPoints(Group(root, "Start Points"), layout);
        if (roadNetwork) BuildRoadNetwork(Group(root, RoadNetworkName), layout);

        root.SetActive(true);
        // Loose props start at rest, so a city of them costs the simulation nothing until one is hit.
        for (int i = 0; i < _knockable.Count; i++) _knockable[i].Sleep();
        // The scene's walkable grid was baked before the city existed: bake again on next use.
        if (walkableSurfaces) NavMesh.MarkDirty();
    }

    // ---- parts -----------------------------------------------------------------------------

    Transform Group(GameObject parent, string name) => Group(parent.Transform, name);

    Transform Group(Transform parent, string name, Vector3 position = default, float yaw = 0f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        if (yaw != 0f) go.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
        ObjectCount++;
        return go.Transform;
    }

    GameObject Part(Transform parent, string name, Vector3 position, Vector3 size, Material? material,
        PrimitiveShape shape = PrimitiveShape.Box, bool solid = true, float yaw = 0f, int layer = 0)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        if (yaw != 0f) go.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
        go.Layer = layer;
        ObjectCount++;
        if (material != null || shape != PrimitiveShape.None)
        {
            var mr = go.AddComponent<MeshRenderer>();
            mr.Shape = shape;
            mr.Size = size;
            // Holding the shared mesh spares the renderer a shape lookup each time it asks for bounds.
            // Round props keep none: the renderer draws them with fewer sides the farther they are.
            if (!Meshes.HasDetailLevels(shape)) mr.Mesh = Meshes.Shared(shape, size);
            // Blended surfaces stay out of the static merge: merged batches draw opaque surfaces only.
            mr.Static = material == null || !material.IsBlended;
            if (material != null) mr.Materials = new[] { material };
        }
        if (solid) Solid(go, shape == PrimitiveShape.Sphere ? new Vector3(size.X, size.X, size.X) : shape is PrimitiveShape.Cylinder or PrimitiveShape.Cone ? new Vector3(size.X, size.Y, size.X) : size);
        return go;
    }

    BoxCollider Solid(GameObject go, Vector3 size, Vector3 center = default)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        ColliderCount++;
        return c;
    }

    GameObject MeshPart(Transform parent, string name, Mesh mesh, Material? material, float detailSize = 0f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        ObjectCount++;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Static = true;
        mr.DetailSize = detailSize;
        if (material != null) mr.Materials = new[] { material };
        return go;
    }

    void Walkable(GameObject go, Vector3 size, Vector3 center, int area)
    {
        if (!walkableSurfaces) return;
        var s = go.AddComponent<NavSurface>();
        s.size = size; s.center = center; s.area = area;
    }

    float Snap(float v, float module, float min) => MathF.Max(min, MathF.Floor(v / module) * module);

    Material? Pick(Material[] list) => list.Length == 0 ? null : list[_rng.Range(0, list.Length)];

    // ---- ground and roads ------------------------------------------------------------------

    void BuildGround(Transform g, CityLayout l)
    {
        float e = l.HalfExtent + sidewalkWidth + 2f;
        // One big box under everything: the surface cars drive on.
        Part(g, GroundName, new Vector3(0, -1f, 0), new Vector3(e * 2f + 40f, 2f, e * 2f + 40f), null, PrimitiveShape.None, true, 0, GroundLayer);
        Part(g, "Terrain", new Vector3(0, -0.04f, 0), new Vector3(2600, 1, 2600), groundMaterial, PrimitiveShape.Plane, false);
    }

    void BuildRoads(Transform g, CityLayout l)
    {
        int n = l.Blocks;
        // Road surfaces in pieces about one lamp gap long, so each piece gathers its own nearby lights.
        for (int i = 0; i <= n; i++)
        {
            float c = l.RoadCentre[i], w = l.RoadWidth[i];
            for (int k = 0; k < n; k++)
            {
                float a0 = l.BlockMin(k), a1 = l.BlockMax(k);
                int pieces = Math.Max(1, (int)MathF.Round((a1 - a0) / MathF.Max(10f, lampSpacing)));
                float len = (a1 - a0) / pieces;
                for (int p = 0; p < pieces; p++)
                {
                    float a = a0 + len * (p + 0.5f);
                    Part(g, "Road", new Vector3(c, -0.05f, a), new Vector3(w, 0.1f, len), roadMaterial, solid: false);
                    Part(g, "Road", new Vector3(a, -0.05f, c), new Vector3(len, 0.1f, w), roadMaterial, solid: false);
                }
            }
            for (int k = 0; k <= n; k++)
                Part(g, "Intersection", new Vector3(c, -0.05f, l.RoadCentre[k]), new Vector3(w, 0.1f, l.RoadWidth[k]), roadMaterial, solid: false);
            // Foot soldiers walk the carriageways end to end (the blocks' insides are not theirs).
            float span = l.HalfExtent * 2f;
            Walkable(Part(g, "Road Walkway", new Vector3(c, -0.05f, 0), Vector3.Zero, null, PrimitiveShape.None, false), new Vector3(w, 0.1f, span), Vector3.Zero, 0);
            Walkable(Part(g, "Road Walkway", new Vector3(0, -0.05f, c), Vector3.Zero, null, PrimitiveShape.None, false), new Vector3(span, 0.1f, w), Vector3.Zero, 0);
        }

        // Markings in one mesh per patch of streets: a single city-wide mesh would be sent whole
        // every frame, though most of it is behind the camera or too far to see.
        var patches = new SortedDictionary<(int, int), (MeshBuilder White, MeshBuilder Yellow)>();
        for (int i = 0; i <= n; i++)
            for (int k = 0; k < n; k++)
                for (int dir = 0; dir < 2; dir++)
                {
                    bool alongZ = dir == 0;
                    float along = (l.BlockMin(k) + l.BlockMax(k)) * 0.5f, across = l.RoadCentre[i];
                    var cell = ((int)MathF.Floor((alongZ ? across : along) / MarkingPatch), (int)MathF.Floor((alongZ ? along : across) / MarkingPatch));
                    if (!patches.TryGetValue(cell, out var b)) patches[cell] = b = (new MeshBuilder(), new MeshBuilder());
                    Markings(b.White, b.Yellow, l, i, alongZ, k);
                }
        // Stripes are a hand's width: past a hundred and fifty metres they are less than a pixel
        // and only shimmer, so the far patches are not sent at all.
        foreach (var (white, yellow) in patches.Values)
        {
            if (white.VertexCount > 0) MeshPart(g, "Markings", white.ToMesh("Road markings"), markingMaterial, MarkingDetail);
            if (yellow.VertexCount > 0) MeshPart(g, "Centre Lines", yellow.ToMesh("Centre lines"), centreLineMaterial, MarkingDetail);
        }
    }

    const float MarkingPatch = 160f;
    const float MarkingDetail = 0.5f;

    const float MarkY = 0.012f;

    // A flat marking: a runs along the road, b across it from the road's centre line.
    static void Mark(MeshBuilder mb, bool alongZ, float centre, float a0, float a1, float b0, float b1)
    {
        float x0, x1, z0, z1;
        if (alongZ) { x0 = centre + MathF.Min(b0, b1); x1 = centre + MathF.Max(b0, b1); z0 = MathF.Min(a0, a1); z1 = MathF.Max(a0, a1); }
        else { z0 = centre + MathF.Min(b0, b1); z1 = centre + MathF.Max(b0, b1); x0 = MathF.Min(a0, a1); x1 = MathF.Max(a0, a1); }
        mb.AddQuad(new Vector3(x0, MarkY, z0), new Vector3(x0, MarkY, z1), new Vector3(x1, MarkY, z1), new Vector3(x1, MarkY, z0), new Vector2(x1 - x0, z1 - z0));
    }

    // The markings of road i along block k.
    void Markings(MeshBuilder white, MeshBuilder yellow, CityLayout l, int i, bool alongZ, int k)
    {
        float c = l.RoadCentre[i], w = l.RoadWidth[i], half = w * 0.5f;
        int lanes = w >= 20f ? 3 : 2;
        float laneW = (half - 0.4f) / lanes;
        {
            float s0 = l.BlockMin(k), s1 = l.BlockMax(k);
            float m0 = s0 + 4.2f, m1 = s1 - 4.2f;
            // Double solid centre line, edge lines, dashed lane lines.
            Mark(yellow, alongZ, c, m0, m1, -0.22f, -0.08f);
            Mark(yellow, alongZ, c, m0, m1, 0.08f, 0.22f);
            Mark(white, alongZ, c, m0, m1, -half + 0.3f, -half + 0.45f);
            Mark(white, alongZ, c, m0, m1, half - 0.45f, half - 0.3f);
            for (int lane = 1; lane < lanes; lane++)
            {
                float b = lane * laneW;
                for (float a = m0 + 2f; a + 3f <= m1 - 1f; a += 9f)
                {
                    Mark(white, alongZ, c, a, a + 3f, b - 0.07f, b + 0.07f);
                    Mark(white, alongZ, c, a, a + 3f, -b - 0.07f, -b + 0.07f);
                }
            }
            // Zebra crossings at both ends, and stop lines on the lanes coming in.
            for (int end = 0; end < 2; end++)
            {
                float z0 = end == 0 ? s0 + 0.6f : s1 - 3.6f;
                for (float b = -half + 0.8f; b + 0.55f <= half - 0.6f; b += 1.1f)
                    Mark(white, alongZ, c, z0, z0 + 3f, b, b + 0.55f);
            }
            // Traffic keeps right: heading toward s0 it uses the negative side along z and the positive side along x.
            float inS0 = alongZ ? -1f : 1f;
            Mark(white, alongZ, c, s0 + 3.9f, s0 + 4.3f, inS0 * 0.3f, inS0 * (half - 0.3f));
            Mark(white, alongZ, c, s1 - 4.3f, s1 - 3.9f, -inS0 * 0.3f, -inS0 * (half - 0.3f));
        }
    }

    // ---- blocks ----------------------------------------------------------------------------

    /// <summary>The raised slab of a block: one collider, paving around, a lot or lawn inside, kerbs on the edge.</summary>
    GameObject Slab(Transform g, CityLayout l, int col, int row, Material? inside, string name)
    {
        float cx = l.BlockCentre(col), cz = l.BlockCentre(row), b = l.BlockSize, h = sidewalkHeight, s = sidewalkWidth;
        var slab = Part(g, name, new Vector3(cx, h * 0.5f, cz), new Vector3(b, h, b), null, PrimitiveShape.None, true, 0, GroundLayer);
        // The park is open to walk across; elsewhere soldiers keep to the sidewalks around the lots.
        bool park = name == ParkName;
        if (park) Walkable(slab, new Vector3(b, h, b), Vector3.Zero, 2);
        SidewalkRing(g, cx, cz, b, b, walkable: !park);
        Part(g, "Lot", new Vector3(cx, h * 0.5f, cz), new Vector3(b - 2 * s, h, b - 2 * s), inside, solid: false);
        return slab;
    }

    void SidewalkRing(Transform g, float cx, float cz, float wx, float wz, bool walkable)
    {
        float h = sidewalkHeight, s = sidewalkWidth, y = h * 0.5f;
        void Side(Vector3 at, Vector3 size)
        {
            var side = Part(g, SidewalkName, at, size, sidewalkMaterial, solid: false);
            if (walkable) Walkable(side, size, Vector3.Zero, 1);
        }
        Side(new Vector3(cx, y, cz - wz * 0.5f + s * 0.5f), new Vector3(wx, h, s));
        Side(new Vector3(cx, y, cz + wz * 0.5f - s * 0.5f), new Vector3(wx, h, s));
        Side(new Vector3(cx - wx * 0.5f + s * 0.5f, y, cz), new Vector3(s, h, wz - 2 * s));
        Side(new Vector3(cx + wx * 0.5f - s * 0.5f, y, cz), new Vector3(s, h, wz - 2 * s));
        float kh = h + 0.03f, ky = kh * 0.5f, kw = 0.32f;
        Part(g, "Kerb", new Vector3(cx, ky, cz - wz * 0.5f + kw * 0.5f - 0.02f), new Vector3(wx + 0.04f, kh, kw), kerbMaterial, solid: false);
        Part(g, "Kerb", new Vector3(cx, ky, cz + wz * 0.5f - kw * 0.5f + 0.02f), new Vector3(wx + 0.04f, kh, kw), kerbMaterial, solid: false);
        Part(g, "Kerb", new Vector3(cx - wx * 0.5f + kw * 0.5f - 0.02f, ky, cz), new Vector3(kw, kh, wz), kerbMaterial, solid: false);
        Part(g, "Kerb", new Vector3(cx + wx * 0.5f - kw * 0.5f + 0.02f, ky, cz), new Vector3(kw, kh, wz), kerbMaterial, solid: false);
    }

    static int PickCount(float r) => r < 0.15f ? 1 : r < 0.7f ? 2 : 3;

    float[] Split(float from, float to, int count)
    {
        var cuts = new float[count + 1];
        float total = to - from - alleyWidth * (count - 1);
        var weights = new float[count];
        float sum = 0;
        for (int i = 0; i < count; i++) { weights[i] = _rng.Range(0.7f, 1.3f); sum += weights[i]; }
        cuts[0] = from;
        float at = from;
        for (int i = 0; i < count; i++)
        {
            at += total * weights[i] / sum;
            cuts[i + 1] = at;
            at += alleyWidth;
        }
        return cuts;
    }

    void BuildBlock(Transform g, CityLayout l, int col, int row)
    {
        Slab(g, l, col, row, lotMaterial, "Block");
        float s = sidewalkWidth;
        float x0 = l.BlockMin(col) + s, x1 = l.BlockMax(col) - s;
        float z0 = l.BlockMin(row) + s, z1 = l.BlockMax(row) - s;
        int nx = PickCount(_rng.Value), nz = PickCount(_rng.Value);
        var xs = Split(x0, x1, nx);
        var zs = Split(z0, z1, nz);
        var centre = l.BlockCentre(col, row);
        float centrality = 1f - Mathx.Clamp01(new Vector2(centre.X, centre.Z).Length() / (l.HalfExtent * 1.1f));
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
            {
                // Each lot ends at the next cut; the one after it starts past the alley.
                float lx0 = ix > 0 ? xs[ix] + alleyWidth : xs[0], lx1 = xs[ix + 1];
                float lz0 = iz > 0 ? zs[iz] + alleyWidth : zs[0], lz1 = zs[iz + 1];
                if (_rng.Value < courtyardChance) { Courtyard(g, lx0, lx1, lz0, lz1); continue; }
                Lot(g, lx0, lx1, lz0, lz1, centrality);
            }
    }

    void Lot(Transform g, float x0, float x1, float z0, float z1, float centrality)
    {
        float mod = floorHeight;
        float sbx = _rng.Range(0.5f, 2.5f), sbz = _rng.Range(0.5f, 2.5f);
        // Never wider than the lot, whatever the block and alley sizes.
        float w = MathF.Min(Snap(x1 - x0 - 2 * sbx, mod, 2 * mod), x1 - x0), d = MathF.Min(Snap(z1 - z0 - 2 * sbz, mod, 2 * mod), z1 - z0);
        float cx = (x0 + x1) * 0.5f + _rng.Range(-1f, 1f) * MathF.Max(0, (x1 - x0 - w) * 0.5f - 0.5f);
        float cz = (z0 + z1) * 0.5f + _rng.Range(-1f, 1f) * MathF.Max(0, (z1 - z0 - d) * 0.5f - 0.5f);
        float top = minBuildingHeight + (maxBuildingHeight - minBuildingHeight) * (1f - downtownBias + downtownBias * centrality * centrality);
        float r = _rng.Value;
        float h = minBuildingHeight + (top - minBuildingHeight) * r * r * (0.6f + 0.4f * r);
        // Now and then a tower breaks the line even away from the centre.
        if (_rng.Value < 0.08f) h = MathF.Max(h, _rng.Range(maxBuildingHeight * 0.5f, maxBuildingHeight));
        int floors = Math.Max(2, (int)MathF.Round(h / mod));
        h = MathF.Min(floors * mod, MathF.Floor(maxBuildingHeight / mod) * mod);
        h = MathF.Max(h, MathF.Ceiling(minBuildingHeight / mod) * mod);
        Building(g, new Vector3(cx, _y0, cz), w, d, h);
    }

    void Building(Transform g, Vector3 foot, float w, float d, float h)
    {
        bool tall = h > towerHeight;
        var palette = tall && towerMaterials.Length > 0 ? towerMaterials : facadeMaterials;
        var facade = Pick(palette);
        float mod = floorHeight;
        if (tall && w >= 6 * mod && d >= 6 * mod && _rng.Value < 0.65f)
        {
            float h1 = MathF.Round(h * _rng.Range(0.45f, 0.7f) / mod) * mod;
            Tier(g, foot, w, d, h1, facade, false);
            ShopFront(g, foot, w, d, h1);
            float w2 = Snap(w * _rng.Range(0.55f, 0.75f), mod, 3 * mod), d2 = Snap(d * _rng.Range(0.55f, 0.75f), mod, 3 * mod);
            var upper = _rng.Value < 0.5f ? facade : Pick(palette);
            Tier(g, foot + new Vector3(0, h1 + 0.5f, 0), w2, d2, h - h1, upper, true);
        }
        else
        {
            Tier(g, foot, w, d, h, facade, tall);
            ShopFront(g, foot, w, d, h);
        }
    }

    void ShopFront(Transform g, Vector3 foot, float w, float d, float h)
    {
        if (shopMaterials.Length == 0 || h < 3 * floorHeight || _rng.Value >= shopChance) return;
        // A storey-high skin just proud of the walls; the building's collider already covers it.
        float fh = floorHeight;
        Part(g, "Shop Front", foot + new Vector3(0, fh * 0.5f, 0), new Vector3(w + 0.16f, fh, d + 0.16f), Pick(shopMaterials), solid: false);
        var awning = Pick(paintMaterials);
        float y = fh + 0.1f;
        if (_rng.Value < 0.7f) Part(g, "Awning", foot + new Vector3(0, y, d * 0.5f + 0.7f), new Vector3(w * 0.8f, 0.12f, 1.4f), awning, solid: false);
        if (_rng.Value < 0.7f) Part(g, "Awning", foot + new Vector3(0, y, -d * 0.5f - 0.7f), new Vector3(w * 0.8f, 0.12f, 1.4f), awning, solid: false);
        if (_rng.Value < 0.5f) Part(g, "Awning", foot + new Vector3(w * 0.5f + 0.7f, y, 0), new Vector3(1.4f, 0.12f, d * 0.8f), awning, solid: false);
        if (_rng.Value < 0.5f) Part(g, "Awning", foot + new Vector3(-w * 0.5f - 0.7f, y, 0), new Vector3(1.4f, 0.12f, d * 0.8f), awning, solid: false);
    }

    void Tier(Transform g, Vector3 foot, float w, float d, float h, Material? facade, bool tall)
    {
        var b = Part(g, "Building", foot + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), facade, solid: false);
        // One collider for the walls and the roof cap together.
        Solid(b, new Vector3(w, h + 0.5f, d), new Vector3(0, 0.25f, 0));
        _buildings.Add(b);
        Part(b.Transform, "Roof", new Vector3(0, h * 0.5f + 0.25f, 0), new Vector3(w + 0.4f, 0.5f, d + 0.4f), roofMaterial, solid: false);
        _roofs.Add(new Roof { Parent = b.Transform, Centre = foot + new Vector3(0, h + 0.5f, 0), W = w, D = d, Height = h, Tall = tall });
    }

    void Courtyard(Transform g, float x0, float x1, float z0, float z1)
    {
        int n = _rng.Range(2, 5);
        for (int i = 0; i < n; i++)
        {
            var p = new Vector3(_rng.Range(x0 + 3, x1 - 3), _y0, _rng.Range(z0 + 3, z1 - 3));
            Tree(g, p, _rng.Value < 0.5f);
        }
        var c = new Vector3((x0 + x1) * 0.5f, _y0, (z0 + z1) * 0.5f);
        Bench(g, c + new Vector3(0, 0, 1.5f), 0);
        Bench(g, c - new Vector3(0, 0, 1.5f), 180);
    }

    // ---- rooftops --------------------------------------------------------------------------

    void DecorateRoofs(Transform g)
    {
        // Helipads go on the tallest roofs wide enough for one.
        var pads = new HashSet<int>();
        for (int n = 0; n < helipads; n++)
        {
            int best = -1;
            for (int i = 0; i < _roofs.Count; i++)
            {
                var r = _roofs[i];
                if (pads.Contains(i) || r.W < 16 || r.D < 16) continue;
                if (best < 0 || r.Centre.Y > _roofs[best].Centre.Y) best = i;
            }
            if (best < 0) break;
            pads.Add(best);
        }
        for (int i = 0; i < _roofs.Count; i++)
        {
            var r = _roofs[i];
            var top = r.Centre;
            if (pads.Contains(i)) { Helipad(g, top); continue; }
            if (r.W >= 8 && r.D >= 8)
            {
                int ac = _rng.Range(1, r.W * r.D > 400 ? 4 : 3);
                for (int k = 0; k < ac; k++)
                {
                    var size = new Vector3(_rng.Range(1.4f, 3f), _rng.Range(0.9f, 1.8f), _rng.Range(1.4f, 3f));
                    var p = top + new Vector3(_rng.Range(-r.W * 0.5f + 2f, r.W * 0.5f - 2f), size.Y * 0.5f, _rng.Range(-r.D * 0.5f + 2f, r.D * 0.5f - 2f));
                    Part(g, "Roof Unit", p, size, metalMaterial);
                }
            }
            if (r.Tall && _rng.Value < 0.6f)
            {
                float ah = _rng.Range(6f, 14f);
                var p = top + new Vector3(r.W * 0.25f, ah * 0.5f, -r.D * 0.25f);
                Part(g, "Antenna", p, new Vector3(0.3f, ah, 0.3f), metalMaterial, PrimitiveShape.Cylinder, solid: false);
                Part(g, "Beacon", p + new Vector3(0, ah * 0.5f + 0.2f, 0), new Vector3(0.5f, 0.5f, 0.5f), beaconMaterial, PrimitiveShape.Sphere, solid: false);
            }
            else if (!r.Tall && r.Height > 12 && _rng.Value < 0.3f)
            {
                var p = top + new Vector3(-r.W * 0.2f, 1.6f, r.D * 0.2f);
                Part(g, "Water Tank", p, new Vector3(3f, 3.2f, 3f), woodMaterial, PrimitiveShape.Cylinder);
            }
        }
    }

    void Helipad(Transform g, Vector3 top)
    {
        Part(g, "Helipad", top + new Vector3(0, 0.1f, 0), new Vector3(14f, 0.2f, 14f), concreteMaterial, PrimitiveShape.Cylinder, solid: false);
        Part(g, "Helipad Ring", top + new Vector3(0, 0.11f, 0), new Vector3(12.5f, 0.2f, 12.5f), hazardMaterial, PrimitiveShape.Cylinder, solid: false);
        Part(g, "Helipad Pad", top + new Vector3(0, 0.12f, 0), new Vector3(11.5f, 0.2f, 11.5f), roofMaterial, PrimitiveShape.Cylinder, solid: false);
        Part(g, "Helipad H", top + new Vector3(-1.6f, 0.23f, 0), new Vector3(0.7f, 0.02f, 5f), markingMaterial, solid: false);
        Part(g, "Helipad H", top + new Vector3(1.6f, 0.23f, 0), new Vector3(0.7f, 0.02f, 5f), markingMaterial, solid: false);
        Part(g, "Helipad H", top + new Vector3(0, 0.23f, 0), new Vector3(2.6f, 0.02f, 0.7f), markingMaterial, solid: false);
    }

    // ---- park ------------------------------------------------------------------------------

    void BuildPark(Transform g, CityLayout l, int col, int row)
    {
        Slab(g, l, col, row, grassMaterial, ParkName);
        var c = l.BlockCentre(col, row) + new Vector3(0, _y0, 0);
        float inner = l.BlockSize - 2 * sidewalkWidth;
        const float pathY = 0.012f;
        Part(g, "Path", c + new Vector3(0, pathY, 0), new Vector3(inner, 0.02f, 5f), sidewalkMaterial, solid: false);
        Part(g, "Path", c + new Vector3(0, pathY + 0.001f, 0), new Vector3(5f, 0.02f, inner), sidewalkMaterial, solid: false);
        Part(g, "Plaza", c + new Vector3(0, pathY + 0.004f, 0), new Vector3(38f, 0.02f, 38f), plazaMaterial ?? lotMaterial, PrimitiveShape.Cylinder, solid: false);
        // Fountain in the middle of the plaza.
        Part(g, "Fountain Basin", c + new Vector3(0, 0.35f, 0), new Vector3(9f, 0.7f, 9f), concreteMaterial, PrimitiveShape.Cylinder);
        Part(g, "Fountain Water", c + new Vector3(0, 0.66f, 0), new Vector3(8.2f, 0.1f, 8.2f), waterMaterial, PrimitiveShape.Cylinder, solid: false);
        Part(g, "Fountain Column", c + new Vector3(0, 1.5f, 0), new Vector3(0.9f, 2.2f, 0.9f), concreteMaterial, PrimitiveShape.Cylinder, solid: false);
        Part(g, "Fountain Bowl", c + new Vector3(0, 2.7f, 0), new Vector3(3f, 0.35f, 3f), concreteMaterial, PrimitiveShape.Cylinder, solid: false);
        for (int i = 0; i < 8; i++)
        {
            float a = (i + 0.5f) * MathF.PI / 4f;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Bench(g, c + dir * 16.5f, a * Mathx.Rad2Deg + 180f);
        }
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            Lamp(g, c + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 20f, a * Mathx.Rad2Deg + 180f, 0.3f);
        }
        // Trees scattered on the lawns, clear of the paths, the plaza and each other.
        var placed = new List<Vector3>();
        float half = inner * 0.5f - 3f;
        for (int tries = 0; placed.Count < parkTrees && tries < parkTrees * 30; tries++)
        {
            var p = new Vector3(_rng.Range(-half, half), 0, _rng.Range(-half, half));
            if (MathF.Abs(p.X) < 5.5f || MathF.Abs(p.Z) < 5.5f || p.Length() < 23f) continue;
            bool near = false;
            foreach (var q in placed) if (Vector3.DistanceSquared(p, q) < 36f) { near = true; break; }
            if (near) continue;
            placed.Add(p);
            Tree(g, c + p, _rng.Value < 0.45f);
        }
    }

    void Tree(Transform g, Vector3 foot, bool pine)
    {
        var leaf = Pick(leafMaterials);
        if (pine)
        {
            float h = _rng.Range(5f, 8f), r = _rng.Range(2.6f, 3.8f);
            Part(g, "Tree Trunk", foot + new Vector3(0, 0.8f, 0), new Vector3(0.4f, 1.6f, 0.4f), woodMaterial, PrimitiveShape.Cylinder);
            Part(g, "Tree Crown", foot + new Vector3(0, 1.2f + h * 0.5f, 0), new Vector3(r, h, r), leaf, PrimitiveShape.Cone, solid: false);
        }
        else
        {
            float d = _rng.Range(3.6f, 5.4f), trunk = _rng.Range(2.2f, 3.2f);
            Part(g, "Tree Trunk", foot + new Vector3(0, trunk * 0.5f, 0), new Vector3(0.45f, trunk, 0.45f), woodMaterial, PrimitiveShape.Cylinder);
            Part(g, "Tree Crown", foot + new Vector3(0, trunk + d * 0.4f, 0), new Vector3(d, d, d), leaf, PrimitiveShape.Sphere, solid: false);
            Part(g, "Tree Crown", foot + new Vector3(d * 0.2f, trunk + d * 0.75f, -d * 0.1f), new Vector3(d * 0.6f, d * 0.6f, d * 0.6f), leaf, PrimitiveShape.Sphere, solid: false);
        }
    }

    // ---- rooftop car park ------------------------------------------------------------------

    void BuildCarPark(Transform g, CityLayout l, int col, int row)
    {
        Slab(g, l, col, row, lotMaterial, "Block");
        var c = l.BlockCentre(col, row);
        float mod = floorHeight;
        float size = Snap(l.BlockSize - 2 * sidewalkWidth - 8f, mod, 6 * mod);
        float h = MathF.Max(2 * mod, MathF.Round(carParkHeight / mod) * mod);
        var foot = new Vector3(c.X, _y0, c.Z);
        var b = Part(g, "Car Park", foot + new Vector3(0, h * 0.5f, 0), new Vector3(size, h, size), garageMaterial, solid: false);
        Solid(b, new Vector3(size, h + 0.5f, size), new Vector3(0, 0.25f, 0));
        _buildings.Add(b);
        Part(b.Transform, "Deck", new Vector3(0, h * 0.5f + 0.25f, 0), new Vector3(size + 0.4f, 0.5f, size + 0.4f), roadMaterial, solid: false);
        float deck = _y0 + h + 0.5f;
        CarParkDeck = new Vector3(c.X, deck, c.Z);
        var top = new Vector3(c.X, deck, c.Z);
        // Parapet with a gap on each side, so cars can roll off for a stunt.
        float hs = size * 0.5f;
        for (int side = 0; side < 4; side++)
        {
            for (int part = 0; part < 2; part++)
            {
                float len = hs - 5f;
                float along = (part == 0 ? -1 : 1) * (5f + len * 0.5f);
                var p = side switch
                {
                    0 => new Vector3(along, 0.55f, -hs + 0.2f),
                    1 => new Vector3(along, 0.55f, hs - 0.2f),
                    2 => new Vector3(-hs + 0.2f, 0.55f, along),
                    _ => new Vector3(hs - 0.2f, 0.55f, along),
                };
                var sz = side < 2 ? new Vector3(len, 1.1f, 0.4f) : new Vector3(0.4f, 1.1f, len);
                Part(g, "Parapet", top + p, sz, concreteMaterial);
            }
        }
        // Bays in rows across the deck, with a few parked cars.
        var bays = new MeshBuilder();
        for (int rowI = -1; rowI <= 1; rowI += 2)
        {
            float z = rowI * 12f;
            for (float x = -hs + 6f; x <= hs - 6f; x += 2.8f)
            {
                Mark(bays, true, x + c.X, top.Z + z - 2.8f, top.Z + z + 2.8f, -0.06f, 0.06f);
                if (_rng.Value < 0.35f && x + 2.8f <= hs - 6f)
                    ParkedCar(g, top + new Vector3(x + 1.4f, 0, z + rowI * 0.4f), rowI > 0 ? 0 : 180);
            }
            Mark(bays, false, top.Z + z + rowI * 2.8f, c.X - hs + 6f, c.X + hs - 6f, -0.06f, 0.06f);
        }
        var bm = MeshPart(g, "Bay Lines", bays.ToMesh("Bay lines"), markingMaterial);
        bm.Transform.LocalPosition = new Vector3(0, deck - MarkY + 0.012f, 0);
        Part(g, "Stair Tower", top + new Vector3(hs - 5f, 2f, hs - 5f), new Vector3(6f, 4f, 5f), concreteMaterial);
        Part(g, "Stair Roof", top + new Vector3(hs - 5f, 4.15f, hs - 5f), new Vector3(6.4f, 0.3f, 5.4f), roofMaterial, solid: false);
        Lamp(g, top + new Vector3(-hs + 3f, 0, 0), 90, 0f);
        Lamp(g, top + new Vector3(hs - 3f, 0, 0), -90, 0f);
        Lamp(g, top + new Vector3(0, 0, -hs + 3f), 0, 0f);
        Lamp(g, top + new Vector3(-hs * 0.5f, 0, hs - 3f), 180, 0f);
        Helipad(g, top + new Vector3(-hs + 10f, 0, -hs + 10f));
    }

    void ParkedCar(Transform g, Vector3 p, float yaw)
    {
        var paint = Pick(paintMaterials);
        var car = Part(g, "Parked Car", p + new Vector3(0, 0.55f, 0), new Vector3(1.9f, 0.8f, 4.3f), paint, yaw: yaw);
        Part(car.Transform, "Cabin", new Vector3(0, 0.65f, -0.2f), new Vector3(1.7f, 0.55f, 2.2f), waterMaterial, solid: false);
    }

    // ---- street furniture ------------------------------------------------------------------

    void BuildStreetFurniture(Transform g, CityLayout l)
    {
        int n = l.Blocks;
        float s = sidewalkWidth;
        var lamps = Group(g, "Lamps");
        var props = Group(g, "Props");
        for (int i = 0; i <= n; i++)
        {
            float c = l.RoadCentre[i], half = l.RoadWidth[i] * 0.5f;
            for (int k = 0; k < n; k++)
            {
                float s0 = l.BlockMin(k), s1 = l.BlockMax(k);
                for (int dir = 0; dir < 2; dir++)
                {
                    bool alongZ = dir == 0;
                    for (int side = -1; side <= 1; side += 2)
                    {
                        // Lamps staggered: one side starts half a gap later, and the first and last
                        // stand just past the crossings so every junction sits in light.
                        float start = s0 + 5f + (side < 0 ? lampSpacing * 0.5f : 0f);
                        int count = Math.Max(1, (int)((s1 - 5f - start) / lampSpacing) + 1);
                        float across = side * (half + 0.7f);
                        float faceRoad = alongZ ? (side < 0 ? 90f : -90f) : (side < 0 ? 0f : 180f);
                        for (int m = 0; m < count; m++)
                        {
                            float a = start + m * lampSpacing;
                            if (a > s1 - 5f) break;
                            Lamp(lamps, At(alongZ, c, a, across), faceRoad, sidewalkHeight);
                            if (_rng.Value < propDensity * 0.5f) Bin(props, At(alongZ, c, a + 1.6f, side * (half + 0.8f)));
                            // Between lamps: a street tree or a bench.
                            float mid = a + lampSpacing * 0.5f;
                            if (mid > s1 - 8f) continue;
                            float r = _rng.Value;
                            if (r < propDensity * 0.5f) Tree(props, At(alongZ, c, mid, side * (half + 1.2f)) + new Vector3(0, sidewalkHeight, 0), false);
                            else if (r < propDensity * 0.8f) Bench(props, At(alongZ, c, mid, side * (half + s - 0.9f)) + new Vector3(0, sidewalkHeight, 0), faceRoad);
                        }
                        if (_rng.Value < 0.5f) Hydrant(props, At(alongZ, c, side < 0 ? s0 + 4.5f : s1 - 4.5f, side * (half + 0.6f)));
                        if (_rng.Value < 0.12f) BusStop(props, At(alongZ, c, (s0 + s1) * 0.5f + 7f, side * (half + s - 1.0f)), faceRoad);
                        else if (_rng.Value < 0.05f) Barriers(props, At(alongZ, c, (s0 + s1) * 0.5f - 10f, side * (half + 2.2f)), alongZ ? 0 : 90);
                    }
                }
            }
        }
        if (trafficLights)
        {
            var signals = Group(g, "Traffic Lights");
            for (int i = 0; i <= n; i++)
                for (int k = 0; k <= n; k++)
                {
                    float cx = l.RoadCentre[i], cz = l.RoadCentre[k];
                    float ox = l.RoadWidth[i] * 0.5f + 0.8f, oz = l.RoadWidth[k] * 0.5f + 0.8f;
                    // Each corner's signal faces the traffic that reaches the junction on its right.
                    Signal(signals, new Vector3(cx - ox, 0, cz + oz), 0f, true);
                    Signal(signals, new Vector3(cx + ox, 0, cz - oz), 180f, true);
                    Signal(signals, new Vector3(cx + ox, 0, cz + oz), 90f, false);
                    Signal(signals, new Vector3(cx - ox, 0, cz - oz), -90f, false);
                }
        }
    }

    static Vector3 At(bool alongZ, float centre, float along, float across)
        => alongZ ? new Vector3(centre + across, 0, along) : new Vector3(along, 0, centre + across);

    /// <summary>A lamp standing at a foot point whose arm reaches along its facing (yaw, degrees).</summary>
    void Lamp(Transform g, Vector3 foot, float yaw, float baseHeight)
    {
        var t = Group(g, "Street Lamp", foot + new Vector3(0, baseHeight, 0), yaw);
        float h = lampHeight;
        var pole = Part(t, "Pole", new Vector3(0, h * 0.5f, 0), new Vector3(0.2f, h, 0.2f), metalMaterial, PrimitiveShape.Cylinder, solid: false);
        Solid(pole, new Vector3(0.3f, h, 0.3f));
        Part(t, "Arm", new Vector3(0, h - 0.1f, 0.8f), new Vector3(0.12f, 0.12f, 1.7f), metalMaterial, solid: false);
        Part(t, "Head", new Vector3(0, h - 0.2f, 1.6f), new Vector3(0.45f, 0.14f, 0.8f), lampGlowMaterial, solid: false);
        var bulb = new GameObject("Light");
        bulb.Transform.SetParent(t, false);
        bulb.Transform.LocalPosition = new Vector3(0, h - 0.6f, 1.6f);
        ObjectCount++;
        var light = bulb.AddComponent<Light>();
        light.Kind = LightType.Point;
        light.Color = lampColor;
        light.Intensity = lampIntensity;
        light.Range = lampRange;
        light.Enabled = false;
        t.GameObject.AddComponent<StreetLamp>().lamp = light;
    }

    void Signal(Transform g, Vector3 foot, float yaw, bool go)
    {
        var root = Part(g, "Traffic Light", foot + new Vector3(0, sidewalkHeight + 2.1f, 0), new Vector3(0.16f, 4.2f, 0.16f), metalMaterial, PrimitiveShape.Cylinder, solid: false, yaw: yaw);
        Solid(root, new Vector3(0.25f, 4.2f, 0.25f));
        var t = root.Transform;
        Part(t, "Signal Head", new Vector3(0, 1.75f, 0.12f), new Vector3(0.38f, 1.05f, 0.28f), metalMaterial, solid: false);
        var off = signalMaterials.Length > 3 ? signalMaterials[3] : null;
        for (int i = 0; i < 3; i++)
        {
            bool lit = go ? i == 2 : i == 0;
            var mat = lit && signalMaterials.Length > i ? signalMaterials[i] : off;
            Part(t, "Signal Lamp", new Vector3(0, 2.1f - i * 0.33f, 0.28f), new Vector3(0.22f, 0.22f, 0.22f), mat, PrimitiveShape.Sphere, solid: false);
        }
    }

    // Loose props are drawn one by one (or instanced per mesh and paint), not merged: one paint for
    // every bin and one mesh per hydrant keep that to a few draws per street.
    Material? _binPaint;
    Mesh? _hydrantMesh;

    void Bin(Transform g, Vector3 foot)
    {
        _binPaint ??= Pick(paintMaterials);
        Knockable(Part(g, "Bin", foot + new Vector3(0, sidewalkHeight + 0.5f, 0), new Vector3(0.6f, 1f, 0.6f), _binPaint, PrimitiveShape.Cylinder), binMass);
    }

    void Hydrant(Transform g, Vector3 foot)
    {
        var mat = paintMaterials.Length > 0 ? paintMaterials[0] : null;
        _hydrantMesh ??= Meshes.Combine(new (Mesh, Matrix4x4)[]
        {
            (Meshes.Cylinder(0.175f, 0.8f, 12), Matrix4x4.Identity),
            (Meshes.Sphere(0.2f, 12, 8), Matrix4x4.CreateTranslation(0, 0.45f, 0)),
            (Meshes.Box(0.6f, 0.14f, 0.14f), Matrix4x4.CreateTranslation(0, 0.1f, 0)),
        }, "Hydrant");
        var h = MeshPart(g, "Hydrant", _hydrantMesh, mat);
        h.Transform.LocalPosition = foot + new Vector3(0, sidewalkHeight + 0.4f, 0);
        Solid(h, new Vector3(0.35f, 0.8f, 0.35f));
        Knockable(h, hydrantMass);
    }

    // A prop that moves: a body of its own, and renderers kept out of the static merge (a merged
    // batch would leave its picture standing where it was knocked from).
    void Knockable(GameObject prop, float mass)
    {
        if (!knockableProps) return;
        foreach (var r in prop.GetComponentsInChildren<MeshRenderer>(true)) r.Static = false;
        var body = prop.AddComponent<RigidBody>();
        body.Mass = MathF.Max(1f, mass);
        // Knocked over, it tumbles a little and settles instead of skating down the street.
        body.Drag = 0.6f;
        body.AngularDrag = 1.5f;
        _knockable.Add(body);
    }

    void Bench(Transform g, Vector3 foot, float yaw)
    {
        var b = Part(g, "Bench", foot + new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.1f, 0.5f), woodMaterial, yaw: yaw, solid: false);
        Solid(b, new Vector3(1.8f, 0.9f, 0.6f), new Vector3(0, 0f, -0.05f));
        Part(b.Transform, "Bench Back", new Vector3(0, 0.3f, -0.25f), new Vector3(1.8f, 0.5f, 0.08f), woodMaterial, solid: false);
        Part(b.Transform, "Bench Leg", new Vector3(-0.75f, -0.23f, 0), new Vector3(0.08f, 0.45f, 0.45f), metalMaterial, solid: false);
        Part(b.Transform, "Bench Leg", new Vector3(0.75f, -0.23f, 0), new Vector3(0.08f, 0.45f, 0.45f), metalMaterial, solid: false);
    }

    void BusStop(Transform g, Vector3 foot, float yaw)
    {
        var t = Group(g, "Bus Stop", foot + new Vector3(0, sidewalkHeight, 0), yaw);
        Part(t, "Shelter Roof", new Vector3(0, 2.5f, 0.1f), new Vector3(4f, 0.12f, 1.7f), metalMaterial);
        Part(t, "Shelter Back", new Vector3(0, 1.3f, -0.65f), new Vector3(3.8f, 2.2f, 0.06f), waterMaterial);
        Part(t, "Shelter Post", new Vector3(-1.9f, 1.25f, -0.65f), new Vector3(0.1f, 2.5f, 0.1f), metalMaterial, solid: false);
        Part(t, "Shelter Post", new Vector3(1.9f, 1.25f, -0.65f), new Vector3(0.1f, 2.5f, 0.1f), metalMaterial, solid: false);
        Bench(t, new Vector3(0, 0, -0.3f), 0);
        Part(t, "Stop Sign", new Vector3(2.3f, 1.6f, 0.6f), new Vector3(0.08f, 3.2f, 0.08f), metalMaterial, solid: false);
        Part(t, "Stop Plate", new Vector3(2.3f, 2.9f, 0.6f), new Vector3(0.5f, 0.5f, 0.05f), signalMaterials.Length > 2 ? signalMaterials[2] : null, PrimitiveShape.Cylinder, solid: false);
    }

    void Barriers(Transform g, Vector3 foot, float yaw)
    {
        for (int i = 0; i < 3; i++)
        {
            var dir = Vector3.Transform(new Vector3(0, 0, 1), Mathx.Euler(0, yaw, 0));
            Knockable(Part(g, "Barrier", foot + dir * (i * 2.2f) + new Vector3(0, sidewalkHeight + 0.5f, 0), new Vector3(0.3f, 1f, 2f), hazardMaterial, yaw: yaw), barrierMass);
        }
    }

    // ---- ramps -----------------------------------------------------------------------------

    void BuildRamps(Transform g)
    {
        for (int i = 0; i < ramps.Length; i++)
        {
            var r = ramps[i];
            var root = new GameObject("Ramp " + (i + 1));
            root.Transform.SetParent(g, false);
            root.Transform.LocalPosition = r.position;
            root.Transform.LocalRotation = Mathx.Euler(0, r.heading, 0);
            ObjectCount++;
            float len = MathF.Max(2f, r.length), h = MathF.Max(0.2f, r.height), w = MathF.Max(1f, r.width);
            float pitch = MathF.Atan2(h, len);
            float slant = MathF.Sqrt(len * len + h * h);
            const float thick = 0.4f;
            // The deck's top face runs from the road at the back edge to the lip at the front edge.
            var up = new Vector3(0, MathF.Cos(pitch), -MathF.Sin(pitch));
            var deckCentre = new Vector3(0, h * 0.5f, 0) - up * (thick * 0.5f);
            var deck = Part(root.Transform, "Ramp Deck", deckCentre, new Vector3(w, thick, slant), metalMaterial, solid: true, layer: GroundLayer);
            deck.Transform.LocalRotation = Mathx.Euler(-pitch * Mathx.Rad2Deg, 0, 0);
            Part(root.Transform, "Ramp Support", new Vector3(0, h * 0.5f - 0.1f, len * 0.5f - 0.6f), new Vector3(w, h - 0.2f, 1.2f), hazardMaterial);
            Part(root.Transform, "Ramp Side", new Vector3(-w * 0.5f - 0.15f, h * 0.25f, len * 0.2f), new Vector3(0.3f, h * 0.5f, len * 0.6f), hazardMaterial, solid: false);
            Part(root.Transform, "Ramp Side", new Vector3(w * 0.5f + 0.15f, h * 0.25f, len * 0.2f), new Vector3(0.3f, h * 0.5f, len * 0.6f), hazardMaterial, solid: false);
        }
    }

    // ---- boundary and skyline --------------------------------------------------------------

    void BuildBoundary(Transform g, CityLayout l)
    {
        float e = l.HalfExtent, s = sidewalkWidth;
        float wallAt = e + s + 0.5f;
        // The verge outside the outer roads: a sidewalk with kerbs along the inside of the wall.
        var verge = new (Vector3 C, Vector3 S)[]
        {
            (new Vector3(0, 0, -e - s * 0.5f), new Vector3(2 * e + 2 * s, sidewalkHeight, s)),
            (new Vector3(0, 0, e + s * 0.5f), new Vector3(2 * e + 2 * s, sidewalkHeight, s)),
            (new Vector3(-e - s * 0.5f, 0, 0), new Vector3(s, sidewalkHeight, 2 * e)),
            (new Vector3(e + s * 0.5f, 0, 0), new Vector3(s, sidewalkHeight, 2 * e)),
        };
        foreach (var (c, sz) in verge)
        {
            var v = Part(g, SidewalkName, c + new Vector3(0, sidewalkHeight * 0.5f, 0), sz, sidewalkMaterial, layer: GroundLayer);
            Walkable(v, sz, Vector3.Zero, 1);
        }
        float kh = sidewalkHeight + 0.03f;
        Part(g, "Kerb", new Vector3(0, kh * 0.5f, -e - 0.14f), new Vector3(2 * e, kh, 0.32f), kerbMaterial, solid: false);
        Part(g, "Kerb", new Vector3(0, kh * 0.5f, e + 0.14f), new Vector3(2 * e, kh, 0.32f), kerbMaterial, solid: false);
        Part(g, "Kerb", new Vector3(-e - 0.14f, kh * 0.5f, 0), new Vector3(0.32f, kh, 2 * e), kerbMaterial, solid: false);
        Part(g, "Kerb", new Vector3(e + 0.14f, kh * 0.5f, 0), new Vector3(0.32f, kh, 2 * e), kerbMaterial, solid: false);

        float len = 2 * wallAt + 1f, hv = boundaryHeight, hc = MathF.Max(hv, boundaryColliderHeight);
        var walls = new (Vector3 C, Vector3 S)[]
        {
            (new Vector3(0, 0, -wallAt), new Vector3(len, hv, 1f)),
            (new Vector3(0, 0, wallAt), new Vector3(len, hv, 1f)),
            (new Vector3(-wallAt, 0, 0), new Vector3(1f, hv, len)),
            (new Vector3(wallAt, 0, 0), new Vector3(1f, hv, len)),
        };
        foreach (var (c, sz) in walls)
        {
            var w = Part(g, "Boundary Wall", c + new Vector3(0, hv * 0.5f, 0), sz, concreteMaterial, solid: false);
            Solid(w, new Vector3(sz.X, hc, sz.Z), new Vector3(0, hc * 0.5f - hv * 0.5f, 0));
            Part(w.Transform, "Wall Stripe", new Vector3(0, hv * 0.5f - 0.4f, 0), new Vector3(sz.X + 0.04f, 0.5f, sz.Z + 0.04f), hazardMaterial, solid: false);
        }

        // Above the wall the boundary is only a collider: a field shows it where the player comes near.
        if (boundaryFieldMaterial != null && hc > hv)
        {
            var field = Group(g, "Boundary Field");
            var panel = Part(field, "Field Panel", new Vector3(0, hv + 15f, wallAt), new Vector3(44f, 30f, 1f), boundaryFieldMaterial, PrimitiveShape.Quad, solid: false);
            var mr = panel.GetComponent<MeshRenderer>()!;
            mr.Static = false;
            var bf = field.GameObject.AddComponent<BoundaryField>();
            bf.faceAt = wallAt - 0.55f;
            bf.wallTop = hv;
            bf.top = hc;
            bf.panel = mr;
        }

        // Far silhouettes: drawn only, well outside the wall.
        var sky = Group(g, "Skyline");
        for (int i = 0; i < skylineBuildings; i++)
        {
            float a = _rng.Range(0f, MathF.PI * 2f);
            float d = wallAt + _rng.Range(40f, 220f);
            var p = new Vector3(MathF.Sin(a) * d, 0, MathF.Cos(a) * d);
            float bh = Snap(_rng.Range(15f, 110f), floorHeight, 2 * floorHeight);
            float bw = Snap(_rng.Range(16f, 40f), floorHeight, 4 * floorHeight), bd = Snap(_rng.Range(16f, 40f), floorHeight, 4 * floorHeight);
            if (MathF.Abs(p.X) < wallAt + 20f && MathF.Abs(p.Z) < wallAt + 20f) continue;
            var tower = Part(sky, "Far Building", p + new Vector3(0, bh * 0.5f, 0), new Vector3(bw, bh, bd), Pick(towerMaterials.Length > 0 ? towerMaterials : facadeMaterials), solid: false);
            Part(tower.Transform, "Roof", new Vector3(0, bh * 0.5f + 0.25f, 0), new Vector3(bw + 0.4f, 0.5f, bd + 0.4f), roofMaterial, solid: false);
        }
    }

    // ---- start points ----------------------------------------------------------------------

    void PlaceStartPoints(Transform g, CityLayout l)
    {
        int n = l.Blocks;
        int mid = n / 2, lo = Math.Min(1, n), hi = Math.Max(0, n - 1);
        _starts.Add(l.Intersection(mid, mid));
        _starts.Add(l.Intersection(lo, lo));
        _starts.Add(l.Intersection(hi, hi));
        _starts.Add(l.Intersection(lo, hi));
        _starts.Add(l.Intersection(hi, lo));
        _starts.Add(new Vector3(l.RoadCentre[mid], 0, l.BlockCentre(0)));
        _starts.Add(new Vector3(l.BlockCentre(hi), 0, l.RoadCentre[lo]));
        var park = l.BlockCentre(parkColumn, parkRow);
        if (parkColumn >= 0 && parkColumn < n && parkRow >= 0 && parkRow < n)
            _starts.Add(new Vector3(park.X + 11f, _y0, park.Z));
        for (int i = 0; i < _starts.Count; i++)
        {
            var go = new GameObject("Start " + (i + 1));
            go.Transform.SetParent(g, false);
            go.Transform.LocalPosition = _starts[i];
            ObjectCount++;
        }
    }

    // ---- traffic routes --------------------------------------------------------------------

    // Arms of a junction, as the way out of it.
    const int ArmS = 0, ArmN = 1, ArmW = 2, ArmE = 3;
    /// <summary>Road nodes stop this far short of a crossing road's kerb line, metres.</summary>
    const float JunctionClear = 1.5f;
    /// <summary>Height of a road node above the road (its trigger box stands on the road), metres.</summary>
    const float NodeHeight = 1f;

    /// <summary>
    /// The traffic's routes. The avenues are two-way chains through their middle, on which cars of
    /// both ways keep right of the line; every other street is two one-way chains, one on each
    /// carriageway's lane line. At each junction the chains arriving are linked to the chains
    /// leaving, each to a different arm: straight on mostly, a turn now and then (and always at
    /// corners and T-junctions), so every ordinary street's node has both links and its cars never
    /// meet a route's end. The avenues run straight through the junctions of ordinary streets and
    /// end at the edge of the city, where their cars turn round.
    /// </summary>
    void BuildRoadNetwork(Transform g, CityLayout l)
    {
        // Its own stream: the routes must not change the rest of the city, nor it them.
        var rng = new RandomStream((ulong)(uint)seed * 2654435761UL + 977UL);
        int n = l.Blocks, av = l.Avenue, size = n + 1;
        var arriving = new RoadNode?[size, size, 4];
        var leaving = new RoadNode?[size, size, 4];
        var avenue = new RoadNode?[size, size, 4];
        for (int line = 0; line <= n; line++)
            for (int axis = 0; axis < 2; axis++)
                for (int k = 0; k < n; k++)
                {
                    // The segment of road `line` between crossing roads k and k + 1: along z for axis 0, along x for axis 1.
                    float c = l.RoadCentre[line];
                    float a0 = l.RoadCentre[k] + l.RoadWidth[k] * 0.5f + JunctionClear;
                    float a1 = l.RoadCentre[k + 1] - l.RoadWidth[k + 1] * 0.5f - JunctionClear;
                    int i0 = axis == 0 ? line : k, k0 = axis == 0 ? k : line;
                    int i1 = axis == 0 ? line : k + 1, k1 = axis == 0 ? k + 1 : line;
                    int outArm = axis == 0 ? ArmN : ArmE, backArm = axis == 0 ? ArmS : ArmW;
                    if (line == av)
                    {
                        var (first, last) = Chain(g, axis, c, 0f, a0, a1, RoadNode.TwoWay);
                        avenue[i0, k0, outArm] = first;
                        avenue[i1, k1, backArm] = last;
                    }
                    else
                    {
                        // Keep right: heading +z the lane is on the +x side, heading +x on the -z side.
                        float side = axis == 0 ? trafficLaneWidth : -trafficLaneWidth;
                        var (upFirst, upLast) = Chain(g, axis, c, side, a0, a1, OneWayMode);
                        leaving[i0, k0, outArm] = upFirst;
                        arriving[i1, k1, backArm] = upLast;
                        var (downFirst, downLast) = Chain(g, axis, c, -side, a1, a0, OneWayMode);
                        leaving[i1, k1, backArm] = downFirst;
                        arriving[i0, k0, outArm] = downLast;
                    }
                }

        Span<int> arms = stackalloc int[4];
        Span<int> to = stackalloc int[4];
        for (int i = 0; i <= n; i++)
            for (int k = 0; k <= n; k++)
            {
                bool avX = i == av, avZ = k == av;
                if (avX && avZ)
                {
                    // The avenues' own crossing: south and west come in along their chains, north and east go on.
                    if (rng.Value < junctionTurnChance)
                    {
                        Link(avenue[i, k, ArmS], avenue[i, k, ArmE]);
                        Link(avenue[i, k, ArmW], avenue[i, k, ArmN]);
                    }
                    else
                    {
                        Link(avenue[i, k, ArmS], avenue[i, k, ArmN]);
                        Link(avenue[i, k, ArmW], avenue[i, k, ArmE]);
                    }
                    continue;
                }
                if (avX) Link(avenue[i, k, ArmS], avenue[i, k, ArmN]);
                if (avZ) Link(avenue[i, k, ArmW], avenue[i, k, ArmE]);
                int count = 0;
                for (int arm = 0; arm < 4; arm++)
                    if (arriving[i, k, arm] != null && leaving[i, k, arm] != null) arms[count++] = arm;
                ChooseWays(arms[..count], to[..count], avX || avZ, ref rng);
                for (int a = 0; a < count; a++) Link(arriving[i, k, arms[a]], leaving[i, k, to[a]]);
            }
    }

    /// <summary>
    /// Where the traffic arriving from each arm leaves: never back the way it came, and each way
    /// out taken by one arm only. Straight on unless a turn is drawn (or there is no straight on).
    /// </summary>
    void ChooseWays(Span<int> arms, Span<int> to, bool straightOnly, ref RandomStream rng)
    {
        int count = arms.Length;
        bool allOpposite = count % 2 == 0;
        for (int a = 0; a < count && allOpposite; a++) allOpposite = arms.IndexOf(arms[a] ^ 1) >= 0;
        if (allOpposite && (straightOnly || count == 2 && arms[0] == (arms[1] ^ 1) || rng.Value >= junctionTurnChance))
        {
            for (int a = 0; a < count; a++) to[a] = arms[a] ^ 1;
            return;
        }
        // A drawn derangement of the arms; a few draws find one (none for a single arm).
        for (int tries = 0; tries < 64; tries++)
        {
            for (int a = 0; a < count; a++) to[a] = arms[a];
            for (int a = count - 1; a > 0; a--)
            {
                int b = rng.Range(0, a + 1);
                (to[a], to[b]) = (to[b], to[a]);
            }
            bool ok = true;
            for (int a = 0; a < count && ok; a++) ok = to[a] != arms[a];
            if (ok) return;
        }
        for (int a = 0; a < count; a++) to[a] = arms[(a + 1) % count];
    }

    static void Link(RoadNode? from, RoadNode? to)
    {
        if (from == null || to == null) return;
        from.nextNode = to;
        to.previousNode = from;
    }

    /// <summary>Nodes evenly along one lane from <paramref name="from"/> to <paramref name="to"/> (along the road's axis), linked in that order; none on a ramp.</summary>
    (RoadNode? First, RoadNode? Last) Chain(Transform g, int axis, float centre, float offset, float from, float to, string mode)
    {
        float length = MathF.Abs(to - from);
        int count = Math.Max(2, (int)MathF.Ceiling(length / roadNodeSpacing - 1e-4f) + 1);
        var dir = axis == 0 ? new Vector3(0, 0, MathF.Sign(to - from)) : new Vector3(MathF.Sign(to - from), 0, 0);
        RoadNode? first = null, last = null;
        bool twoWay = mode == RoadNode.TwoWay;
        for (int j = 0; j < count; j++)
        {
            float a = from + (to - from) * j / (count - 1);
            float across = offset + (twoWay ? RampDodge(axis, centre, a) : 0f);
            var at = axis == 0 ? new Vector3(centre + across, 0, a) : new Vector3(a, 0, centre + across);
            if (OnRamp(at)) continue;
            var node = Node(g, at, dir, mode);
            Link(last, node);
            first ??= node;
            last = node;
        }
        return (first, last);
    }

    /// <summary>Half a traffic car's width and a little room, metres: how far a lane's line keeps from a ramp's edge.</summary>
    const float CarClearance = 1.3f;

    /// <summary>
    /// Sideways shift of a two-way road's node line near a jump ramp on one of its lanes, so both
    /// lanes pass beside the ramp (ambient traffic does not jump); 0 elsewhere.
    /// </summary>
    float RampDodge(int axis, float centre, float along)
    {
        float shift = 0f, lane = trafficLaneWidth;
        foreach (var r in ramps)
        {
            // Only a ramp lying along this road counts.
            float heading = Mathx.Repeat(r.heading, 180f);
            bool alongZ = MathF.Abs(heading) < 1f || MathF.Abs(heading - 180f) < 1f;
            bool alongX = MathF.Abs(heading - 90f) < 1f;
            if (axis == 0 ? !alongZ : !alongX) continue;
            float o = (axis == 0 ? r.position.X : r.position.Z) - centre;
            float d = along - (axis == 0 ? r.position.Z : r.position.X);
            float hw = r.width * 0.5f;
            // A whole node gap ahead of the ramp and behind it, so the lane has moved over before the ramp begins.
            if (MathF.Abs(d) > r.length * 0.5f + roadNodeSpacing + 4f || MathF.Abs(o) - hw > avenueWidth * 0.5f) continue;
            // The lane on the ramp's side moves in until it clears the ramp; the other lane moves with it.
            if (o > 0f && lane + CarClearance > o - hw && lane - CarClearance < o + hw) shift = MathF.Min(shift, o - hw - lane - CarClearance);
            else if (o < 0f && -lane - CarClearance < o + hw && -lane + CarClearance > o - hw) shift = MathF.Max(shift, o + hw + lane + CarClearance);
        }
        return shift;
    }

    bool OnRamp(Vector3 p)
    {
        foreach (var r in ramps)
        {
            var local = Vector3.Transform(p - r.position, Mathx.Euler(0, -r.heading, 0));
            if (MathF.Abs(local.X) <= r.width * 0.5f + 1.5f && MathF.Abs(local.Z) <= r.length * 0.5f + 2f) return true;
        }
        return false;
    }

    RoadNode Node(Transform g, Vector3 at, Vector3 dir, string mode)
    {
        var go = new GameObject("Road Node " + _roadNodes.Count);
        go.Transform.SetParent(g, false);
        go.Transform.LocalPosition = at + new Vector3(0, NodeHeight, 0);
        go.Transform.LocalRotation = Mathx.LookRotation(dir);
        // On the no-ray-cast layer: the spawner finds nodes with its own mask, nothing else sees them.
        go.Layer = LayerMask.IgnoreRaycastLayer;
        ObjectCount++;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Car-sized and wide enough to hold a car on any of the node's lanes, so a box out of the
        // camera's view means a car placed at the node is out of view too.
        bool twoWay = mode == RoadNode.TwoWay;
        box.Size = new Vector3(3f + (twoWay ? 2f : 1f) * trafficLaneWidth, 2f, 5f);
        ColliderCount++;
        var node = go.AddComponent<RoadNode>();
        node.laneWidth = trafficLaneWidth;
        node.mode = mode;
        _roadNodes.Add(node);
        return node;
    }
}
