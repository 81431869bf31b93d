using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// The arm between a follow camera's pivot and the spot it wants: a sphere swept out from the pivot
/// finds the first thing in the way, the arm pulls in at once and eases back out slowly, the camera
/// keeps a minimum height above whatever is under it, and it never ends inside the followed form.
/// Thin poles, light loose props, trigger volumes and the form itself are passed by: a lamp post
/// sliding through the view is better than the camera lunging at the back of the form's head.
/// Not a component: each follow camera owns one and calls <see cref="Place"/> once a frame.
/// </summary>
public sealed class CameraBoom
{
    /// <summary>Radius of the swept sphere, metres: how far the camera keeps from surfaces.</summary>
    public float radius = 0.3f;
    /// <summary>Colliders no wider than this on both ground axes (poles, posts, trunks) do not block, metres.</summary>
    public float thinPole = 0.6f;
    /// <summary>Loose bodies lighter than this (cones, bins) do not block, kilograms.</summary>
    public float lightBody = 150f;
    /// <summary>Lowest height of the camera above the ground or roof under it, metres.</summary>
    public float minHeight = 0.6f;
    /// <summary>Rate the arm eases back out once the way is clear, per second.</summary>
    public float easeOutRate = 1.6f;
    /// <summary>Rate it pulls in when something comes between (it never passes a surface), per second.</summary>
    public float pullInRate = 25f;
    /// <summary>Clearance kept around the followed form's colliders, metres.</summary>
    public float modelMargin = 0.35f;
    /// <summary>Layers that can block the view (the followed form's own layer is taken out).</summary>
    public LayerMask obstacles = LayerMask.Default;

    Collider[] _own = Array.Empty<Collider>();
    Transform? _owner;
    float _length = -1f;
    readonly List<RayHit> _hits = new(16);

    /// <summary>Current arm length, metres (−1 before the first placement).</summary>
    public float Length => _length;
    /// <summary>Free arm length the last placement found, metres.</summary>
    public float Free { get; private set; }

    /// <summary>Follows a form: its own colliders and layer never block the view.</summary>
    public void Follow(Transform? owner)
    {
        if (ReferenceEquals(owner, _owner)) return;
        _owner = owner;
        _own = owner == null ? Array.Empty<Collider>() : owner.GameObject.GetComponentsInChildren<Collider>(true);
        if (owner != null) obstacles = new LayerMask(obstacles.Value & ~(1 << owner.GameObject.Layer));
        _length = -1f;
    }

    /// <summary>The next placement takes the free length at once (after a teleport or a cut).</summary>
    public void Snap() => _length = -1f;

    /// <summary>Where the camera goes this frame for an arm from <paramref name="pivot"/> toward <paramref name="wanted"/>.</summary>
    public Vector3 Place(Vector3 pivot, Vector3 wanted, float dt)
    {
        var arm = wanted - pivot;
        float want = arm.Length();
        if (!(want > 1e-4f)) return KeepOutOfModel(pivot);
        var dir = arm / want;
        float swept = FreeLength(pivot, dir, want);
        float free = GroundLimit(pivot, dir, swept);
        Free = free;
        if (_length < 0f || dt <= 0f) _length = free;
        else if (free < _length)
        {
            // In quickly, never past the surface the sweep found (half the sphere's margin is
            // spared for the glide) and never below the lowest height.
            float hard = MathF.Min(swept + radius * 0.5f, free + (free < swept ? 0f : radius * 0.5f));
            _length = MathF.Max(free, MathF.Min(hard, Mathx.Lerp(_length, free, 1f - MathF.Exp(-pullInRate * dt))));
        }
        else _length = Mathx.Lerp(_length, free, 1f - MathF.Exp(-easeOutRate * dt));
        _length = MathF.Min(_length, want);
        return KeepOutOfModel(pivot + dir * _length);
    }

    /// <summary>How much of an arm from <paramref name="pivot"/> toward <paramref name="wanted"/> is free, without moving the camera.</summary>
    public float Probe(Vector3 pivot, Vector3 wanted)
    {
        var arm = wanted - pivot;
        float want = arm.Length();
        return want > 1e-4f ? GroundLimit(pivot, arm / want, FreeLength(pivot, arm / want, want)) : 0f;
    }

    float FreeLength(Vector3 pivot, Vector3 dir, float want)
    {
        Physics.SphereCastAll(pivot, radius, dir, _hits, want, obstacles, TriggerQuery.Ignore);
        for (int i = 0; i < _hits.Count; i++)
        {
            var h = _hits[i];
            var c = h.Collider;
            if (c == null || Ignores(c)) continue;
            return MathF.Max(0f, h.Distance);
        }
        return want;
    }

    bool Ignores(Collider c)
    {
        for (int i = 0; i < _own.Length; i++) if (ReferenceEquals(_own[i], c)) return true;
        var body = c.AttachedRigidBody;
        if (body != null && !body.IsKinematic && body.Mass < lightBody) return true;
        var size = c.Bounds.Size;
        return size.X <= thinPole && size.Z <= thinPole;
    }

    // Looking up near the ground would put the camera under the street: the arm is cut where it
    // comes down to the lowest height allowed above the ground beneath it.
    float GroundLimit(Vector3 pivot, Vector3 dir, float free)
    {
        if (dir.Y >= -1e-4f) return free;
        var at = pivot + dir * free;
        var from = new Vector3(at.X, pivot.Y + 0.5f, at.Z);
        if (!Physics.Raycast(from, Mathx.Down, out var ground, pivot.Y + 0.5f - at.Y + 50f, obstacles, TriggerQuery.Ignore)) return free;
        float floor = ground.Point.Y + minHeight;
        if (at.Y >= floor) return free;
        float drop = pivot.Y - floor;
        return drop <= 0f ? 0f : MathF.Min(free, drop / -dir.Y);
    }

    Vector3 KeepOutOfModel(Vector3 p)
    {
        bool any = false;
        Bounds b = default;
        for (int i = 0; i < _own.Length; i++)
        {
            var c = _own[i];
            if (c == null || c.IsTrigger || !c.IsActiveAndEnabled) continue;
            if (!any) { b = c.Bounds; any = true; }
            else b.Encapsulate(c.Bounds);
        }
        if (!any) return p;
        b.Extents += new Vector3(modelMargin);
        if (b.Contains(p)) p.Y = b.Max.Y;
        return p;
    }
}
