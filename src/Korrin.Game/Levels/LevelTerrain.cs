using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Levels;

/// <summary>
/// Shapes the hills of the <see cref="TerrainMesh"/> on the same object, levelling the
/// <see cref="Flats"/> (town, roads), and gives the ground a static terrain collider with the
/// same heights, so characters walk on what is drawn. Objects that stand on the ground ask
/// <see cref="HeightAt"/>.
/// </summary>
public sealed class LevelTerrain : Component
{
    public FlatArea[] Flats = [];

    private bool _built;

    protected override void Awake() => EnsureBuilt();

    /// <summary>Builds the heights and the collider once (callers that wake earlier may ask first).</summary>
    public void EnsureBuilt()
    {
        if (_built) return;
        var mesh = GetComponent<TerrainMesh>();
        if (mesh is null)
        {
            Log.Warning($"'{Name}': LevelTerrain needs a TerrainMesh on the same object");
            return;
        }
        _built = true;
        mesh.Resolution = Math.Clamp(mesh.Resolution, 1, 512);
        if (mesh.Heights.Length != mesh.SamplesPerSide * mesh.SamplesPerSide) mesh.Generate();
        var n = mesh.SamplesPerSide;
        var heights = (float[])mesh.Heights.Clone();
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var world = Transform.TransformPoint(mesh.SamplePosition(x, z) with { Y = 0 });
                heights[z * n + x] = Levelled(heights[z * n + x], new Vector2(world.X, world.Z));
            }
        mesh.SetHeights(heights);

        // The collider's grid starts at its object's origin, the mesh's is centred: a child makes up the difference.
        var grid = new float[n, n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++) grid[z, x] = heights[z * n + x];
        var ground = World.CreateObject(Name + "Collider");
        ground.SetParent(GameObject, worldPositionStays: false);
        ground.Layer = GameObject.Layer;
        ground.Transform.LocalPosition = new Vector3(-mesh.Width / 2, 0, -mesh.Depth / 2);
        ground.AddComponent<TerrainCollider>().SetHeights(grid, new Vector3(mesh.Width, 1, mesh.Depth));
    }

    private float Levelled(float hill, Vector2 at)
    {
        var h = hill;
        foreach (var flat in Flats)
        {
            if (flat is null) continue;
            var d = Vector2.Abs(at - flat.Center) - flat.Size / 2;
            var outside = Vector2.Max(d, Vector2.Zero).Length();
            var weight = flat.Blend <= 0 ? (outside <= 0 ? 1 : 0) : 1 - Math.Clamp(outside / flat.Blend, 0, 1);
            weight = weight * weight * (3 - 2 * weight);
            h += (flat.Height - h) * weight;
        }
        return h;
    }

    /// <summary>The ground height under a world position: of the level's terrain, else the position's own height.</summary>
    public static float HeightAt(World world, Vector3 position)
    {
        var terrain = world.FindObjectOfType<LevelTerrain>(includeInactive: true);
        terrain?.EnsureBuilt();
        var mesh = terrain?.GetComponent<TerrainMesh>();
        if (mesh is null) return position.Y;
        var local = mesh.Transform.InverseTransformPoint(position);
        return mesh.Transform.TransformPoint(new Vector3(local.X, mesh.SampleHeight(local.X, local.Z), local.Z)).Y;
    }
}
