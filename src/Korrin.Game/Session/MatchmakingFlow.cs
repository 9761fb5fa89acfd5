using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Matchmaking;

namespace Korrin.Game.Session;

/// <summary>
/// The lobby manager's conversation with the matchmaking service: creating the match a host
/// plays, listing matches, joining one (asking for its password first when it is private),
/// ending a hosted match and giving back the seat of a joined one. It owns the service client
/// and the seat; the match state the menus read (<see cref="GameNetwork.currentMatchID"/>,
/// <see cref="GameNetwork.isMatchMaking"/>, <see cref="GameNetwork.MatchListResponse"/>) stays
/// on the lobby manager, which starts hosting or connects when an answer says so.
/// </summary>
public sealed class MatchmakingFlow
{
    private readonly GameNetwork _lobby;
    private readonly PasswordChallenge _passwordCheck;
    private MatchmakingClient? _client;
    private ulong _joinedMatchID;

    /// <param name="lobby">The lobby manager this flow works for.</param>
    /// <param name="passwordCheck">Takes the password typed for a match, to answer the host's challenge with.</param>
    public MatchmakingFlow(GameNetwork lobby, PasswordChallenge passwordCheck)
    {
        _lobby = lobby;
        _passwordCheck = passwordCheck;
    }

    /// <summary>The service client is running.</summary>
    public bool Running => _client is not null;

    /// <summary>This client holds a seat in a match joined through the service.</summary>
    public bool HoldsSeat => _joinedMatchID != 0;

    /// <summary>The seat token of the match this client joined through the service; null when it holds no seat.</summary>
    public string? SeatToken => _client is not null && _joinedMatchID != 0 && _client.TryGetSeatToken(_joinedMatchID, out var token) ? token : null;

    /// <summary>The match this host created is still listed and can be ended.</summary>
    public bool HasMatchToEnd => _lobby.isMatchMaking && _client is not null && _lobby.currentMatchID != 0;

    private Log Log => _lobby.Log;

    /// <summary>Starts the service client (its address comes from the world's <see cref="MatchmakerEndpoint"/>).</summary>
    public void Start()
    {
        if (_client is not null) return;
        var endpoint = _lobby.World.GetService<MatchmakerEndpoint>();
        if (endpoint is null)
        {
            Log.Error("online play is not available: no matchmaking service is configured");
            return;
        }
        _client = new MatchmakingClient(endpoint.BaseUrl, Log);
        _client.AttachTo(_lobby.World);
    }

    /// <summary>
    /// Stops the service client: gives back the seat of a joined match first (the client is
    /// closed once the service has answered), and forgets the current match and the match list.
    /// </summary>
    public void Stop()
    {
        var client = _client;
        _client = null;
        _lobby.MatchListResponse = null;
        _lobby.currentMatchID = 0;
        var seat = _joinedMatchID;
        _joinedMatchID = 0;
        if (client is null) return;
        if (seat != 0)
            client.DropConnection(seat, result =>
            {
                Log.Info("Game is procesed!");
                client.Dispose();
            });
        else
            client.Dispose();
    }

    /// <summary>Closes the service client at once, without a word to the service (the lobby manager is going away).</summary>
    public void Close()
    {
        _client?.Dispose();
        _client = null;
    }

    // ---- hosting ----

    /// <summary>Asks the service for a match to host; false when there is no service to ask.</summary>
    public bool CreateMatch()
    {
        Start();
        if (_client is null) return false;
        _lobby.ShowProcessing(true);
        _client.CreateMatch(_lobby.MatchName, _lobby.MaxConnections, true, _lobby.HostPassword, "", _lobby.NetworkPort, OnMatchCreate);
        return true;
    }

    private void OnMatchCreate(MatchmakingResult<CreatedMatch> result)
    {
        _lobby.ShowProcessing(false);
        Log.Info("On Match created!! " + result.Success);
        if (!result.Success || result.Value is null)
        {
            // No game starts; nothing is remembered of a match that does not exist.
            _lobby.isMatchMaking = false;
            return;
        }
        if (!_lobby.isMatchMaking)
        {
            // The host gave up (Disconnect) before the service answered: the match is not wanted.
            Log.Info($"match {result.Value.NetworkId} is no longer wanted; ending it");
            _client?.DestroyMatch(result.Value.NetworkId, _ => { });
            return;
        }
        _lobby.currentMatchID = result.Value.NetworkId;
        if (result.Value.HasServer)
        {
            // The service gave the match a dedicated server: the creator joins it like everyone else.
            Log.Info($"match {result.Value.NetworkId} runs on {result.Value.ServerAddress}:{result.Value.ServerPort}; joining it");
            _lobby.NetworkAddress = result.Value.ServerAddress!;
            _lobby.NetworkPort = result.Value.ServerPort;
            if (!_lobby.StartClient()) Log.Error($"could not connect to the match's server {result.Value.ServerAddress}:{result.Value.ServerPort}");
            return;
        }
        if (!_lobby.StartHost())
        {
            Log.Error($"the match was created but hosting on port {_lobby.NetworkPort} failed; ending the match");
            _lobby.DestroyMatch();
        }
    }

