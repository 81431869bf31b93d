using System.Numerics;
using Jitter2.Collision.Shapes;
using Steelshift.Engine.PhysicsInternals;

namespace Steelshift.Engine;

/// <summary>
/// The walking capsule of a first-person character: moved by displacements with collide-and-slide
/// against solid colliders, stepping up small ledges and refusing slopes steeper than the limit.
/// It is an upright capsule collider of its object, so queries and other bodies see it too.
/// </summary>
public sealed class CharacterCapsule : Collider
{
    float _height = 2f, _radius = 0.5f;
    Vector3 _center;

    /// <summary>Full height tip to tip, metres. Default 2.</summary>
    [Designer, Range(0.01, 100)] public float Height { get => _height; set { _height = MathF.Max(MathF.Abs(value), 0.01f); GeometryChanged(); } }
    /// <summary>Radius, metres. Default 0.5.</summary>
    [Designer, Range(0.01, 50)] public float Radius { get => _radius; set { _radius = MathF.Max(MathF.Abs(value), 0.01f); GeometryChanged(); } }
    /// <summary>Centre in local units. Default (0, 0, 0).</summary>
    [Designer, Range(-100, 100)] public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    /// <summary>Steepest walkable slope, degrees. Default 45.</summary>
    [Designer, Range(0, 90)] public float SlopeLimit { get; set; } = 45f;
    /// <summary>Highest ledge climbed without jumping, metres. Default 0.3.</summary>
    [Designer, Range(0, 10)] public float StepOffset { get; set; } = 0.3f;
    /// <summary>Gap kept between the capsule and what it touches, metres. Default 0.02.</summary>
    [Designer, Range(0, 1)] public float SkinWidth { get; set; } = 0.02f;

    /// <summary>The last move touched walkable ground below.</summary>
    public bool IsGrounded { get; private set; }
    /// <summary>Achieved displacement of the last move ÷ frame time; exactly zero when it did not move or the frame time was 0.</summary>
    public Vector3 Velocity { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }

    const float MinMove = 1e-5f;

    /// <summary>Moves by a world displacement, sliding along what is in the way; returns the sides touched.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        var sys = System;
        var t = Transform;
        var start = t.Position;
        CollisionFlags = CollisionFlags.None;
        IsGrounded = false;
        if (sys == null || !inWorld || !float.IsFinite(displacement.X + displacement.Y + displacement.Z))
        {
            Velocity = Vector3.Zero;
            return CollisionFlags.None;
        }
        float cosLimit = MathF.Cos(SlopeLimit * Mathx.Deg2Rad);
        var offset = WorldCenterOffset();
        var pos = start + offset;

        var horizontal = new Vector3(displacement.X, 0f, displacement.Z);
        float vertical = displacement.Y;

        // Plain move: slide sideways, then up or down.
        var plain = pos;
        SlideMany(sys, ref plain, horizontal, cosLimit, true);
        bool blocked = (CollisionFlags & CollisionFlags.Sides) != 0;
        Vertical(sys, ref plain, vertical, cosLimit);
        pos = plain;

