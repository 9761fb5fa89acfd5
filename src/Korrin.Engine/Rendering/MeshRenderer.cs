using System.Numerics;
using Korrin.Engine.Components;

namespace Korrin.Engine.Rendering;

/// <summary>The basic shapes every visible thing is built from; no art files are needed.</summary>
public enum MeshShape { Box, Sphere, Capsule, Cylinder, Plane, Terrain }

/// <summary>Procedural surface looks, tiled <see cref="MeshRenderer.PatternScale"/> times across a face.</summary>
public enum SurfacePattern { None, Checker, Noise, Stripes }

/// <summary>
/// Draws one shape at the object's transform. <see cref="Size"/> is the shape's extent in
/// local units before the transform's scale: a box's edges; a sphere's diameter (X); a
/// capsule's or cylinder's diameter (X) and height (Y); a plane's width (X) and depth (Z).
/// A terrain takes its grid from the <see cref="TerrainMesh"/> on the same object.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Box;
    public Vector3 Size = Vector3.One;

    /// <summary>Where the shape's centre sits relative to the object, in local units.</summary>
    public Vector3 Offset = Vector3.Zero;

    public Vector4 Color = Colors.White;
    public SurfacePattern Pattern = SurfacePattern.None;
    public float PatternScale = 1f;

    /// <summary>Drawn at full colour, ignoring light and fog (markers, lamps, sky objects).</summary>
    public bool Unlit;

    /// <summary>
    /// Level geometry that never moves once the level has loaded: the renderer may bake it
    /// with its neighbours into a few large meshes. Set it with <see cref="MarkStatic"/>.
    /// </summary>
    public bool Static { get; private set; }

    /// <summary>Declares this shape part of the still level; the renderer rebuilds its merged meshes.</summary>
    public void MarkStatic()
    {
        if (Static) return;
        Static = true;
        if (RegistryIndex >= 0) RenderRegistry.Of(World).StaticVersion++;
    }

    /// <summary>Position in the renderer list, for removal in constant time.</summary>
    internal int RegistryIndex = -1;

    protected internal override void OnEnable()
    {
        var list = RenderRegistry.Of(World).Renderers;
        RegistryIndex = list.Count;
        list.Add(this);
        if (Static) RenderRegistry.Of(World).StaticVersion++;
    }

    protected internal override void OnDisable()
    {
        var list = RenderRegistry.Of(World).Renderers;
        if (RegistryIndex < 0 || RegistryIndex >= list.Count || !ReferenceEquals(list[RegistryIndex], this)) return;
        var last = list[^1];
        list[RegistryIndex] = last;
        last.RegistryIndex = RegistryIndex;
        list.RemoveAt(list.Count - 1);
        RegistryIndex = -1;
        if (Static) RenderRegistry.Of(World).StaticVersion++;
    }

    /// <summary>Object to world, including <see cref="Offset"/> and <see cref="Size"/> (shapes are unit sized).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var size = Shape == MeshShape.Terrain ? Vector3.One : Size;
            return Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorldMatrix;
        }
    }
}
