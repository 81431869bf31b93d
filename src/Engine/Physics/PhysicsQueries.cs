/*
 * Answers ray, sweep and overlap queries by syncing the physics world, filtering shapes by layer,
 * trigger and membership, and turning engine results into hits on colliders. Nearest-hit casts
 * hand cached filter callbacks to the dynamic tree. Casts and overlaps that gather several
 * colliders fill a candidate list from the tree, then test the candidates one at a time and sort
 * what remains. The filter settings and the start shape travel to the callbacks through instance
 * fields, so a query must finish before another starts on the same instance. Those fields have to
 * be set before the tree is called.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Steelshift.Engine.PhysicsInternals;

/// <summary>
/// Rays, sweeps and overlaps against one game's simulation world. Each brings the world in step
/// with poses written since the last sync first; nothing is allocated per query (results go into
/// the caller's buffers, candidates into one reused list).
/// </summary>
sealed class PhysicsQueries
{
    readonly PhysicsSystem _sys;
    readonly World world;
    /// <summary>
    /// Filled by the two tree queries below, which only append, so a caller must clear it first or
    /// it will retest the previous query's shapes.
    /// </summary>
    readonly List<IDynamicTreeProxy> _candidates = new();

    internal PhysicsQueries(PhysicsSystem sys)
    {
        _sys = sys;
        world = sys.world;
        // Converting an instance method to a delegate allocates, so the four are made once here
        // and reused by the casts.
        _rayPre = RayPre; _rayPost = RayPost; _sweepPre = SweepPre; _sweepPost = SweepPost;
    }

    void QueryBox(in JBoundingBox box)
    {
        // The sink is a struct passed by reference. It holds a reference to the shared list, so
        // the proxies it collects are still there after it goes out of scope.
        var sink = new CandidateSink { List = _candidates };
        world.DynamicTree.Query(ref sink, box);
    }

    void QueryRay(in JVector origin, in JVector direction)
    {
        var sink = new CandidateSink { List = _candidates };
        world.DynamicTree.Query(ref sink, origin, direction);
    }

    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    /// <summary>
    /// Inputs of the running query, read by the filter callbacks, whose signatures leave no room
    /// for extra arguments.
    /// </summary>
    int _qMask;
    bool _qTriggers;
    JVector _qOrigin;
    float _qRadius;
    Collider? _qExclude;

    /// <summary>
    /// Shared filter for the tree casts and the candidate loops. Rejecting proxies without an owner
    /// first is what makes the later casts to IOwnedShape valid. The mask holds one bit per layer:
    /// layer 3 gives 1 &lt;&lt; 3 = 8, so mask 10 (bits 1 and 3) accepts it and mask 4 does not.
    /// Layers must stay within 0 to 31, since an int shift wraps at 32.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape os) return false;
        var c = os.Owner;
        if (!c.inWorld) return false;
        if (!_qTriggers && c.IsTrigger) return false;
        return (_qMask & (1 << c.GameObject.Layer)) != 0;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);
    // A ray starting inside a collider reports a zero-length hit with no normal; such colliders are skipped.
    bool RayPost(DynamicTree.RayCastResult r) => !(r.Lambda <= 0f && r.Normal.LengthSquared() < 1e-12f);

    /// <summary>
    /// Runs the cheap filters before the narrow-phase overlap test. With an excluded collider set,
    /// triggers are refused whatever the trigger setting says. Shapes already touching the start
    /// shape are dropped here, so the sweep can still find something farther along.
    /// </summary>
    bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (!Accept(proxy)) return false;
        var os = (IOwnedShape)proxy;
        if (_qExclude != null && (ReferenceEquals(os.Owner, _qExclude) || _sys.Contacts.IsIgnored(os.Owner, _qExclude) || os.Owner.IsTrigger)) return false;
        return !StartOverlaps((RigidBodyShape)proxy);
    }

    /// <summary>
    /// Drops contacts at zero distance, which may remain when the start overlap test did not report
    /// a touch.
    /// </summary>
    bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    // Start shape of the current sweep: a sphere (radius) or the movement capsule.
    float _qHalfLength;
    /// <summary>
    /// Tests the unrotated start shape at the query origin against the shape at its body's current
    /// pose. A half length of zero selects the sphere.
    /// </summary>
    bool StartOverlaps(RigidBodyShape s)
    {
        var b = s.RigidBody;
        var qi = JQuaternion.Identity;
        var qb = b.Orientation; var pb = b.Position;
        if (_qHalfLength > 0f)
        {
            var cap = SupportPrimitives.CreateCapsule(_qRadius, _qHalfLength);
            return NarrowPhase.Overlap(cap, s, qi, qb, _qOrigin, pb);
        }
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(_qRadius, 1e-5f));
        return NarrowPhase.Overlap(sphere, s, qi, qb, _qOrigin, pb);
    }

    /// <summary>
    /// Syncs first so the tree reflects recent poses, then resets everything a previous query could
    /// have left. The half length reset matters to SphereCastAll, which never sets it: after a
    /// capsule sweep, its start test would otherwise use a capsule.
    /// </summary>
    void Begin(LayerMask mask, TriggerQuery triggers)
    {
        _sys.Sync();
        _qMask = mask.Value;
        _qTriggers = triggers == TriggerQuery.Include;
        _qExclude = null;
        _qHalfLength = 0f;
    }

    /// <summary>
    /// Turns NaN and negative distances into 0 and lets positive infinity through as an unlimited
    /// range.
    /// </summary>
    static float MaxLambda(float maxDistance) => float.IsNaN(maxDistance) || maxDistance < 0f ? 0f : maxDistance;

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, TriggerQuery triggers, out RayHit hit)
    {
        hit = default;
        var dir = Mathx.Normalize(direction);
        // A direction that normalises to zero cannot hit anything, so the query ends before the
        // sync.
        if (dir == Vector3.Zero) return false;
        Begin(mask, triggers);
        if (!world.DynamicTree.RayCast(JConv.ToJ(origin), JConv.ToJ(dir), MaxLambda(maxDistance), _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        hit.Collider = ((IOwnedShape)proxy!).Owner;
        hit.Distance = lambda;
        // The direction has unit length, so lambda is a distance: origin (0,1,0), direction
        // (0,0,5) and lambda 4 give the point (0,1,4).
        hit.Point = origin + dir * lambda;
        hit.Normal = JConv.ToV(normal);
        return true;
    }

    /// <summary>
    /// Results go to the list when one is given, otherwise to the buffer. The return value is the
    /// number stored, which a full buffer limits.
    /// </summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, TriggerQuery triggers, Span<RayHit> buffer, List<RayHit>? list)
    {
        list?.Clear();
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero) return 0;
        Begin(mask, triggers);
        _candidates.Clear();
        var jo = JConv.ToJ(origin); var jd = JConv.ToJ(dir);
        QueryRay(jo, jd);
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape s) continue;
            if (!s.RayCast(jo, jd, out var n, out float lambda)) continue;
            // Same rule as RayPost, repeated because this loop casts against shapes directly and
            // bypasses the tree's callbacks.
            if (lambda <= 0f && n.LengthSquared() < 1e-12f) continue;
            // The tree query took no length, so candidates beyond the range are cut here.
            if (lambda > MaxLambda(maxDistance)) continue;
            var hit = new RayHit { Collider = ((IOwnedShape)s).Owner, Distance = lambda, Point = origin + dir * lambda, Normal = JConv.ToV(n) };
            count = AddHit(hit, buffer, list, count);
        }
        SortHits(buffer, list, count);
        return count;
    }

    /// <summary>Keeps one hit per collider (its nearest), so meshes made of many triangles report once.</summary>
    static int AddHit(in RayHit hit, Span<RayHit> buffer, List<RayHit>? list, int count)
    {
        // Only the first count entries are valid. Hits A at 5, B at 3, then A at 2 leave A at 2
        // and B at 3, with the count still 2.
        for (int j = 0; j < count; j++)
        {
            var existing = list != null ? list[j] : buffer[j];
            if (!ReferenceEquals(existing.Collider, hit.Collider)) continue;
            if (hit.Distance < existing.Distance) { if (list != null) list[j] = hit; else buffer[j] = hit; }
            return count;
        }
        if (list != null) { list.Add(hit); return count + 1; }
        // Once the buffer is full, hits on new colliders are dropped in the order they arrive,
        // while a nearer hit on a stored collider still replaces it above.
        if (count < buffer.Length) { buffer[count] = hit; return count + 1; }
        return count;
    }

    /// <summary>
    /// The sort is not stable, so equal distances fall back to the collider id to keep the order
    /// repeatable.
    /// </summary>
    static readonly Comparison<RayHit> ByDistance = (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider!.id.CompareTo(b.Collider!.id);
    };


    static void SortHits(Span<RayHit> buffer, List<RayHit>? list, int count)
    {
        // Only the filled part of the buffer is sorted; slots past the count may hold the caller's
        // old values.
        if (list != null) list.Sort(ByDistance);
        else buffer[..count].Sort(ByDistance);
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, TriggerQuery triggers, out RayHit hit)
    {
        hit = default;
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero) return false;
        Begin(mask, triggers);
        return Sweep(origin, radius, 0f, dir, maxDistance, out hit);
    }

    /// <summary>
    /// Expects the mask, trigger and exclusion fields to be set already, and a unit direction if
    /// the distance is to be in world units.
    /// </summary>
    bool Sweep(Vector3 origin, float radius, float halfLength, Vector3 dir, float maxDistance, out RayHit hit)
    {
        hit = default;
        // These must be stored before the cast, because SweepPre reads them through StartOverlaps
        // while the tree is being walked.
        _qOrigin = JConv.ToJ(origin);
        _qRadius = radius;
        _qHalfLength = halfLength;
        var jd = JConv.ToJ(dir);
        bool found;
        IDynamicTreeProxy? proxy; JVector pb, n; float lambda;
        if (halfLength > 0f)
        {
            var q = JQuaternion.Identity;
            found = world.DynamicTree.SweepCastCapsule(MathF.Max(radius, 1e-5f), halfLength, q, _qOrigin, jd, MaxLambda(maxDistance), _sweepPre, _sweepPost, out proxy, out _, out pb, out n, out lambda);
        }
        else
            found = world.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-5f), _qOrigin, jd, MaxLambda(maxDistance), _sweepPre, _sweepPost, out proxy, out _, out pb, out n, out lambda);
        if (!found) return false;
        hit.Collider = ((IOwnedShape)proxy!).Owner;
        hit.Distance = lambda;
        hit.Point = JConv.ToV(pb);
        // Sweep normals are reported with their sign reversed, here and in SphereCastAll, whereas
        // ray normals pass unchanged. Keep both places alike.
        hit.Normal = -JConv.ToV(n);
        return true;
    }

    internal int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, TriggerQuery triggers, List<RayHit> results)
    {
        results.Clear();
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero) return 0;
        Begin(mask, triggers);
        _qOrigin = JConv.ToJ(origin);
        _qRadius = MathF.Max(radius, 1e-5f);
        // An infinite length times a zero direction component would be NaN and spoil the box
        // below, so infinity becomes 100000.
        float len = float.IsPositiveInfinity(maxDistance) ? 1e5f : MaxLambda(maxDistance);
        var end = origin + dir * len;
        var r = new Vector3(_qRadius);
        // Bounds the whole path: from the origin along +X with length 10 and radius 1, it spans
        // (-1,-1,-1) to (11,1,1). A diagonal path leaves much empty space in the box, so the exact
        // sweep decides.
        var box = new JBoundingBox(JConv.ToJ(Vector3.Min(origin, end) - r), JConv.ToJ(Vector3.Max(origin, end) + r));
        _candidates.Clear();
        QueryBox(box);
        var sphere = SupportPrimitives.CreateSphere(_qRadius);
        var qi = JQuaternion.Identity;
        var sweep = JConv.ToJ(dir);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape s) continue;
            if (StartOverlaps(s)) continue;
            if (!s.Sweep(sphere, qi, _qOrigin, sweep, out _, out var pb, out var n, out float lambda)) continue;
            if (lambda <= 0f || lambda > len) continue;
            var hit = new RayHit { Collider = ((IOwnedShape)s).Owner, Distance = lambda, Point = JConv.ToV(pb), Normal = -JConv.ToV(n) };
            // The list receives the hits, so the empty buffer is never touched and the list's own
            // count replaces the returned one.
            AddHit(hit, default, results, results.Count);
        }
        results.Sort(ByDistance);
        return results.Count;
    }

    internal int OverlapSphere(Vector3 center, float radius, LayerMask mask, TriggerQuery triggers, Span<Collider?> buffer, List<Collider>? list, bool stopAtFirst)
    {
        list?.Clear();
        Begin(mask, triggers);
        float r = MathF.Max(radius, 1e-5f);
        var jc = JConv.ToJ(center);
        var box = new JBoundingBox(jc - new JVector(r), jc + new JVector(r));
        _candidates.Clear();
        QueryBox(box);
        var sphere = SupportPrimitives.CreateSphere(r);
        var qi = JQuaternion.Identity;
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape s) continue;
            var c = ((IOwnedShape)s).Owner;
            bool dup = false;
            // A collider with several shapes is reported once; checking this first also saves the
            // narrow-phase test.
            for (int j = 0; j < count && !dup; j++) dup = ReferenceEquals(list != null ? list[j] : buffer[j], c);
            if (dup) continue;
            var b = s.RigidBody;
            if (!NarrowPhase.Overlap(sphere, s, qi, b.Orientation, jc, b.Position)) continue;
            // Answers only whether something overlaps: it returns 1 without writing the collider
            // to the list or buffer.
            if (stopAtFirst) return 1;
            if (list != null) list.Add(c);
            else if (count < buffer.Length) buffer[count] = c;
            else continue;
            count++;
        }
        // Engine order: creation order of the colliders, the same in every run.
        if (list != null) list.Sort(ColliderOrder);
        else buffer[..count].Sort(ColliderOrderN);
        return count;
    }

    // Comparison delegates, cached: sorting with an IComparer would wrap it in a new delegate per call.
    static readonly Comparison<Collider> ColliderOrder = static (a, b) => a.id.CompareTo(b.id);
    static readonly Comparison<Collider?> ColliderOrderN = static (a, b) => a!.id.CompareTo(b!.id);

    /// <summary>
    /// Tests one collider's own shapes without the tree, so layer, trigger and world membership
    /// filters do not apply and the shared query fields stay untouched.
    /// </summary>
    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        var dir = Mathx.Normalize(direction);
        if (dir == Vector3.Zero) return false;
        _sys.Sync();
        var jo = JConv.ToJ(origin); var jd = JConv.ToJ(dir);
        bool any = false;
        float best = MaxLambda(maxDistance);
        foreach (var s in c.shapes)
        {
            if (!s.RayCast(jo, jd, out var n, out float lambda)) continue;
            if (lambda <= 0f && n.LengthSquared() < 1e-12f) continue;
            // The limit shrinks with each accepted hit: with a range of 10 and shapes at 7, 4 and
            // 9, the first two are taken in turn and 9 is refused.
            if (lambda > best) continue;
            best = lambda; any = true;
            hit = new RayHit { Collider = c, Distance = lambda, Point = origin + dir * lambda, Normal = JConv.ToV(n) };
        }
        return any;
    }

    /// <summary>A capsule sweep for the movement capsule: non-trigger colliders its layer collides with, minus itself and its ignore pairs.</summary>
    internal bool CapsuleSweep(CharacterCapsule self, Vector3 center, float radius, float halfLength, Vector3 dir, float distance, out RayHit hit)
    {
        // Sets the filter fields itself instead of calling Begin, since the mask comes from the
        // collision matrix row of the capsule's layer.
        _sys.Sync();
        _qMask = _sys.matrix.MaskFor(self.GameObject.Layer);
        _qTriggers = false;
        _qExclude = self;
        bool found = Sweep(center, radius, halfLength, dir, distance, out hit);
        _qExclude = null;
        return found;
    }
}

/// <summary>Collects tree hits into a reused candidate list without a per-query wrapper.</summary>
struct CandidateSink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> List;
    public void Add(in IDynamicTreeProxy item) => List.Add(item);
}
