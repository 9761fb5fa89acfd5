namespace Korrin.Game.Levels;

/// <summary>Two physics layers (0..31).</summary>
public sealed class LayerPair
{
    public int A;
    public int B;
}
