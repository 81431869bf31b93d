using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Bakes the scene's grid at load and moves every live agent once per frame on game time, after the
/// scheduled calls and before animation evaluates, then nudges overlapping agents apart (each pair
/// in slot order; a crowd finds its neighbours through a grid of ground cells).
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    NavAgent?[] _agents = new NavAgent?[64];
    int _count, _holes;

    public int AgentCount => _count - _holes;

    // A new game must not walk on the last one's grid.
    public NavigationSystem() => NavMesh.MarkDirty();

    internal void Add(NavAgent a)
    {
        if (a.systemSlot >= 0) return;
        if (_count == _agents.Length) Array.Resize(ref _agents, _count * 2);
        a.systemSlot = _count;
        _agents[_count++] = a;
    }

    internal void Remove(NavAgent a)
    {
        int i = a.systemSlot;
        if (i < 0 || i >= _count || !ReferenceEquals(_agents[i], a)) return;
        _agents[i] = null;
        a.systemSlot = -1;
        _holes++;
    }

    protected internal override void SceneLoaded(Scene scene) => NavMesh.BakeScene();

    protected internal override void SceneUnloading(Scene scene) => NavMesh.MarkDirty();

    protected internal override void Shutdown() => NavMesh.MarkDirty();

    protected internal override void AfterScheduledCalls()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (a == null) continue;
            try { a.Tick(dt); }
            catch (Exception ex) { Runtime.LogFault(a, ex, "navigation"); }
        }
        Separate(n);
        if (_holes > 0) Compact();
    }

    /// <summary>Up to this many agents the plain pair loop is cheaper than building the grid.</summary>
    internal int PairLoopUpTo = 24;

    // Each agent's part in the pass, by slot: where it stands (pushes included), its radius and
    // areas, whether it takes part (live and on the grid) and whether a push moved it. The pushes
    // of a frame are worked out here and each moved agent's object is written once at the end.
    Vector3[] _pos = new Vector3[64];
    float[] _radius = new float[64];
    int[] _areas = new int[64];
    bool[] _in = new bool[64], _moved = new bool[64];

    void Separate(int n)
    {
        if (_pos.Length < n)
        {
            int size = _agents.Length;
            _pos = new Vector3[size]; _radius = new float[size]; _areas = new int[size]; _in = new bool[size]; _moved = new bool[size];
        }
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            _moved[i] = false;
            _in[i] = a != null && a.IsOnNavMesh;
            if (!_in[i]) continue;
            _pos[i] = a!.Transform.Position;
            _radius[i] = a.Radius;
            _areas[i] = a.AreaMask;
        }
        if (AgentCount <= PairLoopUpTo) SeparateAllPairs(n);
        else SeparateByGrid(n);
        for (int i = 0; i < n; i++)
            if (_moved[i]) _agents[i]!.Pushed(_pos[i]);
    }

    void SeparateAllPairs(int n)
    {
        for (int i = 0; i < n; i++)
        {
            if (!_in[i]) continue;
            for (int j = i + 1; j < n; j++)
                if (_in[j]) PushApart(i, j);
        }
    }

    /// <summary>
    /// Nudges the agents in slots <paramref name="i"/> and <paramref name="j"/> apart if they
    /// overlap, from where they stand now (earlier pushes this frame included), each sliding along
    /// the grid's borders.
    /// </summary>
    void PushApart(int i, int j)
    {
        var pa = _pos[i];
        var pb = _pos[j];
        float dx = pb.X - pa.X, dz = pb.Z - pa.Z;
        float min = _radius[i] + _radius[j];
        float d2 = dx * dx + dz * dz;
        if (d2 >= min * min || MathF.Abs(pb.Y - pa.Y) > 1.5f) return;
        float d = MathF.Sqrt(d2);
        Vector3 dir = d > 1e-4f ? new Vector3(dx / d, 0, dz / d) : new Vector3(1, 0, 0);
        float push = (min - d) * 0.25f;
        _pos[i] = NavMesh.MoveAlong(pa, -dir * push, _areas[i]);
        _pos[j] = NavMesh.MoveAlong(pb, dir * push, _areas[j]);
        _moved[i] = _moved[j] = true;
    }

    // ---- the grid ------------------------------------------------------------------------------

    // Agents by ground cell, rebuilt every frame: a hash of cells (open addressing) whose entries
    // head a list of agent slots in ascending order.
    int[] _cellX = new int[64], _cellZ = new int[64], _next = new int[64];
    int[] _bucketX = new int[128], _bucketZ = new int[128], _bucketHead = new int[128];
    int[] _candidates = new int[64];

    void SeparateByGrid(int n)
    {
        if (_cellX.Length < n) { _cellX = new int[_agents.Length]; _cellZ = new int[_agents.Length]; _next = new int[_agents.Length]; }
        float maxRadius = 0f;
        for (int i = 0; i < n; i++)
            if (_in[i]) maxRadius = MathF.Max(maxRadius, _radius[i]);
        // Cells a quarter wider than the widest contact: a pair that overlaps when its turn comes
        // stood in neighbouring cells at the start of the pass unless this frame's pushes carried
        // the two more than that quarter toward each other (one push moves each by a quarter of an
        // overlap at most). Such a pair would be caught a frame late; the pair loop's own order is
        // kept, so in every other case the result is the pair loop's to the bit.
        float cell = MathF.Max(2.5f * maxRadius, 0.25f);
        float inv = 1f / cell;
        int size = 128;
        while (size < AgentCount * 2) size <<= 1;
        if (_bucketHead.Length < size) { _bucketX = new int[size]; _bucketZ = new int[size]; _bucketHead = new int[size]; }
        else size = _bucketHead.Length;
        Array.Fill(_bucketHead, -1, 0, size);
        int mask = size - 1;
        // Filled from the last slot down, so each cell's list runs in ascending slot order.
        for (int i = n - 1; i >= 0; i--)
        {
            if (!_in[i]) continue;
            var p = _pos[i];
            int cx = (int)MathF.Floor(p.X * inv), cz = (int)MathF.Floor(p.Z * inv);
            _cellX[i] = cx; _cellZ[i] = cz;
            int b = Bucket(cx, cz, mask, create: true);
            _next[i] = _bucketHead[b];
            _bucketHead[b] = i;
        }
        for (int i = 0; i < n; i++)
        {
            if (!_in[i]) continue;
            // Later slots in the nine cells around, in slot order: the pair loop's own order.
            int count = 0;
            for (int ox = -1; ox <= 1; ox++)
                for (int oz = -1; oz <= 1; oz++)
                {
                    int b = Bucket(_cellX[i] + ox, _cellZ[i] + oz, mask, create: false);
                    if (b < 0) continue;
                    for (int j = _bucketHead[b]; j >= 0; j = _next[j])
                    {
                        if (j <= i) continue;
                        if (count == _candidates.Length) Array.Resize(ref _candidates, count * 2);
                        _candidates[count++] = j;
                    }
                }
            if (count > 1) _candidates.AsSpan(0, count).Sort();
            for (int k = 0; k < count; k++) PushApart(i, _candidates[k]);
        }
    }

    /// <summary>The table entry of a cell (made when asked to), or -1 for a cell nobody stands in.</summary>
    int Bucket(int cx, int cz, int mask, bool create)
    {
        int h = (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & mask;
        while (true)
        {
            // An entry is in use while it heads a list; the caller links an agent into a new one at once.
            if (_bucketHead[h] < 0)
            {
                if (!create) return -1;
                _bucketX[h] = cx; _bucketZ[h] = cz;
                return h;
            }
            if (_bucketX[h] == cx && _bucketZ[h] == cz) return h;
            h = (h + 1) & mask;
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var a = _agents[r];
            if (a == null) continue;
            _agents[w] = a;
            a.systemSlot = w;
            w++;
        }
        Array.Clear(_agents, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
