/*
 * Times path searches on a seeded 256 by 256 grid, first with scattered blocked cells alone and
 * then with long walls added. Both rounds go through one measuring method, which reuses a single
 * grid and path list and switches smoothing and landmarks off and on between timing loops. Each
 * search leaves its results in that shared state, so the order of the searches decides which path
 * and expansion count get printed.
 */
using System.Numerics;
using Korrin.Engine.Navigation;
using Korrin.Engine.Randomness;

namespace Korrin.Bench.Navigation;

/// <summary>A* across a 256 by 256 grid with scattered walls.</summary>
public sealed class AStarScenario : IScenario
{
    public string Name => "NavAStar";
    public string Description => "A* plus smoothing corner to corner across a 256x256 grid, 20% scattered blocked cells, without and with long walls: milliseconds per path";

    public int Run(string[] args)
    {
        Measure("scattered", walls: false);
        Measure("walls", walls: true);
        return 0;
    }

    private static void Measure(string label, bool walls)
    {
        const int N = 256;
        var grid = new NavGrid(N, N, 1, Vector3.Zero);
        var rng = new SeededRandom(11);
        // A two-cell border stays open, so both corner cells are walkable. The random draw comes
        // first in the condition, so border cells use up a number too. The walls then stand at z =
        // 32, 64 up to 224: odd ones leave x 248 to 255 untouched, even ones x 0 to 7, which
        // forces a zigzag.
        for (var z = 0; z < N; z++)
            for (var x = 0; x < N; x++) grid.SetCell(x, z, rng.NextFloat() > 0.2f || x < 2 || z < 2 || x > N - 3 || z > N - 3);
        // Long walls with gaps, so paths must wind.
        for (var w = 32; walls && w < N - 16; w += 32)
            for (var x = 0; x < N - 8; x++) grid.SetCell((w / 32 % 2 == 0) ? x + 8 : x, w, false);
        var path = new List<Vector3>();
        var from = new Vector3(0.5f, 0, 0.5f);
        var to = new Vector3(N - 0.5f, 0, N - 0.5f);
        // The first search after the cells change also works out the landmark distances.
        var first = System.Diagnostics.Stopwatch.StartNew();
        if (!grid.FindPath(from, to, path)) { Console.WriteLine($"NavAStar {label}: no path"); return; }
        var firstMs = first.Elapsed.TotalMilliseconds;
        // An odd count gives a true middle: after sorting, index 201 / 2 = 100 has 100 timings on
        // either side.
        var times = new double[201];
        for (var i = 0; i < times.Length; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            grid.FindPath(from, to, path);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // The same query without smoothing shows how much of the full time is the search itself.
        grid.SmoothPaths = false;
        var raw = new double[201];
        for (var i = 0; i < raw.Length; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            grid.FindPath(from, to, path);
            raw[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(raw);
        grid.SmoothPaths = true;
        // The last timed search ran unsmoothed, so the path is found again before its length is
        // summed.
        grid.FindPath(from, to, path);
        var length = 0f;
        for (var i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1], path[i]);
        // Between points inside the grid, away from the landmarks near its edges.
        var inner = new double[51];
        for (var i = 0; i < inner.Length; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            grid.FindPath(new Vector3(40.5f, 0, 20.5f), new Vector3(200.5f, 0, 170.5f), path);
            inner[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(inner);
        // Read before the plain searches below, which use the same grid.
        var innerExpanded = grid.LastExpanded;
        grid.Landmarks = false;
        var plainInner = BenchMedian(51, () => grid.FindPath(new Vector3(40.5f, 0, 20.5f), new Vector3(200.5f, 0, 170.5f), path));
        var plainExpanded = grid.LastExpanded;
        var plainCorner = BenchMedian(51, () => grid.FindPath(from, to, path));
        grid.Landmarks = true;
        // Brings the path and LastExpanded back to the corner to corner search with landmarks,
        // which the last printed line reports.
        grid.FindPath(from, to, path);
        Console.WriteLine($"NavAStar {label}: first search {firstMs:F1} ms (landmark distances), inner points {inner[inner.Length / 2]:F3} ms per path median ({innerExpanded} cells expanded); plain A* corner to corner {plainCorner:F3} ms, inner points {plainInner:F3} ms ({plainExpanded} cells)");
        Console.WriteLine($"NavAStar {label}: {times[times.Length / 2]:F3} ms per path median (goal < 2 ms; {raw[raw.Length / 2]:F3} ms of it the search), {path.Count} corners, {length:F0} m, {grid.LastExpanded} cells expanded (heuristic weight {grid.HeuristicWeight})");
    }

    private static double BenchMedian(int runs, Action action)
    {
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            action();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }
}
