/*
 * Checks grid navigation in two ways: NavGrid searches on cells filled by hand, and
 * NavigationAgent components walking through a stepped physics world. LevelWithL places ground and
 * walls and then builds the grid from them; InsideWalls restates the same walls as arithmetic, so
 * an agent's position can be tested each frame. TestGrid makes repeatable random grids, and
 * RawPathLength validates and measures paths on them. Search settings such as SmoothPaths,
 * Landmarks and HeuristicWeight stay on the grid between calls, so their order relative to the
 * searches matters.
 */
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
        // The colliders must exist before Build, which reads the level from the physics world.
        // Build also registers the grid as a service of the world, so callers may ignore the
        // returned value.
        s.Ground(60);
        s.Box(new Vector3(5, 1, 0), new Vector3(10.5f, 2, 0.5f), "armX");
        // Sizes are full extents: armX covers x -0.25 to 10.25 and armZ covers z -10.25 to 0.25.
        // They overlap at (10, 0), so the corner has no gap.
        s.Box(new Vector3(10, 1, -5), new Vector3(0.5f, 2, 10.5f), "armZ");
        return NavGrid.Build(s.World, new NavGridSettings { CellSize = 0.5f }, new Vector3(-15, -1, -15), new Vector3(15, 3, 15));
    }

    /// <summary>
    /// Tests both arms as flat boxes grown by the radius, ignoring height. With radius 0.05, a
    /// point at x = 5 counts as inside while |z| is below 0.3.
    /// </summary>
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
            // Half of the height 1.8 is 0.9, so a centre at 0.98 puts the bottom of the capsule
            // 0.08 above the object's origin.
            cc.Center = new Vector3(0, 0.98f, 0);
        }
        var agent = o.AddComponent<NavigationAgent>();
        var target = new Vector3(5, 0, -4); // inside the corner of the L, on the other side of the wall
        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);
        // Start, end and at least one bend between them.
        Assert.True(agent.PathCorners.Count >= 3, "the path bends around the wall");
        // The straight line measures 7, but it crosses armX. The way round the open end near x = 0
        // is more than 12 long, so the remaining distance must follow the path.
        Assert.True(agent.RemainingDistance > Vector3.Distance(o.Transform.Position, target));

        var inWall = false;
        var arrived = s.Test.StepUntil(() =>
        {
            // Collected on each frame, because an agent that cut through the wall would still
            // finish at the right place.
            inWall |= InsideWalls(o.Transform.Position, 0.05f);
            // Distance alone could hold while the agent is still moving, so it must also have come
            // to rest.
            return agent.RemainingDistance < 0.2f && agent.Velocity.Length() < 0.05f;
        }, maxFrames: 60 * 30);
        Assert.True(arrived, $"agent at {o.Transform.Position}, remaining {agent.RemainingDistance}");
        Assert.False(inWall);
        // Height is left out, so a small vertical offset doesn't use up the tolerance.
        Assert.True(Vector3.Distance(o.Transform.Position with { Y = 0 }, target) < 0.3f);
    }

    [Fact]
    public void AnAgentStandingOnAPlatform_FallsSoonAfterThePlatformGoesAway()
    {
        using var s = new PhysicsScene();
        s.Ground(60);
        // The top is at 1.5 + 0.5 = 2, and the agent starts 0.05 above it.
        var platform = s.Box(new Vector3(0, 1.5f, 0), new Vector3(3, 1, 3), "platform");
        var o = s.Test.Create("stander");
        o.Transform.Position = new Vector3(0, 2.05f, 0);
        var cc = o.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.3f;
        cc.Center = new Vector3(0, 0.98f, 0);
        // The agent gets no grid and no destination, so the fall has to happen without a path.
        o.AddComponent<NavigationAgent>();
        // Lets the agent settle, so the fall starts from a grounded state and not from the initial
        // drop.
        s.Test.Seconds(1);
        Assert.True(cc.IsGrounded);
        Assert.InRange(o.Transform.Position.Y, 1.9f, 2.1f);

        Korrin.Engine.Scenes.GameObject.Destroy(platform.GameObject);
        s.Test.Seconds(1.5f);

        Assert.InRange(o.Transform.Position.Y, -0.1f, 0.1f);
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
        // The way is 10 long and clear of the walls, so the agent should rest about 2 before the
        // goal. The speed check rules out one that is just passing.
        Assert.InRange(d, 1.7f, 2.3f);
        Assert.True(agent.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Agent_WithoutPath_StaysAndSaysSo()
    {
        using var s = new PhysicsScene();
        LevelWithL(s);
        var agent = s.Test.Create("walker").AddComponent<NavigationAgent>();
        // The grid spans -15 to 15 on both axes, so this goal lies far outside it. The NaN goal
        // below is refused as well, without an exception.
        Assert.False(agent.SetDestination(new Vector3(500, 0, 500)));
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        s.Test.Frames(10);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);

        // The agent still stands at the origin, inside armX's box, and a reachable goal is
        // accepted from there.
        Assert.True(agent.SetDestination(new Vector3(-5, 0, 5)));
        // A NaN speed must not reach the position. The agent stays put for ten frames, yet the
        // message is logged once and not once per frame.
        agent.Speed = float.NaN;
        s.Test.Frames(10);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.Single(s.Test.Lines, l => l.Text.Contains("agent stopped", StringComparison.Ordinal));
        // No new SetDestination call: the path outlived the bad speed, and the agent walks on as
        // soon as the speed is valid.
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
        // The smaller number has the right of way: 10 holds its line and 90 steps aside. Both walk
        // along z = 0 towards each other's start, so |Z| measures how far each one gave way.
        var boss = Make("boss", new Vector3(-6, 0, 0), 10);
        var minion = Make("minion", new Vector3(6, 0, 0), 90);
        Assert.True(boss.SetDestination(new Vector3(6, 0, 0)));
        Assert.True(minion.SetDestination(new Vector3(-6, 0, 0)));

        // These keep the extremes of the whole run, since the final positions say nothing about
        // how the two passed each other.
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
        // The trip is 59 by 39 cells, which is no single grid direction, so a cell path has bends.
        // Smoothing leaves just start and end.
        Assert.Equal(2, path.Count);
        for (var x = 10; x < 54; x++) grid.SetCell(x, 20, false); // a wall across
        Assert.True(grid.FindPath(new Vector3(30.5f, 0, 5.5f), new Vector3(30.5f, 0, 40.5f), path));
        Assert.True(path.Count >= 3);
        var length = 0f;
        for (var i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1], path[i]);
        // Round the left end (x = 9.5) the way is about 25.8 + 29 = 54.8; round the right end it
        // is about 59.5 and fails. The list is reused, so this also needs FindPath to clear it:
        // the first path alone was over 70 long.
        Assert.InRange(length, 54, 58); // around the nearer end of the wall
    }

    /// <summary>A 96 by 96 grid: scattered blocked cells and a few raised blocks (steps too high to walk), optionally long walls with gaps at alternate ends.</summary>
    private static NavGrid TestGrid(int seed, bool maze)
    {
        const int N = 96;
        var grid = new NavGrid(N, N, 1, Vector3.Zero);
        var rng = new Korrin.Engine.Randomness.SeededRandom(seed);
        for (var z = 0; z < N; z++)
            for (var x = 0; x < N; x++)
            {
                // Marks blocks of 4 by 4 cells, repeated every 24 cells: x and z of 10 to 13, 34
                // to 37 and so on.
                var raised = x % 24 >= 10 && x % 24 < 14 && z % 24 >= 10 && z % 24 < 14;
                // About 15% of the inner cells are blocked, while the border stays open. The grid
                // depends on the order of the draws, and raised cells skip the second draw, so
                // changing either gives other grids for the same seeds.
                grid.SetCell(x, z, rng.NextFloat() > 0.15f || x == 0 || z == 0 || x == N - 1 || z == N - 1, raised ? 1.5f : rng.Range(0, 0.3f));
            }
        // Walls lie at z = 16, 32, 48, 64 and 80. Odd ones cover x 0 to 89 and leave a gap at 90
        // to 95; even ones cover 6 to 95 and leave 0 to 5, which forces a winding route.
        for (var w = 16; maze && w < N - 8; w += 16)
            for (var x = 0; x < N - 6; x++) grid.SetCell(w / 16 % 2 == 0 ? x + 6 : x, w, false);
        return grid;
    }

    /// <summary>Cell by cell path from one corner to another, checked move by move; its length over the ground, or null when none.</summary>
    private static float? RawPathLength(NavGrid grid, Vector3 from, Vector3 to)
    {
        // Smoothing would drop cells between corners, and the checks below need each neighbouring
        // pair. The setting stays off afterwards.
        grid.SmoothPaths = false;
        var path = new List<Vector3>();
        if (!grid.FindPath(from, to, path)) return null;
        var length = 0f;
        for (var i = 1; i < path.Count; i++)
        {
            var (ax, az) = grid.CellOf(path[i - 1]);
            var (bx, bz) = grid.CellOf(path[i]);
            Assert.True(Math.Abs(ax - bx) <= 1 && Math.Abs(az - bz) <= 1 && (ax, az) != (bx, bz), $"jump from {(ax, az)} to {(bx, bz)}");
            Assert.True(grid.IsWalkable(bx, bz));
            Assert.True(MathF.Abs(grid.HeightAt(ax, az) - grid.HeightAt(bx, bz)) <= grid.StepHeight, "step too high");
            // A diagonal move needs both cells beside it open, or the path would squeeze past a
            // blocked corner.
            if (ax != bx && az != bz) Assert.True(grid.IsWalkable(bx, az) && grid.IsWalkable(ax, bz), "cut a corner");
            // Measured in cells on the flat: a straight move adds 1, a diagonal one about 1.414,
            // and height adds nothing.
            length += Vector2.Distance(new Vector2(ax, az), new Vector2(bx, bz));
        }
        return length;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void GuidedSearch_FindsPathsAsShortAsPlainAStar(int seed, bool maze)
    {
        var grid = TestGrid(seed, maze);
        var rng = new Korrin.Engine.Randomness.SeededRandom(seed * 31);
        var compared = 0;
        for (var trip = 0; trip < 12; trip++)
        {
            var from = grid.CenterOf(rng.Range(0, 96), rng.Range(0, 96));
            var to = grid.CenterOf(rng.Range(0, 96), rng.Range(0, 96));
            // Each trip is searched three times: weight 1 without landmarks as the reference for
            // the shortest length, weight 1.2 without them, and weight 1.2 with them. The settings
            // carry over, so they're set again for each trip.
            grid.Landmarks = false;
            grid.HeuristicWeight = 1;
            var shortest = RawPathLength(grid, from, to);
            grid.HeuristicWeight = 1.2f;
            var plain = RawPathLength(grid, from, to);
            grid.Landmarks = true;
            var guided = RawPathLength(grid, from, to);
            Assert.Equal(shortest.HasValue, guided.HasValue);
            Assert.Equal(plain.HasValue, guided.HasValue);
            if (guided is not { } g) continue;
            // Counted so that the test can't pass by skipping trips that have no path.
            compared++;
            Assert.True(g <= plain!.Value + 1e-3f, $"guided {g} against plain {plain}");
            // A weight of 1.2 may in general accept longer paths, so matching the shortest length
            // is a stronger demand than the comparison with plain.
            Assert.Equal(shortest!.Value, g, 2);
        }
        Assert.True(compared >= 6, $"only {compared} trips had a path");
    }

    [Fact]
    public void GuidedSearch_FollowsCellChanges()
    {
        var grid = TestGrid(5, maze: true);
        var from = grid.CenterOf(1, 1);
        var to = grid.CenterOf(94, 94);
        // Searching before the cells change gives the grid a chance to keep data about the old
        // layout, which would mislead the next search if it weren't renewed.
        var before = RawPathLength(grid, from, to);
        Assert.NotNull(before);
        // Close the first wall's gap and open a shortcut through the middle of it.
        for (var x = 90; x < 96; x++) grid.SetCell(x, 16, false);
        for (var x = 40; x < 43; x++) grid.SetCell(x, 16, true);
        var guided = RawPathLength(grid, from, to);
        grid.Landmarks = false;
        grid.HeuristicWeight = 1;
        var shortest = RawPathLength(grid, from, to);
        Assert.NotNull(guided);
        Assert.Equal(shortest!.Value, guided.Value, 2);
        // Start and goal lie on opposite sides of row 16. Landmarks go back on, because the
        // reference search switched them off and the guided search must report the missing path
        // too.
        for (var x = 0; x < 96; x++) grid.SetCell(x, 16, false); // now cut in two
        grid.Landmarks = true;
        Assert.Null(RawPathLength(grid, from, to));
    }
}
