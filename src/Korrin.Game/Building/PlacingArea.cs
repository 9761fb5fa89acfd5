namespace Korrin.Game.Building;

/// <summary>
/// Marks a collider that accepts placed pieces: a placing tool may place on it when one of its
/// keys matches one of the tool's (<see cref="KeyPairChecker"/>). A snapping area puts the piece
/// exactly at its own position and rotation, wherever the aim met it.
/// </summary>
public class PlacingArea : Component
{
    /// <summary>Placed pieces take this object's position and rotation.</summary>
    public bool Snap;

    /// <summary>The keys this area accepts; the default single empty key matches tools with the default key.</summary>
    public string[] KeyPair = [""];

    protected override void Start()
    {
        if (KeyPair is null || KeyPair.Length == 0) KeyPair = [""];
    }

    /// <summary>True when both key arrays are empty, or when some key of the area equals some key in <paramref name="keys"/>.</summary>
    public bool KeyPairChecker(string[]? keys)
    {
        var mine = KeyPair ?? [];
        keys ??= [];
        if (mine.Length == 0 && keys.Length == 0) return true;
        foreach (var key in mine)
            if (Array.IndexOf(keys, key) >= 0) return true;
        return false;
    }
}
