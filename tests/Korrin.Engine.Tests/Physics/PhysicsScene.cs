/*
 * Provides the world, shape builders and message recorder the physics tests share. PhysicsScene
 * wraps a TestWorld and its PhysicsWorld; tests place shapes, call Steps to advance, and dispose
 * it to release the world. ContactRecorder is attached to an object under test and turns its
 * messages into strings that tests count by prefix.
 */
using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Physics;

/// <summary>A headless world with helpers to place shapes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Test = new TestWorld();
        Physics = PhysicsWorld.Of(Test.World);
    }

    public TestWorld Test { get; }
    public World World => Test.World;
    public PhysicsWorld Physics { get; }

    public BoxCollider Box(Vector3 position, Vector3 size, string name = "box", Quaternion? rotation = null, int layer = 0)
    {
        var o = Test.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        // Without a rotation the object keeps the one it was created with.
        if (rotation is { } r) o.Transform.Rotation = r;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// With thickness 1 and centre at -0.5, the walking surface is exactly at height 0.
    /// </summary>
    public BoxCollider Ground(float size = 200) => Box(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), "ground");

    /// <summary>A ramp rising along +Z at <paramref name="degrees"/>, its top surface starting at the origin's height at z = start.</summary>
    public BoxCollider Ramp(float degrees, float startZ, float length = 20, float width = 10)
    {
        // The minus sign lifts the +Z end: for 30 degrees, along becomes (0, 0.5, 0.866), so a 20
        // m ramp has its surface centre 5 m up.
        var rotation = MathUtil.Euler(-degrees, 0, 0);
        // Top-surface centre sits at half the length up the slope; the box centre is half a thickness below it.
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var along = Vector3.Transform(Vector3.UnitZ, rotation);
        var surfaceCentre = new Vector3(0, 0, startZ) + along * (length / 2);
        var box = Box(surfaceCentre - up * 0.5f, new Vector3(width, 1, length), $"ramp{degrees}", rotation);
        return box;
    }

    public CharacterController Character(Vector3 feet, string name = "character")
    {
        var o = Test.Create(name);
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.3f;
        // 0.9 is half of Height, so the capsule's bottom sits one skin width above the feet.
        // Change the two together.
        cc.Center = new Vector3(0, 0.9f + cc.SkinWidth, 0);
        return cc;
    }

    public void Steps(int count)
    {
        // Passing the fixed delta makes each call advance one physics step.
        for (var i = 0; i < count; i++) World.Step(World.Time.FixedDeltaTime);
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>Counts the contact and trigger messages an object receives.</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Kept in order of arrival, so tests can compare positions in the list.
    /// </summary>
    public readonly List<string> Events = [];
    public readonly List<Collision> Collisions = [];

    public void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.Name);
    public void OnTriggerStay(Collider other) => Events.Add("TriggerStay:" + other.Name);
    public void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.Name);
    public void OnCollisionEnter(Collision c) { Events.Add("CollisionEnter:" + c.Collider.Name); Collisions.Add(c); }
    public void OnCollisionStay(Collision c) => Events.Add("CollisionStay:" + c.Collider.Name);
    public void OnCollisionExit(Collision c) => Events.Add("CollisionExit:" + c.Collider.Name);

    /// <summary>
    /// A prefix may be broad, such as "Collision", but "CollisionEnter:b1" would also count b10.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}
