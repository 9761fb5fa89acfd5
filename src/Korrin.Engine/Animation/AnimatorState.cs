namespace Korrin.Engine.Animation;

public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    /// <summary>Seconds of one pass of the state's clip (for normalised time and exit times).</summary>
    public float Length { get; set; } = 1;
    public float Speed { get; set; } = 1;
    public bool Loop { get; set; } = true;
}
