using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// Drives an ambient traffic car along the road nodes: it keeps to its lane beside the line through
/// the nodes, follows the links the way it faces, slows for sharp corners, waits behind whatever
/// stands in its way, turns round where a route ends, and gives up for good (until it is enabled
/// again) once it lies on its side or has been off the ground for a while. It drives a dynamic body
/// in the physics step, so the car still collides, can be shoved, and flies when blasted.
/// </summary>
/// <remarks>
/// The spawner writes <see cref="laneSide"/>, <see cref="status"/>, <see cref="currentNode"/> and
/// <see cref="nextNode"/> after the pool has activated the car, so they are read at the first
/// physics step after each enable, not when the car is enabled. The way of travel comes from the
/// status text alone ("PreviousPoint": along the next links, "NextPoint": along the previous
/// links); the next node written by the spawner may lie behind the car and is replaced by the node
/// it actually heads for.
/// </remarks>
public sealed class TrafficDriver : Behaviour
{
    /// <summary>Values of <see cref="laneSide"/>.</summary>
    public const int Centre = 1, RightLane = 2, LeftLane = 3;
    /// <summary>The status text of travel along the next links.</summary>
    public const string AlongNextLinks = "PreviousPoint";
    /// <summary>The status text of travel along the previous links.</summary>
    public const string AlongPreviousLinks = "NextPoint";

    /// <summary>Lane on a two-way road, in the frame of the node's route direction: 1 centre, 2 right (+lane width), 3 left (−lane width). Written by the spawner. Default 2.</summary>
    [Range(1, 3)] public int laneSide = RightLane;
    /// <summary>"PreviousPoint" to drive along the next links, "NextPoint" along the previous links (any other text counts as "PreviousPoint"). Written by the spawner. Default "".</summary>
    public string status = "";
    /// <summary>The node the car starts from (then the node it last passed). Written by the spawner. Default none.</summary>
    public RoadNode? currentNode;
    /// <summary>The node the car heads for, kept up to date while driving (the spawner's value is only a hint). Default none.</summary>
    public RoadNode? nextNode;

    /// <summary>Cruising speed over the ground, m/s. Default 10.</summary>
    [Range(0, 100)] public float cruiseSpeed = 10f;
    /// <summary>Speed gained per second up to the wanted speed, m/s². Default 4.</summary>
    [Range(0.01, 100)] public float acceleration = 4f;
    /// <summary>Speed lost per second down to the wanted speed (for corners and obstacles), m/s². Default 8.</summary>
    [Range(0.01, 100)] public float braking = 8f;
    /// <summary>Distance ahead along the lane of the point the car steers at, metres. Default 6.</summary>
    [Range(0.5, 100)] public float lookAhead = 6f;
    /// <summary>Speed through a right-angle turn or a turn round (gentler turns are taken faster), m/s. Default 4.</summary>
    [Range(0.1, 100)] public float cornerSpeed = 4f;
    /// <summary>Fastest turn, degrees per second. Default 90.</summary>
    [Range(1, 720)] public float maxTurnRate = 90f;
    /// <summary>Tightest turning circle's radius: a slow car turns slowly and a standing one not at all, metres. Default 2.5.</summary>
    [Range(0.1, 100)] public float minTurnRadius = 2.5f;
    /// <summary>Share of the sideways slide the tyres take away per second (a shove dies out, the car does not skate). Default 20.</summary>
    [Range(0, 1000)] public float grip = 20f;

    /// <summary>How far ahead of the front bumper the car looks for something to stop behind, metres. Default 8.</summary>
    [Range(0, 100)] public float obstacleDistance = 8f;
    /// <summary>Layers the car stops behind (the player, soldiers and other vehicles; not the scenery). Default Player, Enemy, Vehicle.</summary>
    public LayerMask obstacleMask = LayerMasks.Of("Player", "Enemy", "Vehicle");
    /// <summary>Half the width and height of the swept look-ahead, metres. Default 0.8.</summary>
    [Range(0.05, 10)] public float castRadius = 0.8f;
    /// <summary>Height of the look-ahead's centre above the car's origin, metres. Default 0.6.</summary>
    [Range(-10, 10)] public float castHeight = 0.6f;
    /// <summary>Distance from the car's origin to its front bumper (where the look-ahead starts counting), metres. Default 2.2.</summary>
    [Range(0, 20)] public float halfLength = 2.2f;

    /// <summary>Tilt from upright past which the car is taken to be overturned and stops driving, degrees. Default 45.</summary>
    [Range(1, 180)] public float maxTilt = 45f;
    /// <summary>Time without ground under the car after which it stops driving (blown into the air), seconds. Default 1.</summary>
    [Range(0.02, 60)] public float airborneGiveUp = 1f;
    /// <summary>Length of the ray down from the car's origin that finds the ground under it, metres. Default 1.2.</summary>
    [Range(0.05, 20)] public float groundProbe = 1.2f;

