using Korrin.Engine.Ui;

namespace Korrin.Game.Core;

/// <summary>
/// The loading screen around the start of a game, and the levels offered in the lobby. The
/// screen goes up when Play is pressed (or the lobby's game begins) and stays over the menu's
/// countdown and the level's first frames until the local player's character stands in the
/// level, so neither the menu over the loaded level nor the level's own camera before the
/// character's head camera takes over is ever seen. A scene without a player table (the menu)
/// takes it down as soon as it has loaded; <see cref="MaxLoadingSeconds"/> bounds it in any case.
/// </summary>
public sealed class LevelManager : Component
{
    public LevelPreset[] LevelPresets = [];
    public GameObject? Preloader;

    /// <summary>The line under the loading title naming the level being loaded.</summary>
    public Label? LoadingText;

    /// <summary>Seconds after which the loading screen goes away even without a character (a level that spawns none, a lost connection).</summary>
    public float MaxLoadingSeconds = 8;

    private float _shownSince;
    private bool _sceneLoadedSinceShown;

    public bool IsLoading => Preloader != null && Preloader!.ActiveSelf;

    protected override void OnEnable() => World.Scenes.SceneLoaded += OnLevelFinishedLoading;

    protected override void OnDisable() => World.Scenes.SceneLoaded -= OnLevelFinishedLoading;

    public void OnLevelFinishedLoading(Scene scene, LoadSceneMode mode)
    {
        _sceneLoadedSinceShown = true;
        HideWhenReady();
    }

    /// <summary>Received by name from the lobby manager on the same object when the game begins.</summary>
    public void OnGameIsBegin() => ShowLoading(Korrin.gameNetwork?.PlayScene ?? "");

    public void OnGameplay() => ShowPreloader(false);

    /// <summary>Puts the loading screen up, naming the scene when one is given, until the game is ready.</summary>
    public void ShowLoading(string sceneName)
    {
        if (LoadingText != null)
        {
            var preset = Array.Find(LevelPresets, p => p.SceneName == sceneName);
            LoadingText!.Text = preset is not null ? preset.LevelName : "";
        }
        _shownSince = Time.Time;
        _sceneLoadedSinceShown = false;
        ShowPreloader(true);
    }

    protected override void Update() => HideWhenReady();

    private void HideWhenReady()
    {
        if (!IsLoading) return;
        var players = Korrin.playerManager;
        var ready = players is null ? _sceneLoadedSinceShown : _sceneLoadedSinceShown && players.PlayingCharacter != null;
        if (ready || Time.Time - _shownSince > MaxLoadingSeconds) ShowPreloader(false);
    }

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
