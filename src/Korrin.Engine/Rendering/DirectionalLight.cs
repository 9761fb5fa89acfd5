using System.Numerics;
using Korrin.Engine.Components;

namespace Korrin.Engine.Rendering;

/// <summary>A light from far away (the sun or moon) shining along the object's +Z.</summary>
public sealed class DirectionalLight : Component
{
    public Vector4 Color = new(1f, 0.96f, 0.88f, 1f);
    public float Intensity = 1f;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Lights.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Lights.Remove(this);
}
