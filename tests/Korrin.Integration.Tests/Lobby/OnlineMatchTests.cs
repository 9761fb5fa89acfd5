/*
 * Runs whole lobby peers against a matchmaking service in the same process and checks hosting,
 * listing, password joins, leaving, kicking and ending a match. Each test starts its own service,
 * adds peers through Online, or straight through _peers when a peer must bypass the service, and
 * issues game calls inside Do. Results arrive over the network, so StepUntil or a bounded loop
 * steps the peers until a condition holds. The assertions then set two views side by side: the
 * peers' own state and logs, and the match entry that the service returns from Find.
 */
using Korrin.Integration.Tests.Matchmaking;

namespace Korrin.Integration.Tests.Lobby;

/// <summary>Hosting and joining through the matchmaking service running in-process on 127.0.0.1, the game itself over UDP on loopback.</summary>
public sealed class OnlineMatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no peer carries over into the
    /// next test and Dispose ends the ones this test added.
    /// </summary>
    private readonly LobbyPeers _peers = new();

    public void Dispose() => _peers.Dispose();

    /// <summary>
    /// The endpoint is set before the peer is returned, so a caller can host or list at once. Pass
    /// a port when a second peer hosts in the same test, because two hosts on one machine cannot
    /// share a UDP port.
    /// </summary>
    private LobbyPeer Online(ServiceUnderTest service, string name, int? port = null)
    {
        var peer = _peers.Add(name, name, port);
        peer.World.SetService(new MatchmakerEndpoint(service.BaseUrl));
        return peer;
    }

    /// <summary>
    /// Selects the match and joins in the same Do, then looks the prompt up even if it is inactive,
    /// so a prompt that did not open shows as Opened = false. Opened is a snapshot: after Ok the
    /// prompt closes and ActiveSelf changes.
    /// </summary>
    private (PopUpPassword Prompt, bool Opened) AskToJoin(LobbyPeer client, Korrin.Engine.Networking.Matchmaking.MatchDescription match)
    {
        client.Do(() =>
        {
            client.Network.MatchSelect(match);
            client.Network.JoinGame();
        });
        var prompt = client.World.FindObjectOfType<PopUpPassword>(includeInactive: true)!;
        return (prompt, prompt.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task HostOnline_ListWithAFilter_JoinWithTheWrongAndTheRightPassword_Leave_Destroy()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        var host = Online(service, "host");
        host.Network.MatchName = "Alpha Room";
        host.Network.HostPassword = "s3cret";
        host.Do(() => host.Network.HostGame("arena", online: true));
        // The second match gives the filter something to leave out, and at the end shows that
        // destroying one match leaves the other alone.
        var other = Online(service, "other", LobbyPeers.FreeUdpPort());
        other.Network.MatchName = "Beta Room";
        other.Do(() => other.Network.HostGame("arena", online: true));
        // The ids come from the service some steps after HostGame returns; 0 means there is no
        // match yet, so both must be waited for before they are compared or looked up.
        Assert.True(_peers.StepUntil(() => host.Network.IsServerActive && host.Network.currentMatchID != 0 && other.Network.currentMatchID != 0));
        Assert.Equal(1, host.Count("On Match created!! True"));
        Assert.True(host.Network.isMatchMaking);

        // The list, filtered by name, shows only the private match.
        var client = Online(service, "ann");
        // Lower case against "Alpha Room", so the filter has to ignore case to find it.
        client.Network.HostNameFillter = "alpha";
        client.Do(client.Network.FindInternetMatch);
        Assert.True(_peers.StepUntil(() => client.Network.MatchListResponse is not null));
        var match = Assert.Single(client.Network.MatchListResponse!);
        Assert.Equal(("Alpha Room", true, host.Network.currentMatchID), (match.Name, match.IsPrivate, match.NetworkId));

        // A wrong password: the service refuses; nothing connects.
        var (prompt, opened) = AskToJoin(client, match);
        Assert.True(opened);
        Assert.True(prompt.ServerNameText!.Masked);
        prompt.ServerNameText.Text = "nope";
        // The text must be handed over with SetPassword before Ok submits it. The later joins set
        // prompt.Password directly and skip the text field.
        client.Do(() => prompt.SetPassword(prompt.ServerNameText));
        client.Do(prompt.Ok);
        Assert.False(prompt.GameObject.ActiveSelf);
        Assert.True(_peers.StepUntil(() => client.Logged("Unable to connect")));
        var popup = client.World.FindObjectOfType<Popup>()!;
        Assert.True(popup.IsAsking);
        Assert.Equal("Unable to connect", popup.QuestionText!.Text);
        client.Do(popup.Answer);
        Assert.False(popup.IsAsking);
        Assert.Null(client.Network.Client);
        // The host counts as a lobby player itself, so one entry means that nobody else got in,
        // and two means host and client.
        Assert.Single(host.LobbyPlayers);

        // The right one: joined through the service, then the host checks it again on its own connection.
        (prompt, _) = AskToJoin(client, match);
        prompt.Password = "s3cret";
        client.Do(prompt.Ok);
        Assert.True(_peers.StepUntil(() => host.LobbyPlayers.Count == 2 && client.LocalLobbyPlayer is not null));
        Assert.True(client.Network.isMatchMaking);
        Assert.True(host.Logged("connection 1 gave the match password"));
        Assert.Equal(2, (await service.Find(match.NetworkId))!.Value.GetProperty("currentSize").GetInt32());

        // Nobody logged a password.
        Assert.All(_peers.All, p => Assert.DoesNotContain(p.Lines, l => l.Text.Contains("s3cret", StringComparison.Ordinal) || l.Text.Contains("nope", StringComparison.Ordinal)));

        // Leaving gives the seat back.
        client.Do(client.Network.LeaveMatch);
        Assert.Null(client.Network.Client);
        Assert.False(client.Network.isMatchMaking);
        Assert.True(_peers.StepUntil(() => host.LobbyPlayers.Count == 1));
        var size = 0;
        // Find has to be awaited, so this polls by hand in place of StepUntil. Each round asks the
        // service and then steps the peers, up to 200 rounds, ending as soon as the size is 1. If
        // the seat never comes back, size keeps the last answer and the assertion below fails
        // showing it.
        for (var i = 0; i < 200 && (size = (await service.Find(match.NetworkId))!.Value.GetProperty("currentSize").GetInt32()) != 1; i++)
            _peers.Step(5);
        Assert.Equal(1, size);

        // Joined again and kicked: the kicked client gives its seat back by itself.
        (prompt, _) = AskToJoin(client, match);
        prompt.Password = "s3cret";
        client.Do(prompt.Ok);
        Assert.True(_peers.StepUntil(() => host.LobbyPlayers.Count == 2));
        Assert.Equal(2, (await service.Find(match.NetworkId))!.Value.GetProperty("currentSize").GetInt32());
        // Single throws unless exactly one remote player is in the lobby, so the wait for two
        // players above is needed first.
        host.Do(() => host.Network.KickPlayer(host.LobbyPlayers.Single(l => !l.IsLocalPlayer).OwnerConnectionId));
        Assert.True(_peers.StepUntil(() => client.Network.Client is null && host.LobbyPlayers.Count == 1));
        Assert.False(client.Network.MatchMakerRunning);
        for (var i = 0; i < 200 && (size = (await service.Find(match.NetworkId))!.Value.GetProperty("currentSize").GetInt32()) != 1; i++)
            _peers.Step(5);
        Assert.Equal(1, size);

        // The host ends the match: gone from the list, hosting stopped.
        host.Do(host.Network.DestroyMatch);
        Assert.True(_peers.StepUntil(() => host.Logged("On Destroy match") && !host.Network.IsServerActive));
        Assert.Null(await service.Find(match.NetworkId));
        Assert.NotNull(await service.Find(other.Network.currentMatchID));
    }

    [Fact]
    public async Task TheHostConfirmsTheSeatsOfConnectedPlayers_AndASeatNobodyTookUpReturns()
    {
        var clock = new ManualClock();
        // The long heartbeat timeout keeps the match itself from expiring when the clock later
        // jumps 31 seconds, so that jump touches only the seats.
        await using var service = await ServiceUnderTest.StartAsync(o => o.HeartbeatTimeout = TimeSpan.FromMinutes(5), clock);
        var host = Online(service, "host");
        host.Do(() => host.Network.HostGame("arena", online: true));
        Assert.True(_peers.StepUntil(() => host.Network.IsServerActive && host.Network.currentMatchID != 0));
        var id = host.Network.currentMatchID;

        // One seat is taken straight at the service by someone who never connects.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await service.Join(id.ToString(System.Globalization.CultureInfo.InvariantCulture))).Status);
        var client = Online(service, "ann");
        client.Do(client.Network.FindInternetMatch);
        Assert.True(_peers.StepUntil(() => client.Network.MatchListResponse is { Count: 1 }));
        client.Do(() =>
        {
            client.Network.MatchSelect(client.Network.MatchListResponse![0]);
            client.Network.JoinGame();
        });
        Assert.True(_peers.StepUntil(() => host.LobbyPlayers.Count == 2 && client.LocalLobbyPlayer is not null));
        // Only the client's token is here: the seat taken straight at the service never reached
        // the host over a connection.
        Assert.Single(host.Network.ConnectedSeatTokens);
        // This wait must come before the clock moves. The heartbeat is what confirms the client's
        // seat, and without it that seat would lapse together with the unused one.
        Assert.True(_peers.StepUntil(() => service.Log.Snapshot().Any(l => l.Contains($"match {id} heartbeat: 1 connected seats", StringComparison.Ordinal))));
        // Three seats: the host, the one nobody took up, and the client. After the jump the unused
        // one goes, which leaves 2.
        Assert.Equal(3, (await service.Find(id))!.Value.GetProperty("currentSize").GetInt32());

        // Past the wait only the seat of the player who came is still taken.
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(2, (await service.Find(id))!.Value.GetProperty("currentSize").GetInt32());

        // A second seat token from the same connection is refused and changes nothing.
        client.Do(() =>
        {
            // Sends the seat message by hand because the client already gave its token while
            // joining.
            var body = new Korrin.Engine.Networking.Replication.NetworkWriter(32);
            body.WriteString("another-seat");
            client.Network.Client!.Send((ushort)MatchSeats.MsgSeat, body);
        });
        Assert.True(_peers.StepUntil(() => host.Logged("connection 1 sent a second seat token; refused")));
        Assert.Single(host.Network.ConnectedSeatTokens);
        // The refusal drops the message and not the player: the connection stays open.
        Assert.NotNull(client.Network.Client);
    }

    [Fact]
    public async Task ADirectConnection_ToAPasswordMatch_WithoutThePassword_IsRefusedByTheHost()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        var host = Online(service, "host");
        host.Network.HostPassword = "s3cret";
        host.Do(() => host.Network.HostGame("arena", online: true));
        Assert.True(_peers.StepUntil(() => host.Network.IsServerActive));

        // Added without a service endpoint and joined without MatchSelect, so the host's own
        // password check is the only one in the way. HostPassword is what a host demands and also
        // what a joining peer offers.
        var guesser = _peers.Add("guesser");
        guesser.Network.HostPassword = "guess";
        guesser.Do(guesser.Network.JoinGame);
        var knower = _peers.Add("knower");
        knower.Network.HostPassword = "s3cret";
        knower.Do(knower.Network.JoinGame);

        Assert.True(_peers.StepUntil(() => guesser.Network.Client is null && knower.LocalLobbyPlayer is not null));
        // The guesser joined first and so is connection 1. The two lobby players below are the
        // host and the knower.
        Assert.True(host.Logged("connection 1 gave a wrong match password"));
        Assert.Equal(2, host.LobbyPlayers.Count);
        Assert.Empty(guesser.LobbyPlayers);
    }

    [Fact]
    public async Task DisconnectingAnOnlineHost_EndsItsMatchOnTheService()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        var host = Online(service, "host");
        host.Do(() => host.Network.HostGame("arena", online: true));
        Assert.True(_peers.StepUntil(() => host.Network.IsServerActive && host.Network.currentMatchID != 0));
        // Kept in a local because the lookups go on after the host has disconnected.
        var match = host.Network.currentMatchID;
        Assert.NotNull(await service.Find(match));

        host.Do(host.Network.Disconnect);
        // The host's own state is cleared by the time Do returns, while the service hears of it
        // later, which is why the listing is polled below.
        Assert.False(host.Network.IsServerActive);
        Assert.False(host.Network.isMatchMaking);
        var listed = await service.Find(match);
        for (var i = 0; i < 200 && listed is not null; i++)
        {
            _peers.Step(5);
            listed = await service.Find(match);
        }
        Assert.Null(listed);
    }

    [Fact]
    public async Task AFailedMatchCreation_LeavesNoMatchAndNoHosting()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        var host = Online(service, "host");
        host.Network.MatchName = ""; // the service refuses a match without a name
        host.Do(() => host.Network.HostGame("arena", online: true));
        Assert.True(_peers.StepUntil(() => host.Logged("On Match created!! False")));
        // Checked as soon as the failure is logged, so by then the failed attempt must have left
        // no id, no running server and no progress display.
        Assert.Equal(0ul, host.Network.currentMatchID);
        Assert.False(host.Network.IsServerActive);
        Assert.False(host.Network.isMatchMaking);
        Assert.False(host.Network.ProcessingShown);
    }
}
