using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Levels;

public enum ShapeCollision { None, Solid, Trigger }

/// <summary>
/// A piece of level geometry: a shape drawn in a colour and, with <see cref="Collision"/>, a
/// static collider of the same size (walls, floors, roads, crates), or a trigger volume.
/// </summary>
public sealed class LevelShape : Component
{
    public MeshShape Shape = MeshShape.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Vector4 Color = Colors.White;
    public SurfacePattern Pattern;
    public float PatternScale = 1;
    public bool Visible = true;
    public ShapeCollision Collision = ShapeCollision.Solid;

    protected override void Awake()
    {
        if (Visible)
        {
            var r = GameObject.AddComponent<MeshRenderer>();
            r.Shape = Shape;
            r.Size = Size;
            r.Offset = Offset;
            r.Color = Color;
            r.Pattern = Pattern;
            r.PatternScale = PatternScale;
            r.MarkStatic(); // level pieces stay put: the renderer merges them
        }
        if (Collision == ShapeCollision.None) return;
        Collider collider = Shape switch
        {
            MeshShape.Sphere => GameObject.AddComponent<SphereCollider>().With(c => c.Radius = Size.X / 2),
            MeshShape.Cylinder or MeshShape.Capsule => GameObject.AddComponent<CylinderCollider>().With(c => { c.Radius = Size.X / 2; c.Height = Size.Y; }),
            MeshShape.Plane => GameObject.AddComponent<BoxCollider>().With(c => c.Size = new Vector3(Size.X, 0.05f, Size.Z)),
            _ => GameObject.AddComponent<BoxCollider>().With(c => c.Size = Size),
        };
        collider.Center = Offset;
        collider.IsTrigger = Collision == ShapeCollision.Trigger;
    }
}

internal static class ColliderSetup
{
    public static T With<T>(this T collider, Action<T> set) where T : Collider
    {
        set(collider);
        return collider;
    }
}
