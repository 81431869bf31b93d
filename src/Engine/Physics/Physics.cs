using System.Numerics;
using Steelshift.Engine.PhysicsInternals;

namespace Steelshift.Engine;

/// <summary>
/// World-wide physics settings and queries. Queries see poses written this frame, include
/// triggers unless told otherwise, skip colliders the ray or sweep starts inside, and write their
/// results into buffers the caller owns (nothing is allocated per query).
/// </summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Acceleration of every body that uses gravity, m/s². Default (0, −9.81, 0).</summary>
    public static Vector3 Gravity
    {
        get => Sys?.gravity ?? _gravityOutsideGame;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            var s = Sys;
            if (s != null) s.gravity = value; else _gravityOutsideGame = value;
        }
    }

    static Vector3 _gravityOutsideGame = DefaultGravity;

    static PhysicsSystem? Sys => Runtime.Current?.GetSystem<PhysicsSystem>();

    // ---- rays ----------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, TriggerQuery triggers = TriggerQuery.Include)
    {
        hit = default;
        var s = Sys;
        return s != null && s.Queries.Raycast(origin, direction, maxDistance, mask ?? LayerMask.Default, triggers, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, TriggerQuery triggers = TriggerQuery.Include)
        => Raycast(origin, direction, out _, maxDistance, mask, triggers);

    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, TriggerQuery triggers = TriggerQuery.Include)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, mask, triggers);

    /// <summary>Every collider along the ray once (its nearest hit), nearest first; returns the count written.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, RayHit[] buffer, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, TriggerQuery triggers = TriggerQuery.Include)
    {
        var s = Sys;
        return s == null ? 0 : s.Queries.RaycastAll(origin, direction, maxDistance, mask ?? LayerMask.Default, triggers, buffer, null);
    }

    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, TriggerQuery triggers = TriggerQuery.Include)
    {
        results.Clear();
        var s = Sys;
        return s == null ? 0 : s.Queries.RaycastAll(origin, direction, maxDistance, mask ?? LayerMask.Default, triggers, default, results);
    }

    /// <summary>A ray from <paramref name="start"/> that stops at <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RayHit hit, LayerMask? mask = null, TriggerQuery triggers = TriggerQuery.Include)
    {
        var d = end - start;
        float len = d.Length();
        hit = default;
        if (len < 1e-6f) return false;
        return Raycast(start, d / len, out hit, len, mask, triggers);
    }

    // ---- sweeps --------------------------------------------------------------------------

    /// <summary>Sweeps a sphere; the nearest hit. Colliders the starting sphere already overlaps are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, TriggerQuery triggers = TriggerQuery.Include)
    {
        hit = default;
        var s = Sys;
        return s != null && s.Queries.SphereCast(origin, radius, direction, maxDistance, mask ?? LayerMask.Default, triggers, out hit);
    }

    public static bool SphereCast(Ray ray, float radius, out RayHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, TriggerQuery triggers = TriggerQuery.Include)
        => SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, mask, triggers);

    /// <summary>Every collider the sphere meets along the sweep once, nearest first.</summary>
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, TriggerQuery triggers = TriggerQuery.Include)
    {
        results.Clear();
        var s = Sys;
        return s == null ? 0 : s.Queries.SphereCastAll(origin, radius, direction, maxDistance, mask ?? LayerMask.Default, triggers, results);
    }

    // ---- overlaps ------------------------------------------------------------------------

    /// <summary>Every collider touching the sphere once, in creation order; a body with several colliders appears once per collider.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask? mask = null, TriggerQuery triggers = TriggerQuery.Include)
    {
        results.Clear();
        var s = Sys;
        return s == null ? 0 : s.Queries.OverlapSphere(center, radius, mask ?? LayerMask.Default, triggers, default, results, false);
    }

    public static int OverlapSphere(Vector3 center, float radius, Collider[] buffer, LayerMask? mask = null, TriggerQuery triggers = TriggerQuery.Include)
    {
        var s = Sys;
        return s == null ? 0 : s.Queries.OverlapSphere(center, radius, mask ?? LayerMask.Default, triggers, buffer.AsSpan()!, null, false);
    }

    public static bool CheckSphere(Vector3 center, float radius, LayerMask? mask = null, TriggerQuery triggers = TriggerQuery.Include)
    {
        var s = Sys;
        return s != null && s.Queries.OverlapSphere(center, radius, mask ?? LayerMask.Default, triggers, default, null, true) > 0;
    }

    // ---- filtering -----------------------------------------------------------------------

    /// <summary>The two colliders never collide and raise no contact or trigger events with each other (queries unaffected).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null) return;
        Sys?.Contacts.SetIgnored(a, b, ignore);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => Sys?.Contacts.IsIgnored(a, b) ?? false;

    /// <summary>Whether the layer pair is switched off in the collision matrix.</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        var s = Sys;
        return s != null && !s.matrix.Collides(layerA, layerB);
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        var s = Sys;
        if (s == null) return;
        s.matrix.Set(layerA, layerB, !ignore);
        if (ignore) s.Contacts.LayerPairChanged(layerA, layerB);
    }

    static void CheckLayer(int l)
    {
        if (l is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(l), "layer must be 0..31");
    }

    /// <summary>Brings the simulation in line with every pose written so far (queries do this themselves).</summary>
    public static void SyncTransforms() => Sys?.Sync();
}
