using System.Collections;

namespace Korrin.Game.Host;

/// <summary>
/// Opens the game: waits <see cref="Seconds"/>, asks the "AdsInit" object's
/// <see cref="RewardedVideo"/> to show its advertisement, then loads <see cref="SceneName"/>.
/// </summary>
public sealed class ADSPLASH : Component
{
    public float Seconds = 6;
    public string SceneName = "mainmenu";

    protected override void Start()
    {
        var adsInit = World.Find("AdsInit");
        StartRoutine(Open(adsInit));
    }

    private IEnumerator Open(GameObject? adsInit)
    {
        yield return new WaitSeconds(Seconds);
        adsInit?.GetComponent<RewardedVideo>()?.ShowAds();
        World.Scenes.LoadScene(SceneName);
    }
}
