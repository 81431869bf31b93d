using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Bakes the scene's grid at load and moves every live agent once per frame on game time, after the
/// scheduled calls and before animation evaluates, then nudges overlapping agents apart.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => GameHost.RegisterEngineSystem(SystemOrder.Navigation, () => new NavigationSystem());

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

    void Separate(int n)
    {
        // Few agents at a time: a plain pair loop is cheaper than a spatial structure.
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (a == null || !a.IsOnNavMesh) continue;
            var pa = a.Transform.Position;
            for (int j = i + 1; j < n; j++)
            {
                var b = _agents[j];
                if (b == null || !b.IsOnNavMesh) continue;
                var pb = b.Transform.Position;
                float dx = pb.X - pa.X, dz = pb.Z - pa.Z;
                float min = a.Radius + b.Radius;
                float d2 = dx * dx + dz * dz;
                if (d2 >= min * min || MathF.Abs(pb.Y - pa.Y) > 1.5f) continue;
                float d = MathF.Sqrt(d2);
                Vector3 dir = d > 1e-4f ? new Vector3(dx / d, 0, dz / d) : new Vector3(1, 0, 0);
                float push = (min - d) * 0.25f;
                a.Push(-dir * push);
                b.Push(dir * push);
                pa = a.Transform.Position;
            }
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
