using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Taxi.Engine;

/// <summary>Conversions between the engine's maths types and the physics library's.</summary>
internal static class PhysicsConvert
{
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The linear part of a row-vector matrix as the library's column-vector matrix.</summary>
    public static JMatrix Linear(in Matrix4x4 m) => new(
        m.M11, m.M21, m.M31,
        m.M12, m.M22, m.M32,
        m.M13, m.M23, m.M33);

    public static RigidBodyShape Offset(RigidBodyShape shape, Vector3 center)
        => center.LengthSquared() < 1e-12f ? shape : new TransformedShape(shape, V(center));

    /// <summary>Places a shape built in a collider's frame into its body's frame.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, in Matrix4x4 colliderToBody)
    {
        if (IsIdentity(colliderToBody)) return shape;
        var lin = Linear(colliderToBody);
        var t = V(colliderToBody.Translation);
        // fold a plain offset into one transformed shape instead of nesting two
        if (shape is TransformedShape ts && IsPlainTranslation(ts.Transformation))
        {
            var inner = ts.OriginalShape;
            var off = V(Vector3.Transform(V(ts.Translation), colliderToBody));
            return new TransformedShape(inner, off, lin);
        }
        return new TransformedShape(shape, t, lin);
    }

    private static bool IsPlainTranslation(in JMatrix m)
        => m.M11 == 1 && m.M22 == 1 && m.M33 == 1 && m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0;

    private static bool IsIdentity(in Matrix4x4 m)
    {
        const float e = 1e-5f;
        return MathF.Abs(m.M11 - 1) < e && MathF.Abs(m.M22 - 1) < e && MathF.Abs(m.M33 - 1) < e
               && MathF.Abs(m.M12) < e && MathF.Abs(m.M13) < e && MathF.Abs(m.M21) < e
               && MathF.Abs(m.M23) < e && MathF.Abs(m.M31) < e && MathF.Abs(m.M32) < e
               && m.Translation.LengthSquared() < e * e;
    }
}
