using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>How a waypoint path goes on after its last point.</summary>
public enum WaypointLoop
{
    /// <summary>From the last point back to the first, round and round.</summary>
    Loop,
    /// <summary>Back and forth: at either end the follower turns back along the points.</summary>
    PingPong,
}

/// <summary>
/// Moves its object along a path of waypoints at a constant speed (the flying enemy cars): the
/// path is the ordered children of the path object. It moves a kinematic body by its kinematic
/// target, so what it flies into is pushed and collides with it. In rotation mode "all" it turns
/// toward its way of travel at a limited rate (handing back after an attack turns, never snaps);
/// in mode "none" it never writes the rotation, so something else may aim the object.
/// </summary>
public sealed class WaypointFollower : Behaviour
{
    /// <summary>Rotation modes.</summary>
    public const int RotationNone = 0, RotationAll = 1;

    /// <summary>The path object; its children, in order, are the points (at least two). Default none.</summary>
    public Transform? path;
    /// <summary>Speed along the path, m/s of game time (still while the time scale is 0). Default 12.</summary>
    [Range(0, 10000)] public float speed = 12f;
    /// <summary>0 none: never writes the rotation; 1 all: turns toward the way of travel. Default 1.</summary>
    [Range(0, 1)] public int rotationMode = RotationAll;
    /// <summary>Fastest turn in mode all, degrees per second. Default 90.</summary>
    [Range(0, 3600)] public float turnRate = 90f;
    /// <summary>After the last point: loop back to the first, or ping-pong back along the path. Default Loop.</summary>
    public WaypointLoop loop = WaypointLoop.Loop;
    /// <summary>Index of the point now headed for; kept when the follower is disabled, so it carries on from there. Default 0.</summary>
    [Range(0, 100000)] public int currentIndex;

    RigidBody? _body;
    Vector3 _position;
    int _step = 1;
    bool _reported;

    /// <summary>True while ping-pong runs back toward the first point.</summary>
    public bool GoingBack => _step < 0;

    protected override void OnCreate() => _body = GetComponent<RigidBody>();

    // The body reaches a kinematic target only at the next step, so the place is kept here, not read back.
    protected override void OnEnable() => _position = Transform.Position;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var p = path;
        int count = p == null ? 0 : p.ChildCount;
        if (count < 2)
        {
            if (!_reported)
            {
                _reported = true;
                Log.Warning("WaypointFollower on " + GameObject.Path + ": " + (p == null ? "no path is set" : "the path \"" + p.GameObject.Name + "\" has " + count + " point(s), at least 2 are needed") + "; holding position");
            }
            return;
        }
        if (dt <= 0f || speed <= 0f) return;
        if ((uint)currentIndex >= (uint)count) currentIndex = 0;

        var pos = _position;
        var travel = Vector3.Zero;
        float left = speed * dt;
        // Each pass reaches a point or stops short of one; a path of coincident points cannot spin here for ever.
        for (int guard = 0; guard <= count * 2 && left > 0f; guard++)
        {
            var target = p!.GetChild(currentIndex).Position;
            var d = target - pos;
            float len = d.Length();
            if (len > 1e-6f) travel = d / len;
            if (len > left)
            {
                pos += d * (left / len);
                left = 0f;
                break;
            }
            pos = target;
            left -= len;
            NextIndex(count);
        }
        _position = pos;
        if (_body != null && _body.IsKinematic) _body.MovePosition(pos);
        else Transform.Position = pos;

        if (rotationMode == RotationAll && travel != Vector3.Zero)
        {
            var t = Transform;
            t.Rotation = Mathx.RotateTowards(t.Rotation, Mathx.LookRotation(travel), turnRate * dt);
        }
    }

    void NextIndex(int count)
    {
        if (loop == WaypointLoop.Loop) { currentIndex = (currentIndex + 1) % count; return; }
        int next = currentIndex + _step;
        if (next < 0 || next >= count)
        {
            _step = -_step;
            next = currentIndex + _step;
        }
        currentIndex = next;
    }
}
