using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Marks a walkable box (road, sidewalk, square): its top face is where agents stand. The box may
/// be tilted (ramps) up to the bake's slope limit. Read when the navigation grid is baked.
/// </summary>
public sealed class NavSurface : Component
{
    /// <summary>Box size in local metres (x, y, z); the top face is walked on. Default (10, 0.1, 10).</summary>
    [Range(0, 4000)] public Vector3 size = new(10, 0.1f, 10);
    /// <summary>Box centre in local metres. Default (0, 0, 0).</summary>
    public Vector3 center;
    /// <summary>Area index 0–31 for area masks (roads, sidewalks…). Default 0.</summary>
    [Range(0, 31)] public int area;
}

/// <summary>
/// A box that blocks walking, for scenery without a collider. Static non-trigger colliders block
/// on their own; this is for anything else that should stay off the grid.
/// </summary>
public sealed class NavObstacle : Component
{
    /// <summary>Box size in local metres. Default (1, 1, 1).</summary>
    [Range(0, 4000)] public Vector3 size = Vector3.One;
    /// <summary>Box centre in local metres. Default (0, 0, 0).</summary>
    public Vector3 center;

    internal Bounds WorldBounds => new Bounds(center, size).Transformed(Transform.LocalToWorld);
}

/// <summary>Bake settings for a scene (put one on any object; without it the defaults below apply).</summary>
public sealed class NavBakeSettings : Component
{
    /// <summary>Agent radius kept clear of walls and edges, metres. Default 0.4.</summary>
    [Range(0, 10)] public float agentRadius = 0.4f;
    /// <summary>Headroom an agent needs, metres. Default 1.8.</summary>
    [Range(0.1, 20)] public float agentHeight = 1.8f;
    /// <summary>Highest ledge an agent steps up, metres. Default 0.4.</summary>
    [Range(0, 10)] public float stepHeight = 0.4f;
    /// <summary>Steepest walkable surface, degrees. Default 45.</summary>
    [Range(0, 89)] public float slopeLimit = 45f;
    /// <summary>Grid cell edge, metres; smaller is finer and slower to bake. Default 0.5.</summary>
    [Range(0.2, 10)] public float cellSize = 0.5f;
    /// <summary>Largest region side in cells (keeps path costs honest in open squares). Default 32.</summary>
    [Range(1, 4096)] public int maxRegionCells = 32;

    internal NavSettings ToSettings() => new()
    {
        AgentRadius = agentRadius, AgentHeight = agentHeight, StepHeight = stepHeight,
        SlopeLimit = slopeLimit, CellSize = cellSize, MaxRegionCells = maxRegionCells,
    };
}

/// <summary>Bake parameters (code side of <see cref="NavBakeSettings"/>).</summary>
public sealed class NavSettings
{
    public float AgentRadius = 0.4f;
    public float AgentHeight = 1.8f;
    public float StepHeight = 0.4f;
    public float SlopeLimit = 45f;
    public float CellSize = 0.5f;
    public int MaxRegionCells = 32;
    /// <summary>Most regions one path search may open before it settles for a partial path.</summary>
    public int MaxSearchNodes = 4096;
}

/// <summary>A point found on the navigation grid.</summary>
public struct NavHit
{
    public Vector3 Position;
    public float Distance;
    public int Area;
    public bool Hit;
}

public enum NavPathStatus { Invalid, Partial, Complete }

/// <summary>
/// A path's corners from start to end. Keep one per user and pass it again: its buffers are reused,
/// and a new query close to the last one reuses the last search's corridor of regions.
/// </summary>
public sealed class NavPath
{
    internal readonly List<Vector3> corners = new(16);
    internal int[] corridor = new int[64];
    internal int corridorCount;
    internal int meshVersion = -1;
    internal int reuses;
    internal bool searched;
    // Counted per run, so a run refreshes its paths on the same frames whatever ran before it.
    internal readonly int phase = (int)((uint)++Made.Ref * 7u % Navigation.NavGrid.RefreshEvery);
    static readonly RunLocal<int> Made = new();

    public NavPathStatus Status { get; internal set; }
    public IReadOnlyList<Vector3> Corners => corners;
    public int CornerCount => corners.Count;

    public void Clear()
    {
        corners.Clear();
        corridorCount = 0;
        Status = NavPathStatus.Invalid;
    }

    /// <summary>Length along the corners, metres.</summary>
    public float Length()
    {
        float l = 0;
        for (int i = 1; i < corners.Count; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
        return l;
    }
}
