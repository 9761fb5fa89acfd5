/*
 * Checks the drawing side of the engine without a window: camera projection, the renderer
 * registry, terrain, lighting, procedural models, poses and the walker. Each test builds objects
 * in its own TestWorld, which is disposed at the end, and reads results from components or from
 * the RenderRegistry of that world. Tests that depend on time advance it with Step, Frames or
 * Seconds, and the rest read results straight after the change. Expected numbers follow from
 * simple geometry, with +Z ahead, +X right and +Y up for an unturned camera.
 */
using System.Numerics;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The centre of this screen is (640, 360), the reference point for the left, right, up and
    /// down checks.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);

    private static Camera Make(TestWorld t, Vector3 position, Vector3 euler)
    {
        var o = t.Create("Cam");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void WorldToScreen_PutsRightOnTheRightAndUpAtTheTop()
    {
        using var t = new TestWorld();
        var cam = Make(t, Vector3.Zero, Vector3.Zero); // looking along +Z
        // X and Y are pixels with Y growing downwards, and Z is the distance along the view
        // direction. A point behind the camera therefore gets a negative Z, which callers can use
        // to reject it.
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10), Screen);
        Assert.Equal(640, ahead.X, 2);
        Assert.Equal(360, ahead.Y, 2);
        Assert.Equal(10, ahead.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 10), Screen).X > 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 10), Screen).Y < 360);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -10), Screen).Z < 0);
    }

    [Fact]
    public void TurnedCamera_SeesItsOwnRight()
    {
        using var t = new TestWorld();
        var cam = Make(t, Vector3.Zero, new Vector3(0, 90, 0)); // yaw right: looking along +X
        var p = cam.WorldToScreenPoint(new Vector3(10, 0, -3), Screen); // -Z is now to the camera's right
        Assert.True(p.Z > 0);
        Assert.True(p.X > 640, p.ToString());
    }

    /// <summary>
    /// The point 25 units along the ray must project back to the starting pixel. The camera is
    /// moved, pitched and yawed so that an error in either direction of the conversion cannot hide
    /// behind an identity transform.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(640, 360)]
    [InlineData(1200, 700)]
    public void ScreenPointToRay_GoesBackThroughTheSamePixel(float x, float y)
    {
        using var t = new TestWorld();
        var cam = Make(t, new Vector3(1, 2, 3), new Vector3(20, 30, 0));
        var ray = cam.ScreenPointToRay(new Vector2(x, y), Screen);
        var p = cam.WorldToScreenPoint(ray.GetPoint(25), Screen);
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
    }

    [Fact]
    public void Orthographic_MapsItsSizeToTheEdges()
    {
        using var t = new TestWorld();
        var cam = Make(t, new Vector3(0, 50, 0), new Vector3(90, 0, 0)); // looking down, +Z up the picture
        cam.Orthographic = true;
        // The size is half the visible height. Ten units cover 128 of the 256 pixels, so z = 10
        // lands at 128 - 128 = 0, the top edge, and x = 10 lands at 128 + 128 = 256, the right
        // edge.
        cam.OrthographicSize = 10;
        var square = new Vector2(256, 256);
        var top = cam.WorldToScreenPoint(new Vector3(0, 0, 10), square);
        Assert.Equal(128, top.X, 2);
        Assert.Equal(0, top.Y, 2);
        Assert.Equal(256, cam.WorldToScreenPoint(new Vector3(10, 0, 0), square).X, 2);
    }

    [Fact]
    public void ViewportRect_ConvertsBothWays()
    {
        using var t = new TestWorld();
        var cam = Make(t, Vector3.Zero, Vector3.Zero);
        // The rectangle is x, y, width and height as fractions of the screen, measured from the
        // top left. Here it covers pixels 640 to 1280 across and 0 to 360 down, so its middle is
        // (960, 180).
        cam.ViewportRect = new Vector4(0.5f, 0, 0.5f, 0.5f);
        var vp = cam.ScreenToViewportPoint(new Vector2(960, 180), Screen);
        Assert.Equal(new Vector2(0.5f, 0.5f), vp);
        Assert.Equal(new Vector2(960, 180), cam.ViewportToScreenPoint(vp, Screen));
    }

    [Fact]
    public void Registry_TracksCamerasAndPicksTheMainOne()
    {
        using var t = new TestWorld();
        var a = Make(t, Vector3.Zero, Vector3.Zero);
        a.Depth = 5;
        var minimap = Make(t, Vector3.Zero, Vector3.Zero);
        minimap.TargetTexture = new RenderTexture();
        minimap.Depth = 10;
        // The minimap has the greater depth but draws into a texture, so it is passed over as the
        // main camera.
        Assert.Same(a, Camera.MainOf(t.World));
        var tagged = Make(t, Vector3.Zero, Vector3.Zero);
        tagged.GameObject.Tag = "MainCamera";
        // The tag outranks depth: this camera wins although its depth was never raised above the 5
        // of the other.
        Assert.Same(tagged, Camera.MainOf(t.World));
        var registry = RenderRegistry.Of(t.World);
        registry.SortCameras();
        Assert.Same(minimap, registry.Cameras[0]); // textures are drawn first
        // Disabling the tagged camera must bring the choice back to the deepest camera that draws
        // to the screen.
        tagged.Enabled = false;
        Assert.Same(a, Camera.MainOf(t.World));
    }
}

