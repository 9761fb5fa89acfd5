/*
 * Plays rounds on a BattleNet and compares the server's view with that of the clients. A typical
 * test passes its areas, calls StartBattle, steps time or kills players, and reads the round
 * through RoundOn. Areas meant to stay out of the way wait 600 seconds, longer than those tests
 * run. The shrink formula and the check of areas at load are called directly, without a network.
 */
using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Ui;
using Korrin.Game.Ui;
using static Korrin.Game.Tests.Session.BattleNet;

namespace Korrin.Game.Tests.Session;

using Korrin.Game.Core;

/// <summary>The battle round over the replication layer: its timeline, the boundary and its damage, ranks and the winner.</summary>
public sealed class BattleRoundTests
{
    /// <summary>
    /// Time is the wait before the circle shrinks and EscapeTime is how long the shrink takes, both
    /// in seconds.
    /// </summary>
    private static DeadArea Area(float time, float escape, float radius, byte damage = 5) =>
        new() { Time = time, EscapeTime = escape, Radius = radius, Damage = damage };

    /// <summary>
    /// The server's clock; tests subtract it from a target time to step just what is left.
    /// </summary>
    private static float Now(BattleNet b) => b.Host.World.Time.Time;

    [Fact]
    public void Timeline_FirstShrinkStarts110SecondsAfterTheBattleStart_AndEnds30SecondsLater_InsideTheOldCircle()
    {
        // The first area takes 30 + 20 seconds and the second waits 60, so its shrink starts at
        // 110 and ends 30 seconds later, at 140.
        using var b = new BattleNet([Area(30, 20, 500), Area(60, 30, 250)]);
        b.StartBattle();
        // StartBattle steps three frames after the start, which are taken off again here.
        var start = Now(b) - 3 * NetHarness.Frame;

        b.Net.Seconds(start + 109.9f - Now(b));
        Assert.All(b.Net.AllPeers, p => Assert.Equal(0f, RoundOn(p).LerpValue));
        // The second area is already current while it waits, although its shrink has not begun.
        Assert.All(b.Net.AllPeers, p => Assert.Equal(1, RoundOn(p).currentArea));

        b.Net.Seconds(start + 125f - Now(b));
        // 15 of 30 seconds give 0.5; the margin of 0.03 is just under a second, room for clients
        // that lag behind the server.
        Assert.All(b.Net.AllPeers, p => Assert.InRange(RoundOn(p).LerpValue, 0.47f, 0.53f));

        b.Net.Seconds(start + 140.5f - Now(b));
        foreach (var p in b.Net.AllPeers)
        {
            var round = RoundOn(p);
            Assert.Equal(1f, round.LerpValue);
            Assert.Equal(250f, round.Radius);
            var centre = round.CentreArea;
            // A circle of radius 250 fits inside the old one of 500 around the origin as long as
            // its centre is at most 500 - 250 away. Height is left out.
            Assert.True(new Vector2(centre.X, centre.Z).Length() <= 250f);
            // The boundary has reached the new circle.
            Assert.Equal(centre, round.lastDeadArea!.Transform.Position);
            // The scale is a diameter, twice the radius of 250.
            Assert.Equal(500f, round.lastDeadArea.Transform.LocalScale.X);
        }
    }

    /// <summary>
    /// The rows fit (now - start) / escape held between 0 and 1: 15, 10, 10 gives 0.5, and 40, 10,
    /// 10 would give 3 but stays at 1. A length of zero or less gives 1 instead of a division.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 20, 0f)]
    [InlineData(15, 10, 10, 0.5f)]
    [InlineData(20, 10, 10, 1f)]
    [InlineData(40, 10, 10, 1f)]
    [InlineData(5, 10, 10, 0f)]
    [InlineData(10, 10, 0, 1f)]
    [InlineData(10, 10, -3, 1f)]
    public void ShrinkProgress_RunsFrom0To1_AndAShrinkOfNoLengthIsDoneAtOnce(float now, float start, float escape, float expected) =>
        Assert.Equal(expected, NetworkGameplayManager.ShrinkProgress(now, start, escape), 4);

