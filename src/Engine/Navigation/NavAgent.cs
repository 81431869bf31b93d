using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Moves its object along navigation paths on the ground, on game time: accelerating to its speed,
/// turning toward where it goes, slowing and stopping within the stopping distance, and keeping a
/// little apart from other agents. Paths are computed when the destination is set. Writing the
/// object's position (or activating it) snaps the agent to the nearest grid point.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Top speed along the path, m/s. Default 3.5.</summary>
    [Range(0, 1000)] public float Speed = 3.5f;
    /// <summary>How fast it reaches its speed and brakes, m/s². Default 8.</summary>
    [Range(0, 100000)] public float Acceleration = 8f;
    /// <summary>Turning speed toward the path direction, degrees/s. Default 120.</summary>
    [Range(0, 100000)] public float AngularSpeed = 120f;
    /// <summary>Stops this far (metres) from the destination. Default 0.</summary>
    [Range(0, 1000)] public float StoppingDistance;
    /// <summary>Body radius for keeping apart from other agents, metres. Default 0.5.</summary>
    [Range(0.01, 100)] public float Radius = 0.5f;
    /// <summary>Body height, metres (for content and debug drawing). Default 2.</summary>
    [Range(0.01, 100)] public float Height = 2f;
    /// <summary>Areas it may walk (bit per area). Default all.</summary>
    public int AreaMask = NavMesh.AllAreas;
    /// <summary>Turn the object toward its motion. Default true.</summary>
    public bool UpdateRotation = true;

    /// <summary>How far (metres) a placed or activated agent looks for the grid to stand on.</summary>
    const float SnapDistance = 10f;

    readonly NavPath _path = new();
    int _corner = 1;
    Vector3 _destination;
    bool _hasDestination, _pending, _stopped, _onMesh;
    Vector3 _velocity;
    Vector3 _written;
    bool _hasWritten;
    internal int systemSlot = -1;

    /// <summary>Where it was last sent.</summary>
    public Vector3 Destination => _destination;
    /// <summary>Current velocity, m/s.</summary>
    public Vector3 Velocity => _velocity;
    /// <summary>A path is being followed (complete or partial).</summary>
    public bool HasPath => _path.Status != NavPathStatus.Invalid && _path.CornerCount > 0 && !_pending;
    /// <summary>A destination is set but no path could be made yet (off the grid, inactive, not baked).</summary>
    public bool PathPending => _pending;
    public NavPathStatus PathStatus => _path.Status;
    /// <summary>The followed path (read-only use).</summary>
    public NavPath Path => _path;
    /// <summary>Standing on the grid.</summary>
    public bool IsOnNavMesh => _onMesh;

    /// <summary>Halts movement and keeps the path; clearing it resumes along the same path.</summary>
    public bool IsStopped
    {
        get => _stopped;
        set { _stopped = value; if (value) _velocity = Vector3.Zero; }
    }

    /// <summary>Length along the path to the destination; +∞ while a path is pending.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_pending) return float.PositiveInfinity;
            if (!HasPath) return 0;
            var c = _path.corners;
            var p = Transform.Position;
            int i = Math.Min(_corner, c.Count - 1);
            float d = Flat(c[i] - p);
            for (int k = i + 1; k < c.Count; k++) d += Flat(c[k] - c[k - 1]);
            return d;
        }
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    protected internal override void OnEnable()
    {
        Runtime.Current?.GetSystem<NavigationSystem>()?.Add(this);
        SnapToMesh();
        if (_hasDestination && (_pending || HasPath)) Repath();
    }

    protected internal override void OnDisable()
    {
        Runtime.Current?.GetSystem<NavigationSystem>()?.Remove(this);
        _velocity = Vector3.Zero;
    }

    void SnapToMesh()
    {
        var p = Transform.Position;
        if (NavMesh.SamplePosition(p, out var hit, SnapDistance, AreaMask))
        {
            Transform.Position = hit.Position;
            _onMesh = true;
        }
        else _onMesh = false;
        _written = Transform.Position;
        _hasWritten = true;
    }

    /// <summary>Sends the agent to a point; the path is computed now. False when no path could be made (it stays pending).</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasDestination = true;
        if (!IsActiveAndEnabled) { _pending = true; return false; }
        CheckExternalMove();
        return Repath();
    }

    bool Repath()
    {
        if (!_onMesh) SnapToMesh();
        if (!_onMesh) { _pending = true; return false; }
        if (!NavMesh.CalculatePath(Transform.Position, _destination, _path, AreaMask))
        {
            // A target off the grid (on a roof, in the air) is chased to the nearest point under it.
            if (!NavMesh.SamplePosition(_destination, out var near, SnapDistance, AreaMask)
                || !NavMesh.CalculatePath(Transform.Position, near.Position, _path, AreaMask))
            {
                _pending = true;
                return false;
            }
        }
        _pending = false;
        _corner = 1;
        return true;
    }

    /// <summary>Drops the path (the agent coasts to a halt).</summary>
    public void ResetPath()
    {
        _path.Clear();
        _pending = false;
        _hasDestination = false;
    }

    /// <summary>Moves to the nearest grid point of <paramref name="position"/>, dropping the path.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        SnapToMesh();
        _path.Clear();
        _pending = false;
        _hasDestination = false;
        _velocity = Vector3.Zero;
        return _onMesh;
    }

    /// <summary>Moves by an offset now, kept on the grid (sliding along its borders); not scaled by time.</summary>
    public void Move(Vector3 offset)
    {
        if (!IsActiveAndEnabled) return;
        CheckExternalMove();
        if (!_onMesh) return;
        var p = NavMesh.MoveAlong(Transform.Position, offset, AreaMask);
        Write(p);
    }

    void Write(Vector3 p)
    {
        Transform.Position = p;
        _written = Transform.Position;
        _hasWritten = true;
    }

    /// <summary>Someone else placed the object: treat it as a warp.</summary>
    void CheckExternalMove()
    {
        if (!_hasWritten) return;
        var p = Transform.Position;
        if (Vector3.DistanceSquared(p, _written) < 1e-8f) return;
        bool had = _hasDestination && HasPath;
        SnapToMesh();
        _velocity = Vector3.Zero;
        if (had) Repath();
    }

    internal void Tick(float dt)
    {
        CheckExternalMove();
        if (!_onMesh)
        {
            SnapToMesh();
            if (!_onMesh) return;
        }
        if (_pending && _hasDestination) Repath();
        var pos = Transform.Position;
        Vector3 desired = Vector3.Zero;
        if (HasPath && !_stopped)
        {
            var c = _path.corners;
            // Corners already reached (or passed) give way to the next.
            while (_corner < c.Count - 1 && Flat(c[_corner] - pos) < MathF.Max(0.05f, Speed * dt)) _corner++;
            float remaining = RemainingDistance;
            if (remaining > StoppingDistance + 1e-3f)
            {
                var to = c[Math.Min(_corner, c.Count - 1)] - pos;
                to.Y = 0;
                float len = to.Length();
                if (len > 1e-5f)
                {
                    // Brake so that the stop lands on the stopping distance.
                    float brake = MathF.Sqrt(2 * MathF.Max(0.01f, Acceleration) * MathF.Max(0, remaining - StoppingDistance));
                    float s = MathF.Min(Speed, brake);
                    desired = to / len * s;
                }
            }
            else _velocity = Vector3.Zero;
        }
        var dv = desired - _velocity;
        float maxDv = Acceleration * dt;
        if (dv.LengthSquared() > maxDv * maxDv) dv = Vector3.Normalize(dv) * maxDv;
        _velocity += dv;
        if (desired == Vector3.Zero && _velocity.LengthSquared() < 1e-4f) _velocity = Vector3.Zero;

        var step = _velocity * dt;
        if (HasPath && !_stopped)
        {
            // Never overshoot the stopping point.
            float room = RemainingDistance - StoppingDistance;
            float sl = Flat(step);
            if (room <= 0) step = Vector3.Zero;
            else if (sl > room) step *= room / sl;
        }
        if (step != Vector3.Zero) Write(NavMesh.MoveAlong(pos, step, AreaMask));

        if (UpdateRotation && _velocity.LengthSquared() > 1e-4f)
        {
            var look = Mathx.LookRotation(new Vector3(_velocity.X, 0, _velocity.Z));
            Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, look, AngularSpeed * dt);
        }
    }

    /// <summary>Where the system's separation pushes left it this frame (already slid along the grid there).</summary>
    internal void Pushed(Vector3 position) => Write(position);
}
