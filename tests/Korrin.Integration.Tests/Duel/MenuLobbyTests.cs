/*
 * Plays a host and a client in one process and checks that both worlds come to agree. MenuPeers
 * advances the two together, and StepUntil repeats that until a condition holds or its step limit
 * is spent. IntoTheGame takes both from the main menu through the lobby to the start of the game,
 * and the level tests begin from there. Code that acts as one side goes through that peer's Do or
 * Get. What one side does reaches the other only after further steps, so most checks on the far
 * side wait.
 */
using Korrin.Engine.Components;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Ui;

namespace Korrin.Integration.Tests.Duel;

/// <summary>Two copies of the game over UDP on 127.0.0.1, driven through the main menu's own buttons.</summary>
public sealed class MenuLobbyTests : IDisposable
{
    private readonly MenuPeers _peers = new();

    public void Dispose() => _peers.Dispose();

    /// <summary>
    /// The checks for this case all sit in IntoTheGame, which the level tests run as well.
    /// </summary>
    [Fact]
    public void HostFromTheMenu_ClientJoinsByAddress_ClientsReadyButtonRegisters_AndTheHostsStartBeginsTheGame() => IntoTheGame();

    [Fact]
    public void InZombieland_TheClientShootsTheHostDead_WithAPistol_AndBothAgreeOnTheKill()
    {
        var (host, client) = IntoTheGame();
        // Gives the character this peer controls, or null while it has not appeared yet.
        static CharacterSystem? Own(MenuPeer p) => p.World.FindObjectsOfType<CharacterSystem>().FirstOrDefault(c => c.IsLocalPlayer);
        // Characters are counted only if they carry an FPSController, and each side must see two
        // of them and own one before any id is read.
        Assert.True(_peers.StepUntil(() => host.Scene == "zombieland" && client.Scene == "zombieland"
            && host.World.FindObjectsOfType<CharacterSystem>().Count(c => c.GetComponent<FPSController>() is not null) == 2
            && client.World.FindObjectsOfType<CharacterSystem>().Count(c => c.GetComponent<FPSController>() is not null) == 2
            && Own(host) is not null && Own(client) is not null, 1800), "both characters never appeared on both sides");
        var victimId = Own(host)!.NetID;
        var killerId = Own(client)!.NetID;
        // NetID names the same character in both worlds. Single throws if it is missing or there
        // twice, so this may be used only after the wait above.
        CharacterSystem On(MenuPeer p, int id) => p.World.FindObjectsOfType<CharacterSystem>().Single(c => c.NetID == id);
        _peers.Step(30);

        // The client walks up to two metres in front of the host's character and takes out a pistol.
        var shooter = Own(client)!;
        var victimOnClient = On(client, victimId);
        client.Do(() => shooter.Transform.Position = victimOnClient.Transform.Position + new System.Numerics.Vector3(0, 0, -2));
        // The index found in the client's item table is used on the host as well, so both tables
        // must hold the items in the same order.
        var pistol = client.Get(() => Korrin.Game.Core.KorrinHub.Of(client.World).ItemManager!.GetIndexByID("QX0"));
        // The server hands the pistol over, as a pickup does: its copy of the inventory takes it, and so does the client's.
        host.Do(() => On(host, killerId).inventory!.GiveOnServer(Korrin.Game.Core.KorrinHub.Of(host.World).ItemManager!.GetItem(pistol), 1, 15));
        client.Do(() =>
        {
            var slot = shooter.inventory!.AddItemByItemData(Korrin.Game.Core.KorrinHub.Of(client.World).ItemManager!.GetItem(pistol), 1, 15, -1);
            shooter.inventory!.ToggleUseEquipped(slot);
        });
        // The move and the equipping were done on the client alone, so this waits for the host to
        // learn of them. The client stands 2 away, inside the limit of 3.
        Assert.True(_peers.StepUntil(() => On(host, killerId).HeldItemIndex() == pistol
            && System.Numerics.Vector3.Distance(On(host, killerId).Transform.Position, On(host, victimId).Transform.Position) < 3f, 600),
            "the host never saw the client holding the pistol next to its character");

        // Fire at the victim's chest until it dies, one shot per fire-rate wait.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Bounded by 60 shots and by 20 seconds of real time, so a victim that never loses health
        // ends in the message below and not in an endless loop. The shot number stays under 60 and
        // fits the byte passed on.
        for (var shot = 0; shot < 60 && clock.Elapsed < TimeSpan.FromSeconds(20) && On(host, victimId).HP > 0; shot++)
        {
            client.Do(() =>
            {
                var target = On(client, victimId);
                // Origin and aim are worked out anew for each shot, as either character may have
                // moved during the steps between.
                var origin = shooter.AttackOrigin;
                var aim = System.Numerics.Vector3.Normalize(target.Transform.Position + target.DamageOffset - origin);
                shooter.DoDamageByItemIndex(origin, aim, pistol, (byte)shot);
            });
            _peers.Step(16);
        }
        // The host is asked for the exact character, while the client uses Any, so that a
        // character absent there counts as not yet dead instead of throwing.
        Assert.True(_peers.StepUntil(() => On(host, victimId) is { HP: 0 } && client.World.FindObjectsOfType<CharacterSystem>().Any(c => c.NetID == victimId && c.HP == 0), 600),
            $"victim HP host {On(host, victimId).HP}; host: {string.Join(" | ", host.Warnings.Distinct().Take(8))}; client: {string.Join(" | ", client.Warnings.Distinct().Take(8))}");
        Assert.Equal(killerId, On(host, victimId).LastHitByID);
        Assert.Equal(killerId, On(client, victimId).LastHitByID);
        Assert.False(On(host, victimId).IsAlive);
        Assert.True(On(host, killerId).HP > 0);
    }

