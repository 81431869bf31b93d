/*
 * Turns walkable boxes and blocking boxes into a height grid, then answers path, nearest-point and
 * movement queries on it. Bake runs surfaces, obstacles, erosion, regions and links in that order,
 * because each stage reads what the earlier ones left in the cell arrays. FindPath places both
 * ends in regions, obtains a corridor of neighbouring regions, and has StringPull turn the portals
 * between them into corners. Sample works on region rectangles, while MoveAlong works cell by
 * cell. The search arrays, heap and funnel lists belong to the grid and are overwritten by path
 * queries, so two path queries on one grid must not overlap.
 */
using System.Numerics;

namespace Steelshift.Engine.Navigation;

/// <summary>
/// The baked walkable data: a fine height grid (one walkable height per cell, eroded by the agent
/// radius) and, over it, a layer of flat rectangular regions joined by portals. Searches run on the
/// few regions, corners come from pulling a string through the portals, and point queries and
/// on-grid moves read the cells directly.
/// </summary>
internal sealed class NavGrid
{
    public readonly NavSettings Settings;
    public readonly float OriginX, OriginZ, Cell;
    public readonly int W, D;
    /// <summary>
    /// Cells are stored row by row at index z * W + x, and Area and RegionOf use the same index.
    /// Area means something only where Height is a number.
    /// </summary>
    public readonly float[] Height;     // NaN: not walkable
    public readonly byte[] Area;
    public readonly int[] RegionOf;     // -1: none
    public Region[] Regions = Array.Empty<Region>();
    public Link[] Links = Array.Empty<Link>();
    /// <summary>
    /// Differs for each grid built in the process. Region ids are plain indices into one grid's
    /// Regions, so a path records this number beside its corridor.
    /// </summary>
    public readonly int Version;
    static int _versions;

    public struct Region
    {
        public int X0, Z0, X1, Z1;      // inclusive cells
        /// <summary>
        /// Height of the region's seed cell. The other cells lie within the BuildRegions tolerance
        /// of it, so a cell's own height can differ by a few centimetres.
        /// </summary>
        public float H;
        public int Area;
        /// <summary>
        /// The region's links are Links[FirstLink] up to, but not including, Links[FirstLink +
        /// LinkCount]. BuildLinks fills both fields once all portals are known.
        /// </summary>
        public int FirstLink, LinkCount;
        public float CX, CZ;
    }

    public struct Link
    {
        /// <summary>
        /// A portal is stored twice, once under each of its two regions, with the same cost and
        /// ends and only To differing.
        /// </summary>
        public int To;
        public float Cost;
        public Vector2 A, B;            // portal ends, world (x, z)
    }

    public readonly struct SurfaceBox
    {
        public readonly Matrix4x4 LocalToWorld;
        public readonly Vector3 Center, Size;
        public readonly int Area;
        public SurfaceBox(Matrix4x4 m, Vector3 center, Vector3 size, int area) { LocalToWorld = m; Center = center; Size = size; Area = area; }
    }

    NavGrid(NavSettings s, float ox, float oz, int w, int d)
    {
        Settings = s; OriginX = ox; OriginZ = oz; Cell = s.CellSize; W = w; D = d;
        Height = new float[w * d];
        // Without this fill, untouched cells would hold 0 and read as ground at height zero.
        Array.Fill(Height, float.NaN);
        Area = new byte[w * d];
        RegionOf = new int[w * d];
        Array.Fill(RegionOf, -1);
        Version = Interlocked.Increment(ref _versions);
        _g = Array.Empty<float>();
        _parent = Array.Empty<int>();
        _stamp = Array.Empty<int>();
        _closed = Array.Empty<int>();
        _heap = new HeapItem[256];
    }

    // ---- bake ----------------------------------------------------------------------------

    /// <summary>Most cells a grid may have (about 1.5 GB of bake data past this).</summary>
    const double MaxCells = 64_000_000;

