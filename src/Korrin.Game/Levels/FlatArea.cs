namespace Korrin.Game.Levels;

/// <summary>A rectangle of ground levelled to one height (a town, a road), blended into the hills around it.</summary>
public sealed class FlatArea
{
    /// <summary>Centre in world x, z.</summary>
    public Vector2 Center;

    /// <summary>Extent along world x, z.</summary>
    public Vector2 Size = new(10, 10);
    public float Height;

    /// <summary>Metres over which the ground goes from this height back to the hills.</summary>
    public float Blend = 8;
}
