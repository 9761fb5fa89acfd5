using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Rendering;

/// <summary>
/// A cone of light from the object's position along its forward axis, such as a lamp or a
/// flashlight: full inside <see cref="Angle"/>, fading to nothing at <see cref="Range"/> metres.
/// The renderer lights the scene with the few spot lights nearest the camera.
/// </summary>
public sealed class SpotLight : Component
{
    public Vector4 Color = new(1f, 0.95f, 0.8f, 1f);
    public float Intensity = 2f;

    /// <summary>Metres at which the light has faded out.</summary>
    public float Range = 15f;

    /// <summary>Full width of the cone, degrees.</summary>
    public float Angle = 40f;

    /// <summary>A lamp that lights only after dusk: its intensity follows the night (none at noon).</summary>
    public bool NightOnly;

    /// <summary>The intensity this light shines with under a given daylight (1 noon, 0 night).</summary>
    public float IntensityAt(float daylight) => NightOnly ? Intensity * MathUtil.Clamp01(1 - daylight) : Intensity;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.Of(World).SpotLights.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).SpotLights.Remove(this);
}