    /// <summary>How close to a node's lane point counts as reaching it, metres.</summary>
    const float ReachRadius = 2.5f;
    /// <summary>A node is also passed once the car is this far short of the line across the lane at it, metres.</summary>
    const float ReachAhead = 1f;
    /// <summary>Steering: degrees per second of turn for each degree off the aim.</summary>
    const float SteerGain = 2.5f;
    /// <summary>Heading error past which the car drives at corner speed (a turn round), degrees.</summary>
    const float SharpHeading = 45f;
    /// <summary>The measured speed may trail the wanted one by this much before the drive gives way (a car pressed against a wall stops pushing), m/s.</summary>
    const float SpeedSlack = 1.5f;

    RigidBody? _body;
    readonly List<RayHit> _hits = new(8);
    bool _fresh = true, _gaveUp, _blocked, _noRoute, _alongNext = true;
    float _speed, _airborne, _oneWayOffset;
    RoadNode? _from, _to;

    /// <summary>The speed the car is driving at now (what it writes to its body), m/s.</summary>
    public float Speed => _speed;
    /// <summary>Something on the obstacle layers is within the look-ahead: the car brakes and waits.</summary>
    public bool IsBlocked => _blocked;
    /// <summary>The car lay on its side or was airborne too long and no longer drives until it is enabled again.</summary>
    public bool HasGivenUp => _gaveUp;
    /// <summary>No node to head for (no current node, or neither link of it): the car brakes and stands.</summary>
    public bool HasNoRoute => _noRoute;
    /// <summary>True while the car goes along the next links.</summary>
    public bool AlongNext => _alongNext;
    /// <summary>The car's sideways distance from the line through its current node, in that node's frame, metres.</summary>
    public float LaneOffset => _from == null ? 0f : OffsetAt(_from);

    protected override void OnCreate() => _body = GetComponent<RigidBody>();

    protected override void OnEnable()
    {
        // A pooled car comes back somewhere new; its last drive's momentum must not come with it.
        if (_body != null)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
        _fresh = true;
        _gaveUp = _blocked = _noRoute = false;
        _speed = 0f;
        _airborne = 0f;
    }

    protected override void OnPhysicsStep()
    {
        var body = _body;
        if (body == null || body.IsKinematic || _gaveUp) return;
        if (_fresh) TakeStartingValues();
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var t = Transform;
        if (Vector3.Dot(t.Up, Mathx.Up) < MathF.Cos(maxTilt * Mathx.Deg2Rad)) { GiveUp(); return; }
        var pos = t.Position;
        if (!Physics.Raycast(pos, Mathx.Down, out _, groundProbe, GroundMask, TriggerQuery.Ignore))
        {
            // In the air the body flies on its own; the wheels have nothing to drive against.
            _airborne += dt;
            if (_airborne >= airborneGiveUp) GiveUp();
            return;
        }
        _airborne = 0f;

        var fwd = t.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) fwd = Mathx.Forward;
        fwd = Vector3.Normalize(fwd);

        AdvancePastReachedNodes(pos);
        float wanted = 0f;
        var aim = pos + fwd;
        _noRoute = _to == null;
        if (!_noRoute) wanted = Route(pos, out aim);

        var toAim = aim - pos;
        toAim.Y = 0f;
        float err = toAim.LengthSquared() < 1e-6f ? 0f
            : Mathx.DeltaAngle(MathF.Atan2(fwd.X, fwd.Z) * Mathx.Rad2Deg, MathF.Atan2(toAim.X, toAim.Z) * Mathx.Rad2Deg);
        if (MathF.Abs(err) > SharpHeading) wanted = MathF.Min(wanted, cornerSpeed);

        _blocked = Blocked(pos, fwd, body);
        if (_blocked) wanted = 0f;

        var v = body.Velocity;
        float measured = Vector3.Dot(v, fwd);
        _speed = Mathx.Clamp(_speed, measured - SpeedSlack, measured + SpeedSlack);
        _speed = _speed < wanted ? MathF.Min(wanted, _speed + acceleration * dt) : MathF.Max(wanted, _speed - braking * dt);
        if (_speed < 0f) _speed = 0f;

        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        float lateral = Vector3.Dot(v, right) * MathF.Max(0f, 1f - grip * dt);
        var flat = fwd * _speed + right * lateral;
        body.Velocity = new Vector3(flat.X, v.Y, flat.Z);

