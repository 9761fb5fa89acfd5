namespace Korrin.Engine.Animation;

public sealed class AnimatorTransition
{
    /// <summary>Source state, or "Any" for a transition from every state (except into itself).</summary>
    public string From { get; set; } = AnimatorController.AnyState;
    public string To { get; set; } = "";
    /// <summary>All must hold.</summary>
    public List<AnimatorCondition> Conditions { get; set; } = [];
    /// <summary>When set, the transition waits until the source state has played this fraction of its length.</summary>
    public float? MinProgress { get; set; }
    /// <summary>Blend time in seconds, for the renderer.</summary>
    public float Duration { get; set; }
}
