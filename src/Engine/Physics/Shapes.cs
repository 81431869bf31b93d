using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Steelshift.Engine.PhysicsInternals;

/// <summary>A simulation shape that knows its collider, so hits and contacts map back to components.</summary>
interface IOwnedShape
{
    Collider Owner { get; }
}

sealed class OwnedShape : TransformedShape, IOwnedShape
{
    public Collider Owner { get; }
    public OwnedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform) : base(shape, translation, transform) { Owner = owner; }
}

// A collider centred on its body's origin and unturned needs no placing transform: the simulation
// then meets the plain shape, whose support queries skip a matrix product each.
sealed class OwnedBox : BoxShape, IOwnedShape
{
    public Collider Owner { get; }
    public OwnedBox(Collider owner, float x, float y, float z) : base(x, y, z) { Owner = owner; }
}

sealed class OwnedSphere : SphereShape, IOwnedShape
{
    public Collider Owner { get; }
    public OwnedSphere(Collider owner, float radius) : base(radius) { Owner = owner; }
}

sealed class OwnedCapsule : CapsuleShape, IOwnedShape
{
    public Collider Owner { get; }
    public OwnedCapsule(Collider owner, float radius, float length) : base(radius, length) { Owner = owner; }
}

sealed class OwnedTriangle : TriangleShape, IOwnedShape
{
    public Collider Owner { get; }
    public OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { Owner = owner; }
}

static class JConv
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
