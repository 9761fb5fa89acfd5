using System.Numerics;

namespace Korrin.Engine.Rendering;

/// <summary>
/// Sorts the still level geometry into batches that a renderer bakes into one mesh each:
/// static, opaque, lit shapes (not terrain) of one surface pattern inside one square cell
/// of the ground. Cells keep each batch small enough to be culled against the view and to
/// switch to coarse meshes as a whole when far away.
/// </summary>
public static class StaticBatchPlan
{
    /// <summary>Side of a cell in metres.</summary>
    public const float CellSize = 40f;

    /// <summary>Whether a renderer goes into a batch (the rest are drawn one by one or instanced).</summary>
    public static bool Batchable(MeshRenderer r) =>
        r.Static && !r.Unlit && r.Color.W >= 0.999f && r.Shape != MeshShape.Terrain;

    /// <summary>The cell a world position falls in.</summary>
    public static (int X, int Z) Cell(Vector3 position) =>
        ((int)MathF.Floor(position.X / CellSize), (int)MathF.Floor(position.Z / CellSize));

    /// <summary>Fills <paramref name="batches"/> with the batchable renderers grouped by cell and pattern; returns how many were taken.</summary>
    public static int Group(IReadOnlyList<MeshRenderer> renderers, Dictionary<(int X, int Z, SurfacePattern Pattern), List<MeshRenderer>> batches)
    {
        foreach (var list in batches.Values) list.Clear();
        var taken = 0;
        foreach (var r in renderers)
        {
            if (!Batchable(r)) continue;
            var world = r.WorldMatrix;
            var (x, z) = Cell(new Vector3(world.M41, world.M42, world.M43));
            var key = (x, z, r.Pattern);
            if (!batches.TryGetValue(key, out var list)) batches[key] = list = [];
            list.Add(r);
            taken++;
        }
        return taken;
    }
}
