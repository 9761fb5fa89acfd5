/*
 * Stateless helpers that copy vectors and rotations component by component between System.Numerics
 * and Jitter, plus the finiteness checks and size floor that colliders validate against.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Korrin.Engine.Physics;

/// <summary>Conversions between the engine's vector types and the physics library's.</summary>
internal static class PhysicsMath
{
    /// <summary>
    /// Applied when a size is set and again after scaling, so a zero scale still yields a shape
    /// with extent.
    /// </summary>
    public const float MinSize = 0.001f;

    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJitter(q));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// Largest component by magnitude, sign dropped: (-3, 1, 2) gives 3.
    /// </summary>
    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// Not renormalised: a unit vector with any Y comes out shorter.
    /// </summary>
    public static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);
}
