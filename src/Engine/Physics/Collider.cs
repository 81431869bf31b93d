using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Steelshift.Engine.PhysicsInternals;

namespace Steelshift.Engine;

/// <summary>
/// A collision shape on an object. It belongs to the body on its own object or the nearest
/// ancestor with one (a compound body); without any body it is static scenery. Disabling it, or
/// deactivating its object, takes it out of the simulation and every query at once.
/// </summary>
public abstract class Collider : Component
{
    static int _nextId;

    /// <summary>Largest collider extent content may give, metres: the broad phase refuses far bigger boxes every step.</summary>
    public const double MaxColliderSize = 100000;

    /// <summary>Stable order of colliders for contacts, overlaps and ties (creation order).</summary>
    internal readonly int id = Interlocked.Increment(ref _nextId);

    bool _isTrigger;
    PhysicsMaterial _material = new();

    // Simulation state, owned by the physics system.
    internal bool inWorld;
    internal RigidBody? attached;
    internal Jitter2.Dynamics.RigidBody? host;
    internal bool ownHost;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal ulong stamp;
    internal int geometryVersion;
    internal int builtGeometryVersion = -1;
    internal Vector3 builtRelPos, builtScale;
    internal Quaternion builtRelRot;
    internal Transform? tf;
    internal bool inStep;
    /// <summary>Contact moments someone on this collider's object or its body's object listens to, cached.</summary>
    internal Moments receivers;
    internal int receiversVersion = -1;
    internal RigidBody? receiversBody;

    /// <summary>Detects overlaps and raises trigger events instead of colliding. Default false.</summary>
    [Designer]
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (attached is not null) attached.massDirty = true;
            var sys = System;
            sys?.TriggerFlagChanged(this);
            sys?.MarkStructureDirty();
        }
    }

    /// <summary>Friction and bounce; this collider's own copy (a content asset is copied in). Default friction 0.6, bounce 0.</summary>
    [Designer]
    public PhysicsMaterial Material
    {
        get => _material;
        set => _material = value is null ? new PhysicsMaterial() : value.Clone();
    }

    /// <summary>The body this collider moves with, or null for static scenery.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            if (inWorld) { System?.Sync(); return attached; }
            return PhysicsSystem.FindBody(this);
        }
    }

    /// <summary>World axis-aligned box around the collider.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point on (or in) the collider nearest to a world point; a point inside is returned as is.</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>Casts a ray against this collider alone (masks, pairs and other colliders play no part).</summary>
    public bool Raycast(in Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var sys = System;
        if (sys == null || !inWorld) return false;
        return sys.Queries.RaycastCollider(this, ray.Origin, ray.Direction, maxDistance, out hit);
    }

    internal static PhysicsSystem? System => Runtime.Current?.GetSystem<PhysicsSystem>();

    /// <summary>Shape geometry changed: the simulation rebuilds it before the next step or query.</summary>
    protected void GeometryChanged()
    {
        geometryVersion++;
        if (inWorld) System?.MarkStructureDirty();
    }

    /// <summary>Adds the simulation shapes in the host body's frame; <paramref name="scale"/> is the absolute world scale.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 relPos, Quaternion relRot, Vector3 scale);

    protected internal override void OnEnable() => System?.AddCollider(this);
    protected internal override void OnDisable() => System?.RemoveCollider(this);

    internal static float Max3(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
    internal static float Positive(float v) => MathF.Max(v, 1e-4f);

    /// <summary>True when a shape at this place in its body's frame can go in as it is, without a placing transform.</summary>
    internal static bool AtOrigin(Vector3 relPos, Quaternion relRot) =>
        relPos.LengthSquared() < 1e-12f && MathF.Abs(relRot.W) > 1f - 1e-7f;

    internal static RigidBodyShape Wrap(Collider owner, RigidBodyShape shape, Vector3 relPos, Quaternion relRot)
    {
        var m = JMatrix.CreateFromQuaternion(JConv.ToJ(relRot));
        return new OwnedShape(owner, shape, JConv.ToJ(relPos), m);
    }
}

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One, _center;

    /// <summary>Edge lengths in local units. Default (1, 1, 1).</summary>
    [Designer, Range(0, MaxColliderSize)] public Vector3 Size { get => _size; set { _size = Vector3.Abs(value); GeometryChanged(); } }
    /// <summary>Centre in local units. Default (0, 0, 0).</summary>
    [Designer, Range(-MaxColliderSize, MaxColliderSize)] public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }

    public override Bounds Bounds => new Bounds(_center, _size).Transformed(Transform.LocalToWorld);

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var local = Transform.InverseTransformPoint(point);
        var half = _size * 0.5f;
        var c = Vector3.Clamp(local, _center - half, _center + half);
        return c == local ? point : Transform.TransformPoint(c);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        var s = _size * scale;
        var pos = relPos + Vector3.Transform(_center * scale, relRot);
        into.Add(AtOrigin(pos, relRot)
            ? new OwnedBox(this, Positive(s.X), Positive(s.Y), Positive(s.Z))
            : Wrap(this, new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z)), pos, relRot));
    }
}