    public static NavGrid? Bake(NavSettings s, List<SurfaceBox> surfaces, List<Bounds> obstacles)
    {
        if (surfaces.Count == 0) return null;
        // Writes the raised value back into the caller's settings. It must happen before the grid
        // is constructed, because the constructor copies CellSize into Cell.
        s.CellSize = MathF.Max(0.05f, s.CellSize);
        var box = default(Bounds);
        bool first = true;
        foreach (var sb in surfaces)
        {
            var b = new Bounds(sb.Center, sb.Size).Transformed(sb.LocalToWorld);
            // The first box replaces the default one instead of being merged with it, so the grid
            // spans only the surfaces and not the default box as well.
            if (first) { box = b; first = false; } else box.Encapsulate(b);
        }
        float cs = s.CellSize;
        // Starts one cell before the surfaces so that their low sides have empty cells next to
        // them. With surfaces from 0 to 10 and 0.5 m cells, the origin is -0.5 and the count is 21
        // + 2 = 23 cells, reaching 11.
        float ox = box.Min.X - cs, oz = box.Min.Z - cs;
        // Counted in doubles: surfaces far apart make counts no int (or float) can hold.
        double cw = Math.Ceiling(((double)box.Max.X - ox) / cs) + 2, cd = Math.Ceiling(((double)box.Max.Z - oz) / cs) + 2;
        // Written as a negated comparison so that a NaN count is rejected too; a plain
        // greater-than test would let it through to the int casts below.
        if (!(cw * cd <= MaxCells))
        {
            // Thrown from a scene load this would end the game; a scene without paths still plays.
            Log.Error("NavMesh: navigation grid too large (" + Mathx.Text(cw) + " × " + Mathx.Text(cd) + " cells of " + Mathx.Text(cs)
                + " m, surfaces spanning " + Mathx.Text(box.Size.X) + " × " + Mathx.Text(box.Size.Z) + " m); the scene has no walkable grid. Bring the NavSurface boxes closer or raise the cell size.");
            return null;
        }
        int w = (int)cw, d = (int)cd;
        var g = new NavGrid(s, ox, oz, w, d);
        float cosLimit = MathF.Cos(s.SlopeLimit * MathF.PI / 180f);
        // Surfaces go first because obstacles only change cells that already have a height.
        // Erosion needs the final obstacles, regions need the eroded cells, and links need the
        // region ids and centres.
        foreach (var sb in surfaces) g.RasterSurface(sb, cosLimit);
        foreach (var ob in obstacles) g.RasterObstacle(ob);
        g.Erode();
        g.BuildRegions();
        g.BuildLinks();
        return g;
    }

