using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// A bullet or missile in flight, handed out by its launcher's pool. Each physics step it sweeps a
/// sphere from where it is to where it will be, so nothing thin is flown through at any speed; the
/// first thing struck that is not its owner ends the flight. A homing missile turns toward its
/// target at the launcher's rate.
/// </summary>
public sealed class WeaponProjectile : Behaviour, IPooled
{
    internal WeaponLauncher? launcher;
    internal WeaponController? source;
    internal Transform? ownerRoot;
    internal RigidBody? ownerBody;
    internal bool byPlayer;
    Vector3 _velocity;
    Collider? _target;
    double _spentAt;
    TrailRenderer[] _trails = Array.Empty<TrailRenderer>();

    /// <summary>Velocity now, m/s.</summary>
    public Vector3 Velocity => _velocity;
    /// <summary>What a homing missile steers at (null: flies straight).</summary>
    public Collider? Target => _target;
    /// <summary>Fired by the player's team.</summary>
    public bool ByPlayer => byPlayer;

    protected override void OnCreate() => _trails = GetComponentsInChildren<TrailRenderer>(true);

    internal void Launch(WeaponLauncher from, WeaponController by, Transform owner, RigidBody? body, bool player, Vector3 velocity, Collider? target, double spentAt)
    {
        launcher = from;
        source = by;
        ownerRoot = owner;
        ownerBody = body;
        byPlayer = player;
        _velocity = velocity;
        _target = target;
        _spentAt = spentAt;
    }

    void IPooled.OnTakenFromPool()
    {
        // A tracer must not draw a streak from where this copy last flew.
        for (int i = 0; i < _trails.Length; i++) _trails[i].Clear();
    }

    void IPooled.OnReturnedToPool()
    {
        launcher = null;
        source = null;
        ownerRoot = null;
        ownerBody = null;
        _target = null;
    }

    protected override void OnPhysicsStep()
    {
        var l = launcher;
        if (l == null) { ObjectPool.Release(GameObject); return; }
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var t = Transform;
        var pos = t.Position;

        if (_target != null && l.homing)
        {
            if (!_target || !_target.GameObject.ActiveInHierarchy) _target = null;
            else _velocity = Mathx.RotateTowards(_velocity, _target.Bounds.Center - pos, l.homingRate * Mathx.Deg2Rad * dt);
        }

        var step = _velocity * dt;
        float dist = step.Length();
        if (dist > 1e-6f)
        {
            var dir = step / dist;
            var hits = l.flightHits;
            Physics.SphereCastAll(pos, l.projectileRadius, dir, hits, dist, l.hitMask, TriggerQuery.Ignore);
            for (int i = 0; i < hits.Count; i++)
            {
                var h = hits[i];
                var c = h.Collider;
                if (c == null || Own(c)) continue;
                l.Impact(this, c, h.Point, h.Normal);
                ObjectPool.Release(GameObject);
                return;
            }
            t.SetPositionAndRotation(pos + step, Mathx.LookRotation(dir));
        }
        if (Time.GameTimeExact >= _spentAt)
        {
            l.Impact(this, null, t.Position, -Vector3.Normalize(_velocity.LengthSquared() > 1e-8f ? _velocity : Mathx.Forward));
            ObjectPool.Release(GameObject);
        }
    }

    bool Own(Collider c)
    {
        if (ownerBody != null && c.AttachedRigidBody == ownerBody) return true;
        return ownerRoot != null && c.Transform.IsChildOf(ownerRoot);
    }
}