public class RendererTests
{
    [Fact]
    public void Renderers_JoinAndLeaveTheDrawList()
    {
        using var t = new TestWorld();
        // Fetched once and reused below, so the test also relies on this being the live list
        // rather than a snapshot.
        var list = RenderRegistry.Of(t.World).Renderers;
        var rs = Enumerable.Range(0, 4).Select(i => t.Create($"R{i}").AddComponent<MeshRenderer>()).ToArray();
        Assert.Equal(4, list.Count);
        rs[1].Enabled = false;
        rs[0].GameObject.SetActive(false);
        // Disabling a component and deactivating its object both remove the renderer. Sorting by
        // name keeps the check independent of the order in the list.
        Assert.Equal([rs[3], rs[2]], list.OrderByDescending(r => r.Name));
        GameObject.DestroyImmediate(rs[3].GameObject);
        rs[1].Enabled = true;
        Assert.Equal([rs[1], rs[2]], list.ToHashSet());
    }

    [Fact]
    public void WorldMatrix_AppliesSizeOffsetAndTransform()
    {
        using var t = new TestWorld();
        var o = t.Create("Limb");
        o.Transform.Position = new Vector3(1, 0, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Size = new Vector3(2, 4, 2);
        r.Offset = new Vector3(0, -1, 0);
        // The top of a unit box at y = 0.5 is scaled by 4 to 2, lowered by the offset to 1, then
        // moved to x = 1. The offset is in unscaled units: applied before the size it would give
        // (0.5 - 1) × 4 = -2.
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), r.WorldMatrix);
        Assert.Equal(new Vector3(1, 1, 0), top);
    }

    [Fact]
    public void Terrain_InterpolatesBetweenSamples_AndRefusesBadGrids()
    {
        using var t = new TestWorld();
        var terrain = t.Create("Ground").AddComponent<TerrainMesh>();
        terrain.Width = terrain.Depth = 10;
        // One cell per side needs 2 × 2 samples, hence the four heights. They sit at the corners,
        // from (-5, -5) to (5, 5), because the terrain is centred on its object.
        terrain.Resolution = 1;
        Assert.True(terrain.SetHeights([0, 2, 4, 6]));
        Assert.Equal(3f, terrain.SampleHeight(0, 0), 4); // the average in the middle
        Assert.Equal(0f, terrain.SampleHeight(-5, -5), 4);
        Assert.Equal(6f, terrain.SampleHeight(5, 5), 4);
        // Both refusals, a wrong sample count and a value that is not a number, must leave the
        // version alone, since a changed version signals new heights.
        var version = terrain.Version;
        Assert.False(terrain.SetHeights([1, 2, 3]));
        Assert.False(terrain.SetHeights([0, float.NaN, 0, 0]));
        Assert.Equal(version, terrain.Version);
    }

    [Fact]
    public void Terrain_GeneratesTheSameHillsForTheSameSeed()
    {
        using var t = new TestWorld();
        var a = t.Create("A").AddComponent<TerrainMesh>();
        var b = t.Create("B").AddComponent<TerrainMesh>();
        Assert.Equal(a.Heights, b.Heights);
        Assert.Equal(a.SamplesPerSide * a.SamplesPerSide, a.Heights.Length);
        // Two flat grids would also be equal, so this makes sure there are hills to compare.
        Assert.True(a.Heights.Max() > a.Heights.Min());
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0f)]
    public void Daylight_IsFullAtNoonAndNoneAtMidnight(float time, float expected) =>
        Assert.Equal(expected, RenderSettings.Daylight(time), 3);

    [Fact]
    public void DayNight_NightUsesTheNightColours_AndTimeAdvances()
    {
        using var t = new TestWorld();
        var s = t.Create("Settings").AddComponent<RenderSettings>();
        s.DayNightCycle = true;
        s.TimeOfDay = 0f;
        s.DayLengthSeconds = 10;
        // Read before any time passes, while the clock is still exactly at midnight.
        Assert.Equal(s.NightAmbient, s.Evaluate(null).Ambient);
        var noon = new RenderSettings { DayNightCycle = true, TimeOfDay = 0.5f }.Evaluate(null);
        Assert.True(noon.SunDirection.Y < 0); // shining down
        // One second of a ten-second day is a tenth of the cycle, so the time moves from 0 to 0.1.
        t.Seconds(1f);
        Assert.Equal(0.1f, s.TimeOfDay, 2);
    }
}

