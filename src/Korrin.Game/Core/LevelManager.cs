namespace Korrin.Game.Core;

/// <summary>The loading overlay around scene loads and the start of a game, and the levels offered in the lobby.</summary>
public sealed class LevelManager : Component
{
    public LevelPreset[] LevelPresets = [];
    public GameObject? Preloader;

    protected override void OnEnable() => World.Scenes.SceneLoaded += OnLevelFinishedLoading;

    protected override void OnDisable() => World.Scenes.SceneLoaded -= OnLevelFinishedLoading;

    public void OnLevelFinishedLoading(Scene scene, LoadSceneMode mode) => ShowPreloader(false);

    /// <summary>Received by name from the lobby manager on the same object when the game begins.</summary>
    public void OnGameIsBegin() => ShowPreloader(true);

    public void OnGameplay() => ShowPreloader(false);

    /// <summary>True when a loaded scene has exactly this name (case-sensitive, no extension).</summary>
    public bool isSceneCurrentlyLoaded(string sceneName_no_extention)
    {
        foreach (var scene in World.Scenes.Loaded)
            if (string.Equals(scene.Name, sceneName_no_extention, StringComparison.Ordinal)) return true;
        return false;
    }

    private void ShowPreloader(bool show)
    {
        if (Preloader != null) Preloader!.SetActive(show);
    }
}