    [Fact]
    public void InZombieland_TheTimedReward_OnTheClientGivesNothing_OnTheHostDropsAnItemThatBothSee()
    {
        var (host, client) = IntoTheGame();
        // TimeAd.Instance is static, so it is read inside Do or Get of the peer that is meant.
        Assert.True(_peers.StepUntil(() => host.Scene == "zombieland" && client.Scene == "zombieland"
            && client.Get(() => TimeAd.Instance) is not null, 1800), "the level never loaded on both sides");
        _peers.Step(10);
        // Counts only items without a parent, which leaves out those attached to another object.
        static int Piles(MenuPeer p) => p.World.FindObjectsOfType<ItemData>().Count(i => i.GameObject.Parent is null);
        // The level may already hold items, so the later checks compare with these counts and not
        // with fixed numbers.
        var hostPiles = Piles(host);
        var clientPiles = Piles(client);

        // A client's offer never counts down, and its reward answer creates nothing anywhere.
        client.Do(() =>
        {
            var offer = TimeAd.Instance!;
            // Pushes the timer past its count and calls Spawn directly, so the client has every
            // chance to give a reward; itemPick must still stay null.
            offer.timer = offer.CountNum + 1;
            offer.Spawn();
            Assert.Null(offer.itemPick);
        });
        // The steps give a wrongly created item time to show up on either side before the counts
        // are compared.
        _peers.Step(30);
        Assert.False(client.Get(() => TimeAd.Instance!.Popup!.ActiveSelf));
        Assert.Equal(hostPiles, Piles(host));
        Assert.Equal(clientPiles, Piles(client));

        host.Do(() => TimeAd.Instance!.Spawn());
        var given = host.Get(() => TimeAd.Instance!.itemPick!.ItemName);
        // The host has the item at once, without a step; only the client has to wait for it.
        Assert.Equal(hostPiles + 1, Piles(host));
        Assert.True(_peers.StepUntil(() => Piles(client) == clientPiles + 1, 600), "the client never saw the dropped item");
        // The nearest check is by name and place together, because a higher count alone would not
        // show that it is the same item.
        var drop = client.World.Find(TimeAd.SpawnPointName)!.Transform.Position;
        Assert.Contains(client.World.FindObjectsOfType<ItemData>(),
            i => i.ItemName == given && System.Numerics.Vector3.Distance(i.Transform.Position, drop) < 0.5f);
    }

    [Fact]
    public void ConnectOnTheCommandLine_ReachesTheLobby_UnderThePlayersName_AsTheMenusJoinDoes()
    {
        var port = Lobby.LobbyPeers.FreeUdpPort();
        var host = HostFromTheMenu(port);
        var options = Korrin.Desktop.Options.Parse(["--connect", $"127.0.0.1:{port}"], out var error)!;
        Assert.Null(error);
        // The client skips the menu: NetworkStart.Attach gets the parsed options when the peer is
        // added, and no button is clicked.
        var client = _peers.Add("client", (world, log) => Korrin.Desktop.NetworkStart.Attach(world, options, log));

        Assert.True(_peers.StepUntil(() => client.Get(() => client.World.FindObjectOfType<GameLobby>()?.currentPlayerLobby) is not null
            && host.World.FindObjectsOfType<PlayerLobby>().Count == 2, 1200), "the client never reached the lobby");
        Assert.True(client.World.Find("Lobby") is { ActiveInHierarchy: true }, "the client's lobby panel is not shown");
        var name = client.Get(() => Korrin.Game.Core.Korrin.gameManager!.UserName);
        // Must come before the comparison below, because every string starts with an empty one and
        // the wait would pass for nothing.
        Assert.False(string.IsNullOrEmpty(name));
        // StartsWith leaves room for text after the name in the lobby row.
        Assert.True(_peers.StepUntil(() => host.World.FindObjectsOfType<PlayerLobby>().Any(r => r.playerName.StartsWith(name, StringComparison.Ordinal)), 300),
            $"the host never saw '{name}': {string.Join(", ", host.World.FindObjectsOfType<PlayerLobby>().Select(r => r.playerName))}");
    }

