using System.Numerics;

namespace Steelshift.Engine;

/// <summary>How a force or torque added to a body turns into a velocity change.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons: Δv = F·Δp / m.</summary>
    Force,
    /// <summary>Continuous acceleration, mass ignored: Δv = a·Δp.</summary>
    Acceleration,
    /// <summary>Instant impulse in N·s: Δv = J / m.</summary>
    Impulse,
    /// <summary>Instant velocity change, mass ignored: Δv = v.</summary>
    VelocityChange,
}

/// <summary>World axes a body may not move along or turn about. Setting the flags replaces all of them.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerQuery { Include, Ignore }

/// <summary>Which sides of the movement capsule touched something during the last move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>How two touching materials combine a value; the higher-ranked rule of the two wins.</summary>
public enum PhysicsMaterialCombine { Average = 0, Minimum = 1, Multiply = 2, Maximum = 3 }

/// <summary>A half-line: origin and unit direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; _direction = Mathx.Normalize(direction); }

    /// <summary>Always unit length (or zero for a degenerate ray).</summary>
    public Vector3 Direction { readonly get => _direction; set => _direction = Mathx.Normalize(value); }

    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;
    public override readonly string ToString() => $"Ray({Origin} → {_direction})";
}

/// <summary>What a ray or sweep hit. A miss has no collider.</summary>
public struct RayHit
{
    public Collider? Collider;
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing out of the hit collider.</summary>
    public Vector3 Normal;
    /// <summary>Distance along the query direction from the origin.</summary>
    public float Distance;

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public readonly Transform? Transform => Collider is null ? null : Collider.Transform;
    public readonly GameObject? GameObject => Collider is null ? null : Collider.GameObject;
    public readonly bool IsHit => Collider is not null;
}

/// <summary>One point of a collision record.</summary>
public readonly struct ContactPoint
{
    public readonly Vector3 Point;
    /// <summary>Points out of the other collider's surface toward the receiving body.</summary>
    public readonly Vector3 Normal;
    /// <summary>The other party's collider.</summary>
    public readonly Collider OtherCollider;
    /// <summary>The receiver's own collider.</summary>
    public readonly Collider ThisCollider;
    /// <summary>Overlap depth in metres (positive when interpenetrating).</summary>
    public readonly float Separation;

    public ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation)
    {
        Point = point; Normal = normal; ThisCollider = thisCollider; OtherCollider = otherCollider; Separation = separation;
    }
}

/// <summary>
/// What a collision callback receives, seen from the receiving side. Each callback gets its own
/// record, so it can be kept and read later.
/// </summary>
public sealed class Collision
{
    ContactPoint[] _contacts;

    internal Collision(Collider other, Collider self, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = other;
        ThisCollider = self;
        RelativeVelocity = relativeVelocity;
        _contacts = contacts;
    }

    /// <summary>
    /// Refills a stay record in place. Stay events come every step for every touching pair, so
    /// their records are reused per pair (enter and exit records are always new and stay valid).
    /// </summary>
    internal ContactPoint[] Refill(Collider other, Collider self, Vector3 relativeVelocity, int count)
    {
        Collider = other;
        ThisCollider = self;
        RelativeVelocity = relativeVelocity;
        if (_contacts.Length != count) _contacts = count == 0 ? Array.Empty<ContactPoint>() : new ContactPoint[count];
        return _contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; private set; }
    /// <summary>The receiver's own collider that was touched.</summary>
    public Collider ThisCollider { get; private set; }
    /// <summary>The object that carries the other collider.</summary>
    public GameObject? GameObject => Collider?.GameObject;
    public Transform? Transform => Collider?.Transform;
    /// <summary>The other collider's body, or null for static scenery.</summary>
    public RigidBody? RigidBody { get; internal set; }
    /// <summary>This side's velocity minus the other side's at the contact, before the impact was resolved.</summary>
    public Vector3 RelativeVelocity { get; private set; }
    public int ContactCount => _contacts.Length;
    public ContactPoint GetContact(int index) => _contacts[index];
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    /// <summary>Contact 0 (the first contact), or default when there is none (exit records).</summary>
    public ContactPoint FirstContact => _contacts.Length > 0 ? _contacts[0] : default;
}

/// <summary>
/// Friction and bounce of a collider. Each collider owns its instance; a shared one from content
/// is copied into the collider, so run-time writes stay local to that collider.
/// </summary>
public sealed class PhysicsMaterial : Asset
{
    /// <summary>Friction while sliding (0 = ice). Default 0.6.</summary>
    [Range(0, 10)] public float DynamicFriction = 0.6f;
    /// <summary>Friction at rest. Default 0.6.</summary>
    [Range(0, 10)] public float StaticFriction = 0.6f;
    /// <summary>Bounce, 0 (none) … 1 (fully elastic). Default 0.</summary>
    [Range(0, 1)] public float Bounciness;
    /// <summary>How friction combines with the other material. Default Average.</summary>
    public PhysicsMaterialCombine FrictionCombine = PhysicsMaterialCombine.Average;
    /// <summary>How bounciness combines with the other material. Default Average.</summary>
    public PhysicsMaterialCombine BounceCombine = PhysicsMaterialCombine.Average;

    public PhysicsMaterial Clone() => new()
    {
        DynamicFriction = DynamicFriction, StaticFriction = StaticFriction, Bounciness = Bounciness,
        FrictionCombine = FrictionCombine, BounceCombine = BounceCombine, Name = Name,
    };

    internal static float Combine(float a, float b, PhysicsMaterialCombine ra, PhysicsMaterialCombine rb)
    {
        var rule = ra > rb ? ra : rb;
        return rule switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
