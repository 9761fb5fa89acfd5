/*
 * Plays the shipped content from the splash scene onward with two kinds of host. With a host that
 * accepts advertisement calls, the splash must hold for several seconds before the main menu
 * opens; with LocalHostActivity it must move on within ten frames. The second test goes on into a
 * single-player level, brings the timed offer forward and accepts it through the real buttons,
 * checking the pointer lock before, during and after.
 */
using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Persistence;
using Korrin.Engine.Ui;
using Korrin.Game.Host;
using Korrin.Game.Ui;

namespace Korrin.Game.Tests.Host;

using Korrin.Game.Core;

/// <summary>The shipped splash and the timed reward of the shipped level, answered by the desktop's host.</summary>
public sealed class ShippedRewardTests
{
    private sealed class AdvertisingHost : IHostActivity
    {
        /// <summary>
        /// Returns without throwing, so a request counts as carried out although nothing is shown.
        /// </summary>
        public void Call(string method, string[] arguments) { }
    }

    [Fact]
    public void TheSplash_WaitsForAHostThatShowsAdvertisements_ThenShowsOne_AndTheAdsObjectOutlivesIt()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        g.World.Log.MinimumLevel = LogLevel.Debug;
        HostBridge.Of(g.World).Activity = new AdvertisingHost();
        g.LoadNow("splash");
        g.Test.Seconds(5.5f);
        Assert.Equal("splash", g.World.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(g.Lines, l => l.Text == "Foi");

        g.Test.Seconds(1);
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        Assert.Single(g.Lines, l => l.Text == "Foi");
        // The object is looked up once mainmenu is active, so finding it shows that it survived
        // the scene change.
        Assert.NotNull(g.World.Find(ADSPLASH.AdsInitName)?.GetComponent<RewardedVideo>());
    }

    [Fact]
    public void InTheLevel_TheTimedOffer_FreesThePointer_AndAcceptingItDropsAnItemAtTheDropPoint()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        HostBridge.Of(g.World).Activity = new LocalHostActivity(g.World, null);
        g.LoadNow("splash");
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();
        MainMenuManager.menu!.StartSinglePlayer();
        // Waits for a controller whose character belongs to this player, since the level needs
        // some frames to spawn it.
        Assert.True(g.Test.StepUntil(() => g.World.FindObjectOfType<FPSController>() is { character.IsMine: true }, maxFrames: 300));
        g.Test.Seconds(0.3f);
        Assert.True(MouseLock.MouseLocked);

        var offer = TimeAd.Instance!;
        Assert.NotEmpty(offer.Itemlist);
        // Leaves 0.1 seconds on the countdown, so the 0.3 seconds that follow carry it past the
        // end without a full wait.
        offer.timer = offer.CountNum - 0.1f;
        g.Test.Seconds(0.3f);
        Assert.True(offer.Popup!.ActiveInHierarchy);
        Assert.False(MouseLock.MouseLocked);

        var piles = g.World.FindObjectsOfType<ItemData>().Count;
        g.World.FindObjectsOfType<Button>().Single(b => b.Name == "TimedRewardWatch").Click();
        g.Step();
        var question = g.World.FindObjectOfType<ChoicePopup>()!;
        // The watch button only raises a question; the reward comes after its accept button is
        // clicked.
        question.Accept!.Click();
        g.Step(2);

        var drop = g.World.Find(TimeAd.SpawnPointName)!.Transform.Position;
        // A pile counts as the reward only within 0.01 units of the drop point. Together with the
        // total rising by one, this rules out an item dropped elsewhere.
        var given = g.World.FindObjectsOfType<ItemData>().Where(i => Vector3.Distance(i.Transform.Position, drop) < 0.01f).ToList();
        Assert.Equal(piles + 1, g.World.FindObjectsOfType<ItemData>().Count);
        Assert.Single(given);
        Assert.Equal(offer.itemPick!.ItemName, given[0].ItemName);
        Assert.False(offer.Popup.ActiveInHierarchy);
        Assert.True(offer.StartCount);
        // The pointer is locked again one frame after the popup closes.
        g.Step();
        Assert.True(MouseLock.MouseLocked);
        Assert.Empty(g.Test.Errors);
    }
}
