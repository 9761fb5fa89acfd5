using System.Numerics;
using Korrin.Engine.Audio;
using Korrin.Engine.Components;
using Korrin.Engine.Input;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;

namespace Korrin.Engine.Rendering;

/// <summary>
/// A simple first-person walker for test and debug scenes: moves with the "Horizontal" and
/// "Vertical" axes, turns with "Mouse X" and "Mouse Y" while the pointer is locked, hops on
/// "Jump", keeps its eyes above the terrain, and plays a shot sound on "Fire1" through the
/// <see cref="AudioSource"/> on its object. Names the world's bindings lack get the walker's
/// own keys (<see cref="AddMissingBindings"/>). A click outside the interface locks the
/// pointer; leaving the scene releases it.
/// </summary>
public sealed class FreeWalker : Component
{
    public float Speed = 5f;
    public float EyeHeight = 1.7f;
    public float LookDegreesPerUnit = 2f;
    public string ShotSound = "noise:0.15";

    public float Yaw { get; private set; }
    public float Pitch { get; private set; }

    private TerrainMesh? _terrain;
    private float _hop, _hopSpeed;

    /// <summary>WASD and the arrows, the mouse (a tenth of a unit per pixel), Space, and the left button or Control.</summary>
    private static void AddMissingBindings(InputBindings bindings)
    {
        if (bindings.Find("Horizontal") is null)
            bindings.SetAxis("Horizontal", InputSource.Of(Key.A, -1), InputSource.Of(Key.D), InputSource.Of(Key.Left, -1), InputSource.Of(Key.Right));
        if (bindings.Find("Vertical") is null)
            bindings.SetAxis("Vertical", InputSource.Of(Key.S, -1), InputSource.Of(Key.W), InputSource.Of(Key.Down, -1), InputSource.Of(Key.Up));
        if (bindings.Find("Mouse X") is null) bindings.SetAxis("Mouse X", InputSource.MouseX(0.1f));
        if (bindings.Find("Mouse Y") is null) bindings.SetAxis("Mouse Y", InputSource.MouseY(-0.1f));
        if (bindings.Find("Jump") is null) bindings.SetButton("Jump", InputSource.Of(Key.Space));
        if (bindings.Find("Fire1") is null) bindings.SetButton("Fire1", InputSource.Of(MouseButton.Left), InputSource.Of(Key.LeftControl));
    }

    protected internal override void Start()
    {
        AddMissingBindings(InputState.Of(World).Bindings);
        _terrain = World.FindObjectOfType<TerrainMesh>();
        var e = Transform.EulerAngles;
        Yaw = e.Y;
        Pitch = e.X > 180 ? e.X - 360 : e.X;
        InputState.Of(World).PointerLocked = true;
    }

    protected internal override void OnDisable() => InputState.Of(World).PointerLocked = false;

    protected internal override void Update()
    {
        var input = InputState.Of(World);
        if (!input.PointerLocked && input.GetMouseButtonDown(MouseButton.Left) && !UiSystem.Of(World).PointerOverUi) input.PointerLocked = true;
        if (input.PointerLocked)
        {
            Yaw = MathUtil.Wrap360(Yaw + input.GetAxis("Mouse X") * LookDegreesPerUnit);
            Pitch = Math.Clamp(Pitch - input.GetAxis("Mouse Y") * LookDegreesPerUnit, -80, 80);
        }
        var move = new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical"));
        if (move.LengthSquared() > 1) move = Vector3.Normalize(move);
        var position = Transform.Position + Vector3.Transform(move, MathUtil.Euler(0, Yaw, 0)) * Speed * Time.DeltaTime;

        if (input.GetButtonDown("Jump") && _hop <= 0) _hopSpeed = 4f;
        _hopSpeed -= 9.81f * Time.DeltaTime;
        _hop = MathF.Max(0, _hop + _hopSpeed * Time.DeltaTime);
        if (_hop <= 0) _hopSpeed = 0;

        var ground = _terrain is null ? 0 : _terrain.HeightAtWorld(position with { Y = 0 });
        position.Y = ground + EyeHeight + _hop;
        Transform.SetPositionAndRotation(position, MathUtil.Euler(Pitch, Yaw, 0));

        if (input.GetButtonDown("Fire1") && ShotSound.Length > 0) GetComponent<AudioSource>()?.PlayOneShot(ShotSound);
    }
}
