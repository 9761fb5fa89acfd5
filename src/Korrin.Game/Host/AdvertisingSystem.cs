using Korrin.Engine.Diagnostics;

namespace Korrin.Game.Host;

/// <summary>
/// The one place where requests for advertisements, pages and rewards leave the game. Each
/// operation writes its debug line, then asks the host (<see cref="HostBridge"/>) to run the
/// named method; the game never waits for it and never hears a result here.
/// </summary>
public static class AdvertisingSystem
{
    /// <summary>Award texts of <see cref="ADShowAward"/>.</summary>
    public const string AwardCharacter = "1", AwardTimed = "2";

    public static void ADShowTable() => Request("ADShowTable", "ADShowTable");

    public static void ADShowNative() => Request("ADShowNative", "ADShowNative");

    public static void ADShowSceneNative() => Request("ADShowSceneNative", "ADShowSceneNative");

    public static void ADShowCpVideoAd() => Request("ADShowCpVideoAd", "ShowCpVideoAd");

    public static void ADShowQuit() => Request(null, "ADShowQuit");

    public static void ADShowMoreExciting() => Request("ADShowMoreExciting", "MoreExciting");

    public static void ADShowMobileType() => Request("ADShowMobileType", "ADShowMobileType");

    public static void ADShowAward(string award) => Request("ADShowAward:" + award, "ADShowAward", award);

    /// <summary>Opens the privacy policy.</summary>
    public static void YinSiZhengCe() => Request("YinSiZhengCe", "YinSiZhengCe");

    /// <summary>The pause advertisement, asked when Escape opens the in-game menu; it has no log line.</summary>
    public static void ShowPauseAD() => Request(null, "ShowPauseAD");

    private static void Request(string? logLine, string method, params string[] arguments)
    {
        var bridge = HostBridge.Current;
        if (logLine is not null) (bridge?.Log ?? Log.Shared).Debug(logLine);
        bridge?.Call(method, arguments);
    }
}