    /// <summary>
    /// Waits for the menu, makes a character and starts hosting on the given port. The port has to
    /// be entered between the two clicks, after HostButton and before HostStart. Returns once the
    /// network reports that it is hosting.
    /// </summary>
    private MenuPeer HostFromTheMenu(int port)
    {
        var host = _peers.Add("host");
        Assert.True(_peers.StepUntil(() => host.Scene == "mainmenu", 600));
        _peers.Step(2);
        host.MakeCharacter("Hana");
        host.Click("HostButton");
        host.Do(() => host.Widget<InputField>("HostPort").Text = port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.Click("HostStart");
        Assert.True(host.Network is { IsHosting: true });
        return host;
    }

    /// <summary>
    /// Hosts first, then joins, checks the lobby on both sides, readies the client and starts. It
    /// returns when the host logs the beginning, which can be before the level is loaded, so
    /// callers wait for the scene themselves.
    /// </summary>
    private (MenuPeer Host, MenuPeer Client) IntoTheGame()
    {
        var port = Lobby.LobbyPeers.FreeUdpPort();
        var host = HostFromTheMenu(port);
        var client = _peers.Add("client");
        Assert.True(_peers.StepUntil(() => client.Scene == "mainmenu", 600));
        _peers.Step(2);
        client.MakeCharacter("Cole");

        client.Click("JoinButton");
        client.Do(() =>
        {
            client.Widget<InputField>("JoinAddress").Text = "127.0.0.1";
            client.Widget<InputField>("JoinPort").Text = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        client.Click("JoinStart");

        // Lobby slots can be empty, so only filled ones count. The client must see both rows and
        // also know which is its own.
        Assert.True(_peers.StepUntil(() => host.Network!.LobbySlots.Count(s => s != null) == 2
            && client.World.FindObjectsOfType<PlayerLobby>().Count == 2
            && client.Get(() => client.World.FindObjectOfType<GameLobby>()?.currentPlayerLobby) is not null, 1200),
            "client never saw its own lobby row");
        // Lets the layout settle before the rows' rectangles are measured.
        _peers.Step(5);

        // Both rows sit inside the list, one under the other, the whole width of the list.
        foreach (var peer in new[] { host, client })
        {
            var list = peer.World.FindObjectOfType<GameLobby>()!.playerListContentTransform!.Rect;
            var rows = peer.World.FindObjectOfType<GameLobby>()!.players.Select(p => p.GetComponent<RectLayout>()!.Rect).ToList();
            Assert.Equal(2, rows.Count);
            // Half a unit of tolerance on the far edges allows for rounding in the layout.
            Assert.All(rows, r => Assert.True(r.X >= list.X && r.Right <= list.Right + 0.5f && r.Y >= list.Y && r.Bottom <= list.Bottom + 0.5f,
                $"{peer.Name}: row {r} outside list {list}"));
            Assert.All(rows, r => Assert.Equal(list.Width, r.Width, 0.5f));
            // Y grows downwards here, so the second row starts at or past the first one's bottom.
            Assert.True(rows[1].Y >= rows[0].Bottom, $"{peer.Name}: second row {rows[1]} not below the first {rows[0]}");
        }

        // Only the host can kick, and nobody kicks himself: the host sees one X, on the client's row; the
        // client sees none. The number of AI players is the host's to set: the client sees neither it nor its caption.
        static int Kicks(MenuPeer p) => p.World.FindObjectsOfType<PlayerLobby>().Count(r => r.RemoveButton is { } b && b.GameObject.ActiveInHierarchy);
        Assert.Equal(1, Kicks(host));
        Assert.Equal(0, Kicks(client));
        Assert.NotNull(host.World.Find("BotsCaption"));
        Assert.Null(client.World.Find("BotsCaption"));
        Assert.Null(client.World.Find("BotNumber"));
        // The host's lobby tells the address to join with the port in use.
        Assert.EndsWith(":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture), host.World.Find("DirectWarning")!.GetComponent<Label>()!.Text);

        client.ClickWithMouse("ReadyButton");
        // Empty slots are passed over, as they would never become ready.
        Assert.True(_peers.StepUntil(() => host.Network!.LobbySlots.All(s => s == null || s.ReadyToBegin), 600),
            "the client's ready did not reach the host");

        // This covers the host's row too, although Ready was clicked only on the client. Start is
        // pressed after both sides agree.
        Assert.True(_peers.StepUntil(() => client.World.FindObjectsOfType<PlayerLobby>().All(p => p.IsReady), 600));
        host.ClickWithMouse("StartButton");
        // A refusal would be logged in answer to the click, so its absence is checked before
        // waiting for the start.
        Assert.False(host.Logged("Can't Start!, Some one not ready"));
        Assert.True(_peers.StepUntil(() => host.Logged("Game is begin.."), 600));
        return (host, client);
    }
}