        // Turning like a car, not a turntable: the tighter the turn, the slower it must go.
        float rate = Mathx.Clamp(err * SteerGain, -maxTurnRate, maxTurnRate) * Mathx.Deg2Rad;
        float most = _speed / minTurnRadius;
        rate = Mathx.Clamp(rate, -most, most);
        var w = body.AngularVelocity;
        body.AngularVelocity = new Vector3(w.X, rate, w.Z);
    }

    /// <summary>Layers the ground ray sees: everything hit by default but the car's own layer (other cars included).</summary>
    LayerMask GroundMask => LayerMask.Default.Value & ~(1 << GameObject.Layer);

    void TakeStartingValues()
    {
        _fresh = false;
        _alongNext = status != AlongPreviousLinks;
        _from = currentNode;
        _to = _from == null ? null : Ahead(_from);
        if (_from != null && _to == null)
        {
            TurnRound();
            _to = Ahead(_from);
        }
        // A one-way car keeps the place across the road it was put at, within half a lane.
        _oneWayOffset = 0f;
        if (_from != null && !_from.IsTwoWay)
        {
            float half = _from.laneWidth * 0.5f;
            _oneWayOffset = Mathx.Clamp(Vector3.Dot(Transform.Position - _from.Transform.Position, _from.Right), -half, half);
        }
        nextNode = _to;
    }

    RoadNode? Ahead(RoadNode n) => _alongNext ? n.nextNode : n.previousNode;

    void TurnRound()
    {
        _alongNext = !_alongNext;
        status = _alongNext ? AlongNextLinks : AlongPreviousLinks;
        if (laneSide == RightLane) laneSide = LeftLane;
        else if (laneSide == LeftLane) laneSide = RightLane;
    }

    float OffsetAt(RoadNode n)
    {
        if (!n.IsTwoWay) return _oneWayOffset;
        return laneSide switch { RightLane => n.laneWidth, LeftLane => -n.laneWidth, _ => 0f };
    }

    Vector3 LanePoint(RoadNode n)
    {
        var p = n.Transform.Position + n.Right * OffsetAt(n);
        p.Y = 0f;
        return p;
    }

    void AdvancePastReachedNodes(Vector3 pos)
    {
        pos.Y = 0f;
        // A few at most: nodes closer together than a step's travel are passed in one go.
        for (int guard = 0; guard < 4 && _from != null && _to != null; guard++)
        {
            var a = LanePoint(_from);
            var b = LanePoint(_to);
            var seg = b - a;
            float len = seg.Length();
            var rel = pos - b;
            bool reached = rel.LengthSquared() < ReachRadius * ReachRadius || (len > 1e-3f && Vector3.Dot(rel, seg / len) > -ReachAhead);
            if (!reached) break;
            _from = _to;
            var ahead = Ahead(_from);
            if (ahead == null)
            {
                TurnRound();
                ahead = Ahead(_from);
            }
            _to = ahead;
        }
        currentNode = _from;
        nextNode = _to;
    }

    /// <summary>The point to steer at, and the speed wanted now for the corner ahead.</summary>
    float Route(Vector3 pos, out Vector3 aim)
    {
        pos.Y = 0f;
        var a = LanePoint(_from!);
        var b = LanePoint(_to!);
        var seg = b - a;
        float len = seg.Length();
        var dir = len > 1e-3f ? seg / len : Vector3.Zero;
        float at = Mathx.Clamp(Vector3.Dot(pos - a, dir), 0f, len);
        float left = len - at;
        var after = Ahead(_to!);
        Vector3 dir2;
        float len2;
        if (after != null)
        {
            var seg2 = LanePoint(after) - b;
            len2 = seg2.Length();
            dir2 = len2 > 1e-3f ? seg2 / len2 : dir;
        }
        else
        {
            // The route ends at the node ahead: the car runs on to it and turns round there.
            len2 = float.PositiveInfinity;
            dir2 = -dir;
        }
        if (lookAhead <= left) aim = a + dir * (at + lookAhead);
        else if (after != null) aim = b + dir2 * MathF.Min(lookAhead - left, len2);
        else aim = b + dir * (lookAhead - left);

        float turn = Mathx.Angle(dir, dir2);
        float cornerLimit = Mathx.Lerp(cruiseSpeed, MathF.Min(cornerSpeed, cruiseSpeed), Mathx.InverseLerp(20f, 90f, turn));
        // Brake in time: the fastest speed from which braking still makes the corner speed at the node.
        float reachable = MathF.Sqrt(cornerLimit * cornerLimit + 2f * braking * left);
        return MathF.Min(cruiseSpeed, reachable);
    }

    bool Blocked(Vector3 pos, Vector3 fwd, RigidBody body)
    {
        if (obstacleDistance <= 0f) return false;
        Physics.SphereCastAll(pos + Mathx.Up * castHeight, castRadius, fwd, _hits, halfLength + obstacleDistance, obstacleMask, TriggerQuery.Ignore);
        for (int i = 0; i < _hits.Count; i++)
        {
            var c = _hits[i].Collider;
            if (c == null || c.AttachedRigidBody == body || c.Transform.IsChildOf(Transform)) continue;
            return true;
        }
        return false;
    }

    void GiveUp()
    {
        _gaveUp = true;
        _blocked = false;
        _speed = 0f;
    }
}
