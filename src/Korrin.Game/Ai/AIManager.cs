namespace Korrin.Game.Ai;

/// <summary>The registry of AI targets. Only the member leaving a game calls so far.</summary>
public class AIManager : Component
{
    /// <summary>Empties the AI target lists.</summary>
    public virtual void Clear() { }
}
