/*
 * Holds only the three local values; the hierarchy itself lives in GameObject, which supplies the
 * parent and children. World getters recurse through Parent up to the root, so nothing is cached
 * and a moved parent shows in its children at the next read, at a cost that grows with depth.
 * World setters convert into the parent's space and then assign the local properties, whose checks
 * therefore guard both routes.
 */
using System.Numerics;

namespace Korrin.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent. Axes: +Y up,
/// +Z forward, +X right. World values are computed from the parent chain on demand.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // A NaN or infinite component drops the whole assignment without an error and keeps the
        // old value, since a bad number here would spread to the world values of all descendants.
        set { if (IsFinite(value)) _localPosition = value; }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // A near-zero quaternion, such as default(Quaternion), is ignored because normalizing it
        // would divide by zero. Whatever is stored has unit length.
        set { if (IsFinite(value) && value.LengthSquared() > 1e-12f) _localRotation = Quaternion.Normalize(value); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (IsFinite(value)) _localScale = value; }
    }

    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            return parent is null ? _localPosition : parent.TransformPoint(_localPosition);
        }
        set
        {
            var parent = Parent;
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            // The right-hand factor turns first: local rotation, then the parent's. Normalizing at
            // each level stops rounding error from building up along the chain.
            return parent is null ? _localRotation : Quaternion.Normalize(parent.Rotation * _localRotation);
        }
        set
        {
            var parent = Parent;
            // Cancels the parent's rotation from the left, the reverse of the getter's product;
            // swapping the factors would give a different rotation.
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>The product of the scales up the chain (rotation skew is ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = Parent;
            return parent is null ? _localScale : parent.LossyScale * _localScale;
        }
    }

    /// <summary>World rotation as angles in degrees: pitch about X, yaw about Y, roll about Z.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        // Angles are rebuilt from the quaternion, so they can differ from those written: -30 about
        // X reads back as about 330.
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse order: translation, rotation, then scale. With an
        // unrotated transform at X 10 and scale 2, world X 14 gives (14 - 10) / 2 = 2.
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(SafeDiv(local.X, s.X), SafeDiv(local.Y, s.Y), SafeDiv(local.Z, s.Z));
    }

    /// <summary>
    /// Rotates only; position and scale play no part, so the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>World matrix (scale, then rotation, then translation), for drawing.</summary>
    public Matrix4x4 LocalToWorldMatrix =>
        Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns the object so that its forward axis points at the target.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target at this very position gives no direction; LookRotation would answer identity
        // and reset the current rotation.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public Transform? Find(string childName) => GameObject.FindChild(childName)?.Transform;

    public int ChildCount => GameObject.Children.Count;

    public Transform GetChild(int index) => GameObject.Children[index].Transform;

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        GameObject.SetParent(parent?.GameObject, worldPositionStays);

    /// <summary>
    /// An axis with zero scale maps to 0 instead of infinity or NaN, which the LocalPosition setter
    /// would reject along with the good axes.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
