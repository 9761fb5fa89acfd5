namespace Korrin.Engine.Animation;

public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }
    /// <summary>Starting value (0 or 1 for bools).</summary>
    public float Default { get; set; }
}
