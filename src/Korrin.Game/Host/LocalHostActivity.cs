using Korrin.Game.Ui;

namespace Korrin.Game.Host;

/// <summary>
/// The host of a program that shows no advertisements (the desktop). It writes each method it is
/// asked for to the log once, and answers those that have an answer: a rewarded offer shows a
/// popup that grants the reward when the player accepts it, and the page requests open the fixed
/// addresses of the scene's <see cref="HostPages"/> in the system's browser, or show the address
/// to copy when there is no browser. Runs on the main thread, like the requests.
/// </summary>
public sealed class LocalHostActivity(World world, IPageOpener? pages) : IHostActivity
{
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);

    public bool ShowsAdvertisements => false;

    public void Call(string method, string[] arguments)
    {
        if (_logged.Add(method)) world.Log.Info($"host: '{method}' asked; this program shows no advertisements");
        switch (method)
        {
            case "ADShowAward":
                OfferReward(arguments.Length > 0 ? arguments[0] : "");
                break;
            case "MoreExciting":
                OpenPage("More games", world.FindObjectOfType<HostPages>()?.MoreGamesAddress);
                break;
            case "YinSiZhengCe":
                OpenPage("Privacy policy", world.FindObjectOfType<HostPages>()?.PrivacyPolicyAddress);
                break;
        }
    }

    private void OfferReward(string award)
    {
        var (text, entryPoint) = award switch
        {
            AdvertisingSystem.AwardCharacter => ("There is no video to watch here.\nUnlock this character for good?", HostBridge.NewCharacterCallBack),
            AdvertisingSystem.AwardTimed => ("There is no video to watch here.\nTake a free supply drop?", HostBridge.TimeAdSpawn),
            _ => ("", ""),
        };
        if (entryPoint.Length == 0) return;
        var bridge = HostBridge.Of(world);
        ChoicePopup.Show(world, "Reward", text, "Accept", () => bridge.Deliver(entryPoint), "No thanks");
    }

    private void OpenPage(string title, string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            world.Log.Info($"host: no address is set for '{title}'");
            return;
        }
        if (pages?.TryOpen(address) == true) return;
        ChoicePopup.Show(world, title, "Open this address in a browser:\n" + address, "OK");
    }
}
