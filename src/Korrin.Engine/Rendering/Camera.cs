using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Rendering;

public enum CameraClear { SolidColor, DepthOnly }

/// <summary>A ray in world space: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view of the world, looking along the object's +Z with +Y up and +X to the right.
/// Screen coordinates are pixels with (0, 0) at the top-left corner and y growing down;
/// viewport coordinates are the same corners scaled to 0..1. With a
/// <see cref="TargetTexture"/> the camera draws into that texture instead of the screen.
/// Cameras draw lowest <see cref="Depth"/> first, so a higher depth lands on top.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public CameraClear Clear = CameraClear.SolidColor;
    public Vector4 ClearColor = new(0.55f, 0.7f, 0.9f, 1f);
    public float Depth;

    /// <summary>Draws into this texture when set (for instance a minimap shown by a raw image).</summary>
    public RenderTexture? TargetTexture;

    /// <summary>The part of the screen drawn into, as x, y, width, height in viewport units.</summary>
    public Vector4 ViewportRect = new(0, 0, 1, 1);

    /// <summary>Layers drawn, one bit per layer.</summary>
    public int CullingMask = -1;

    public bool Orthographic;

    /// <summary>Half the view's height in world units when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize = 20f;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Cameras.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Cameras.Remove(this);

    /// <summary>The main camera of that world (tagged "MainCamera", else the top screen camera), or null.</summary>
    public static Camera? MainOf(World world) => RenderRegistry.Of(world).MainCamera;

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Pixel size of what the camera draws into, given the window size.</summary>
    public Vector2 TargetSize(Vector2 screenSize) =>
        TargetTexture is { } t ? new Vector2(t.ClampedWidth, t.ClampedHeight) : screenSize;

    /// <summary>The pixel rectangle (x, y, width, height) drawn into on a target of that size.</summary>
    public Vector4 PixelRect(Vector2 targetSize)
    {
        var v = ViewportRect;
        var x = Math.Clamp(v.X, 0, 1);
        var y = Math.Clamp(v.Y, 0, 1);
        return new Vector4(x * targetSize.X, y * targetSize.Y,
            Math.Clamp(v.Z, 0, 1 - x) * targetSize.X, Math.Clamp(v.W, 0, 1 - y) * targetSize.Y);
    }

    /// <summary>
    /// Where a world point appears: x, y in viewport units of the camera's own rectangle and
    /// z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float halfHeight, halfWidth;
        if (Orthographic)
        {
            halfHeight = OrthographicSize;
            halfWidth = halfHeight * aspect;
            return new Vector3(0.5f + local.X / (2 * halfWidth), 0.5f - local.Y / (2 * halfHeight), local.Z);
        }
        var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        halfHeight = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2) * z;
        halfWidth = halfHeight * aspect;
        return new Vector3(0.5f + local.X / (2 * halfWidth), 0.5f - local.Y / (2 * halfHeight), local.Z);
    }

    /// <summary>Screen pixels of a world point on a screen (or target) of that size; z as in <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var rect = PixelRect(screenSize);
        var vp = WorldToViewportPoint(world, Aspect(rect));
        return new Vector3(rect.X + vp.X * rect.Z, rect.Y + vp.Y * rect.W, vp.Z);
    }

    public Vector2 ScreenToViewportPoint(Vector2 screen, Vector2 screenSize)
    {
        var rect = PixelRect(screenSize);
        return new Vector2(rect.Z > 0 ? (screen.X - rect.X) / rect.Z : 0, rect.W > 0 ? (screen.Y - rect.Y) / rect.W : 0);
    }

    public Vector2 ViewportToScreenPoint(Vector2 viewport, Vector2 screenSize)
    {
        var rect = PixelRect(screenSize);
        return new Vector2(rect.X + viewport.X * rect.Z, rect.Y + viewport.Y * rect.W);
    }

    /// <summary>The ray from the camera through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport, float aspect)
    {
        var x = (viewport.X - 0.5f) * 2;
        var y = (0.5f - viewport.Y) * 2;
        var rotation = Transform.Rotation;
        if (Orthographic)
        {
            var origin = Transform.Position + Vector3.Transform(new Vector3(x * OrthographicSize * aspect, y * OrthographicSize, 0), rotation);
            return new Ray(origin, Transform.Forward);
        }
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        var dir = Vector3.Normalize(new Vector3(x * tan * aspect, y * tan, 1));
        return new Ray(Transform.Position, Vector3.Transform(dir, rotation));
    }

    public Ray ScreenPointToRay(Vector2 screen, Vector2 screenSize) =>
        ViewportPointToRay(ScreenToViewportPoint(screen, screenSize), Aspect(PixelRect(screenSize)));

    private static float Aspect(Vector4 rect) => rect.W > 0 ? rect.Z / rect.W : 1;
}
