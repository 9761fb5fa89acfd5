using System.Numerics;
using Korrin.Engine.Navigation;
using Korrin.Engine.Physics;
using Korrin.Engine.Tests.Physics;

namespace Korrin.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>Ground with an L-shaped wall: one arm along x at z = 0 (x 0..10), one along z at x = 10 (z -10..0).</summary>
    private static NavGrid LevelWithL(PhysicsScene s)
    {
        s.Ground(60);
        s.Box(new Vector3(5, 1, 0), new Vector3(10.5f, 2, 0.5f), "armX");
        s.Box(new Vector3(10, 1, -5), new Vector3(0.5f, 2, 10.5f), "armZ");
        return NavGrid.Build(s.World, new NavGridSettings { CellSize = 0.5f }, new Vector3(-15, -1, -15), new Vector3(15, 3, 15));
    }

    private static bool InsideWalls(Vector3 p, float radius) =>
        (MathF.Abs(p.X - 5) < 5.25f + radius && MathF.Abs(p.Z) < 0.25f + radius) ||
        (MathF.Abs(p.X - 10) < 0.25f + radius && MathF.Abs(p.Z + 5) < 5.25f + radius);

    [Fact]
    public void Grid_MarksWallsBlockedAndGroundWalkable()
    {
        using var s = new PhysicsScene();
        var grid = LevelWithL(s);
        Assert.Same(grid, s.World.GetService<NavGrid>());
        Assert.True(grid.IsWalkable(new Vector3(2, 0, 5)));
        Assert.False(grid.IsWalkable(new Vector3(5, 0, 0)));
        Assert.False(grid.IsWalkable(new Vector3(10, 0, -5)));
        Assert.False(grid.IsWalkable(new Vector3(5, 0, 0.4f))); // within the agent's radius of the wall
        Assert.Equal(0f, grid.HeightAt(2, 2), 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Agent_ReachesTargetAroundTheLWall(bool withController)
    {
        using var s = new PhysicsScene();
        LevelWithL(s);
        var o = s.Test.Create("walker");
        o.Transform.Position = new Vector3(5, 0, 3);
        if (withController)
        {
            var cc = o.AddComponent<CharacterController>();
            cc.Height = 1.8f;
            cc.Radius = 0.3f;
            cc.Center = new Vector3(0, 0.98f, 0);
        }
        var agent = o.AddComponent<NavigationAgent>();
        var target = new Vector3(5, 0, -4); // inside the corner of the L, on the other side of the wall
        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);
        Assert.True(agent.PathCorners.Count >= 3, "the path bends around the wall");
        Assert.True(agent.RemainingDistance > Vector3.Distance(o.Transform.Position, target));

        var inWall = false;
        var arrived = s.Test.StepUntil(() =>
        {
            inWall |= InsideWalls(o.Transform.Position, 0.05f);
            return agent.RemainingDistance < 0.2f && agent.Velocity.Length() < 0.05f;
        }, maxFrames: 60 * 30);
        Assert.True(arrived, $"agent at {o.Transform.Position}, remaining {agent.RemainingDistance}");
        Assert.False(inWall);
        Assert.True(Vector3.Distance(o.Transform.Position with { Y = 0 }, target) < 0.3f);
    }

    [Fact]
    public void StoppingDistance_StopsShort()
    {
        using var s = new PhysicsScene();
        LevelWithL(s);
        var o = s.Test.Create("walker");
        o.Transform.Position = new Vector3(-5, 0, 5);
        var agent = o.AddComponent<NavigationAgent>();
        agent.StoppingDistance = 2;
        agent.SetDestination(new Vector3(5, 0, 5));
        s.Test.Seconds(8);
        var d = Vector3.Distance(o.Transform.Position, new Vector3(5, 0, 5));
        Assert.InRange(d, 1.7f, 2.3f);
        Assert.True(agent.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Agent_WithoutPath_StaysAndSaysSo()
    {
        using var s = new PhysicsScene();
        LevelWithL(s);
        var agent = s.Test.Create("walker").AddComponent<NavigationAgent>();
        Assert.False(agent.SetDestination(new Vector3(500, 0, 500)));
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        s.Test.Frames(10);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);

        Assert.True(agent.SetDestination(new Vector3(-5, 0, 5)));
        agent.Speed = float.NaN;
        s.Test.Frames(10);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.Single(s.Test.Lines, l => l.Text.Contains("agent stopped", StringComparison.Ordinal));
        agent.Speed = 3;
        s.Test.Seconds(5);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(-5, 0, 5)) < 0.3f);
    }

    [Fact]
    public void TwoAgents_LowerPriorityGivesWay()
    {
        using var s = new PhysicsScene();
        s.Ground(60);
        NavGrid.Build(s.World, new NavGridSettings(), new Vector3(-15, -1, -15), new Vector3(15, 3, 15));
        NavigationAgent Make(string name, Vector3 at, int priority)
        {
            var o = s.Test.Create(name);
            o.Transform.Position = at;
            var a = o.AddComponent<NavigationAgent>();
            a.AvoidancePriority = priority;
            return a;
        }
        var boss = Make("boss", new Vector3(-6, 0, 0), 10);
        var minion = Make("minion", new Vector3(6, 0, 0), 90);
        Assert.True(boss.SetDestination(new Vector3(6, 0, 0)));
        Assert.True(minion.SetDestination(new Vector3(-6, 0, 0)));

        var closest = float.MaxValue;
        float bossSide = 0, minionSide = 0;
        for (var i = 0; i < 60 * 10; i++)
        {
            s.Test.Step();
            closest = MathF.Min(closest, Vector3.Distance(boss.Transform.Position, minion.Transform.Position));
            bossSide = MathF.Max(bossSide, MathF.Abs(boss.Transform.Position.Z));
            minionSide = MathF.Max(minionSide, MathF.Abs(minion.Transform.Position.Z));
        }
        Assert.True(closest >= 0.6f, $"came within {closest}");
        Assert.True(minionSide > bossSide, $"minion stepped {minionSide} aside, boss {bossSide}");
        Assert.True(Vector3.Distance(boss.Transform.Position, new Vector3(6, 0, 0)) < 0.3f, $"boss at {boss.Transform.Position}");
        Assert.True(Vector3.Distance(minion.Transform.Position, new Vector3(-6, 0, 0)) < 0.3f, $"minion at {minion.Transform.Position}");
    }

    [Fact]
    public void AStar_OnOpenGrid_IsStraightAfterSmoothing()
    {
        var grid = new NavGrid(64, 64, 1, Vector3.Zero);
        for (var z = 0; z < 64; z++)
            for (var x = 0; x < 64; x++) grid.SetCell(x, z, true);
        var path = new List<Vector3>();
        Assert.True(grid.FindPath(new Vector3(1.5f, 0, 1.5f), new Vector3(60.5f, 0, 40.5f), path));
        Assert.Equal(2, path.Count);
        for (var x = 10; x < 54; x++) grid.SetCell(x, 20, false); // a wall across
        Assert.True(grid.FindPath(new Vector3(30.5f, 0, 5.5f), new Vector3(30.5f, 0, 40.5f), path));
        Assert.True(path.Count >= 3);
        var length = 0f;
        for (var i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1], path[i]);
        Assert.InRange(length, 54, 58); // around the nearer end of the wall
    }
}