    [Theory]
    [InlineData(100, 0, false)]
    [InlineData(101, 0, true)]
    [InlineData(0, 80, false)]
    [InlineData(70, 80, false)]
    [InlineData(101, 80, true)]
    public void Boundary_IsAColumn_OnItIsInside_OneUnitOutLosesTheDamageEverySecond_OnTheFinalCircleToo(float x, float y, bool hurt)
    {
        // The second circle equals the first, so its centre stays at the origin; it is the last one.
        using var b = new BattleNet([Area(0, 0, 100, 3), Area(0, 0, 100, 7)], radius: 100);
        b.StartBattle();
        // Both areas have no wait and no length, so this second is enough to reach the last one.
        b.Net.Seconds(1);
        var dan = b.AddHostPlayer("Dan");
        // The row with x = 70 also gets z = 70: about 99 from the axis, so inside a column of
        // radius 100, but about 127 from the origin, so outside a sphere.
        var at = new Vector3(x, y, x == 70 ? 70 : 0);
        b.OnServer(dan).Transform.Position = at;
        // Damage may already have begun by now, so HP is read here and the loss is measured over
        // the next ten seconds alone.
        b.Net.Seconds(0.5f);
        var before = b.OnServer(dan).HP;

        b.Net.Seconds(10);

        var lost = before - b.OnServer(dan).HP;
        if (!hurt) Assert.Equal(0, lost);
        else
        {
            // Ten seconds can hold nine or ten hits, depending on where the window falls between
            // them. The factor 7 is the last area's damage; the first area's 3 would give at most
            // 30.
            Assert.Contains(lost, new[] { 9 * 7, 10 * 7 });
            Assert.True(RoundOn(b.Host).IsOutside(at));
        }
        // Ann stands at the origin throughout and must not lose anything.
        Assert.Equal(100, b.OnServer(0).HP);
    }

    [Fact]
    public void Ranks_FollowTheDeathOrder_AndTheLastOneStandingWinsTheFrameAfter_Once()
    {
        using var b = new BattleNet([Area(600, 10, 400)]);
        b.StartBattle();
        Assert.All(b.Net.AllPeers, p => Assert.Equal(3, RoundOn(p).PlayersAlive));
        Assert.Equal(3, RoundOn(b.Host).PlayersAliveMax);

        b.Kill(2, b.PlayerId(0));
        // Cid dies while three are alive and so ranks third; Bob, next of two, ranks second.
        Assert.Equal(3, RoundOn(b.Net.Clients[2]).EndgameRanked);
        Assert.All(b.Net.AllPeers, p => Assert.Equal(2, RoundOn(p).PlayersAlive));

        // Hits directly instead of calling Kill, which would step frames and hide that the round
        // ends one step after the death.
        b.OnServer(1).ApplyDamage(255, Vector3.UnitZ, b.PlayerId(0), 0);
        Assert.False(RoundOn(b.Host).IsBattleEnded);
        b.Net.Step();
        Assert.True(RoundOn(b.Host).IsBattleEnded);
        b.Net.Frames(10);
        Assert.Equal(2, RoundOn(b.Net.Clients[1]).EndgameRanked);
        Assert.Equal(1, RoundOn(b.Net.Clients[0]).EndgameRanked);

        // Cleared by hand so that a second announcement of the win would show up as a 1.
        RoundOn(b.Net.Clients[0]).EndgameRanked = 0;
        b.Net.Frames(60);
        Assert.Equal(0, RoundOn(b.Net.Clients[0]).EndgameRanked);
    }

    [Fact]
    public void ASurvivalRound_HasNoWinner_WhenOnePlayerIsLeft()
    {
        using var b = new BattleNet([], battleLevel: false);
        // No StartBattle here: without battle settings the round is already running once the
        // constructor is done.
        Assert.True(RoundOn(b.Host).IsBattleStart);
        b.Kill(2, b.PlayerId(0));
        b.Kill(1, b.PlayerId(0));
        b.Net.Frames(10);

        Assert.All(b.Net.AllPeers, p => Assert.Equal(1, RoundOn(p).PlayersAlive));
        Assert.False(RoundOn(b.Host).IsBattleEnded);
        // The survivor keeps rank 0, since no winner is announced.
        Assert.Equal(0, RoundOn(b.Net.Clients[0]).EndgameRanked);
    }

