using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Rendering;

/// <summary>
/// The volume a camera sees, in world space, for skipping what lies outside it: a
/// perspective pyramid cut at the near and far clip, or an orthographic box. Tests are
/// conservative: a sphere that touches the volume counts as seen.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Vector3 _eye, _forward, _right, _up;
    private readonly float _near, _far;
    // Perspective: tangents of the half angles and the side planes' normalising factors.
    private readonly float _tanX, _tanY, _normX, _normY;
    // Orthographic: half extents of the box.
    private readonly float _halfWidth, _halfHeight;
    private readonly bool _orthographic;

    public ViewFrustum(Vector3 eye, Quaternion rotation, float fieldOfViewDegrees, float aspect, float near, float far,
        bool orthographic = false, float orthographicSize = 0)
    {
        _eye = eye;
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _near = near;
        _far = far;
        _orthographic = orthographic;
        _tanY = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 170f) * MathUtil.Deg2Rad * 0.5f);
        _tanX = _tanY * aspect;
        _normX = 1f / MathF.Sqrt(1 + _tanX * _tanX);
        _normY = 1f / MathF.Sqrt(1 + _tanY * _tanY);
        _halfHeight = orthographicSize;
        _halfWidth = orthographicSize * aspect;
    }

    /// <summary>The frustum of a camera drawing into a target of that aspect (width / height).</summary>
    public static ViewFrustum Of(Camera camera, float aspect)
    {
        var near = MathF.Max(0.01f, camera.NearClip);
        return new ViewFrustum(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, aspect,
            near, MathF.Max(near + 0.1f, camera.FarClip), camera.Orthographic, camera.OrthographicSize);
    }

    /// <summary>Distance along the view direction from the eye to a point.</summary>
    public float Depth(Vector3 point) => Vector3.Dot(point - _eye, _forward);

    /// <summary>True when a sphere may be seen: it is not wholly outside any of the six planes.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        var z = Vector3.Dot(d, _forward);
        if (z + radius < _near || z - radius > _far) return false;
        var x = Vector3.Dot(d, _right);
        var y = Vector3.Dot(d, _up);
        if (_orthographic)
            return MathF.Abs(x) - radius <= _halfWidth && MathF.Abs(y) - radius <= _halfHeight;
        // Signed distance outside the side planes through the eye.
        return (MathF.Abs(x) - z * _tanX) * _normX <= radius && (MathF.Abs(y) - z * _tanY) * _normY <= radius;
    }

    /// <summary>Radius of the sphere around a unit shape after a transform (half the length of the scaled unit cube's diagonal).</summary>
    public static float BoundingRadius(in Matrix4x4 world) =>
        MathF.Sqrt(new Vector3(world.M11, world.M12, world.M13).LengthSquared()
            + new Vector3(world.M21, world.M22, world.M23).LengthSquared()
            + new Vector3(world.M31, world.M32, world.M33).LengthSquared()) * 0.5f;
}
