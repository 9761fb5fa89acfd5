using System.Collections;

namespace Korrin.Game.Host;

using Korrin.Game.Core;

/// <summary>
/// Opens the game: gives the host's advertisements <see cref="Seconds"/> to get ready, asks the
/// "AdsInit" object's <see cref="RewardedVideo"/> to show its advertisement, then goes on to the
/// next scene. A host that shows no advertisements (the desktop, or none at all) is not waited
/// for. The scene change is the <see cref="NextScene"/> of this object, left disabled in the scene
/// until now; without one, <see cref="SceneName"/> is loaded.
/// </summary>
public sealed class ADSPLASH : Component
{
    public const string AdsInitName = "AdsInit";

    public float Seconds = 6;
    public string SceneName = "mainmenu";

    protected override void Start()
    {
        var adsInit = World.Find(AdsInitName);
        StartRoutine(Open(adsInit));
    }

    private IEnumerator Open(GameObject? adsInit)
    {
        if (HostBridge.Of(World).ShowsAdvertisements) yield return new WaitSeconds(Seconds);
        adsInit?.GetComponent<RewardedVideo>()?.ShowAds();
        if (GetComponent<NextScene>() is { } next) next.Enabled = true;
        else World.Scenes.LoadScene(SceneName);
    }
}
