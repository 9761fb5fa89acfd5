namespace Korrin.Game.Building;

/// <summary>Where a building piece may stand: the rule the preview shows and the server enforces.</summary>
public static class PlacingRules
{
    /// <summary>Two pieces closer than this, metres, stand in the same place.</summary>
    public const float SameSpot = 0.25f;

    /// <summary>
    /// Another placed piece stands at <paramref name="position"/> already. The piece being built
    /// on (the root of <paramref name="surface"/>) does not count: a box stands on a floor's middle.
    /// </summary>
    public static bool Occupied(World world, Vector3 position, GameObject? surface)
    {
        var under = surface?.Root;
        var pieces = ObjectPlacing.EnabledIn(world);
        for (var i = 0; i < pieces.Count; i++)
        {
            var placed = pieces[i];
            if (placed.GameObject.Root == under || !placed.GameObject.ActiveInHierarchy) continue;
            if (Vector3.DistanceSquared(placed.Transform.Position, position) < SameSpot * SameSpot) return true;
        }
        return false;
    }
}
