/*
 * Tests the world's queries: rays, sphere and capsule casts, and sphere overlaps against boxes,
 * terrain and meshes. Most tests place shapes in a new PhysicsScene and query at once, without
 * stepping; only the moved static collider needs a step in between. Boxes are mostly unit cubes on
 * the Z axis, so a cube centred at 5 is met by a ray from the origin at 4.5. Other expected
 * distances follow in the same way from face positions and cast radii.
 */
using System.Numerics;
using Korrin.Engine.Physics;

namespace Korrin.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Raycast_ThreeBoxes_HitsNearestWithDistanceAndNormal()
    {
        using var s = new PhysicsScene();
        // Created out of order on purpose of the checks below: nearest-first results cannot come
        // from creation order.
        s.Box(new Vector3(0, 0, 20), Vector3.One, "far");
        s.Box(new Vector3(0, 0, 5), Vector3.One, "near");
        s.Box(new Vector3(0, 0, 10), Vector3.One, "middle");

        // The direction has length 3, yet the distance must still be 4.5, so it is measured in
        // world units and not in multiples of the direction.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3, out var hit, 100));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Same(hit.Collider.GameObject, hit.GameObject);

        var all = s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100);
        Assert.Equal(["near", "middle", "far"], all.Select(h => h.Collider.Name));
        Assert.Equal([4.5f, 9.5f, 19.5f], all.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void Raycast_ShortRay_StopsAtMaxDistance()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, 0, 5), Vector3.One);
        // The face at 4.5 lies between the two limits, so 4 falls short and 5 reaches it.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4));
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 5));
    }

    [Fact]
    public void Raycast_LayerMask_ExcludesOtherLayers()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, 0, 5), Vector3.One, "onLayer8", layer: 8);
        s.Box(new Vector3(0, 0, 10), Vector3.One, "onLayer0");

        // Each mask bit stands for one layer. The box on layer 8 is the nearer one, so a hit on
        // the other shows that the mask lets the ray pass through it.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100, layerMask: 1 << 0));
        Assert.Equal("onLayer0", hit.Collider.Name);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, layerMask: 1 << 8));
        Assert.Equal("onLayer8", hit.Collider.Name);
        Assert.Empty(s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, layerMask: 1 << 3));
        Assert.Single(s.Physics.OverlapSphere(new Vector3(0, 0, 5), 2, layerMask: 1 << 8));
    }

    [Fact]
    public void Raycast_Triggers_FollowTheOption()
    {
        using var s = new PhysicsScene();
        // The trigger stands in front of the solid box, so which name comes back shows whether the
        // ray passed through or stopped.
        s.Box(new Vector3(0, 0, 5), Vector3.One, "trigger").IsTrigger = true;
        s.Box(new Vector3(0, 0, 10), Vector3.One, "solid");

        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100, triggers: QueryTriggers.Ignore));
        Assert.Equal("solid", hit.Collider.Name);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, triggers: QueryTriggers.Collide));
        Assert.Equal("trigger", hit.Collider.Name);
    }

    [Fact]
    public void Queries_EmptyWorld_ReturnNothing()
    {
        using var s = new PhysicsScene();
        // Each query must also cope with having no colliders at all, returning false or an empty
        // result.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.Empty(s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX));
        Assert.Empty(s.Physics.OverlapSphere(Vector3.Zero, 10));
        Assert.False(s.Physics.SphereCast(Vector3.Zero, 1, Vector3.UnitX, out _));
        Assert.False(s.Physics.CapsuleCast(Vector3.Zero, Vector3.UnitY, 0.5f, Vector3.UnitX, out _));
    }

    [Fact]
    public void SphereAndCapsuleCast_StopAtTheSurface()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, 0, 10), new Vector3(4, 4, 1), "wall");

        Assert.True(s.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 50));
        // The distance is how far the centre travels: the wall's face at 9.5 less the radius of
        // 0.5. The hit point, by contrast, lies on the face itself.
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);
        Assert.Equal(9.5f, hit.Point.Z, 2);

        Assert.True(s.Physics.CapsuleCast(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.25f, Vector3.UnitZ, out hit, 50));
        // The capsule's axis stands across the motion, so only its radius shortens the way: 9.5 -
        // 0.25 = 9.25.
        Assert.Equal(9.25f, hit.Distance, 2);
    }

    [Fact]
    public void OverlapSphere_FindsOnlyTouchingColliders()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(2, 0, 0), Vector3.One, "touching");
        s.Box(new Vector3(0, 0, 4), Vector3.One, "apart");
        // The first cube's nearest face is at X = 1.5, just inside the radius of 1.6, although its
        // centre is outside. The other's is at Z = 3.5.
        var found = s.Physics.OverlapSphere(Vector3.Zero, 1.6f);
        Assert.Equal(["touching"], found.Select(c => c.Name));
    }

    [Fact]
    public void StaticCollider_FollowsItsTransform()
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0, 0, 5), Vector3.One);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100));
        box.Transform.Position = new Vector3(10, 0, 5);
        // The step lets the world take over the new transform. After it, the collider must be gone
        // from the old place as well as present at the new one.
        s.Steps(1);
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100));
        Assert.True(s.Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit, 100));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void Terrain_RayDownHitsTheHeightField()
    {
        using var s = new PhysicsScene();
        var o = s.Test.Create("terrain");
        o.Transform.Position = new Vector3(-50, 0, -50);
        var terrain = o.AddComponent<TerrainCollider>();
        // 33 samples per side make 32 cells. The first index is Z and the second X, and the values
        // from 0 to 1 are scaled by the size's Y of 10.
        var heights = new float[33, 33];
        for (var z = 0; z < 33; z++)
            for (var x = 0; x < 33; x++) heights[z, x] = x / 32f; // rises along x
        Assert.True(terrain.SetHeights(heights, new Vector3(100, 10, 100)));

        Assert.True(s.Physics.Raycast(new Vector3(1.3f, 50, 2.7f), -Vector3.UnitY, out var hit, 100));
        // World X 1.3 is local 51.3, because the terrain starts at -50. The ground rises 10 m over
        // 100 m, so the height there is 5.13.
        Assert.Equal(5.13f, hit.Point.Y, 2);
        Assert.Equal(50 - 5.13f, hit.Distance, 2);
        Assert.Equal(5.13f, terrain.SampleLocalHeight(51.3f, 52.7f), 3);
        // A slope of 0.1 tilts the normal only slightly: 1 / √1.01 ≈ 0.995.
        Assert.True(hit.Normal.Y > 0.99f);
    }

    /// <summary>
    /// None of these can be turned into a unit direction: one has a NaN, one has no length and one
    /// is infinite.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(float.PositiveInfinity, 1, 0)]
    public void Raycast_BadDirection_RefusedWithLogLine(float x, float y, float z)
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, 0, 5), Vector3.One);
        Assert.False(s.Physics.Raycast(Vector3.Zero, new Vector3(x, y, z), out _));
        Assert.Contains(s.Test.Lines, l => l.Text.Contains("refused", StringComparison.Ordinal));
        // A valid ray afterwards shows that the refusal left the world usable.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void MeshCollider_IsHitFromItsFrontAndCarriesACharacter()
    {
        using var s = new PhysicsScene();
        var floor = s.Test.Create("floor");
        floor.Transform.Position = new Vector3(0, 1, 0);
        var mesh = floor.AddComponent<MeshCollider>();
        // A 20 m square facing up, in two triangles.
        Assert.True(mesh.SetMesh([new(-10, 0, -10), new(-10, 0, 10), new(10, 0, 10), new(10, 0, -10)], [0, 1, 2, 0, 2, 3]));
        // The indices point past the single vertex, so the call must return false. The ray below
        // still hits the floor, which shows that the earlier mesh stays in place.
        Assert.False(mesh.SetMesh([Vector3.Zero], [0, 1, 2]));
        Assert.True(s.Physics.Raycast(new Vector3(0.3f, 5, 0.7f), -Vector3.UnitY, out var hit));
        // The ray starts at height 5 and the floor object stands at 1. The triangles are wound so
        // that their normals, by the cross product of their edges, point up towards the ray.
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Same(mesh, hit.Collider);

        var cc = s.Character(new Vector3(0.3f, 2, 0.7f));
        // Move is called without stepping the world. The moves ask for 5 m down with only 1 m to
        // the floor, so the mesh has to stop the character; sideways it drifts just 0.5 m.
        for (var i = 0; i < 50; i++) cc.Move(new Vector3(0.01f, -0.1f, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal(1f, cc.Transform.Position.Y, 1);
    }
}
