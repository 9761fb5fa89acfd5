/*
 * Checks that physics, navigation and animation components can be set up from JSON content and
 * then work together in a running world. xUnit makes a new instance per test, so the constructor
 * writes a fresh content folder each time and Dispose deletes it. Both tests load the Yard scene
 * through TestWorld.FromContent, find objects by name and step the world before probing it with
 * rays.
 */
using System.Numerics;
using Korrin.Engine.Navigation;
using Korrin.Engine.Physics;

namespace Korrin.Engine.Tests.Physics;

/// <summary>Physics, navigation and animation components set up from content files.</summary>
public sealed class ContentTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so test runs at the same time do not write over
    /// each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "korrin-physics-content-" + Guid.NewGuid().ToString("N"));

    public ContentTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        // The scene's Animator refers to this table by its file name, GuardAnimation, and not by
        // the Name inside it. Walking starts above a Velocity of 0.5 and ends below it.
        File.WriteAllText(Path.Combine(_root, "data", "GuardAnimation.json"), """
            { "Name": "Guard", "DefaultState": "Idle",
              "Parameters": [ { "Name": "Velocity", "Type": "Float" } ],
              "States": [ { "Name": "Idle" }, { "Name": "Walk" } ],
              "Transitions": [
                { "From": "Idle", "To": "Walk", "Conditions": [ { "Parameter": "Velocity", "Mode": "Greater", "Threshold": 0.5 } ] },
                { "From": "Walk", "To": "Idle", "Conditions": [ { "Parameter": "Velocity", "Mode": "Less", "Threshold": 0.5 } ] } ] }
            """);
        // Layer 8 is what the ray with mask 1 << 8 looks for later, so the two must change
        // together.
        File.WriteAllText(Path.Combine(_root, "templates", "Crate.json"), """
            { "name": "Crate", "layer": 8, "components": [
                { "type": "BoxCollider", "Size": [1, 1, 1], "Friction": 0.8 },
                { "type": "Rigidbody", "Mass": 20, "Drag": 0.1 } ] }
            """);
        // The ground's top lies at height 0. The guard's Center of 0.98 is half its height of 1.8
        // plus 0.08, which puts the capsule's bottom slightly above its feet.
        File.WriteAllText(Path.Combine(_root, "scenes", "Yard.json"), """
            { "name": "Yard", "objects": [
                { "name": "ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [40, 1, 40] } ] },
                { "name": "crate", "template": "Crate", "position": [0, 3, 0] },
                { "name": "zone", "position": [5, 1, 0], "components": [ { "type": "SphereCollider", "Radius": 1.5, "IsTrigger": true } ] },
                { "name": "guard", "position": [-5, 0, 0], "components": [
                    { "type": "CharacterController", "Height": 1.8, "Radius": 0.3, "Center": [0, 0.98, 0], "StepOffset": 0.4 },
                    { "type": "NavigationAgent", "Speed": 2, "AvoidancePriority": 20 },
                    { "type": "Animator", "ControllerTable": "GuardAnimation" } ] }
            ] }
            """);
    }

    [Fact]
    public void SceneFromContent_BuildsBodiesCharactersAndAgents()
    {
        using var t = TestWorld.FromContent(_root, "Yard");
        var physics = PhysicsWorld.Of(t.World);
        var crate = t.World.Find("crate")!;
        var rb = crate.GetComponent<Rigidbody>()!;
        Assert.Equal(20, rb.Mass);
        // Long enough for the crate to fall from 3 to its resting height of 0.5.
        t.Seconds(2);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20, layerMask: 1 << 8));
        Assert.Same(crate, hit.GameObject);
        // The zone's sphere reaches up to 2.5, above the ground, so a ray from above meets it
        // first, provided triggers are included.
        Assert.True(physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out hit, 20, triggers: QueryTriggers.Collide));
        Assert.Equal("zone", hit.GameObject.Name);

        var guard = t.World.Find("guard")!;
        var cc = guard.GetComponent<CharacterController>()!;
        Assert.Equal(0.4f, cc.StepOffset);
        // The grid is built before the destination is set, so the agent has something to plan on.
        // Its bounds stay inside the 40 m ground.
        NavGrid.Build(t.World, new NavGridSettings(), new Vector3(-15, -1, -15), new Vector3(15, 3, 15));
        var agent = guard.GetComponent<NavigationAgent>()!;
        var animator = guard.GetComponent<Korrin.Engine.Animation.Animator>()!;
        Assert.Equal("Idle", animator.CurrentState);
        Assert.True(agent.SetDestination(new Vector3(-5, 0, 8)));
        t.Seconds(1);
        // The test itself passes the agent's speed to the animator. The step after it lets the
        // transition to Walk be evaluated.
        animator.SetFloat("Velocity", agent.Velocity.Length());
        t.Step();
        Assert.Equal("Walk", animator.CurrentState);
        // The way is 8 m at speed 2, so about 4 s; with the second already walked, 6 s are
        // available. Height is dropped from the distance because the feet may float slightly.
        t.Seconds(5);
        Assert.True(Vector3.Distance(guard.Transform.Position with { Y = 0 }, new Vector3(-5, 0, 8)) < 0.3f, $"guard at {guard.Transform.Position}");
        Assert.True(cc.IsGrounded);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void ChangedFieldsAtRunTime_AreTakenAtTheNextStep()
    {
        using var t = TestWorld.FromContent(_root, "Yard");
        var physics = PhysicsWorld.Of(t.World);
        var zone = t.World.Find("zone")!.GetComponent<SphereCollider>()!;
        t.Step();
        // The ray passes 2.5 m from the centre of a sphere of radius 1.5 and goes on to the
        // ground. A hit is therefore allowed, as long as it is not the zone.
        Assert.False(physics.Raycast(new Vector3(5, 10, 2.5f), -Vector3.UnitY, out var hit, 20, triggers: QueryTriggers.Collide) && hit.Collider == zone);
        zone.Radius = 3;
        t.Step();
        Assert.True(physics.Raycast(new Vector3(5, 10, 2.5f), -Vector3.UnitY, out hit, 20, triggers: QueryTriggers.Collide));
        Assert.Same(zone, hit.Collider);
        zone.IsTrigger = false;
        t.Step();
        // With triggers ignored, the zone can be hit only if the step has made it solid.
        Assert.True(physics.Raycast(new Vector3(5, 10, 2.5f), -Vector3.UnitY, out hit, 20, triggers: QueryTriggers.Ignore));
        Assert.Same(zone, hit.Collider);
    }

    public void Dispose()
    {
        // A folder that cannot be removed, for instance because a file is still open, should not
        // fail the test. Exceptions other than IOException still surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
