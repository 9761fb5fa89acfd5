using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Control;

/// <summary>A headless world with physics and helpers to lay out a small level and a character.</summary>
internal sealed class ControlLevel : IDisposable
{
    public ControlLevel()
    {
        Game = new GameWorld();
        Physics = PhysicsWorld.Of(World);
    }

    public GameWorld Game { get; }
    public World World => Game.World;
    public PhysicsWorld Physics { get; }
    public float Step => World.Time.FixedDeltaTime;

    public BoxCollider Box(Vector3 centre, Vector3 size, string name = "box", Quaternion? rotation = null)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = centre;
        if (rotation is { } r) o.Transform.Rotation = r;
        o.AddComponent<BoxCollider>().Size = size;
        return o.GetComponent<BoxCollider>()!;
    }

    public BoxCollider Ground(float size = 400) => Box(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), "ground");

    /// <summary>A slab tilted about X so that it falls away toward +Z by <paramref name="degrees"/>, its top surface through (0, top, 0).</summary>
    public BoxCollider Slope(float degrees, float top = 0, float length = 60)
    {
        var rotation = MathUtil.Euler(degrees, 0, 0);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return Box(new Vector3(0, top, 0) - up * 0.5f, new Vector3(100, 1, length), $"slope{degrees}", rotation);
    }

    /// <summary>A character capsule with its motor, feet at <paramref name="feet"/>; extra components are added before it wakes.</summary>
    public CharacterMotor Character(Vector3 feet, Action<GameObject>? setup = null, string name = "character")
    {
        var o = World.CreateObject(name);
        o.SetActive(false);
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.3f;
        cc.Center = new Vector3(0, 0.9f, 0);
        var motor = o.AddComponent<CharacterMotor>();
        setup?.Invoke(o);
        o.SetActive(true);
        return motor;
    }

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++) World.Step(Step);
    }

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    public void Dispose() => Game.Dispose();
}

/// <summary>Records the motor's notifications with the step count at which they came.</summary>
internal sealed class MotorEvents : Korrin.Engine.Components.Component
{
    public readonly List<string> Names = [];

    public void OnJump() => Names.Add("OnJump");
    public void OnFall() => Names.Add("OnFall");
    public void OnLand() => Names.Add("OnLand");
}

/// <summary>Moves its object at a steady velocity in each physics step (a lift, a ferry).</summary>
internal sealed class Mover : Korrin.Engine.Components.Component
{
    public Vector3 Velocity;

    protected override void FixedUpdate() => Transform.Position += Velocity * Time.DeltaTime;
}
