/*
 * Tests two reward parts without shipped content: PopupUI, which unlocks a character preset once
 * the host calls back, and TimeAd, which counts down to a popup. An unlock is read from the store,
 * where preset 2 is the key Get2 with value 1. The countdown is driven by simulated seconds.
 */
using Korrin.Game.Host;

namespace Korrin.Game.Tests.Host;

/// <summary>The preset unlock offer and the timed reward.</summary>
public sealed class RewardTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    private PopupUI Offer(int entries) =>
        _g.Add<PopupUI>("Offer", p =>
        {
            p.PopupUIgo = _g.Create("OfferWindow");
            p.CharacterList = Enumerable.Range(0, entries).Select(i => _g.Create("Preset" + i)).ToList();
        });

    /// <summary>
    /// With three entries only indexes 1 and 2 can be unlocked: 0 is not lockable, and 3 is already
    /// past the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(7)]
    public void TheCallback_ForAnIndexOutsideTheLockablePresets_UnlocksNothing_AndClosesThePopup(int index)
    {
        var offer = Offer(3);
        offer.OpenUI(index);
        offer.NewCharacterCallBack();
        Assert.False(offer.OfferPending);
        Assert.False(offer.PopupUIgo!.ActiveSelf);
        foreach (var key in new[] { "Get0", "Get1", "Get2", "Get3", "Get-1", "Get7" }) Assert.False(_g.World.Store.Has(key));
        Assert.Contains(_g.Lines, l => l.Text == index + "~~~~");
        Assert.Contains(_g.Lines, l => l.Text == "3````");
    }

    [Fact]
    public void TheCallback_WithNoOfferOpen_IgnoresTheIndexOfAnEarlierOffer()
    {
        var offer = Offer(3);
        offer.OpenUI(2);
        offer.CloseUI();
        // Closing drops the offer, so a late callback must not unlock preset 2 even though it was
        // the last index opened.
        offer.NewCharacterCallBack();
        Assert.False(_g.World.Store.Has("Get2"));

        offer.OpenUI(2);
        offer.NewCharacterCallBack();
        Assert.Equal(1, _g.World.Store.GetInt("Get2"));
        offer.NewCharacterCallBack();
        Assert.False(offer.OfferPending);
    }

    [Fact]
    public void TheCountdown_RunsOnlyWhileStarted_OpensThePopupAfterCountNum_AndClosingRestartsIt()
    {
        var popup = _g.Create("TimedPopup");
        popup.SetActive(false);
        var ad = _g.Add<TimeAd>("Timed", t => t.Popup = popup);
        // Eight seconds is longer than the countdown, so a shut popup proves that nothing counts
        // before it is started.
        _g.Test.Seconds(8);
        Assert.False(popup.ActiveSelf);

        ad.closeUI();
        Assert.True(ad.StartCount);
        // Still shut after 4.5 seconds and open by 5.5, so the default CountNum has to lie between
        // the two.
        _g.Test.Seconds(4.5f);
        Assert.False(popup.ActiveSelf);
        _g.Test.Seconds(1);
        Assert.True(popup.ActiveSelf);
        Assert.False(ad.StartCount);
        Assert.Equal(0, ad.timer);
    }

    [Fact]
    public void TheTimedReward_WithoutAServerOrItems_SpawnsNothing()
    {
        // The drop point exists, so only the missing server and items can keep Spawn from dropping
        // something.
        _g.Create(TimeAd.SpawnPointName);
        var ad = _g.Add<TimeAd>("Timed");
        ad.Spawn();
        Assert.Null(ad.itemPick);
        Assert.Empty(_g.Warnings);
    }
}
