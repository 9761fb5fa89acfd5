/*
 * Checks the transform maths of the scene tree: world and local poses through reparenting, point
 * and direction mapping, Euler angles, LookAt and refused values. Pair builds the moved, turned
 * and doubled parent that the reparenting tests share, while Near and SameRotation compare with a
 * tolerance because results pass through float trigonometry. Pair hands over a live world, so its
 * callers dispose of it through a using local.
 */
using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Core;

public class TransformTests
{
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float eps = Eps) =>
        Assert.True(MathF.Abs(MathF.Abs(Quaternion.Dot(expected, actual)) - 1f) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The two objects start unparented, so the child's world values set here are its local values
    /// too. Its scale stays at one, which the scale checks count on.
    /// </summary>
    private static (TestWorld, GameObject Parent, GameObject Child) Pair()
    {
        var t = new TestWorld();
        var parent = t.Create("Parent");
        parent.Transform.Position = new Vector3(10, 0, 5);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.Create("Child");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.Rotation = MathUtil.Euler(10, 20, 30);
        return (t, parent, child);
    }

    [Fact]
    public void Reparenting_KeepingTheWorldPose_KeepsWhereTheObjectIs()
    {
        var (t, parent, child) = Pair();
        using var _ = t;
        var rotation = child.Transform.Rotation;
        child.SetParent(parent, worldPositionStays: true);

        Assert.Same(parent, child.Parent);
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        SameRotation(rotation, child.Transform.Rotation);
        Near(Vector3.One, child.Transform.LossyScale);
        // The parent scales by 2, so a world scale of 1 needs a local scale of 1 / 2.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);

        // Moving the parent carries the child along.
        parent.Transform.Position += new Vector3(0, 1, 0);
        Near(new Vector3(1, 3, 3), child.Transform.Position);

        // No second argument: the checks below show that the default keeps the world pose. The
        // child also returns to the scene's root list.
        child.SetParent(null);
        Near(new Vector3(1, 3, 3), child.Transform.Position);
        SameRotation(rotation, child.Transform.Rotation);
        Assert.Contains(child, t.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Reparenting_NotKeepingTheWorldPose_KeepsTheLocalValues()
    {
        var (t, parent, child) = Pair();
        using var _ = t;
        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        // Parent turned 90° to the right: local +X points to world -Z, local +Z to world +X; scale 2.
        Near(new Vector3(10 + 3 * 2, 2 * 2, 5 - 1 * 2), child.Transform.Position);
        // The right operand of a quaternion product applies first, so the child's own turn comes
        // before the parent's.
        SameRotation(parent.Transform.Rotation * MathUtil.Euler(10, 20, 30), child.Transform.Rotation);
        Assert.DoesNotContain(child, t.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Reparenting_UnderItsOwnDescendant_IsRefused()
    {
        var (t, parent, child) = Pair();
        using var _ = t;
        child.SetParent(parent);
        // This would close a loop in the tree. The call doesn't throw; it leaves both parent links
        // as they were.
        parent.SetParent(child);
        Assert.Null(parent.Parent);
        Assert.Same(parent, child.Parent);
    }

    [Fact]
    public void TransformPoint_AndItsInverse_RoundTrip()
    {
        var (t, parent, _) = Pair();
        using var __ = t;
        var local = new Vector3(0.3f, -1.2f, 4f);
        var world = parent.Transform.TransformPoint(local);
        Near(local, parent.Transform.InverseTransformPoint(world));
        // Directions ignore position and scale: the result has length 1 although the parent is
        // scaled by 2.
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformDirection(parent.Transform.Forward));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(-40, 170, -95)]
    [InlineData(80, 300, 10)]
    [InlineData(90, 45, 0)]
    public void EulerAngles_RoundTrip_ToTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        // Angles come back within 0 to 360, so an input of -40 can't return as itself, and at a
        // pitch of 90 yaw and roll turn about the same axis. The test therefore compares the
        // rebuilt rotation, not the three numbers.
        var angles = MathUtil.ToEuler(q);
        Assert.InRange(angles.X, 0f, 360f);
        Assert.InRange(angles.Y, 0f, 360f);
        Assert.InRange(angles.Z, 0f, 360f);
        SameRotation(q, MathUtil.Euler(angles), 1e-3f);
    }

    [Fact]
    public void EulerAngles_FollowTheAxes_YawRightPitchDown()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 0, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, 0, 90)));
        using var t = new TestWorld();
        var o = t.Create();
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(0, 90, 0), o.Transform.EulerAngles, 1e-3f);
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(-Vector3.UnitZ, o.Transform.Right);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(5, 0, 0)]
    [InlineData(-3, 4, -2)]
    [InlineData(0, 10, 0)]
    [InlineData(0, -10, 0.001)]
    public void LookAt_PointsForwardAtTheTarget_KeepingUpUpright(float x, float y, float z)
    {
        using var t = new TestWorld();
        var parent = t.Create("Parent");
        // A turned and tilted parent makes local and world rotation differ, so writing the world
        // result into the local rotation would fail here.
        parent.Transform.Rotation = MathUtil.Euler(0, 37, 12);
        var o = t.Create("Looker");
        o.SetParent(parent);
        o.Transform.Position = new Vector3(1, 2, 3);
        var target = new Vector3(1, 2, 3) + new Vector3(x, y, z);

        o.Transform.LookAt(target);
        Near(Vector3.Normalize(new Vector3(x, y, z)), o.Transform.Forward);
        // When looking straight up or down, Up lies flat with Y near 0, hence a limit of -Eps
        // instead of a positive one.
        Assert.True(o.Transform.Up.Y >= -Eps, $"up {o.Transform.Up} points downwards");
        Assert.True(MathF.Abs(o.Transform.Right.Y) < Eps, $"right {o.Transform.Right} is tilted");
    }

    [Fact]
    public void NonFiniteValues_AreIgnored()
    {
        using var t = new TestWorld();
        var o = t.Create();
        o.Transform.Position = new Vector3(1, 2, 3);
        // A bad value is dropped whole: one NaN component keeps the old (1, 2, 3) and doesn't give
        // (1, 0, 0). The all-zero quaternion below is finite but has no length to normalize, and
        // it's refused as well.
        o.Transform.Position = new Vector3(float.NaN, 0, 0);
        o.Transform.LocalScale = new Vector3(float.PositiveInfinity, 1, 1);
        o.Transform.Rotation = new Quaternion(0, 0, 0, 0);
        Near(new Vector3(1, 2, 3), o.Transform.Position);
        Near(Vector3.One, o.Transform.LocalScale);
        SameRotation(Quaternion.Identity, o.Transform.Rotation);
    }
}
