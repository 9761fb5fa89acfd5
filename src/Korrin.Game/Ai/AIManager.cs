namespace Korrin.Game.Ai;

/// <summary>The registry of AI targets. Its one member, <see cref="Clear"/>, runs when a game is left.</summary>
public class AIManager : Component
{
    /// <summary>Empties the AI target lists.</summary>
    public virtual void Clear() { }
}
