namespace Korrin.Game.Core;

/// <summary>A level offered in the lobby's level list.</summary>
public sealed class LevelPreset
{
    /// <summary>The name shown in the list.</summary>
    public string LevelName = "";
    public string Detail = "";

    /// <summary>The scene to play.</summary>
    public string SceneName = "";
    public string Icon = "";
}
