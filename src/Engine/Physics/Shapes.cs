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
