namespace Korrin.Game.Core;

/// <summary>Loads <see cref="SceneName"/> in place of the loaded scenes as soon as it starts.</summary>
public sealed class NextScene : Component
{
    public string SceneName = "mainmenu";

    protected override void Start() => World.Scenes.LoadScene(SceneName);
}
