using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Rendering;

/// <summary>
/// Builds simple models out of shapes, as child objects, so characters, weapons, vehicles
/// and items are visible without art files. Every model hangs under one child named
/// "Model" with its origin at the parent's origin (the feet of a character, the ground
/// under a car). Limbs turn about their joints, which <see cref="PoseDriver"/> uses.
/// </summary>
public static class ModelBuilder
{
    public const string ModelChild = "Model";

    /// <summary>Adds one shape as a child object and returns it.</summary>
    public static GameObject Part(GameObject parent, string name, MeshShape shape, Vector3 localPosition, Vector3 size, Vector4 color,
        SurfacePattern pattern = SurfacePattern.None, Vector3? eulerDegrees = null, Vector3? meshOffset = null)
    {
        var o = parent.World.CreateObject(name);
        o.SetParent(parent, worldPositionStays: false);
        o.Layer = parent.Layer;
        o.Transform.LocalPosition = localPosition;
        if (eulerDegrees is { } e) o.Transform.LocalEulerAngles = e;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        r.Pattern = pattern;
        r.Offset = meshOffset ?? Vector3.Zero;
        return o;
    }

    /// <summary>An empty "Model" child to hang parts on, replacing an earlier one.</summary>
    public static GameObject Root(GameObject owner)
    {
        var old = owner.FindChild(ModelChild);
        if (old is not null) GameObject.DestroyImmediate(old);
        var root = owner.World.CreateObject(ModelChild);
        root.SetParent(owner, worldPositionStays: false);
        root.Layer = owner.Layer;
        return root;
    }

    /// <summary>A person 1.8 m tall standing on the origin, facing +Z; limbs named LeftArm, RightArm, LeftLeg, RightLeg, hand "RightHand".</summary>
    public static GameObject Humanoid(GameObject owner, Vector4 shirt, Vector4 trousers, Vector4 skin)
    {
        var m = Root(owner);
        Part(m, "Body", MeshShape.Box, new Vector3(0, 1.15f, 0), new Vector3(0.5f, 0.62f, 0.28f), shirt);
        Part(m, "Head", MeshShape.Sphere, new Vector3(0, 1.62f, 0), new Vector3(0.3f), skin);
        Part(m, "LeftArm", MeshShape.Capsule, new Vector3(-0.33f, 1.42f, 0), new Vector3(0.14f, 0.62f, 0.14f), shirt, meshOffset: new Vector3(0, -0.29f, 0));
        var right = Part(m, "RightArm", MeshShape.Capsule, new Vector3(0.33f, 1.42f, 0), new Vector3(0.14f, 0.62f, 0.14f), shirt, meshOffset: new Vector3(0, -0.29f, 0));
        Part(m, "LeftLeg", MeshShape.Capsule, new Vector3(-0.13f, 0.86f, 0), new Vector3(0.18f, 0.86f, 0.18f), trousers, meshOffset: new Vector3(0, -0.42f, 0));
        Part(m, "RightLeg", MeshShape.Capsule, new Vector3(0.13f, 0.86f, 0), new Vector3(0.18f, 0.86f, 0.18f), trousers, meshOffset: new Vector3(0, -0.42f, 0));
        var hand = owner.World.CreateObject("RightHand");
        hand.SetParent(right, worldPositionStays: false);
        hand.Transform.LocalPosition = new Vector3(0, -0.58f, 0.06f);
        return m;
    }

