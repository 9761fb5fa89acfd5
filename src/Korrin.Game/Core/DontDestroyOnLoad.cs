namespace Korrin.Game.Core;

/// <summary>Keeps its object (its root) alive across scene loads.</summary>
public sealed class DontDestroyOnLoad : Component
{
    protected override void Start() => World.Scenes.DontDestroyOnLoad(GameObject);
}