public class ModelTests
{
    [Theory]
    [InlineData(ModelKind.Humanoid, "LeftLeg")]
    [InlineData(ModelKind.Car, "WheelFL")]
    [InlineData(ModelKind.Rifle, "Barrel")]
    [InlineData(ModelKind.Rifle, "FrontSight")]
    [InlineData(ModelKind.Rifle, "Magazine")]
    [InlineData(ModelKind.Pistol, "RearSight")]
    [InlineData(ModelKind.Pistol, "Barrel")]
    [InlineData(ModelKind.Tree, "Crown")]
    [InlineData(ModelKind.Medkit, "CrossA")]
    public void ProceduralModel_BuildsNamedPartsThatDraw(ModelKind kind, string part)
    {
        using var t = new TestWorld();
        var o = t.Create("Thing");
        var m = o.AddComponent<ProceduralModel>(); // woken as the default kind
        // Setting the kind after the component has woken is followed by an explicit Build, which
        // makes the parts of the new kind.
        m.Kind = kind;
        m.Build();
        var model = o.FindChild(ModelBuilder.ModelChild)!;
        Assert.NotNull(model.FindDescendant(part)?.GetComponent<MeshRenderer>());
        Assert.True(RenderRegistry.Of(t.World).Renderers.Count >= 2);
    }

    /// <summary>
    /// No frame runs between Build and the checks, so the old model and its renderers have to be
    /// gone by the time Build returns. Otherwise the object would have two children and the draw
    /// list would grow.
    /// </summary>
    [Fact]
    public void Rebuilding_ReplacesTheModel()
    {
        using var t = new TestWorld();
        var o = t.Create("Thing");
        var m = o.AddComponent<ProceduralModel>();
        var count = RenderRegistry.Of(t.World).Renderers.Count;
        m.Build();
        Assert.Single(o.Children);
        Assert.Equal(count, RenderRegistry.Of(t.World).Renderers.Count);
    }

    private static void Humanoid(GameObject o)
    {
        var m = o.AddComponent<ProceduralModel>();
        m.Kind = ModelKind.Humanoid;
        m.Build();
    }

    /// <summary>
    /// Stands in for an animator as the source of pose parameters. The out value is filled even for
    /// an unknown name, so only the returned flag tells whether the parameter exists.
    /// </summary>
    private sealed class Params : Korrin.Engine.Components.Component, IPoseParameters
    {
        public float Speed;
        public bool Dead;
        public bool TryGetFloat(string name, out float value) { value = Speed; return name == "Speed"; }
        public bool TryGetBool(string name, out bool value) { value = Dead; return name == "Dead"; }
    }

    [Fact]
    public void Pose_SwingsLegsWhenWalking_AndLiesDownWhenDead()
    {
        using var t = new TestWorld();
        var o = t.Create("Person");
        Humanoid(o);
        var p = o.AddComponent<Params>();
        o.AddComponent<PoseDriver>();
        var leg = o.FindDescendant("LeftLeg")!.Transform;
        t.Frames(10);
        // Speed is still 0 here, and a standing figure must keep its legs exactly at rest.
        Assert.Equal(Quaternion.Identity, leg.LocalRotation);

        p.Speed = 4;
        var angles = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            t.Step();
            // Turns the angle into a signed one, so a backward swing reads as -10 rather than 350
            // and the minimum below is meaningful.
            angles.Add(MathUtil.DeltaAngle(0, leg.LocalEulerAngles.X));
        }
        Assert.True(angles.Max() > 10 && angles.Min() < -10, string.Join(",", angles));