    void RasterSurface(in SurfaceBox sb, float cosLimit)
    {
        var m = sb.LocalToWorld;
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m));
        // The Y of the unit up vector is the cosine of the tilt, so a smaller value means a
        // steeper face. With a limit of 45 degrees, faces with up.Y below about 0.707 add no
        // cells.
        if (up.Y < cosLimit) return;
        if (!Matrix4x4.Invert(m, out var inv)) return;
        var top = Vector3.Transform(sb.Center + new Vector3(0, sb.Size.Y * 0.5f, 0), m);
        var wb = new Bounds(sb.Center, sb.Size).Transformed(m);
        int x0 = Math.Max(0, CellX(wb.Min.X)), x1 = Math.Min(W - 1, CellX(wb.Max.X));
        int z0 = Math.Max(0, CellZ(wb.Min.Z)), z1 = Math.Min(D - 1, CellZ(wb.Max.Z));
        // The small margin keeps cell centres that fall exactly on the box edge from being lost to
        // rounding in the inverse transform.
        float hx = sb.Size.X * 0.5f + 1e-4f, hz = sb.Size.Z * 0.5f + 1e-4f;
        for (int z = z0; z <= z1; z++)
        {
            float wz = OriginZ + (z + 0.5f) * Cell;
            for (int x = x0; x <= x1; x++)
            {
                float wx = OriginX + (x + 0.5f) * Cell;
                // Solves the plane of the top face for the height at this cell centre. If up is
                // (0.6, 0.8, 0), a cell 1 m further along X than the face centre lies 0.6 / 0.8 =
                // 0.75 m lower.
                float y = top.Y - (up.X * (wx - top.X) + up.Z * (wz - top.Z)) / up.Y;
                // The world bounds of a rotated box also cover cells outside the box, so each
                // centre is taken back into local space and tested against the real footprint.
                var local = Vector3.Transform(new Vector3(wx, y, wz), inv) - sb.Center;
                if (MathF.Abs(local.X) > hx || MathF.Abs(local.Z) > hz) continue;
                int i = z * W + x;
                // Where surfaces overlap, the highest one gives both height and area; at equal
                // heights the earlier surface stays. The NaN test is needed because comparing
                // anything with NaN is false, which would leave empty cells empty.
                if (float.IsNaN(Height[i]) || y > Height[i]) { Height[i] = y; Area[i] = (byte)Math.Clamp(sb.Area, 0, 31); }
            }
        }
    }

    void RasterObstacle(in Bounds b)
    {
        int x0 = Math.Max(0, CellX(b.Min.X)), x1 = Math.Min(W - 1, CellX(b.Max.X));
        int z0 = Math.Max(0, CellZ(b.Min.Z)), z1 = Math.Min(D - 1, CellZ(b.Max.Z));
        float step = Settings.StepHeight, head = Settings.AgentHeight;
        for (int z = z0; z <= z1; z++)
        {
            float wz = OriginZ + (z + 0.5f) * Cell;
            if (wz < b.Min.Z || wz > b.Max.Z) continue;
            for (int x = x0; x <= x1; x++)
            {
                float wx = OriginX + (x + 0.5f) * Cell;
                if (wx < b.Min.X || wx > b.Max.X) continue;
                int i = z * W + x;
                float h = Height[i];
                if (float.IsNaN(h)) continue;
                float top = b.Max.Y, bottom = b.Min.Y;
                // With the ground at 0, a step of 0.4 and headroom of 1.8, a box from 2 to 3 is
                // ignored, one from 0 to 0.3 raises the cell to 0.3, and one from 0 to 1 blocks
                // it.
                if (top <= h + 1e-3f || bottom >= h + head) continue;   // below the feet, or overhead
                // The raised height is what later obstacles are measured against, so obstacles are
                // applied to the result of those before them in the list.
                if (top <= h + step) Height[i] = top;                  // a curb or low step: walk on it
                else Height[i] = float.NaN;
            }
        }
    }

    /// <summary>Removes cells closer than the agent radius to anything not walkable (8-neighbour chamfer distance).</summary>
    void Erode()
    {
        // Distances are in cells, between cell centres. Blocked cells start at 0, while cells
        // whose own side is an edge start at 0.5; the two sweeps then spread these seeds inward.
        var dist = new float[W * D];
        float step = Settings.StepHeight;
        const float big = 1e9f;
        for (int z = 0; z < D; z++)
            for (int x = 0; x < W; x++)
            {
                int i = z * W + x;
                if (float.IsNaN(Height[i])) { dist[i] = 0; continue; }
                // The outer rows and columns are handled before the ledge test, which also keeps
                // the neighbour indices below inside the array.
                dist[i] = big;
                // A ledge higher than a step is an edge too.
                if (x == 0 || x == W - 1 || z == 0 || z == D - 1) { dist[i] = 0.5f; continue; }
                float h = Height[i];
                if (Ledge(h, i - 1, step) || Ledge(h, i + 1, step) || Ledge(h, i - W, step) || Ledge(h, i + W, step)) dist[i] = 0.5f;
            }
        // Two sweeps are enough: the first carries distances from lower x and z, the second from
        // higher x and z, and each reads neighbours its own sweep has already updated. Cells in
        // the first and last columns need no update because they were seeded with 0 or 0.5.
        const float dg = 1.41421356f;
        for (int z = 1; z < D; z++)
            for (int x = 1; x < W - 1; x++)
            {
                int i = z * W + x;
                float v = dist[i];
                v = MathF.Min(v, dist[i - 1] + 1);
                v = MathF.Min(v, dist[i - W] + 1);
                v = MathF.Min(v, dist[i - W - 1] + dg);
                v = MathF.Min(v, dist[i - W + 1] + dg);
                dist[i] = v;
            }
        for (int z = D - 2; z >= 0; z--)
            for (int x = W - 2; x >= 1; x--)
            {
                int i = z * W + x;
                float v = dist[i];
                v = MathF.Min(v, dist[i + 1] + 1);
                v = MathF.Min(v, dist[i + W] + 1);
                v = MathF.Min(v, dist[i + W + 1] + dg);
                v = MathF.Min(v, dist[i + W - 1] + dg);
                dist[i] = v;
            }
        // Half a cell is subtracted because the border lies midway between a blocked centre and
        // its neighbour. With a radius of 0.4 and 0.5 m cells, need is 0.8: a cell beside a wall
        // has 1 - 0.5 = 0.5 and is removed, and the next has 1.5 and stays. Heights change only
        // here, after all distances are known, so removed cells do not cause further removal.
        float need = Settings.AgentRadius / Cell;
        for (int i = 0; i < dist.Length; i++)
            if (!float.IsNaN(Height[i]) && dist[i] - 0.5f < need - 1e-4f) Height[i] = float.NaN;
    }

    /// <summary>
    /// An empty neighbour is not a ledge here, because it already seeds the distance field with 0.
    /// </summary>
    bool Ledge(float h, int j, float step) => !float.IsNaN(Height[j]) && MathF.Abs(Height[j] - h) > step;

    void BuildRegions()
    {
        var list = new List<Region>();
        // Regions grow greedily from the first free cell in row order, first along x and then by
        // whole rows along z. Heights are compared with the seed cell and not with the previous
        // cell, so a slope cannot drift: on a ramp rising 0.02 m per cell with a tolerance of
        // 0.05, a region spans three cells and the fourth starts a new one.
        int max = Math.Max(1, Settings.MaxRegionCells);
        // Cells of one region share a height (to a few centimetres), so a region is flat.
        float tol = MathF.Min(0.05f, Settings.StepHeight * 0.5f);
        for (int z = 0; z < D; z++)
            for (int x = 0; x < W; x++)
            {
                int i = z * W + x;
                if (RegionOf[i] >= 0 || float.IsNaN(Height[i])) continue;
                float h = Height[i];
                byte a = Area[i];
                int x1 = x;
                while (x1 + 1 < W && x1 + 1 - x < max && Fits(z * W + x1 + 1, h, a, tol)) x1++;
                int z1 = z;
                while (z1 + 1 < D && z1 + 1 - z < max)
                {
                    // A row is taken only if every cell under the current width fits, which keeps
                    // the region a full rectangle. Sample relies on this when it treats a region
                    // as a simple clamp.
                    bool ok = true;
                    int row = (z1 + 1) * W;
                    for (int k = x; k <= x1 && ok; k++) ok = Fits(row + k, h, a, tol);
                    if (!ok) break;
                    z1++;
                }
                int id = list.Count;
                for (int zz = z; zz <= z1; zz++)
                    for (int xx = x; xx <= x1; xx++) RegionOf[zz * W + xx] = id;
                list.Add(new Region
                {
                    X0 = x, Z0 = z, X1 = x1, Z1 = z1, H = h, Area = a,
                    CX = OriginX + (x + x1 + 1) * 0.5f * Cell, CZ = OriginZ + (z + z1 + 1) * 0.5f * Cell,
                });
            }
        Regions = list.ToArray();
    }

    bool Fits(int i, float h, byte a, float tol) => RegionOf[i] < 0 && !float.IsNaN(Height[i]) && Area[i] == a && MathF.Abs(Height[i] - h) <= tol;

    void BuildLinks()
    {
        int n = Regions.Length;
        var per = new List<Link>[n];
        for (int r = 0; r < n; r++) per[r] = new List<Link>(4);
        float step = Settings.StepHeight;
        // Scanning only the high-x and high-z edges finds each portal once, since the neighbour on
        // the other side does not look back. AddPair then stores both directions.
        for (int r = 0; r < n; r++)
        {
            var R = Regions[r];
            // Right edge: runs of one neighbour along z.
            if (R.X1 + 1 < W)
            {
                int nx = R.X1 + 1;
                int z = R.Z0;
                while (z <= R.Z1)
                {
                    int o = Joined(z * W + R.X1, z * W + nx, step);
                    if (o < 0) { z++; continue; }
                    // Widens the portal while the neighbour stays the same and the height
                    // difference can be stepped. A change of either one ends the run, so one edge
                    // may give several portals.
                    int zs = z;
                    while (z + 1 <= R.Z1 && Joined((z + 1) * W + R.X1, (z + 1) * W + nx, step) == o) z++;
                    float ex = OriginX + nx * Cell;
                    AddPair(per, r, o, new Vector2(ex, OriginZ + zs * Cell), new Vector2(ex, OriginZ + (z + 1) * Cell));
                    z++;
                }
            }
            // Top edge: runs along x.
            if (R.Z1 + 1 < D)
            {
                int nz = R.Z1 + 1;
                int x = R.X0;
                while (x <= R.X1)
                {
                    int o = Joined(R.Z1 * W + x, nz * W + x, step);
                    if (o < 0) { x++; continue; }
                    int xs = x;
                    while (x + 1 <= R.X1 && Joined(R.Z1 * W + x + 1, nz * W + x + 1, step) == o) x++;
                    float ez = OriginZ + nz * Cell;
                    AddPair(per, r, o, new Vector2(OriginX + xs * Cell, ez), new Vector2(OriginX + (x + 1) * Cell, ez));
                    x++;
                }
            }
        }
        var links = new List<Link>();
        // Flattens the lists per region into one array. The fields are written through Regions[r]
        // because Region is a struct, and a local copy would lose them.
        for (int r = 0; r < n; r++)
        {
            Regions[r].FirstLink = links.Count;
            Regions[r].LinkCount = per[r].Count;
            links.AddRange(per[r]);
        }
        Links = links.ToArray();
    }

    int Joined(int from, int to, float step)
    {
        // Gives the neighbour's region id, or -1 if either cell has no region or the height
        // difference is more than a step.
        int o = RegionOf[to];
        if (o < 0 || RegionOf[from] < 0) return -1;
        return MathF.Abs(Height[to] - Height[from]) <= step ? o : -1;
    }

    void AddPair(List<Link>[] per, int a, int b, Vector2 p, Vector2 q)
    {
        // The cost runs from centre to portal middle to centre, so it is at least the straight
        // distance between the centres. The search estimate depends on that.
        var mid = (p + q) * 0.5f;
        var ca = new Vector2(Regions[a].CX, Regions[a].CZ);
        var cb = new Vector2(Regions[b].CX, Regions[b].CZ);
        float cost = Vector2.Distance(ca, mid) + Vector2.Distance(mid, cb);
        per[a].Add(new Link { To = b, Cost = cost, A = p, B = q });
        per[b].Add(new Link { To = a, Cost = cost, A = p, B = q });
    }

    // ---- cells ---------------------------------------------------------------------------

    public int CellX(float x) => (int)MathF.Floor((x - OriginX) / Cell);
    /// <summary>
    /// Floor is used because a cast rounds toward zero: a point just before the origin must give
    /// -1, outside the grid, and not cell 0.
    /// </summary>
    public int CellZ(float z) => (int)MathF.Floor((z - OriginZ) / Cell);

    /// <summary>
    /// A negative index becomes a very large unsigned number, so one comparison checks both ends of
    /// the range.
    /// </summary>
    public bool InGrid(int x, int z) => (uint)x < (uint)W && (uint)z < (uint)D;

    /// <summary>Region of the cell under (x, z) if its area is in the mask, else -1.</summary>
    public int RegionAt(Vector3 p, int mask)
    {
        // The height of p is ignored; callers that care about it compare the region's height
        // themselves.
        int x = CellX(p.X), z = CellZ(p.Z);
        if (!InGrid(x, z)) return -1;
        int i = z * W + x;
        int r = RegionOf[i];
        if (r < 0 || (mask & (1 << Area[i])) == 0) return -1;
        return r;
    }

    public bool Walkable(float wx, float wz, int mask, out float h)
    {
        int x = CellX(wx), z = CellZ(wz);
        h = 0;
        if (!InGrid(x, z)) return false;
        int i = z * W + x;
        // Can hand out NaN together with false, so h may be used only when the method returns
        // true.
        h = Height[i];
        return !float.IsNaN(h) && (mask & (1 << Area[i])) != 0;
    }

    // ---- nearest point -------------------------------------------------------------------

    public bool Sample(Vector3 p, float maxDistance, int mask, out NavHit hit)
    {
        hit = default;
        // Starts at the allowed distance and shrinks with each hit, so the early dx and dz tests
        // skip more regions as the loop goes on. A region exactly at the limit still counts.
        float best = maxDistance;
        bool found = false;
        // Regions are flat rectangles: the nearest point of each is a clamp.
        var rs = Regions;
        for (int r = 0; r < rs.Length; r++)
        {
            ref var R = ref rs[r];
            if ((mask & (1 << R.Area)) == 0) continue;
            float minX = OriginX + R.X0 * Cell, maxX = OriginX + (R.X1 + 1) * Cell;
            float minZ = OriginZ + R.Z0 * Cell, maxZ = OriginZ + (R.Z1 + 1) * Cell;
            float dx = p.X < minX ? minX - p.X : p.X > maxX ? p.X - maxX : 0;
            if (dx > best) continue;
            float dz = p.Z < minZ ? minZ - p.Z : p.Z > maxZ ? p.Z - maxZ : 0;
            if (dz > best) continue;
            float dy = p.Y - R.H;
            float d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
            if (d > best) continue;
            // Keep the point strictly inside the region's cells, so it reads as on the grid.
            float e = Cell * 1e-3f;
            // A point on the high edge would floor into the next cell, so the position is moved
            // inward by a thousandth of a cell. Distance is taken before this shift.
            var q = new Vector3(Math.Clamp(p.X, minX + e, maxX - e), R.H, Math.Clamp(p.Z, minZ + e, maxZ - e));
            best = d;
            found = true;
            hit = new NavHit { Position = q, Distance = d, Area = R.Area, Hit = true };
        }
        return found;
    }

    // ---- paths ---------------------------------------------------------------------------

    struct HeapItem { public float F; public int Node; }
    float[] _g;
    int[] _parent, _stamp, _closed;
    HeapItem[] _heap;
    int _heapCount, _search;
    readonly List<Vector2> _left = new(64), _right = new(64);

    void EnsureScratch()
    {
        // The arrays are always replaced together. Losing their contents does no harm, since a
        // search starts with new marks.
        int n = Regions.Length;
        if (_g.Length >= n) return;
        _g = new float[n]; _parent = new int[n]; _stamp = new int[n]; _closed = new int[n];
    }

    public bool FindPath(Vector3 from, Vector3 to, NavPath path, int mask)
    {
        path.corners.Clear();
        path.Status = NavPathStatus.Invalid;
        // How far an end may be moved to reach the grid: with 0.5 m cells and a radius of 0.4 it
        // is the larger of 1.0 and 0.8.
        float snap = MathF.Max(Cell * 2, Settings.AgentRadius * 2);
        int sr = RegionAt(from, mask);
        // A point can be over a walkable cell and still be on a roof or bridge above it. If it is
        // more than an agent's height from the region, the nearest point in three dimensions is
        // tried instead.
        if (sr < 0 || MathF.Abs(Regions[sr].H - from.Y) > Settings.AgentHeight)
        {
            if (!Sample(from, snap, mask, out var h)) { path.corridorCount = 0; return false; }
            from = h.Position; sr = RegionAt(from, mask);
        }
        else from.Y = Height[CellZ(from.Z) * W + CellX(from.X)];
        int er = RegionAt(to, mask);
        if (er < 0 || MathF.Abs(Regions[er].H - to.Y) > Settings.AgentHeight)
        {
            if (!Sample(to, snap, mask, out var h)) { path.corridorCount = 0; return false; }
            to = h.Position; er = RegionAt(to, mask);
        }
        else to.Y = Height[CellZ(to.Z) * W + CellX(to.X)];
        // The region is looked up again after snapping, and -1 must not go further because it
        // would be used as an array index.
        if (sr < 0 || er < 0) { path.corridorCount = 0; return false; }

        bool complete = TryReuse(path, sr, er) || Search(path, sr, er, mask, ref to);
        StringPull(path, from, to);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        path.meshVersion = Version;
        return true;
    }

    /// <summary>A chaser's new query usually starts and ends in the regions of its last corridor: keep it.</summary>
    bool TryReuse(NavPath path, int sr, int er)
    {
        if (path.meshVersion != Version || path.corridorCount == 0 || path.Status != NavPathStatus.Complete) return false;
        // Refresh with a full search now and then, so a drifting target cannot keep a long way round alive.
        if (++path.reuses > RefreshEvery) { path.reuses = 0; return false; }
        var c = path.corridor;
        int n = path.corridorCount;
        int s = -1;
        for (int i = 0; i < n; i++) if (c[i] == sr) { s = i; break; }
        if (s < 0)
        {
            // Cutting a corner or being nudged aside can step into a region beside the corridor's head.
            int lim = Math.Min(n, 3);
            for (int i = 0; i < lim && s < 0; i++)
                if (Adjacent(sr, c[i]))
                {
                    if (i == 0) { EnsureCorridor(path, n + 1); c = path.corridor; Array.Copy(c, 0, c, 1, n); n++; c[0] = sr; s = 0; }
                    else { c[i - 1] = sr; s = i - 1; }
                }
            if (s < 0) return false;
        }
        int e = -1;
        for (int i = s; i < n; i++) if (c[i] == er) { e = i; break; }
        if (e < 0)
        {
            // The end moved into a neighbour of the corridor's last region.
            if (!Adjacent(c[n - 1], er)) return false;
            EnsureCorridor(path, n + 1);
            c = path.corridor;
            c[n] = er;
            e = n;
        }
        int len = e - s + 1;
        if (s > 0) Array.Copy(c, s, c, 0, len);
        path.corridorCount = len;
        return true;
    }

    /// <summary>Reused corridors between full searches (about a second of chasing at 60 frames/s).</summary>
    public const int RefreshEvery = 60;

    bool Adjacent(int a, int b)
    {
        ref var R = ref Regions[a];
        for (int k = 0; k < R.LinkCount; k++) if (Links[R.FirstLink + k].To == b) return true;
        return false;
    }

    static void EnsureCorridor(NavPath p, int n)
    {
        if (p.corridor.Length < n) Array.Resize(ref p.corridor, Math.Max(n, p.corridor.Length * 2));
    }

    bool Search(NavPath path, int sr, int er, int mask, ref Vector3 to)
    {
        EnsureScratch();
        // A path's first search starts its refresh count at its own phase, so many chasers do not search on one frame.
        path.reuses = path.searched ? 0 : path.phase;
        path.searched = true;
        // Raising the stamp makes all earlier entries in _stamp and _closed stale at once, so
        // nothing has to be cleared. _g and _parent may be read only where _stamp equals the
        // current stamp.
        int stamp = ++_search;
        _heapCount = 0;
        var goal = new Vector2(to.X, to.Z);
        _g[sr] = 0; _parent[sr] = -1; _stamp[sr] = stamp;
        Push(sr, H(sr, goal));
        int best = sr; float bestH = H(sr, goal);
        // Each pop uses up one unit, including outdated duplicates. When it runs out, the search
        // ends with the closest region found so far.
        int budget = Settings.MaxSearchNodes;
        bool reached = false;
        while (_heapCount > 0 && budget-- > 0)
        {
            int cur = Pop();
            // The heap cannot lower an entry's priority, so a region is pushed again when a
            // cheaper way is found. The best entry comes out first and the later ones are skipped
            // here.
            if (_closed[cur] == stamp) continue;
            _closed[cur] = stamp;
            if (cur == er) { reached = true; best = cur; break; }
            float hc = H(cur, goal);
            // Remembers the expanded region whose centre is nearest the goal, which becomes the
            // end of the corridor if the goal is not reached.
            if (hc < bestH) { bestH = hc; best = cur; }
            ref var R = ref Regions[cur];
            for (int k = 0; k < R.LinkCount; k++)
            {
                ref var L = ref Links[R.FirstLink + k];
                int o = L.To;
                if ((mask & (1 << Regions[o].Area)) == 0 || _closed[o] == stamp) continue;
                float g = _g[cur] + L.Cost;
                if (_stamp[o] == stamp && g >= _g[o]) continue;
                _stamp[o] = stamp; _g[o] = g; _parent[o] = cur;
                Push(o, g + H(o, goal));
            }
        }
        // Walk back from the goal (or the closest region reached) into the corridor.
        int count = 0;
        // The parents lead from end to start, so the first walk counts them and the second fills
        // the corridor from the back. The start's parent of -1 ends both walks; if start and end
        // share a region, the count is 1.
        for (int r = best; r >= 0; r = _parent[r]) count++;
        EnsureCorridor(path, count);
        int idx = count;
        for (int r = best; r >= 0; r = _parent[r]) path.corridor[--idx] = r;
        path.corridorCount = count;
        if (!reached)
        {
            // The end is moved to the closest point of the last region, and the caller sees this
            // through the ref parameter, so the corners stop where the corridor does. The high
            // edges are shortened slightly to stay in the region's last cell.
            ref var B = ref Regions[best];
            var q = new Vector3(Math.Clamp(to.X, OriginX + B.X0 * Cell, OriginX + (B.X1 + 1) * Cell - 1e-3f), B.H,
                                Math.Clamp(to.Z, OriginZ + B.Z0 * Cell, OriginZ + (B.Z1 + 1) * Cell - 1e-3f));
            to = q;
        }
        return reached;
    }

    float H(int r, Vector2 goal)
    {
        // Between linked regions this estimate changes by no more than the link's cost, so a
        // closed region never needs opening again. The factor just below 1 keeps that true despite
        // float rounding.
        float dx = Regions[r].CX - goal.X, dz = Regions[r].CZ - goal.Y;
        return MathF.Sqrt(dx * dx + dz * dz) * 0.999f;
    }

    void Push(int node, float f)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        // Parents with a larger F move down into the gap until the new entry's place is found, so
        // the item is written only once.
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heap[p].F <= f) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = new HeapItem { F = f, Node = node };
    }

    int Pop()
    {
        int top = _heap[0].Node;
        // The heap must not be empty. The last entry fills the gap at the root, which sinks toward
        // the smaller child until the entry fits.
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int l = i * 2 + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && _heap[r].F < _heap[l].F ? r : l;
            if (_heap[m].F >= last.F) break;
            _heap[i] = _heap[m];
            i = m;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    /// <summary>
    /// Twice the signed area of the triangle. It is positive when c lies to the right of the line
    /// from a to b, with x pointing right and z up: (0,0), (0,1), (1,0) gives 1. The left and right
    /// tests below depend on this sign.
    /// </summary>
    static float Tri(Vector2 a, Vector2 b, Vector2 c) => (c.X - a.X) * (b.Y - a.Y) - (b.X - a.X) * (c.Y - a.Y);

    void StringPull(NavPath path, Vector3 from, Vector3 to)
    {
        var corners = path.corners;
        corners.Clear();
        _cornerCorridor = path.corridor;
        // At least 2, because AddCorner clamps to the range from 1 to this count minus 1, and
        // Math.Clamp throws if the upper limit is below the lower.
        _cornerCount = Math.Max(2, path.corridorCount);
        var start = new Vector2(from.X, from.Z);
        var end = new Vector2(to.X, to.Z);
        _left.Clear(); _right.Clear();
        _left.Add(start); _right.Add(start);
        var c = path.corridor;
        for (int i = 0; i + 1 < path.corridorCount; i++)
        {
            int a = c[i], b = c[i + 1];
            ref var R = ref Regions[a];
            Link link = default;
            for (int k = 0; k < R.LinkCount; k++) if (Links[R.FirstLink + k].To == b) { link = Links[R.FirstLink + k]; break; }
            // Orient the portal as seen when walking from a into b.
            // The crossing direction is the portal's normal, toward b (region centres can mislead).
            bool alongZ = link.A.X == link.B.X;
            // The portal lies on an edge shared by two rectangles, so the direction is one of four
            // axis directions, decided by which side of a region b is on.
            var d = alongZ ? new Vector2(Regions[b].X0 > R.X1 ? 1 : -1, 0) : new Vector2(0, Regions[b].Z0 > R.Z1 ? 1 : -1);
            var mid = (link.A + link.B) * 0.5f;
            // Pull the ends in a hair so corners sit inside walkable cells, not on their edges.
            var along = link.B - link.A;
            float pl0 = along.Length();
            // Each end moves by 1 cm or a quarter of the portal's length, whichever is less, so
            // the ends of a short portal cannot cross.
            var inset = pl0 > 1e-6f ? along * (MathF.Min(0.01f, pl0 * 0.25f) / pl0) : Vector2.Zero;
            var pa = link.A + inset; var pb = link.B - inset;
            if (Tri(mid - d, mid, pa) < 0) { _left.Add(pa); _right.Add(pb); }
            else { _left.Add(pb); _right.Add(pa); }
        }
        _left.Add(end); _right.Add(end);

        corners.Add(from);
        var apex = start; var pl = _left[0]; var pr = _right[0];
        int ai = 0, li = 0, ri = 0;
        int n = _left.Count;
        for (int i = 1; i < n; i++)
        {
            var l = _left[i]; var r = _right[i];
            // The funnel is the wedge from apex through pl and pr. A new right end is considered
            // only if it does not widen the wedge.
            if (Tri(apex, pr, r) <= 0f)
            {
                // If the right end is still right of the left side, the wedge narrows. Otherwise
                // it has crossed over, so the path must bend around the left point. An apex equal
                // to pr means the wedge has just been restarted and has no width yet.
                if (apex == pr || Tri(apex, pl, r) > 0f) { pr = r; ri = i; }
                else
                {
                    AddCorner(corners, pl, li);
                    apex = pl; ai = li; pl = apex; pr = apex; li = ai; ri = ai;
                    // Scanning resumes at the portal after the new apex, since the loop adds one.
                    // Portals already passed must be checked again from the new corner.
                    i = ai;
                    continue;
                }
            }
            if (Tri(apex, pl, l) >= 0f)
            {
                if (apex == pl || Tri(apex, pr, l) < 0f) { pl = l; li = i; }
                else
                {
                    AddCorner(corners, pr, ri);
                    apex = pr; ai = ri; pl = apex; pr = apex; li = ai; ri = ai;
                    i = ai;
                    continue;
                }
            }
        }
        var last = corners[^1];
        // A successful path has at least two corners, even if start and end coincide; NavAgent
        // starts following at index 1. If the last corner is already at the end point, it is
        // replaced so that the exact end height is used.
        if (new Vector2(last.X, last.Z) != end || corners.Count == 1) corners.Add(to);
        else corners[^1] = to;
    }

    void AddCorner(List<Vector3> corners, Vector2 p, int portal)
    {
        // Portal k joins corridor regions k-1 and k; a corner takes the higher side's height.
        var c = corners[^1];
        // Skips a corner at the same place as the previous one, which would give a segment of zero
        // length.
        if (new Vector2(c.X, c.Z) == p) return;
        float h;
        var cor = _cornerCorridor!;
        // Index 0 of the funnel lists is the start and the last index is the end, and neither is a
        // portal, so they are clamped to the nearest real one.
        int k = Math.Clamp(portal, 1, _cornerCount - 1);
        h = MathF.Max(Regions[cor[k - 1]].H, Regions[cor[k]].H);
        corners.Add(new Vector3(p.X, h, p.Y));
    }

    int[]? _cornerCorridor;
    int _cornerCount;


    // ---- moving on the grid ----------------------------------------------------------------

    /// <summary>Moves from a walkable point by an offset, sliding along borders; returns the new point.</summary>
    public Vector3 MoveAlong(Vector3 from, Vector3 offset, int mask)
    {
        float len = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
        // Steps are at most half a cell long, so a fast move cannot jump over a blocked cell. A
        // move of 1.2 m on 0.5 m cells takes 5 steps of 0.24 m. At least one step avoids dividing
        // by zero.
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (Cell * 0.5f)));
        float sx = offset.X / steps, sz = offset.Z / steps;
        var p = from;
        // If the start is off the grid or in an area outside the mask, the point comes back
        // unchanged, including its height.
        if (!Walkable(p.X, p.Z, mask, out float h0)) return from;
        float cur = h0;
        for (int i = 0; i < steps; i++)
        {
            if (TryStep(p.X + sx, p.Z + sz, cur, mask, out float h)) { p.X += sx; p.Z += sz; cur = h; continue; }
            // Blocked: keep the part of the step along the border.
            if (sx != 0 && TryStep(p.X + sx, p.Z, cur, mask, out h)) { p.X += sx; cur = h; continue; }
            // The x part has been tried before this, so in a corner where both would work the
            // agent slides along x. A part of zero is skipped because staying in the same cell
            // would pass as a move.
            if (sz != 0 && TryStep(p.X, p.Z + sz, cur, mask, out h)) { p.Z += sz; cur = h; continue; }
            // Nothing moved, so the remaining steps would fail in the same way.
            break;
        }
        // The offset's Y is never used; the height comes from the last cell entered.
        p.Y = cur;
        return p;
    }

    bool TryStep(float x, float z, float fromH, int mask, out float h)
    {
        if (!Walkable(x, z, mask, out h)) return false;
        // Compares with the cell just left and not with the start, so a long move can climb a ramp
        // or stairs as long as each rise is within the step height.
        return MathF.Abs(h - fromH) <= Settings.StepHeight + 1e-3f;
    }
}
