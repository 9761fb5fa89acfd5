using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Levels;

/// <summary>
/// An enterable building made of solid boxes: a floor, four walls with a doorway in the front
/// wall (local +Z), window panes, and a flat roof. Its origin is the middle of the floor.
/// </summary>
public sealed class LevelBuilding : Component
{
    public float Width = 8;
    public float Depth = 6;
    public float Height = 3.2f;
    public float Wall = 0.25f;
    public float DoorWidth = 1.6f;
    public float DoorHeight = 2.3f;
    public Vector4 WallColor = new(0.78f, 0.72f, 0.6f, 1);
    public Vector4 RoofColor = new(0.45f, 0.22f, 0.18f, 1);
    public Vector4 FloorColor = new(0.42f, 0.36f, 0.3f, 1);
    public Vector4 TrimColor = new(0.25f, 0.2f, 0.16f, 1);
    public Vector4 WindowColor = new(0.35f, 0.5f, 0.62f, 1);

    protected override void Awake()
    {
        float w = Width, d = Depth, h = Height, t = Wall;
        Box("Floor", new Vector3(0, 0.05f, 0), new Vector3(w, 0.1f, d), FloorColor, SurfacePattern.Stripes);
        Box("WallBack", new Vector3(0, h / 2, -d / 2 + t / 2), new Vector3(w, h, t), WallColor);
        Box("WallLeft", new Vector3(-w / 2 + t / 2, h / 2, 0), new Vector3(t, h, d), WallColor);
        Box("WallRight", new Vector3(w / 2 - t / 2, h / 2, 0), new Vector3(t, h, d), WallColor);
        // The front wall: two pieces beside the doorway and a lintel above it.
        var door = Math.Clamp(DoorWidth, 0.8f, w - 2 * t - 0.2f);
        var side = (w - door) / 2;
        Box("WallFrontLeft", new Vector3(-w / 2 + side / 2, h / 2, d / 2 - t / 2), new Vector3(side, h, t), WallColor);
        Box("WallFrontRight", new Vector3(w / 2 - side / 2, h / 2, d / 2 - t / 2), new Vector3(side, h, t), WallColor);
        var doorH = Math.Clamp(DoorHeight, 1.9f, h - 0.2f);
        Box("Lintel", new Vector3(0, (doorH + h) / 2, d / 2 - t / 2), new Vector3(door, h - doorH, t), WallColor);
        Box("DoorFrame", new Vector3(0, doorH + 0.05f, d / 2 + 0.02f), new Vector3(door + 0.2f, 0.12f, t + 0.06f), TrimColor, collide: false);
        // Windows: panes just proud of the side and back walls.
        var sill = h * 0.45f;
        Box("WindowBack", new Vector3(0, sill + 0.5f, -d / 2 - 0.02f), new Vector3(MathF.Min(2, w / 3), 1, 0.06f), WindowColor, collide: false);
        Box("WindowLeft", new Vector3(-w / 2 - 0.02f, sill + 0.5f, 0), new Vector3(0.06f, 1, MathF.Min(1.6f, d / 3)), WindowColor, collide: false);
        Box("WindowRight", new Vector3(w / 2 + 0.02f, sill + 0.5f, 0), new Vector3(0.06f, 1, MathF.Min(1.6f, d / 3)), WindowColor, collide: false);
        Box("Roof", new Vector3(0, h + 0.15f, 0), new Vector3(w + 0.6f, 0.3f, d + 0.6f), RoofColor);
        Box("RoofTrim", new Vector3(0, h + 0.33f, 0), new Vector3(w + 0.2f, 0.08f, d + 0.2f), TrimColor, collide: false);
    }

    private void Box(string name, Vector3 position, Vector3 size, Vector4 color, SurfacePattern pattern = SurfacePattern.None, bool collide = true)
    {
        var part = World.CreateObject(name);
        part.SetParent(GameObject, worldPositionStays: false);
        part.Layer = GameObject.Layer;
        part.Transform.LocalPosition = position;
        var r = part.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Color = color;
        r.Pattern = pattern;
        r.PatternScale = pattern == SurfacePattern.None ? 1 : 4;
        r.MarkStatic(); // buildings stay put: the renderer merges them
        if (collide) part.AddComponent<BoxCollider>().Size = size;
    }
}