    /// <summary>
    /// The host ends its match on the service, then stops hosting once the service has answered.
    /// False, with nothing asked, when there is no listed match to end.
    /// </summary>
    public bool DestroyMatch()
    {
        if (!HasMatchToEnd) return false;
        var client = _client!;
        client.DestroyMatch(_lobby.currentMatchID, result =>
        {
            Log.Info("On Destroy match");
            if (!result.Success) Log.Warning($"the matchmaking service did not end match {_lobby.currentMatchID}: {result.Error}");
            if (_client == client) _lobby.StopMatchMaker();
            _lobby.StopHost();
            _lobby.currentMatchID = 0;
            _lobby.isMatchMaking = false;
        });
        return true;
    }

    /// <summary>
    /// Hosting has already stopped: the match is ended on the service too, instead of being
    /// listed until it expires, and the client is closed after the answer.
    /// </summary>
    public void EndMatchAndClose()
    {
        if (_client is not { } client) return;
        var match = _lobby.currentMatchID;
        _client = null;
        client.DestroyMatch(match, result =>
        {
            if (!result.Success) Log.Warning($"the matchmaking service did not end match {match}: {result.Error}");
            client.Dispose();
        });
        _lobby.currentMatchID = 0;
    }

    /// <summary>Host: the seat tokens of the players connected now, sent to the service with the next heartbeat.</summary>
    public void ReportConnectedSeats(IEnumerable<string> seatTokens)
    {
        if (HasMatchToEnd) _client!.SetConnectedSeats(_lobby.currentMatchID, seatTokens);
    }

    // ---- the match list ----

    /// <summary>Asks for the first page of matches whose name passes the lobby manager's filter.</summary>
    public void FindMatches()
    {
        _lobby.MatchListResponse = null;
        Start();
        if (_client is null) return;
        _lobby.ShowProcessing(true);
        _client.ListMatches(0, 50, _lobby.HostNameFillter, OnMatchList);
    }

    private void OnMatchList(MatchmakingResult<IReadOnlyList<MatchDescription>> result)
    {
        _lobby.ShowProcessing(false);
        _lobby.MatchListResponse = result.Value;
        if (!result.Success || result.Value is null)
        {
            Log.Error("Couldn't connect to match maker");
            return;
        }
        if (result.Value.Count == 0)
        {
            Log.Info("No matches in requested room!");
            return;
        }
        Log.Info("Server lists ");
        foreach (var match in result.Value)
            Log.Debug("Game " + match.Name + " " + match.CurrentSize + "/" + match.MaxSize + " (Private)" + match.IsPrivate);
    }

    // ---- joining ----

    /// <summary>Joins a listed match; a private one asks for its password first, and cancelling leaves it.</summary>
    public void Join(MatchDescription match)
    {
        if (!match.IsPrivate)
        {
            _lobby.ShowProcessing(true);
            JoinMatch(match.NetworkId, "");
            Log.Info("Connecting to matchMaker");
            return;
        }
        Log.Info("Need password");
        if (Popup.Of(_lobby.World) is not { } popup) return;
        popup.AskingPassword("need password ",
            password =>
            {
                popup.PasswordPanel?.Hide();
                Log.Debug("Access with Password ");
                JoinMatch(match.NetworkId, password);
            },
            () =>
            {
                _lobby.LeaveMatch();
                popup.PasswordPanel?.Hide();
            });
    }

    private void JoinMatch(ulong matchId, string password)
    {
        Start();
        if (_client is null) return;
        _passwordCheck.JoinPassword = password;
        _client.JoinMatch(matchId, password, OnMatchJoined);
    }

    private void OnMatchJoined(MatchmakingResult<JoinedMatch> result)
    {
        _lobby.ShowProcessing(false);
        var info = result.Value is { } m ? $"{m.NetworkId} at {m.HostAddress}:{m.HostPort}" : "none";
        Log.Info("Connecting success " + result.Success + " " + result.Error + " " + info);
        if (!result.Success || result.Value is null)
        {
            Log.Warning("Unable to connect");
            Popup.Of(_lobby.World)?.Asking("Unable to connect");
            return;
        }
        _joinedMatchID = result.Value.NetworkId;
        _lobby.NetworkAddress = result.Value.HostAddress;
        _lobby.NetworkPort = result.Value.HostPort;
        _lobby.StartClient();
        Log.Info("Connected!");
    }
}