    [Fact]
    public void ForgedArea_FromAClient_IsRefused_AndChangesNothing()
    {
        using var b = new BattleNet([Area(600, 10, 400), Area(600, 10, 100)]);
        b.StartBattle();
        // A client asks the server to move on to area 1 at a far-off centre; the index must stay 0
        // on all peers, and the host's warning must name the command.
        RoundOn(b.Net.Clients[0]).CallCmdStartNewArea(new Vector3(900, 0, 900), Vector3.One, 1);
        b.Net.Frames(10);
        Assert.All(b.Net.AllPeers, p => Assert.Equal(0, RoundOn(p).currentArea));
        Assert.Contains(b.Host.Warnings, w => w.Contains("CmdStartNewArea", StringComparison.Ordinal));
    }

    [Fact]
    public void WaitingPhase_NoHitCounts_UntilTheCountdownEnds()
    {
        // Long enough that the frames stepped by the constructor and by Kill do not use up the
        // countdown.
        using var b = new BattleNet([Area(600, 10, 400)], countdown: 30);
        b.Kill(1, b.PlayerId(0));
        Assert.Equal(100, b.OnServer(1).HP);
        Assert.False(RoundOn(b.Host).IsBattleStart);
        Assert.True(GameOn(b.Net.Clients[0]).IsPlaying);
        Assert.Equal("Battle starts in 0:30", PlayerHUDCanvas.AreaLine(RoundOn(b.Net.Clients[0])));
    }

    [Theory]
    [InlineData(0, 1, 1, "its radius is not above 0")]
    [InlineData(-1, 1, 50, "a time is negative")]
    [InlineData(1, -2, 50, "a time is negative")]
    [InlineData(1, 1, 150, "its circle is larger than the one before")]
    public void BadArea_IsRefusedAtLoad_WithOneMessageNamingTheSceneAndTheArea(float time, float escape, float radius, string problem)
    {
        var lines = new List<LogLine>();
        var log = new Log();
        log.AddSink(lines.Add);
        // The bad area sits between two good ones. The row with time 0 gets radius 0 whatever its
        // radius column says.
        DeadArea[] areas = [Area(1, 1, 100), Area(time, escape, time == 0 ? 0 : radius), Area(1, 1, 20)];

        var kept = BattleRoundSettings.Checked(areas, "battleground", 100, log);

        // The refused area drops out and its neighbours stay, so the last one is accepted at 20
        // after 100.
        Assert.Equal([100f, 20f], kept.Select(a => a.Radius));
        var error = Assert.Single(lines, l => l.Level == LogLevel.Error);
        Assert.Equal($"scene 'battleground': area 1 of the battle refused: {problem}", error.Text);
    }

    [Fact]
    public void EndScreen_CountsTheWinAndTheKillsOnce_HoweverOftenItIsShown()
    {
        using var b = new BattleNet([Area(600, 10, 400)]);
        var peer = b.Net.Clients[0];
        b.StartBattle();
        b.Kill(1, b.PlayerId(0));
        b.Kill(2, b.PlayerId(0));
        Assert.Equal(1, RoundOn(peer).EndgameRanked);

        var screen = peer.World.CreateObject("EndScreen");
        // Off until its labels are attached, so the first showing already finds them.
        screen.SetActive(false);
        var hud = screen.AddComponent<EndMatchHUD>();
        hud.Name = peer.World.CreateObject("Name").AddComponent<Label>();
        hud.RankOfAll = peer.World.CreateObject("Rank").AddComponent<Label>();
        // The screen is switched on by the test itself and not by a step of the harness, so the
        // client's world is made current here.
        using (Korrin.Use(peer.World))
        {
            screen.SetActive(true);
            screen.SetActive(false);
            // The second showing must leave the stored totals at one win and two kills.
            screen.SetActive(true);
        }

        Assert.Equal(1, peer.World.Store.GetInt(EndMatchHUD.WinKey));
        Assert.Equal(2, peer.World.Store.GetInt(EndMatchHUD.KillsKey));
        Assert.Equal("Ann", hud.Name.Text);
        // The rank is set against the three who started, not the one still alive.
        Assert.Equal("#1/3", hud.RankOfAll.Text);
    }
}