    /// <summary>A long gun along +Z, grip at the origin: receiver, stock, barrel, magazine, grip, trigger guard and sights.</summary>
    public static GameObject Rifle(GameObject owner, Vector4 color)
    {
        var m = Root(owner);
        var dark = Colors.Scale(color, 0.5f);
        Part(m, "Receiver", MeshShape.Box, new Vector3(0, 0.05f, 0.1f), new Vector3(0.07f, 0.1f, 0.5f), color);
        Part(m, "Stock", MeshShape.Box, new Vector3(0, 0.02f, -0.3f), new Vector3(0.06f, 0.12f, 0.32f), dark, SurfacePattern.Stripes);
        Part(m, "Barrel", MeshShape.Cylinder, new Vector3(0, 0.07f, 0.55f), new Vector3(0.03f, 0.45f, 0.03f), dark, eulerDegrees: new Vector3(90, 0, 0));
        Part(m, "Magazine", MeshShape.Box, new Vector3(0, -0.08f, 0.17f), new Vector3(0.05f, 0.17f, 0.08f), dark, eulerDegrees: new Vector3(12, 0, 0));
        Part(m, "Grip", MeshShape.Box, new Vector3(0, -0.06f, -0.04f), new Vector3(0.045f, 0.12f, 0.05f), dark, eulerDegrees: new Vector3(-18, 0, 0));
        Part(m, "TriggerGuard", MeshShape.Box, new Vector3(0, -0.025f, 0.04f), new Vector3(0.02f, 0.012f, 0.09f), dark);
        Part(m, "Handguard", MeshShape.Box, new Vector3(0, 0.05f, 0.42f), new Vector3(0.06f, 0.07f, 0.18f), dark, SurfacePattern.Stripes);
        Part(m, "RearSight", MeshShape.Box, new Vector3(0, 0.115f, -0.08f), new Vector3(0.03f, 0.035f, 0.03f), dark);
        Part(m, "FrontSight", MeshShape.Box, new Vector3(0, 0.1f, 0.72f), new Vector3(0.012f, 0.05f, 0.012f), dark);
        return m;
    }

    /// <summary>A handgun along +Z, grip at the origin: slide, barrel, grip with its magazine's base, trigger guard and sights.</summary>
    public static GameObject Pistol(GameObject owner, Vector4 color)
    {
        var m = Root(owner);
        Part(m, "Slide", MeshShape.Box, new Vector3(0, 0.06f, 0.06f), new Vector3(0.04f, 0.05f, 0.2f), color);
        var dark = Colors.Scale(color, 0.6f);
        Part(m, "Grip", MeshShape.Box, new Vector3(0, -0.02f, 0), new Vector3(0.035f, 0.12f, 0.05f), dark, eulerDegrees: new Vector3(-15, 0, 0));
        Part(m, "Barrel", MeshShape.Cylinder, new Vector3(0, 0.06f, 0.17f), new Vector3(0.018f, 0.04f, 0.018f), dark, eulerDegrees: new Vector3(90, 0, 0));
        Part(m, "Magazine", MeshShape.Box, new Vector3(0, -0.085f, -0.017f), new Vector3(0.03f, 0.015f, 0.045f), Colors.Scale(color, 0.4f), eulerDegrees: new Vector3(-15, 0, 0));
        Part(m, "TriggerGuard", MeshShape.Box, new Vector3(0, 0.0f, 0.045f), new Vector3(0.015f, 0.01f, 0.05f), dark);
        Part(m, "FrontSight", MeshShape.Box, new Vector3(0, 0.09f, 0.14f), new Vector3(0.008f, 0.012f, 0.01f), dark);
        Part(m, "RearSight", MeshShape.Box, new Vector3(0, 0.09f, -0.03f), new Vector3(0.03f, 0.012f, 0.01f), dark);
        return m;
    }

