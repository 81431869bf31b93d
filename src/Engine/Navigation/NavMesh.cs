using System.Numerics;
using Steelshift.Engine.Navigation;

namespace Steelshift.Engine;

/// <summary>
/// The scene's walkable grid, baked when a scene loads from its <see cref="NavSurface"/> boxes,
/// minus static non-trigger colliders and <see cref="NavObstacle"/> boxes, for one agent size
/// (<see cref="NavBakeSettings"/>). Point queries, path queries and agents read it.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    sealed class Baked
    {
        public NavGrid? Grid;
        public bool Dirty = true;
    }

    // Each run walks its own scene.
    static readonly RunLocal<Baked> State = new(() => new Baked());

    internal static NavGrid? Grid => State.Value.Grid;

    /// <summary>True once a grid with at least one walkable region exists.</summary>
    public static bool IsBaked => Ready() is { } g && g.Regions.Length > 0;

    /// <summary>Walkable regions of the current grid (diagnostics, benchmarks).</summary>
    public static int RegionCount => Grid?.Regions.Length ?? 0;

    /// <summary>Forgets the grid; the next query bakes from the running scene.</summary>
    public static void MarkDirty() => State.Value.Dirty = true;

    /// <summary>This run's grid, baked first if the scene changed.</summary>
    static NavGrid? Ready()
    {
        var state = State.Value;
        if (state.Dirty) BakeScene();
        return state.Grid;
    }

    /// <summary>Bakes from the running scene's objects now (code-built scenes call this after building).</summary>
    public static void BakeScene()
    {
        var state = State.Value;
        state.Dirty = false;
        if (Runtime.Current == null) { state.Grid = null; return; }
        var surfaces = new List<NavGrid.SurfaceBox>();
        var obstacles = new List<Bounds>();
        var settings = CollectScene(surfaces, obstacles);
        state.Grid = NavGrid.Bake(settings, surfaces, obstacles);
    }

    /// <summary>What a bake of the running scene reads: its walkable boxes, its blocking boxes and its bake settings.</summary>
    internal static NavSettings CollectScene(List<NavGrid.SurfaceBox> surfaces, List<Bounds> obstacles)
    {
        NavSettings? settings = null;
        var rt = Runtime.Current;
        if (rt != null)
            foreach (var root in rt.AllRoots()) Collect(root, surfaces, obstacles, ref settings);
        return settings ?? new NavSettings();
    }

    /// <summary>Bakes from explicit boxes (tools, benchmarks).</summary>
    public static void Bake(NavSettings settings, IEnumerable<(Matrix4x4 LocalToWorld, Vector3 Center, Vector3 Size, int Area)> surfaces, IEnumerable<Bounds> obstacles)
    {
        var state = State.Value;
        state.Dirty = false;
        var s = new List<NavGrid.SurfaceBox>();
        foreach (var (m, c, sz, a) in surfaces) s.Add(new NavGrid.SurfaceBox(m, c, sz, a));
        state.Grid = NavGrid.Bake(settings, s, obstacles.ToList());
    }

    static void Collect(GameObject go, List<NavGrid.SurfaceBox> surfaces, List<Bounds> obstacles, ref NavSettings? settings)
    {
        // Called at load, before activation: an object counts when it and its parents are switched on.
        if (!go.ActiveSelf) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.Enabled) continue;
            switch (c)
            {
                case NavSurface s:
                    surfaces.Add(new NavGrid.SurfaceBox(go.Transform.LocalToWorld, s.center, s.size, s.area));
                    break;
                case NavObstacle o:
                    obstacles.Add(o.WorldBounds);
                    break;
                case NavBakeSettings b:
                    settings ??= b.ToSettings();
                    break;
                case Collider col when !col.IsTrigger && col.AttachedRigidBody == null:
                    obstacles.Add(col.Bounds);
                    break;
            }
        }
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].GameObject, surfaces, obstacles, ref settings);
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> (3D) of a point, or false.</summary>
    public static bool SamplePosition(Vector3 point, out NavHit hit, float maxDistance, int areaMask = AllAreas)
    {
        var grid = Ready();
        hit = default;
        if (grid == null || !(maxDistance >= 0)) return false;
        return grid.Sample(point, maxDistance, areaMask, out hit);
    }

    /// <summary>A path between two points (each snapped to the grid if close). False when either end is off the grid.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavPath path, int areaMask = AllAreas)
    {
        var grid = Ready();
        if (grid == null) { path.Clear(); return false; }
        return grid.FindPath(from, to, path, areaMask);
    }

    /// <summary>Moves a point on the grid by an offset, sliding along borders.</summary>
    public static Vector3 MoveAlong(Vector3 from, Vector3 offset, int areaMask = AllAreas)
    {
        var grid = Ready();
        return grid == null ? from + offset : grid.MoveAlong(from, offset, areaMask);
    }
}