/// <summary>A sphere. Its radius is in local units and scales with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    Vector3 _center;

    /// <summary>Radius in local units, unscaled. Default 0.5.</summary>
    [Designer, Range(0.001, MaxColliderSize)] public float Radius { get => _radius; set { _radius = MathF.Abs(value); GeometryChanged(); } }
    /// <summary>Centre in local units. Default (0, 0, 0).</summary>
    [Designer, Range(-MaxColliderSize, MaxColliderSize)] public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }

    public Vector3 WorldCenter => Transform.TransformPoint(_center);
    public float WorldRadius => _radius * Max3(Vector3.Abs(Transform.LossyScale));

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius * 2f));

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var c = WorldCenter; var r = WorldRadius;
        var d = point - c;
        float len = d.Length();
        return len <= r ? point : c + d * (r / len);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        float r = Positive(_radius * Max3(scale));
        var pos = relPos + Vector3.Transform(_center * scale, relRot);
        // A sphere looks the same turned any way, so only its offset needs placing.
        into.Add(pos.LengthSquared() < 1e-12f ? new OwnedSphere(this, r) : Wrap(this, new SphereShape(r), pos, relRot));
    }
}

/// <summary>A capsule along a local axis (0 = x, 1 = y, 2 = z), switchable at run time.</summary>
public class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    Vector3 _center;
    int _direction = 1;

    /// <summary>Radius in local units. Default 0.5.</summary>
    [Designer, Range(0.001, MaxColliderSize)] public float Radius { get => _radius; set { _radius = MathF.Abs(value); GeometryChanged(); } }
    /// <summary>Full height tip to tip in local units (never less than two radii). Default 2.</summary>
    [Designer, Range(0, MaxColliderSize)] public float Height { get => _height; set { _height = MathF.Abs(value); GeometryChanged(); } }
    /// <summary>Centre in local units. Default (0, 0, 0).</summary>
    [Designer, Range(-MaxColliderSize, MaxColliderSize)] public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z. Default 1.</summary>
    [Designer, Range(0, 2)] public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); GeometryChanged(); } }

    internal static Vector3 Axis(int d) => d == 0 ? Vector3.UnitX : d == 2 ? Vector3.UnitZ : Vector3.UnitY;

    /// <summary>World radius and the two end-sphere centres.</summary>
    internal void WorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float axisScale = _direction == 0 ? s.X : _direction == 2 ? s.Z : s.Y;
        float radScale = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        radius = _radius * radScale;
        float half = MathF.Max(_height * axisScale * 0.5f - radius, 0f);
        var c = Transform.TransformPoint(_center);
        var axis = Transform.TransformDirection(Axis(_direction));
        a = c - axis * half; b = c + axis * half;
    }

    public override Bounds Bounds
    {
        get
        {
            WorldSegment(out var a, out var b, out var r);
            return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        WorldSegment(out var a, out var b, out var r);
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0f, 1f);
        var c = a + ab * t;
        var d = point - c;
        float len = d.Length();
        return len <= r ? point : c + d * (r / len);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        float axisScale = _direction == 0 ? scale.X : _direction == 2 ? scale.Z : scale.Y;
        float radScale = _direction == 0 ? MathF.Max(scale.Y, scale.Z) : _direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float r = Positive(_radius * radScale);
        float length = MathF.Max(_height * axisScale - 2f * r, 0f);
        // The simulation's capsule lies along its local y axis.
        var turn = _direction == 0 ? Mathx.AngleAxis(-90f, Vector3.UnitZ) : _direction == 2 ? Mathx.AngleAxis(90f, Vector3.UnitX) : Quaternion.Identity;
        var pos = relPos + Vector3.Transform(_center * scale, relRot);
        var rot = Quaternion.Normalize(relRot * turn);
        into.Add(AtOrigin(pos, rot) ? new OwnedCapsule(this, r, length) : Wrap(this, new CapsuleShape(r, length), pos, rot));
    }
}

/// <summary>
/// Static triangle scenery from a mesh (vertices in local units). Each triangle is solid from its
/// front: the side from which its corners run clockwise, as the renderer draws front faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;

    /// <summary>The triangles to collide with. Default none.</summary>
    [Designer] public Mesh? Mesh { get => _mesh; set { _mesh = value; GeometryChanged(); } }

    public override Bounds Bounds => _mesh == null || _mesh.Vertices.Length == 0
        ? new Bounds(Transform.Position, Vector3.Zero)
        : _mesh.Bounds.Transformed(Transform.LocalToWorld);

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var b = Bounds;
        return b.ClosestPoint(point);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        var m = _mesh;
        if (m == null || m.Indices.Length < 3 || m.Vertices.Length < 3) return;
        var verts = new JVector[m.Vertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = JConv.ToJ(relPos + Vector3.Transform(m.Vertices[i] * scale, relRot));
        int triCount = m.Indices.Length / 3;
        var idx = new int[triCount * 3];
        Array.Copy(m.Indices, idx, idx.Length);
        TriangleMesh tm;
        try { tm = new TriangleMesh(verts, idx, true); }
        catch (Exception ex)
        {
            Log.Warning("MeshCollider on " + GameObject.Path + ": mesh has no usable triangles (" + ex.Message + ")");
            return;
        }
        for (int i = 0; i < tm.Indices.Length; i++) into.Add(new OwnedTriangle(this, tm, i));
    }
}
