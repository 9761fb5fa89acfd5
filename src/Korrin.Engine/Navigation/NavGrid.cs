using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Navigation;

/// <summary>
/// A grid of walkable cells over the XZ plane, each with a ground height, built from a
/// level's static colliders and terrain. Paths are found with A* over the eight neighbours
/// (no corner cutting) and straightened by line of sight. Register one per world with
/// <see cref="World.SetService{T}"/> (as <see cref="Build"/> does) for agents to find it.
/// </summary>
public sealed class NavGrid
{
    private const float Sqrt2 = 1.41421356f;
    private static readonly (int Dx, int Dz, float Cost)[] s_neighbours =
        [(1, 0, 1), (-1, 0, 1), (0, 1, 1), (0, -1, 1), (1, 1, Sqrt2), (1, -1, Sqrt2), (-1, 1, Sqrt2), (-1, -1, Sqrt2)];

    private readonly bool[] _walkable;
    private readonly float[] _height;

    // The moves out of each cell as bits by neighbour index: in range, walkable, no step too
    // high and no corner cut. Kept up to date by SetCell so searches test one bit per move.
    private readonly byte[] _moves;
    private readonly int[] _moveOffset = new int[8];

    // A* scratch, reused between searches; a search stamp marks which entries are current.
    private readonly SearchNode[] _nodes;
    private int _search;
    private readonly CellHeap _heap = new();
    private readonly List<int> _cells = [];

    public NavGrid(int width, int depth, float cellSize, Vector3 origin, float stepHeight = 0.4f)
    {
        if (width <= 0 || depth <= 0 || !(cellSize > 0) || !float.IsFinite(cellSize))
            throw new ArgumentException($"grid {width}x{depth} with cells of {cellSize} m");
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        Origin = origin;
        StepHeight = stepHeight;
        var n = width * depth;
        _walkable = new bool[n];
        _height = new float[n];
        _moves = new byte[n];
        _nodes = new SearchNode[n];
        for (var i = 0; i < 8; i++) _moveOffset[i] = s_neighbours[i].Dz * width + s_neighbours[i].Dx;
    }

