using Korrin.Engine.Ui;
using Korrin.Engine.Components;
using Korrin.Game.Net;

namespace Korrin.Integration.Tests.Duel;

/// <summary>Two copies of the game over UDP on 127.0.0.1, driven through the main menu's own buttons.</summary>
public sealed class MenuLobbyTests : IDisposable
{
    private readonly MenuPeers _peers = new();

    public void Dispose() => _peers.Dispose();

    [Fact]
    public void HostFromTheMenu_ClientJoinsByAddress_ClientsReadyButtonRegisters_AndTheHostsStartBeginsTheGame()
    {
        var port = Lobby.LobbyPeers.FreeUdpPort();
        var host = _peers.Add("host");
        var client = _peers.Add("client");
        Assert.True(_peers.StepUntil(() => host.Scene == "mainmenu" && client.Scene == "mainmenu", 600));
        _peers.Step(2);

        host.Click("HostButton");
        host.Do(() => host.Widget<InputField>("HostPort").Text = port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.Click("HostStart");
        Assert.True(host.Network is { IsHosting: true });

        client.Click("JoinButton");
        client.Do(() =>
        {
            client.Widget<InputField>("JoinAddress").Text = "127.0.0.1";
            client.Widget<InputField>("JoinPort").Text = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        client.Click("JoinStart");

        Assert.True(_peers.StepUntil(() => host.Network!.LobbySlots.Count(s => s != null) == 2
            && client.World.FindObjectsOfType<PlayerLobby>().Count == 2
            && client.Get(() => client.World.FindObjectOfType<GameLobby>()?.currentPlayerLobby) is not null, 1200),
            "client never saw its own lobby row");
        _peers.Step(5);

        // Both rows sit inside the list, one under the other, the whole width of the list.
        foreach (var peer in new[] { host, client })
        {
            var list = peer.World.FindObjectOfType<GameLobby>()!.playerListContentTransform!.Rect;
            var rows = peer.World.FindObjectOfType<GameLobby>()!.players.Select(p => p.GetComponent<RectLayout>()!.Rect).ToList();
            Assert.Equal(2, rows.Count);
            Assert.All(rows, r => Assert.True(r.X >= list.X && r.Right <= list.Right + 0.5f && r.Y >= list.Y && r.Bottom <= list.Bottom + 0.5f,
                $"{peer.Name}: row {r} outside list {list}"));
            Assert.All(rows, r => Assert.Equal(list.Width, r.Width, 0.5f));
            Assert.True(rows[1].Y >= rows[0].Bottom, $"{peer.Name}: second row {rows[1]} not below the first {rows[0]}");
        }

        client.ClickWithMouse("ReadyButton");
        Assert.True(_peers.StepUntil(() => host.Network!.LobbySlots.All(s => s == null || s.ReadyToBegin), 600),
            "the client's ready did not reach the host");

        Assert.True(_peers.StepUntil(() => client.World.FindObjectsOfType<PlayerLobby>().All(p => p.IsReady), 600));
        host.ClickWithMouse("StartButton");
        Assert.False(host.Logged("Can't Start!, Some one not ready"));
        Assert.True(_peers.StepUntil(() => host.Logged("Game is begin.."), 600));
    }
}