        // Blocked while walking: try the same walk lifted by the step offset, dropped back onto
        // walkable ground. It wins only if it got further and landed on something walkable.
        if (blocked && StepOffset > 0f && vertical <= 0f)
        {
            var keepFlags = CollisionFlags; var keepGrounded = IsGrounded;
            CollisionFlags = CollisionFlags.None; IsGrounded = false;
            var stepped = start + offset;
            float lifted = SlideOnce(sys, ref stepped, new Vector3(0f, StepOffset, 0f), cosLimit, out _);
            var beforeWalk = stepped;
            SlideMany(sys, ref stepped, horizontal, cosLimit, true);
            float drop = lifted - vertical;
            float fell = SlideOnce(sys, ref stepped, new Vector3(0f, -drop, 0f), cosLimit, out var ground);
            var gainStepped = Horizontal(stepped - beforeWalk);
            var gainPlain = Horizontal(plain - (start + offset));
            if (fell < drop - MinMove && ground.Y >= cosLimit && gainStepped > gainPlain + 1e-4f)
            {
                pos = stepped;
                IsGrounded = true;
                CollisionFlags |= CollisionFlags.Below;
            }
            else { CollisionFlags = keepFlags; IsGrounded = keepGrounded; }
        }
        var end = pos - offset;
        var moved = end - start;
        if (moved.LengthSquared() < MinMove * MinMove) { Velocity = Vector3.Zero; return CollisionFlags; }
        t.Position = end;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        return CollisionFlags;
    }

    Vector3 WorldCenterOffset() => Vector3.Transform(_center * Transform.LossyScale, Transform.Rotation);

    void Dims(out float radius, out float halfLength)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        radius = _radius * MathF.Max(s.X, s.Z);
        halfLength = MathF.Max(_height * s.Y * 0.5f - radius, 0f);
    }

    /// <summary>Moves as far as possible along one straight line; returns the distance moved.</summary>
    float SlideOnce(PhysicsSystem sys, ref Vector3 pos, Vector3 move, float cosLimit, out Vector3 normal)
    {
        normal = Vector3.Zero;
        float dist = move.Length();
        if (dist < MinMove) return 0f;
        var dir = move / dist;
        Dims(out float r, out float h);
        float skin = SkinWidth;
        if (!sys.Queries.CapsuleSweep(this, pos, r, MathF.Max(h, 1e-4f), dir, dist + skin, out var hit))
        {
            pos += move;
            return dist;
        }
        float go = MathF.Max(hit.Distance - skin, 0f);
        pos += dir * go;
        normal = hit.Normal;
        if (normal.Y >= cosLimit) { CollisionFlags |= CollisionFlags.Below; if (dir.Y < 0f) IsGrounded = true; }
        else if (normal.Y < -0.7f) CollisionFlags |= CollisionFlags.Above;
        else CollisionFlags |= CollisionFlags.Sides;
        return go;
    }

    static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Up or down; walkable ground stops a fall dead (no creeping down slopes), steep ground lets it slide.</summary>
    void Vertical(PhysicsSystem sys, ref Vector3 pos, float amount, float cosLimit)
    {
        var remaining = new Vector3(0f, amount, 0f);
        for (int i = 0; i < 3; i++)
        {
            float len = remaining.Length();
            if (len < MinMove) return;
            float went = SlideOnce(sys, ref pos, remaining, cosLimit, out var n);
            if (went >= len - MinMove || n == Vector3.Zero) return;
            if (amount < 0f && n.Y >= cosLimit) return;
            remaining -= remaining * (went / len);
            remaining -= n * Vector3.Dot(remaining, n);
        }
    }

    void SlideMany(PhysicsSystem sys, ref Vector3 pos, Vector3 move, float cosLimit, bool horizontalPhase)
    {
        var remaining = move;
        for (int i = 0; i < 4; i++)
        {
            float len = remaining.Length();
            if (len < MinMove) return;
            float went = SlideOnce(sys, ref pos, remaining, cosLimit, out var n);
            if (went >= len - MinMove || n == Vector3.Zero) return;
            remaining -= remaining * (went / len);
            // Walls and too-steep slopes only guide the capsule sideways; walkable slopes may lift it.
            if (horizontalPhase && n.Y < cosLimit) n = Mathx.Normalize(new Vector3(n.X, 0f, n.Z));
            remaining -= n * Vector3.Dot(remaining, n);
            if (horizontalPhase && n.Y < cosLimit && remaining.Y > 0f) remaining.Y = 0f;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            Dims(out float r, out float h);
            var c = Transform.Position + WorldCenterOffset();
            return new Bounds(c, new Vector3(2f * r, 2f * (h + r), 2f * r));
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        Dims(out float r, out float h);
        var c = Transform.Position + WorldCenterOffset();
        var q = new Vector3(c.X, Math.Clamp(point.Y, c.Y - h, c.Y + h), c.Z);
        var d = point - q;
        float len = d.Length();
        return len <= r ? point : q + d * (r / len);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        float r = Positive(_radius * MathF.Max(scale.X, scale.Z));
        float length = MathF.Max(_height * scale.Y - 2f * r, 0f);
        // Always upright in the world, whatever the object's rotation.
        var upright = Quaternion.Inverse(Transform.Rotation);
        into.Add(Wrap(this, new CapsuleShape(r, length), relPos + Vector3.Transform(_center * scale, relRot), Quaternion.Normalize(relRot * upright)));
    }
}
