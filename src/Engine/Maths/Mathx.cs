/*
 * Gathers stateless scalar, vector, rotation and text helpers on top of System.Numerics. The
 * larger ones build on a few small ones: angle code goes through Repeat, inputs to Acos and Asin
 * are clamped first, and rotation builders use Normalize, which turns a too-short vector into
 * exact zero that they then test for. Smoothing keeps its state in a velocity the caller owns and
 * passes back on each step. Parameters are in degrees unless their name says radians, and
 * quaternion products apply the right-hand factor first.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Steelshift.Engine;

/// <summary>
/// The game's maths helpers with the exact formulas gameplay code relies on.
/// Convention: left-handed, +x right, +y up, +z forward; Euler (x, y, z) degrees applies z, then x, then y.
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>Smallest positive float, used where a squared length counts as zero.</summary>
    public const float Epsilon = float.Epsilon;
    /// <summary>
    /// Compared with a plain length, not a squared one.
    /// </summary>
    public const float NormalizeThreshold = 1e-5f;

    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    // ---- scalars -------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float v) => v < 0 ? 0 : (v > 1 ? 1 : v);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// An empty range returns 0 instead of dividing by zero. A descending range works too: (20, 10,
    /// 15) gives 0.5.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));

    /// <summary>t − floor(t/L)·L, in [0, L).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>L − |repeat(t, 2L) − L|.</summary>
    public static float PingPong(float t, float length)
    {
        // One full cycle is there and back, so it spans twice the length: t = 5 with length 2
        // wraps to 1 and returns 2 - |1 - 2| = 1.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Returning the target itself prevents overshoot and lets callers test for arrival with
        // ==. A negative maxDelta fails this test and moves away from the target.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the raw difference is -340, which wraps to 20, the short way through 0.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (-maxDelta < d && d < maxDelta) return target;
        // Aims at current + d rather than target, so the step takes the short way. The result is
        // not wrapped: 350 toward 10 by at most 5 gives 355, and later steps may pass 360.
        return MoveTowards(current, current + d, maxDelta);
    }

    public static float LerpAngle(float a, float b, float t)
    {
        float d = Repeat(b - a, 360f);
        if (d > 180f) d -= 360f;
        // Not wrapped either: halfway from 350 to 10 is 360, not 0.
        return a + d * Clamp01(t);
    }

    /// <summary>|x| below 8 × the smallest positive float.</summary>
    public static bool Approximately(float a, float b)
    {
        float d = MathF.Abs(b - a);
        // The tolerance is a millionth of the larger magnitude, so about 0.001 at 1000. The tiny
        // floor takes over near zero; without it the strict comparison would find 0 and 0
        // different.
        return d < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);
    }

    public static bool IsApproximatelyZero(float x) => MathF.Abs(x) < Epsilon * 8f;

    /// <summary>Round half to even (the default .NET rounding).</summary>
    public static float RoundHalfEven(float v) => MathF.Round(v, MidpointRounding.ToEven);
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    /// <summary>
    /// Floors before the cast, which alone would cut toward zero: -0.5 gives -1, not 0.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);

    /// <summary>
    /// Critically damped smoothing toward a target. Returns the current value untouched
    /// (velocity unchanged) when <paramref name="deltaTime"/> is 0, so frozen time never divides by zero.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        if (deltaTime == 0f) return current;
        // The floor keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x without an exponential call: x = 1 gives 1 / 2.715 = 0.3683, against
        // 0.3679.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Limits speed by limiting the distance still to cover. When this cuts in, t2 becomes a
        // nearer temporary target, which is why the real one is kept in originalTo.
        change = Clamp(change, -maxChange, maxChange);
        float t2 = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = t2 + (change + temp) * exp;
        // True when the step has passed the target: going from 0 toward 1 the left side is true,
        // so an output above 1 snaps to 1. Clearing the velocity stops it from swinging back.
        if ((originalTo - current > 0f) == (output > originalTo))
        {
            output = originalTo;
            velocity = 0f;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        // Each axis is damped alone with its own part of the velocity, so one axis can reach its
        // target and stop while the others still move.
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    // ---- vectors -------------------------------------------------------------------------

    /// <summary>v/|v|, or zero when |v| is below 1e-5.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.Length();
        // The short case returns exact zero, which AngleAxis, FromToRotation and LookRotation
        // compare against.
        return m > NormalizeThreshold ? v / m : Vector3.Zero;
    }

    public static Vector2 Normalize(Vector2 v)
    {
        float m = v.Length();
        return m > NormalizeThreshold ? v / m : Vector2.Zero;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Angle in degrees between two vectors; 0 when either is (near) zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        // The limit applies to the product of the two lengths, and also keeps the division below
        // away from zero.
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos would return
        // NaN.
        float dot = Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        // A zero sign means the vectors are parallel or the axis lies in their plane; the angle
        // then counts as positive, so opposite vectors give 180. Forward to Right about Up is +90.
        return unsigned * (sign == 0 ? 1 : sign);
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        if (sq < Epsilon) return Vector3.Zero;
        // Dividing by the squared length lets onNormal have any length other than zero.
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        // With no plane to project on, v stays whole. Project returns zero for the same input, so
        // the two results still add up to v.
        if (sq < Epsilon) return v;
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    /// <summary>
    /// Needs a unit n, since the subtracted part grows with its squared length. (1, -1, 0) off Up
    /// gives (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 d, Vector3 n) => d - 2f * Vector3.Dot(d, n) * n;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        float sq = d.LengthSquared();
        // Squaring would hide a negative step, hence the sign test: such a step moves away from
        // the target. The zero test guards the division by dist.
        if (sq == 0f || (maxDistanceDelta >= 0 && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sq);
        return current + d / dist * maxDistanceDelta;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        // Comparing squares means the root is taken only when the vector must be shortened.
        if (sq > max * max) return v / MathF.Sqrt(sq) * max;
        return v;
    }

    /// <summary>Turns <paramref name="current"/> toward <paramref name="target"/> by at most maxRadians, keeping |current|.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta = 0f)
    {
        float lc = current.Length(), lt = target.Length();
        if (lc < NormalizeThreshold || lt < NormalizeThreshold) return current;
        var a = current / lc;
        var b = target / lt;
        float dot = Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        // Length changes separately from direction, by at most maxMagnitudeDelta. Abs keeps the
        // lower bound below the upper one.
        float mag = lc + Clamp(lt - lc, -MathF.Abs(maxMagnitudeDelta), MathF.Abs(maxMagnitudeDelta));
        if (angle <= maxRadiansDelta) return b * mag;
        var axis = Vector3.Cross(a, b);
        // Opposite directions leave no usable cross product, so a fixed perpendicular picks the
        // plane to turn in and gives the same path each time.
        if (axis.LengthSquared() < 1e-12f) axis = AnyPerpendicular(a);
        axis = Vector3.Normalize(axis);
        var q = Quaternion.CreateFromAxisAngle(axis, maxRadiansDelta);
        return Vector3.Transform(a, q) * mag;
    }

    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < NormalizeThreshold || lb < NormalizeThreshold) return Lerp(a, b, t);
        var na = a / la; var nb = b / lb;
        float dot = Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // The part of nb at right angles to na. Once normalised it forms a frame with na, in which
        // the result is a plain cosine and sine of the partial angle.
        var rel = nb - na * dot;
        if (rel.LengthSquared() < 1e-12f)
        {
            // Same direction: only the length needs blending. Opposite vectors go on with a chosen
            // perpendicular and swing through it.
            if (dot > 0) return Lerp(a, b, t);
            rel = AnyPerpendicular(na);
        }
        rel = Vector3.Normalize(rel);
        // Length is blended on its own: halfway from (0, 0, 2) to (4, 0, 0) is 45 degrees round
        // with length 3, about (2.12, 0, 2.12).
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * LerpUnclamped(la, lb, t);
    }

    /// <summary>A unit vector perpendicular to a unit vector, chosen deterministically.</summary>
    public static Vector3 AnyPerpendicular(Vector3 n)
    {
        var c = Vector3.Cross(n, Right);
        // The first cross product vanishes when n lies along x; Up is then at right angles to it,
        // so this one cannot vanish too.
        if (c.LengthSquared() < 1e-6f) c = Vector3.Cross(n, Up);
        return Vector3.Normalize(c);
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    // ---- rotations -----------------------------------------------------------------------

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = Normalize(axis);
        // An axis too short to give a direction means no turn.
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * Deg2Rad);
    }

    /// <summary>Rotation from Euler degrees: z first, then x, then y (q = qy·qx·qz).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Right, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Up, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Forward, z * Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The exact inverse of <see cref="Euler(float,float,float)"/>, each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Elements of the rotation matrix, named row then column, with each column the image of
        // one axis. For the y, x, z order m12 is -sin(x), so it yields the x angle alone.
        float m12 = 2f * (y * z - w * x);
        float m02 = 2f * (x * z + w * y);
        float m22 = 1f - 2f * (x * x + y * y);
        float m10 = 2f * (x * y + w * z);
        float m11 = 1f - 2f * (x * x + z * z);
        float sx = Clamp(-m12, -1f, 1f);
        float ex, ey, ez;
        // With x near 90 or -90 degrees, y and z turn about the same line and the usual Atan2
        // inputs shrink to zero. Here z becomes 0 and y takes the whole turn: Euler(90, 30, 10)
        // reads back as about (90, 20, 0), the same rotation.
        if (MathF.Abs(sx) > 0.99999f)
        {
            ex = MathF.Asin(sx);
            float m00 = 1f - 2f * (y * y + z * z);
            float m20 = 2f * (x * z - w * y);
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        else
        {
            // Asin stays within -90 to 90, so other x angles come back as an equal rotation with
            // different numbers: Euler(100, 0, 0) reads about (80, 180, 180).
            ex = MathF.Asin(sx);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        return new Vector3(WrapDegrees(ex * Rad2Deg), WrapDegrees(ey * Rad2Deg), WrapDegrees(ez * Rad2Deg));
    }

    static float WrapDegrees(float d)
    {
        d = Repeat(d, 360f);
        // Repeat can return 360 itself, when a tiny negative angle plus 360 rounds up to it.
        if (d >= 360f) d -= 360f;
        // -0 and tiny negatives from rounding read as 0.
        if (d < 0f || d > 359.9999f && d - 360f > -1e-4f) d = 0f;
        return d;
    }

    /// <summary>Shortest arc turning a onto b; antiparallel turns 180° about a deterministic perpendicular.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Normalize(from); var b = Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        // Handled apart because the general formula below would have all four parts near zero and
        // nothing to normalise.
        if (dot < -0.999999f)
        {
            var axis = AnyPerpendicular(a);
            return Quaternion.CreateFromAxisAngle(axis, MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // With angle t between the vectors this is (sin t * axis, 1 + cos t), which is 2 cos(t/2)
        // times the wanted half-angle quaternion. Normalising removes that factor, so no
        // trigonometry is needed.
        var q = new Quaternion(c.X, c.Y, c.Z, 1f + dot);
        return Quaternion.Normalize(q);
    }

    /// <summary>
    /// Maps +z to forward exactly and puts +y in the plane of forward and up. Forward parallel to up
    /// gives FromTo(+z, forward); a zero forward gives identity (transforms keep their rotation instead).
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Normalize(forward);
        if (f == Vector3.Zero) return ZeroLook;
        var r = Vector3.Cross(up, f);
        // Forward along up leaves no sideways direction, so up is ignored.
        if (r.LengthSquared() < 1e-10f) return FromToRotation(Forward, f);
        r = Vector3.Normalize(r);
        // Rebuilt from f and r, because the given up need not be at right angles to forward.
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>
    /// What a look rotation of a zero vector returns: the identity in every calculation, but marked
    /// (a negative-zero x) so that writing it to a transform keeps the transform's current rotation.
    /// </summary>
    public static readonly Quaternion ZeroLook = new(-0f, 0f, 0f, 1f);

    /// <summary>
    /// Float equality treats -0 and 0 as equal, so only the sign bit tells the marker from
    /// identity. Test the value as returned: multiplying it by another quaternion can lose the
    /// sign.
    /// </summary>
    public static bool IsZeroLook(Quaternion q)
        => q.X == 0f && float.IsNegative(q.X) && q.Y == 0f && q.Z == 0f && q.W == 1f;

    /// <summary>Quaternion whose rotation maps x, y, z axes to the given orthonormal columns.</summary>
    public static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        // The columns must satisfy x cross y = z; a mirrored basis is not a rotation.
        float m00 = x.X, m10 = x.Y, m20 = x.Z;
        float m01 = y.X, m11 = y.Y, m21 = y.Z;
        float m02 = z.X, m12 = z.Y, m22 = z.Z;
        // Each branch takes the root for a component that is not small and divides by it, which
        // avoids dividing by nearly zero. In each, s is four times that component: the identity
        // has trace 3, so s = 4 and w = 1.
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            // A half turn about y has diagonal (-1, 1, -1) and lands here: s = 4, giving (0, 1, 0,
            // 0).
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>Spherical interpolation along the shortest path, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));
    /// <summary>
    /// Values of t outside 0 to 1 carry on along the same arc past either end.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    /// <summary>normalise(a(1−t) + b′t), b′ = −b when a·b &lt; 0, t clamped.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Clamp01(t);
        // q and -q are the same rotation; flipping one keeps the blend on the short way round.
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var q = new Quaternion(
            a.X * (1 - t) + b.X * t, a.Y * (1 - t) + b.Y * t,
            a.Z * (1 - t) + b.Z * t, a.W * (1 - t) + b.W * t);
        return Quaternion.Normalize(q);
    }

    /// <summary>Angle in degrees between two rotations: 2·acos(min(|a·b|, 1)).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value makes q and -q count as the same rotation.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        // Acos magnifies rounding near 1, so angles under about 0.16 degrees read as exactly 0.
        return d > 1f - 1e-6f ? 0f : 2f * MathF.Acos(d) * Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero, and ends on the exact target once Angle reads 0, however small
        // maxDegrees is.
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Angle (degrees, shortest arc in [0, 180]) and unit axis of a rotation.</summary>
    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = Quaternion.Normalize(q);
        // Picks the sign with the half angle at most 90 degrees: a 270 degree turn about Up reads
        // as 90 about Down.
        if (q.W < 0) q = Quaternion.Negate(q);
        float w = Clamp(q.W, -1f, 1f);
        degrees = 2f * MathF.Acos(w) * Rad2Deg;
        float s = MathF.Sqrt(1f - w * w);
        // s is the sine of the half angle. Near zero there is no axis to recover, so Right keeps
        // the result a unit vector.
        axis = s < 1e-6f ? Right : new Vector3(q.X / s, q.Y / s, q.Z / s);
    }

    /// <summary>
    /// Expects a unit quaternion; one of another length would distort the vector as well as turn
    /// it.
    /// </summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    // ---- text ----------------------------------------------------------------------------

    /// <summary>"f0" fixed-point: halves away from zero, negatives keep their sign ("-0").</summary>
    public static string F0(float v)
    {
        // Unlike RoundToInt, 2.5 becomes 3 here.
        double r = Math.Round((double)v, MidpointRounding.AwayFromZero);
        if (r == 0 && (v < 0 || float.IsNegative(v))) return "-0";
        return r.ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>Culture-invariant shortest round-trip text of a float.</summary>
    public static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
    public static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);
    public static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Vector helpers written as extensions so gameplay code reads naturally.</summary>
public static class VectorExtensions
{
    public static Vector3 Normalized(this Vector3 v) => Mathx.Normalize(v);
    public static float Magnitude(this Vector3 v) => v.Length();
    public static float SqrMagnitude(this Vector3 v) => v.LengthSquared();
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    /// <summary>
    /// The result is not rescaled: (3, 4, 0) has length 5 but flattens to length 3.
    /// </summary>
    public static Vector3 Flat(this Vector3 v) => new(v.X, 0, v.Z);
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
    public static Vector3 EulerAngles(this Quaternion q) => Mathx.ToEuler(q);
    /// <summary>
    /// Divides by the squared length, so it also undoes a quaternion that is not quite unit.
    /// </summary>
    public static Quaternion Inverse(this Quaternion q) => Quaternion.Inverse(q);
}
