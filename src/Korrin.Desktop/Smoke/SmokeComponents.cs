/*
 * Supplies the behaviours of a small test scene: a first-person walker, a circling figure, an
 * object set on the ground and a panel leading to the menu. The moving ones look up the terrain
 * once in Start and then ask SmokeGround.HeightAt for the ground under them every frame. Without a
 * terrain that method hands back the height it was given, so they still work on a flat plane.
 */
using System.Numerics;
using Korrin.Engine.Audio;
using Korrin.Engine.Components;
using Korrin.Engine.Input;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;

namespace Korrin.Desktop;

/// <summary>
/// The test scene's walker: moves with the "Horizontal"/"Vertical" axes, turns with
/// "Mouse X"/"Mouse Y", hops with "Jump", stays on the terrain, and plays a shot sound on
/// "Fire1". It locks the pointer while the window has it.
/// </summary>
public sealed class SmokeWalker : Component
{
    public float Speed = 5f;
    public float EyeHeight = 1.7f;
    public float LookDegreesPerUnit = 2f;

    public float Yaw { get; private set; }
    public float Pitch { get; private set; }

    private TerrainMesh? _terrain;
    /// <summary>
    /// Height above the standing position and its rate of change; both rest at 0 on the ground.
    /// </summary>
    private float _hop, _hopSpeed;

    protected override void Start()
    {
        _terrain = World.FindObjectOfType<TerrainMesh>();
        var e = Transform.EulerAngles;
        Yaw = e.Y;
        // Brings the angle into a signed range, so 350 becomes -10 and the clamp in Update works
        // on it.
        Pitch = e.X > 180 ? e.X - 360 : e.X;
        InputState.Of(World).PointerLocked = true;
    }

    protected override void Update()
    {
        var input = InputState.Of(World);
        var ui = UiSystem.Of(World);
        // A click takes the pointer back, except over the interface, where it belongs to the
        // control under it.
        if (!input.PointerLocked && input.GetMouseButtonDown(MouseButton.Left) && !ui.PointerOverUi) input.PointerLocked = true;
        if (input.PointerLocked)
        {
            Yaw = MathUtil.Wrap360(Yaw + input.GetAxis("Mouse X") * LookDegreesPerUnit);
            Pitch = Math.Clamp(Pitch - input.GetAxis("Mouse Y") * LookDegreesPerUnit, -80, 80);
        }
        // Only yaw steers the walk, so looking up or down neither slows it nor lifts it.
        var flatRotation = MathUtil.Euler(0, Yaw, 0);
        var move = new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical"));
        // Two full axes give a length of 1.41, which would make diagonals faster; smaller values
        // are kept for slow walking.
        if (move.LengthSquared() > 1) move = Vector3.Normalize(move);
        var position = Transform.Position + Vector3.Transform(move, flatRotation) * Speed * Time.DeltaTime;

        // A jump starts only from the ground. At 4 up and 9.81 down it peaks near 0.8 after about
        // 0.4 s.
        if (input.GetButtonDown("Jump") && _hop <= 0) _hopSpeed = 4f;
        _hopSpeed -= 9.81f * Time.DeltaTime;
        _hop = MathF.Max(0, _hop + _hopSpeed * Time.DeltaTime);
        if (_hop <= 0) _hopSpeed = 0;

        // Y is zeroed first because HeightAt returns it when there is no terrain; passing the
        // current Y would add EyeHeight again every frame.
        position.Y = SmokeGround.HeightAt(_terrain, position with { Y = 0 }) + EyeHeight + _hop;
        Transform.SetPositionAndRotation(position, MathUtil.Euler(Pitch, Yaw, 0));

        if (input.GetButtonDown("Fire1")) GetComponent<AudioSource>()?.PlayOneShot("noise:0.15");
    }
}

/// <summary>Walks its object round a circle on the terrain, so the poses of the test scene's people can be seen.</summary>
public sealed class SmokeWanderer : Component
{
    public float Radius = 4f;
    public float Speed = 2.5f;
    public bool CarryRifle = true;
    private Vector3 _centre;
    private float _angle;
    private TerrainMesh? _terrain;

    protected override void Start()
    {
        // Angle 0 lies at +X of the centre, so the walk begins where the object was placed.
        _centre = Transform.Position - new Vector3(Radius, 0, 0);
        _terrain = World.FindObjectOfType<TerrainMesh>();
        var hand = GameObject.FindDescendant("RightHand");
        if (CarryRifle && hand is not null)
        {
            var gun = World.CreateObject("Rifle");
            // The rifle takes its pose from the hand and follows it; without a "RightHand"
            // descendant none is made.
            gun.SetParent(hand, worldPositionStays: false);
            gun.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            ModelBuilder.Rifle(gun, new Vector4(0.25f, 0.25f, 0.27f, 1));
        }
    }

    protected override void Update()
    {
        // Speed along the circle divided by radius gives radians per second: 2.5 / 4 = 0.625,
        // about 10 s a lap. The floor of 0.1 avoids dividing by zero.
        _angle += Speed / MathF.Max(0.1f, Radius) * Time.DeltaTime;
        var p = _centre + new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * Radius;
        p.Y = SmokeGround.HeightAt(_terrain, p);
        // The derivative of the circle position, so the figure faces the way it moves.
        var heading = new Vector3(-MathF.Sin(_angle), 0, MathF.Cos(_angle));
        Transform.SetPositionAndRotation(p, MathUtil.LookRotation(heading, Vector3.UnitY));
    }
}

/// <summary>Puts its object on the terrain when the scene starts.</summary>
public sealed class SmokeGround : Component
{
    public float Lift;

    protected override void Start()
    {
        var p = Transform.Position;
        p.Y = HeightAt(World.FindObjectOfType<TerrainMesh>(), p) + Lift;
        Transform.Position = p;
    }

    /// <summary>
    /// SampleHeight is given terrain-local coordinates, so the point goes into local space and the
    /// result back to world, which accounts for a moved or scaled terrain.
    /// </summary>
    public static float HeightAt(TerrainMesh? terrain, Vector3 world)
    {
        if (terrain is null) return world.Y;
        var local = terrain.Transform.InverseTransformPoint(world);
        return terrain.Transform.TransformPoint(new Vector3(local.X, terrain.SampleHeight(local.X, local.Z), local.Z)).Y;
    }
}

/// <summary>A small immediate-mode panel in the test scene: a label, a name field and a button back to the menu.</summary>
public sealed class SmokeGuiPanel : Component, IGuiHandler
{
    public string PlayerName = "";
    public string MenuScene = "MainMenu";

    public void OnGui(Gui gui)
    {
        // A height of 720 gives scale 1; 240 would give 0.33 and is held at 0.5 to stay readable.
        gui.Scale = Math.Clamp(gui.ScreenSize.Y / 720f, 0.5f, 2f);
        gui.BeginArea(new Rect(12, 12, 300, 128), "Test scene");
        gui.LayoutLabel("WASD: move  mouse: look  F3: stats");
        PlayerName = gui.LayoutTextField(PlayerName, 24);
        // LayoutButton stands first in the condition so the button is laid out even when the menu
        // scene does not exist.
        if (gui.LayoutButton("Back to the menu") && World.Scenes.Exists(MenuScene)) World.Scenes.LoadScene(MenuScene);
        gui.EndArea();
    }
}