        p.Dead = true;
        t.Step();
        // An upright body has Up.Y = 1. Below 0.1 it is within about 6° of horizontal, and one
        // step is enough to get there.
        Assert.True(MathF.Abs(o.FindChild(ModelBuilder.ModelChild)!.Transform.Up.Y) < 0.1f); // the body lies flat
    }

    [Fact]
    public void Pose_WithoutParameters_MeasuresSpeedFromMovement()
    {
        using var t = new TestWorld();
        var o = t.Create("Person");
        Humanoid(o);
        var pose = o.AddComponent<PoseDriver>();
        for (var i = 0; i < 10; i++)
        {
            // Each step lasts a sixtieth of a second, so moving 0.05 m per step amounts to 3 m/s.
            o.Transform.Position += new Vector3(0, 0, 3f / 60f);
            t.Step();
        }
        Assert.Equal(3f, pose.MeasuredSpeed, 1);
    }
}

public class AnimatorPoseTests
{
    [Fact]
    public void Pose_FollowsTheAnimatorsParameters()
    {
        using var t = new TestWorld();
        var o = t.Create("Person");
        var m = o.AddComponent<ProceduralModel>();
        m.Kind = ModelKind.Humanoid;
        m.Build();
        var controller = new Korrin.Engine.Animation.AnimatorController();
        controller.Parameters.Add(new Korrin.Engine.Animation.AnimatorParameter { Name = "Aim", Type = Korrin.Engine.Animation.AnimatorParameterType.Bool });
        var animator = o.AddComponent<Korrin.Engine.Animation.Animator>();
        animator.Controller = controller;
        o.AddComponent<PoseDriver>();
        var arm = o.FindDescendant("RightArm")!.Transform;
        t.Frames(2);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        animator.SetBool("Aim", true);
        t.Frames(2);
        // The arm hangs along -Y at rest, so rotating that direction shows where the hand points.
        // A Z above 0.9 is within about 26° of straight ahead.
        Assert.True(Vector3.Transform(-Vector3.UnitY, arm.LocalRotation).Z > 0.9f); // the arm points forward
    }
}

public class WalkerTests
{
    [Fact]
    public void FreeWalker_MovesWhereItLooks_AndStaysAboveTheTerrain()
    {
        using var t = new TestWorld();
        // Playback reads the world's own clock, so the scripted input follows simulated time and
        // not the speed of the test run.
        var script = new Korrin.Engine.Input.PlaybackInputBackend(() => t.World.Time.Time);
        Korrin.Engine.Input.InputState.Install(t.World, script);
        var ground = t.Create("Ground").AddComponent<TerrainMesh>();
        ground.Transform.Position = new Vector3(0, 2, 0);
        var walker = t.Create("Walker").AddComponent<FreeWalker>();
        // The look begins before W is pressed, so the walk starts already turned. The run of 1.8 s
        // goes past the last scripted time, 1.6.
        script.Look(new Vector2(450, 0), 0.05f, 0.55f).Hold(Korrin.Engine.Input.Key.W, 0.6f, 1.6f);
        t.Seconds(1.8f);
        var p = walker.Transform.Position;
        Assert.InRange(walker.Yaw, 30, 150); // turned right
        Assert.True(p.X > 2, p.ToString()); // so walking forward went towards +X
        // The world height includes the ground object's own y of 2, so a walker using the bare
        // terrain height would end up 2 m too low.
        Assert.Equal(ground.HeightAtWorld(p) + walker.EyeHeight, p.Y, 2);
        Assert.True(ground.HeightAtWorld(p) >= 2);
    }

    [Fact]
    public void TerrainSnap_PutsSceneryOnTheGround()
    {
        using var t = new TestWorld();
        var ground = t.Create("Ground").AddComponent<TerrainMesh>();
        var rock = t.Create("Rock");
        rock.Transform.Position = new Vector3(10, 50, -7);
        rock.AddComponent<TerrainSnap>();
        t.Step();
        // The ground object sits at the origin, so the rock's world x and z can serve directly as
        // terrain coordinates.
        Assert.Equal(ground.SampleHeight(10, -7), rock.Transform.Position.Y, 3);
    }
}