    /// <summary>A car 4 m long facing +Z, wheels named WheelFL, WheelFR, WheelRL, WheelRR.</summary>
    public static GameObject Car(GameObject owner, Vector4 paint)
    {
        var m = Root(owner);
        Part(m, "Chassis", MeshShape.Box, new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.55f, 4f), paint);
        Part(m, "Cabin", MeshShape.Box, new Vector3(0, 1.17f, -0.25f), new Vector3(1.6f, 0.5f, 2f), new Vector4(0.6f, 0.75f, 0.85f, 1f));
        var tyre = new Vector4(0.1f, 0.1f, 0.1f, 1f);
        foreach (var (name, x, z) in new[] { ("WheelFL", -0.9f, 1.3f), ("WheelFR", 0.9f, 1.3f), ("WheelRL", -0.9f, -1.3f), ("WheelRR", 0.9f, -1.3f) })
            Part(m, name, MeshShape.Cylinder, new Vector3(x, 0.36f, z), new Vector3(0.72f, 0.28f, 0.72f), tyre, SurfacePattern.Stripes, eulerDegrees: new Vector3(0, 0, 90));
        return m;
    }

    public static GameObject Crate(GameObject owner, Vector4 color)
    {
        var m = Root(owner);
        Part(m, "Box", MeshShape.Box, new Vector3(0, 0.4f, 0), new Vector3(0.8f), color, SurfacePattern.Stripes);
        return m;
    }

    /// <summary>
    /// A box that opens: wider than tall, with a darker lid, iron bands and a lock plate, so it
    /// never passes for the plain crates lying about as scenery.
    /// </summary>
    public static GameObject Chest(GameObject owner, Vector4 color)
    {
        var m = Root(owner);
        var lid = new Vector4(color.X * 0.7f, color.Y * 0.7f, color.Z * 0.7f, color.W);
        var iron = new Vector4(0.22f, 0.22f, 0.24f, 1f);
        var brass = new Vector4(0.85f, 0.68f, 0.25f, 1f);
        Part(m, "Body", MeshShape.Box, new Vector3(0, 0.27f, 0), new Vector3(1f, 0.54f, 0.7f), color, SurfacePattern.Stripes);
        Part(m, "Lid", MeshShape.Box, new Vector3(0, 0.64f, 0), new Vector3(1.04f, 0.2f, 0.74f), lid, SurfacePattern.Stripes);
        foreach (var (name, x) in new[] { ("BandLeft", -0.32f), ("BandRight", 0.32f) })
            Part(m, name, MeshShape.Box, new Vector3(x, 0.37f, 0), new Vector3(0.06f, 0.76f, 0.76f), iron);
        Part(m, "Lock", MeshShape.Box, new Vector3(0, 0.54f, 0.38f), new Vector3(0.14f, 0.18f, 0.03f), brass);
        return m;
    }

    public static GameObject Tree(GameObject owner, Vector4 leaves)
    {
        var m = Root(owner);
        Part(m, "Trunk", MeshShape.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.35f, 3f, 0.35f), new Vector4(0.4f, 0.27f, 0.15f, 1f), SurfacePattern.Noise);
        Part(m, "Crown", MeshShape.Sphere, new Vector3(0, 3.8f, 0), new Vector3(2.6f), leaves, SurfacePattern.Noise);
        return m;
    }

    public static GameObject Rock(GameObject owner, Vector4 color)
    {
        var m = Root(owner);
        Part(m, "Stone", MeshShape.Sphere, new Vector3(0, 0.3f, 0), new Vector3(1.4f, 0.8f, 1.1f), color, SurfacePattern.Noise);
        return m;
    }

    /// <summary>A small bottle, a pickable item.</summary>
    public static GameObject Bottle(GameObject owner, Vector4 color)
    {
        var m = Root(owner);
        Part(m, "Flask", MeshShape.Cylinder, new Vector3(0, 0.12f, 0), new Vector3(0.09f, 0.24f, 0.09f), color);
        Part(m, "Cap", MeshShape.Cylinder, new Vector3(0, 0.27f, 0), new Vector3(0.04f, 0.05f, 0.04f), Colors.White);
        return m;
    }

    /// <summary>A white first-aid box with a red cross.</summary>
    public static GameObject Medkit(GameObject owner)
    {
        var m = Root(owner);
        Part(m, "Case", MeshShape.Box, new Vector3(0, 0.1f, 0), new Vector3(0.4f, 0.2f, 0.3f), Colors.White);
        Part(m, "CrossA", MeshShape.Box, new Vector3(0, 0.205f, 0), new Vector3(0.2f, 0.02f, 0.06f), Colors.Red);
        Part(m, "CrossB", MeshShape.Box, new Vector3(0, 0.205f, 0), new Vector3(0.06f, 0.02f, 0.2f), Colors.Red);
        return m;
    }
}
