/*
 * Checks the path from AdvertisingSystem's static requests through HostBridge to the host
 * activity, and the way back through Deliver. A recording host stands in for the platform and can
 * be told to lack certain methods. Requests are expected to log and call the host at once, whereas
 * answers wait for the next frame of the world. Tests that look at requests call Install first,
 * which also lowers the log level.
 */
using Korrin.Engine.Diagnostics;
using Korrin.Game.Host;

namespace Korrin.Game.Tests.Host;

/// <summary>Requests to the host, their log lines, failures swallowed, and the host's answers on the main thread.</summary>
public sealed class HostBridgeTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    private sealed class RecordingHost : IHostActivity
    {
        public List<string> Calls { get; } = [];
        public HashSet<string> Missing { get; } = [];

        public void Call(string method, string[] arguments)
        {
            // Throws before recording, so Calls holds only the requests that the host carried out.
            if (Missing.Contains(method)) throw new MissingMethodException(method);
            // Without arguments the bare name is stored; otherwise the form is ADShowAward(1),
            // with commas between several arguments.
            Calls.Add(arguments.Length == 0 ? method : method + "(" + string.Join(",", arguments) + ")");
        }
    }

    private RecordingHost Install()
    {
        var host = new RecordingHost();
        HostBridge.Of(_g.World).Activity = host;
        // Lets Debug lines through, so request lines are captured even at that level.
        _g.World.Log.MinimumLevel = LogLevel.Debug;
        return host;
    }

    /// <summary>
    /// Columns are the AdvertisingSystem method, the log line it writes (null for none) and the
    /// host method it calls. The three can differ: ADShowMoreExciting logs its own name but calls
    /// MoreExciting.
    /// </summary>
    [Theory]
    [InlineData("ADShowTable", "ADShowTable", "ADShowTable")]
    [InlineData("ADShowNative", "ADShowNative", "ADShowNative")]
    [InlineData("ADShowSceneNative", "ADShowSceneNative", "ADShowSceneNative")]
    [InlineData("ADShowCpVideoAd", "ADShowCpVideoAd", "ShowCpVideoAd")]
    [InlineData("ADShowQuit", null, "ADShowQuit")]
    [InlineData("ADShowMoreExciting", "ADShowMoreExciting", "MoreExciting")]
    [InlineData("ADShowMobileType", "ADShowMobileType", "ADShowMobileType")]
    [InlineData("YinSiZhengCe", "YinSiZhengCe", "YinSiZhengCe")]
    [InlineData("ShowPauseAD", null, "ShowPauseAD")]
    public void EachRequest_WritesItsLine_ThenCallsItsHostMethod(string operation, string? line, string method)
    {
        var host = Install();
        var before = _g.Lines.Count;
        // The methods are static, hence the null target; a renamed one makes GetMethod return null
        // and fails the row.
        typeof(AdvertisingSystem).GetMethod(operation)!.Invoke(null, null);
        Assert.Equal([method], host.Calls);
        // Skips lines from world setup, so exactly the request's own output is compared.
        var written = _g.Lines.Skip(before).Select(l => l.Text).ToList();
        Assert.Equal(line is null ? [] : [line], written);
    }

    [Fact]
    public void TheAward_IsLoggedWithItsTextRightAfterTheColon_AndPassedToTheHost()
    {
        var host = Install();
        AdvertisingSystem.ADShowAward("1");
        Assert.Equal(["ADShowAward(1)"], host.Calls);
        Assert.Contains(_g.Lines, l => l.Text == "ADShowAward:1");
    }

    [Fact]
    public void AHostWithoutTheMethod_OrNoHostAtAll_ChangesNothing_AndTheGameGoesOn()
    {
        var host = Install();
        host.Missing.Add("ShowCpVideoAd");
        AdvertisingSystem.ADShowCpVideoAd();
        AdvertisingSystem.ADShowTable();
        Assert.Equal(["ADShowTable"], host.Calls);
        Assert.DoesNotContain(_g.Lines, l => l.Level >= LogLevel.Warning);

        // With no activity at all the request must still write its line and return normally.
        HostBridge.Of(_g.World).Activity = null;
        AdvertisingSystem.ADShowAward("2");
        Assert.Contains(_g.Lines, l => l.Text == "ADShowAward:2");
    }

    [Fact]
    public void AnswersFromAnotherThread_RunOnTheNextFrame_AndAnUnknownNameIsLoggedOnceAndIgnored()
    {
        var popup = _g.Add<PopupUI>("Offer", p => p.CharacterList = [_g.Create("P0"), _g.Create("P1")]);
        popup.OpenUI(1);
        var bridge = HostBridge.Of(_g.World);
        var thread = new Thread(() =>
        {
            bridge.Deliver("Nonsense");
            bridge.Deliver("Nonsense");
            bridge.Deliver(HostBridge.NewCharacterCallBack);
        });
        thread.Start();
        // Joining makes sure that the three deliveries are done. The offer is still pending
        // afterwards, which shows that Deliver does not run the callback on the calling thread.
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));
        Assert.True(popup.OfferPending);

        _g.Step();

        Assert.False(popup.OfferPending);
        // OpenUI(1) chose preset 1, so the callback stores the unlock under Get1.
        Assert.Equal(1, _g.World.Store.GetInt("Get1"));
        // The unknown name was delivered twice but may warn only once, and it must not stop the
        // valid answer queued behind it.
        Assert.Single(_g.Warnings, w => w.Contains("'Nonsense'", StringComparison.Ordinal));
    }
}
