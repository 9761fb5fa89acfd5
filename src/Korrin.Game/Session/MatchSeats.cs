using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Session;

/// <summary>
/// Which seats of an online match are really taken. The matchmaking service holds a joined
/// player's seat only for a short while; a client that joined through the service shows the
/// host its seat token over the game connection, and the host reports the tokens of the
/// players connected to it with every heartbeat. So the service keeps the seats of players
/// that are here, and gives back those of players that never came or have left.
/// </summary>
public sealed class MatchSeats
{
    /// <summary>Client to host, once after connecting: the seat token the service gave it.</summary>
    public const short MsgSeat = 52;

    /// <summary>Longest seat token accepted (the service's own limit).</summary>
    public const int MaxTokenLength = 128;

    private readonly GameNetwork _lobby;
    private readonly MatchmakingFlow _matchmaking;
    private readonly Dictionary<int, string> _connected = [];

    public MatchSeats(GameNetwork lobby, MatchmakingFlow matchmaking)
    {
        _lobby = lobby;
        _matchmaking = matchmaking;
    }

    /// <summary>The seat tokens of the connections that showed one, as the host reports them.</summary>
    public IReadOnlyCollection<string> ConnectedTokens => _connected.Values;

    // ---- the host ----

    /// <summary>A server started: no seat is known yet, and seat tokens are listened for.</summary>
    public void StartServer(NetServer server)
    {
        _connected.Clear();
        server.RegisterHandler((ushort)MsgSeat, OnSeat);
    }

    /// <summary>A connection went away: its seat is no longer reported, so the service gives it back.</summary>
    public void Forget(int connectionId)
    {
        if (_connected.Remove(connectionId)) Report();
    }

    private void OnSeat(NetMessage message)
    {
        var token = message.Reader.ReadString();
        var connection = message.ConnectionId;
        if (message.Reader.Failed || string.IsNullOrEmpty(token) || token.Length > MaxTokenLength || token.Any(char.IsControl))
        {
            _lobby.Log.Warning($"connection {connection} sent a malformed seat token; refused");
            return;
        }
        if (!_lobby.isMatchMaking)
        {
            _lobby.Log.Warning($"connection {connection} sent a seat token, but this game is not an online match; refused");
            return;
        }
        if (!_connected.TryAdd(connection, token))
        {
            _lobby.Log.Warning($"connection {connection} sent a second seat token; refused");
            return;
        }
        Report();
    }

    private void Report() => _matchmaking.ReportConnectedSeats(_connected.Values);

    // ---- the joining client ----

    /// <summary>The client reached the host: it shows the seat it took through the service, if any.</summary>
    public void ShowSeat(NetClient client)
    {
        if (_matchmaking.SeatToken is not { } token) return;
        var body = new NetworkWriter(token.Length + 8);
        body.WriteString(token);
        client.Send((ushort)MsgSeat, body);
    }
}