    private struct SearchNode
    {
        public float G;
        public int Parent;
        public int Stamp;
        public bool Closed;
    }

    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }

    /// <summary>Corner of cell (0, 0) at the lowest x and z.</summary>
    public Vector3 Origin { get; }

    public float StepHeight { get; }

    public int WalkableCount => _walkable.Count(w => w);

    public void SetCell(int x, int z, bool walkable, float height = 0)
    {
        if (!InRange(x, z)) return;
        _walkable[z * Width + x] = walkable;
        _height[z * Width + x] = height;
        // A cell's moves depend on the cells around it, so the block of nine is redone.
        for (var nz = Math.Max(0, z - 1); nz <= Math.Min(Depth - 1, z + 1); nz++)
            for (var nx = Math.Max(0, x - 1); nx <= Math.Min(Width - 1, x + 1); nx++)
                _moves[nz * Width + nx] = MovesOutOf(nx, nz);
        _landmarkCount = -1;
    }

    private byte MovesOutOf(int x, int z)
    {
        var width = Width;
        var h = _height[z * width + x];
        var bits = 0;
        for (var i = 0; i < 8; i++)
        {
            var (dx, dz, _) = s_neighbours[i];
            int nx = x + dx, nz = z + dz;
            if ((uint)nx >= (uint)width || (uint)nz >= (uint)Depth) continue;
            var n = nz * width + nx;
            if (!_walkable[n] || MathF.Abs(_height[n] - h) > StepHeight) continue;
            // Diagonal moves need both side cells open, so paths do not clip corners.
            if (dx != 0 && dz != 0 && (!_walkable[z * width + nx] || !_walkable[nz * width + x])) continue;
            bits |= 1 << i;
        }
        return (byte)bits;
    }

    public bool IsWalkable(int x, int z) => InRange(x, z) && _walkable[z * Width + x];

    public float HeightAt(int x, int z) => InRange(x, z) ? _height[z * Width + x] : float.NaN;

    private bool InRange(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Z) / CellSize));

    public Vector3 CenterOf(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, InRange(x, z) ? _height[z * Width + x] : Origin.Y, Origin.Z + (z + 0.5f) * CellSize);

    public bool IsWalkable(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return IsWalkable(x, z);
    }

    /// <summary>Builds the grid over the box from <paramref name="min"/> to <paramref name="max"/> and registers it with the world.</summary>
    public static NavGrid Build(World world, NavGridSettings settings, Vector3 min, Vector3 max)
    {
        var physics = PhysicsWorld.Of(world);
        var cell = settings.CellSize;
        var width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        var grid = new NavGrid(width, depth, cell, min, settings.StepHeight);
        var cosSlope = MathF.Cos(settings.MaxSlope * MathUtil.Deg2Rad);
        var hits = new List<RaycastHit>();
        var top = max.Y + 1;
        var reach = max.Y - min.Y + 2;
        // Off the cell centre by a hair, so sample rays do not run exactly along triangle edges.
        const float Nudge = 0.0137f;
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var sx = min.X + (x + 0.5f + Nudge) * cell;
                var sz = min.Z + (z + 0.5f + Nudge * 0.7f) * cell;
                physics.RaycastAll(new Vector3(sx, top, sz), -Vector3.UnitY, hits, reach, settings.LayerMask, QueryTriggers.Ignore);
                RaycastHit? ground = null;
                foreach (var h in hits)
                    if (IsStatic(h.Collider)) { ground = h; break; }
                if (ground is not { } g) continue;
                var walkable = g.Normal.Y >= cosSlope;
                if (walkable)
                {
                    // Room for the agent: nothing static in a capsule standing on the ground (raised over small steps).
                    var r = settings.AgentRadius;
                    var bottom = g.Point + new Vector3(0, settings.StepHeight + r, 0);
                    var headTop = g.Point + new Vector3(0, MathF.Max(settings.AgentHeight - r, settings.StepHeight + r), 0);
                    foreach (var c in physics.OverlapCapsule(bottom, headTop, r, settings.LayerMask, QueryTriggers.Ignore))
                        if (IsStatic(c)) { walkable = false; break; }
                }
                grid.SetCell(x, z, walkable, g.Point.Y);
            }
        }
        grid.ComputeLandmarks(); // here, while the level loads, rather than on the first search
        world.SetService(grid);
        return grid;
    }

    private static bool IsStatic(Collider c) => c.AttachedRigidbody is null && c is not CharacterController;

    /// <summary>
    /// The walkable cell nearest to a point (searching rings up to <paramref name="maxRings"/>)
    /// whose ground is within reach of the point's height, so that a point beside a wall does
    /// not land on the wall's top; false when there is none.
    /// </summary>
    public bool TryNearestWalkable(Vector3 p, out int cx, out int cz, int maxRings = 8)
    {
        var (x0, z0) = CellOf(p);
        cx = x0;
        cz = z0;
        var reach = MathF.Max(StepHeight, 1) + StepHeight;
        bool Near(int x, int z) => IsWalkable(x, z) && MathF.Abs(_height[z * Width + x] - p.Y) <= reach;
        if (Near(x0, z0)) return true;
        for (var ring = 1; ring <= maxRings; ring++)
        {
            var best = float.MaxValue;
            var found = false;
            for (var dz = -ring; dz <= ring; dz++)
                for (var dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    if (!Near(x0 + dx, z0 + dz)) continue;
                    var d = Vector3.DistanceSquared(CenterOf(x0 + dx, z0 + dz) with { Y = 0 }, p with { Y = 0 });
                    if (d < best) { best = d; cx = x0 + dx; cz = z0 + dz; found = true; }
                }
            if (found) return true;
        }
        return false;
    }

    /// <summary>Nearest walkable point to <paramref name="p"/>, at ground height.</summary>
    public bool NearestWalkablePoint(Vector3 p, out Vector3 onGrid, int maxRings = 8)
    {
        onGrid = p;
        if (!TryNearestWalkable(p, out var x, out var z, maxRings)) return false;
        onGrid = CellOf(p) == (x, z) ? p with { Y = _height[z * Width + x] } : CenterOf(x, z);
        return true;
    }

    /// <summary>
    /// A path of corner points from <paramref name="source"/> to <paramref name="target"/> into
    /// <paramref name="corners"/> (cleared first; the first corner is the start). False when
    /// no path exists or either end is far from walkable ground.
    /// </summary>
    public bool FindPath(Vector3 source, Vector3 target, List<Vector3> corners)
    {
        corners.Clear();
        if (!IsFinite(source) || !IsFinite(target)) return false;
        if (!TryNearestWalkable(source, out var sx, out var sz) || !TryNearestWalkable(target, out var gx, out var gz)) return false;
        if (!Search(sz * Width + sx, gz * Width + gx)) return false;

        // Cells from the goal back to the start, then straightened by line of sight.
        _cells.Clear();
        for (var c = gz * Width + gx; c != -1; c = _nodes[c].Parent) _cells.Add(c);
        _cells.Reverse();
        var first = CellOf(source) == (sx, sz) ? source with { Y = HeightOfCell(_cells[0]) } : CellCenter(_cells[0]);
        corners.Add(first);
        var anchor = 0;
        while (anchor < _cells.Count - 1)
        {
            // Reach as far along the path as a straight walk allows.
            var next = anchor + 1;
            while (SmoothPaths && next + 1 < _cells.Count && LineOfSight(_cells[anchor], _cells[next + 1])) next++;
            corners.Add(CellCenter(_cells[next]));
            anchor = next;
        }
        if (CellOf(target) == (gx, gz)) corners[^1] = target with { Y = HeightOfCell(_cells[^1]) };
        return true;
    }

    private float HeightOfCell(int c) => _height[c];

    private Vector3 CellCenter(int c) => CenterOf(c % Width, c / Width);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Straighten paths by line of sight (on by default); off gives one corner per cell.</summary>
    public bool SmoothPaths { get; set; } = true;

    /// <summary>Cells taken off the open list by the last search (for tuning).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Weight on the distance estimate: above 1 finds paths faster that may be a little
    /// longer than the shortest (the straightening removes most of the difference). Only
    /// used when no landmark reaches the goal; landmark-guided searches find shortest paths.
    /// </summary>
    public float HeuristicWeight { get; set; } = 1.2f;

    private bool Search(int start, int goal)
    {
        var search = ++_search;
        var heap = _heap;
        heap.Clear();
        var nodes = _nodes;
        var moves = _moves;
        var offsets = _moveOffset;
        var width = Width;
        int gx = goal % width, gz = goal / width;
        var guided = Landmarks && PrepareLandmarks(goal);
        var w = guided ? 1 : HeuristicWeight;
        ref var s = ref nodes[start];
        s = new SearchNode { G = 0, Parent = -1, Stamp = search };
        heap.Push(start, Estimate(start % width, start / width, gx, gz) * w);
        var expanded = 0;
        while (heap.Count > 0)
        {
            var c = heap.Pop();
            ref var node = ref nodes[c];
            if (node.Closed) continue;
            node.Closed = true;
            expanded++;
            if (c == goal) { LastExpanded = expanded; return true; }
            int x = c % width, z = c / width;
            var gc = node.G;
            for (uint bits = moves[c]; bits != 0; bits &= bits - 1)
            {
                var i = System.Numerics.BitOperations.TrailingZeroCount(bits);
                var (dx, dz, cost) = s_neighbours[i];
                var n = c + offsets[i];
                ref var next = ref nodes[n];
                var g = gc + cost;
                if (next.Stamp == search)
                {
                    if (next.Closed || g >= next.G) continue;
                }
                else
                {
                    next.Stamp = search;
                    next.Closed = false;
                }
                next.G = g;
                next.Parent = c;
                var h = Estimate(x + dx, z + dz, gx, gz);
                if (guided) h = MathF.Max(h, LandmarkBound(n));
                heap.Push(n, g + h * w);
            }
        }
        LastExpanded = expanded;
        return false;
    }

    /// <summary>
    /// Guide searches by exact walking distances from a few landmark cells (near the grid's
    /// corners and edge middles), worked out on the first search after the cells change.
    /// Through the triangle inequality they bound the remaining distance far better than a
    /// straight-line estimate where walls force detours, so searches find shortest paths while
    /// opening far fewer cells. Off runs the plain A* weighted by <see cref="HeuristicWeight"/>.
    /// </summary>
    internal bool Landmarks { get; set; } = true;

    private const int MaxLandmarks = 8;
    private int _landmarkCount = -1; // -1: not worked out for the current cells
    private float[] _landmarkDistance = [];  // [cell * MaxLandmarks + landmark]
    private readonly float[] _goalDistance = new float[MaxLandmarks];
    private readonly int[] _goalLandmarks = new int[MaxLandmarks];
    private int _goalLandmarkCount;

    /// <summary>Readies the landmark bound toward <paramref name="goal"/>; false when no landmark reaches it.</summary>
    private bool PrepareLandmarks(int goal)
    {
        if (_landmarkCount < 0) ComputeLandmarks();
        _goalLandmarkCount = 0;
        for (var k = 0; k < _landmarkCount; k++)
        {
            var d = _landmarkDistance[goal * MaxLandmarks + k];
            if (!float.IsFinite(d)) continue;
            _goalLandmarks[_goalLandmarkCount] = k;
            _goalDistance[_goalLandmarkCount++] = d;
        }
        return _goalLandmarkCount > 0;
    }

    /// <summary>A lower bound on the walking distance from a cell to the goal (moves are the same both ways).</summary>
    private float LandmarkBound(int cell)
    {
        var bound = 0f;
        var row = cell * MaxLandmarks;
        for (var i = 0; i < _goalLandmarkCount; i++)
        {
            var d = _landmarkDistance[row + _goalLandmarks[i]];
            if (float.IsFinite(d)) bound = MathF.Max(bound, MathF.Abs(_goalDistance[i] - d));
        }
        return bound;
    }

    private void ComputeLandmarks()
    {
        var n = Width * Depth;
        if (_landmarkDistance.Length != n * MaxLandmarks) _landmarkDistance = new float[n * MaxLandmarks];
        Array.Fill(_landmarkDistance, float.PositiveInfinity);
        _landmarkCount = 0;
        Span<(float X, float Z)> anchors =
        [
            (0, 0), (Width - 1, Depth - 1), (Width - 1, 0), (0, Depth - 1),
            (Width / 2f, 0), (Width / 2f, Depth - 1), (0, Depth / 2f), (Width - 1, Depth / 2f),
        ];
        Span<int> taken = [-1, -1, -1, -1, -1, -1, -1, -1];
        foreach (var (ax, az) in anchors)
        {
            // The walkable cell nearest the anchor, unless an earlier landmark took it.
            var best = -1;
            var bestD = float.MaxValue;
            for (var c = 0; c < n; c++)
            {
                if (!_walkable[c]) continue;
                float dx = c % Width - ax, dz = c / Width - az;
                var d = dx * dx + dz * dz;
                if (d < bestD) { bestD = d; best = c; }
            }
            if (best < 0) break;
            if (taken.Contains(best)) continue;
            taken[_landmarkCount] = best;
            Flood(best, _landmarkCount++);
        }
    }

    /// <summary>Shortest walking distance from <paramref name="source"/> to every cell, into landmark column <paramref name="k"/>.</summary>
    private void Flood(int source, int k)
    {
        var heap = _heap;
        heap.Clear();
        var dist = _landmarkDistance;
        dist[source * MaxLandmarks + k] = 0;
        heap.Push(source, 0);
        while (heap.Count > 0)
        {
            var key = heap.TopKey;
            var c = heap.Pop();
            if (key > dist[c * MaxLandmarks + k]) continue; // a stale entry
            for (uint bits = _moves[c]; bits != 0; bits &= bits - 1)
            {
                var i = System.Numerics.BitOperations.TrailingZeroCount(bits);
                var next = c + _moveOffset[i];
                var d = key + s_neighbours[i].Cost;
                ref var slot = ref dist[next * MaxLandmarks + k];
                if (d >= slot) continue;
                slot = d;
                heap.Push(next, d);
            }
        }
    }

    /// <summary>Octile distance between two cells: the cost of the shortest walk with no walls.</summary>
    private static float Estimate(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + (Sqrt2 - 1) * Math.Min(dx, dz);
    }

    /// <summary>A binary min-heap of cells by key, on plain arrays.</summary>
    private sealed class CellHeap
    {
        private int[] _cells = new int[256];
        private float[] _keys = new float[256];

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public float TopKey => _keys[0];

        public void Push(int cell, float key)
        {
            if (Count == _cells.Length)
            {
                Array.Resize(ref _cells, Count * 2);
                Array.Resize(ref _keys, Count * 2);
            }
            var i = Count++;
            while (i > 0)
            {
                var parent = (i - 1) >> 1;
                if (_keys[parent] <= key) break;
                _cells[i] = _cells[parent];
                _keys[i] = _keys[parent];
                i = parent;
            }
            _cells[i] = cell;
            _keys[i] = key;
        }

        public int Pop()
        {
            var top = _cells[0];
            var last = --Count;
            if (last == 0) return top;
            var cell = _cells[last];
            var key = _keys[last];
            var i = 0;
            while (true)
            {
                var child = 2 * i + 1;
                if (child >= last) break;
                if (child + 1 < last && _keys[child + 1] < _keys[child]) child++;
                if (_keys[child] >= key) break;
                _cells[i] = _cells[child];
                _keys[i] = _keys[child];
                i = child;
            }
            _cells[i] = cell;
            _keys[i] = key;
            return top;
        }
    }

    /// <summary>Whether a straight walk between two cells stays on walkable cells that join without steps too high.</summary>
    private bool LineOfSight(int a, int b)
    {
        // Walk every cell the segment between the two centres touches (with the agent kept
        // on cell centres, a clear corridor of touched cells is a clear walk).
        float x0 = a % Width + 0.5f, z0 = a / Width + 0.5f, x1 = b % Width + 0.5f, z1 = b / Width + 0.5f;
        var dx = x1 - x0;
        var dz = z1 - z0;
        int cx = (int)x0, cz = (int)z0, ex = (int)x1, ez = (int)z1;
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        var tDeltaX = dx != 0 ? MathF.Abs(1 / dx) : float.MaxValue;
        var tDeltaZ = dz != 0 ? MathF.Abs(1 / dz) : float.MaxValue;
        var tMaxX = dx != 0 ? 0.5f * tDeltaX : float.MaxValue;
        var tMaxZ = dz != 0 ? 0.5f * tDeltaZ : float.MaxValue;
        var prevH = _height[a];
        for (var guard = 0; guard < Width + Depth + 4; guard++)
        {
            if (!IsWalkable(cx, cz)) return false;
            var h = _height[cz * Width + cx];
            if (MathF.Abs(h - prevH) > StepHeight) return false;
            prevH = h;
            if (cx == ex && cz == ez) return true;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both side cells must be open.
                if (!IsWalkable(cx + stepX, cz) || !IsWalkable(cx, cz + stepZ)) return false;
                cx += stepX; cz += stepZ; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { cx += stepX; tMaxX += tDeltaX; }
            else { cz += stepZ; tMaxZ += tDeltaZ; }
        }
        return false;
    }
}
