namespace Korrin.Game.Host;

/// <summary>The splash's video object: it survives scene loads and shows nothing here.</summary>
public sealed class RewardedVideo : Component
{
    protected override void Start() => World.Scenes.DontDestroyOnLoad(GameObject);

    public void ShowAds() => Log.Debug("Foi");
}
