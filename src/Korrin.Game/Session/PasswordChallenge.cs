using System.Security.Cryptography;
using System.Text;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Session;

/// <summary>
/// The host's own check of the password of an online match, on the game connection itself: a
/// new connection gets a random challenge and is admitted (its player added) only when its
/// answer, a keyed hash of the challenge with the password, matches. The password never
/// travels over the game connection, and a client that skipped the matchmaking service and
/// connected by address still has to know it. The joining side answers with
/// <see cref="JoinPassword"/>.
/// </summary>
public sealed class PasswordChallenge
{
    /// <summary>Host to a new connection of a password-protected match: the challenge to answer.</summary>
    public const short MsgChallenge = 50;

    /// <summary>Client to host: the answer to <see cref="MsgChallenge"/>.</summary>
    public const short MsgAnswer = 51;

    /// <summary>How long a connection to a password-protected match may take to answer the challenge.</summary>
    public const float AnswerTimeout = 10f;

    private const int ChallengeBytes = 16;

    private readonly GameNetwork _lobby;
    private readonly Action<int> _admit;
    private readonly Dictionary<int, (byte[] Challenge, float Deadline)> _unverified = [];
    private readonly HashSet<int> _waitingForPlayer = [];

    /// <param name="lobby">The lobby manager whose server, match and password are checked.</param>
    /// <param name="admit">Adds the player of a connection that was held back until it answered.</param>
    public PasswordChallenge(GameNetwork lobby, Action<int> admit)
    {
        _lobby = lobby;
        _admit = admit;
    }

    /// <summary>The password this client answers challenges with: the one typed for the match it joins.</summary>
    public string JoinPassword { get; set; } = "";

    /// <summary>Only an online match with a password is checked.</summary>
    private bool Required => _lobby.isMatchMaking && !string.IsNullOrEmpty(_lobby.HostPassword);

    // ---- the host ----

    /// <summary>A server started: nothing is pending, and answers are listened for.</summary>
    public void StartServer(NetServer server)
    {
        _unverified.Clear();
        _waitingForPlayer.Clear();
        server.RegisterHandler((ushort)MsgAnswer, OnAnswer);
    }

    /// <summary>Sends a new connection its challenge when the match has a password; the host's own client is never asked.</summary>
    public void ChallengeNewConnection(int connectionId)
    {
        var server = _lobby.Server;
        if (!Required || server is null || connectionId == server.LocalClient?.ConnectionId) return;
        var challenge = RandomNumberGenerator.GetBytes(ChallengeBytes);
        _unverified[connectionId] = (challenge, _lobby.Time.Time + AnswerTimeout);
        var body = new NetworkWriter(ChallengeBytes + 4);
        body.WriteBytesWithLength(challenge);
        server.Send(connectionId, (ushort)MsgChallenge, body);
    }

    /// <summary>
    /// True when the connection has not answered yet: its player is then added once the right
    /// answer arrives instead of now.
    /// </summary>
    public bool HoldsBackPlayer(int connectionId)
    {
        if (!_unverified.ContainsKey(connectionId)) return false;
        _waitingForPlayer.Add(connectionId);
        return true;
    }

    /// <summary>A connection went away: nothing is pending for it any more.</summary>
    public void Forget(int connectionId)
    {
        _unverified.Remove(connectionId);
        _waitingForPlayer.Remove(connectionId);
    }

    /// <summary>Closes every connection whose time to answer has run out.</summary>
    public void RefuseLateAnswers()
    {
        if (_unverified.Count == 0 || _lobby.Server is null) return;
        var now = _lobby.Time.Time;
        foreach (var (connection, pending) in _unverified.ToArray())
        {
            if (now < pending.Deadline) continue;
            _lobby.Log.Warning($"connection {connection} did not answer the match password challenge in time");
            Refuse(connection, "no password answer");
        }
    }

    private void OnAnswer(NetMessage message)
    {
        var answer = message.Reader.ReadBytesWithLength();
        if (message.Reader.Failed) return;
        var connection = message.ConnectionId;
        if (!_unverified.Remove(connection, out var pending)) return;
        if (!CryptographicOperations.FixedTimeEquals(answer, Answer(_lobby.HostPassword, pending.Challenge)))
        {
            _lobby.Log.Warning($"connection {connection} gave a wrong match password; refused");
            Refuse(connection, "wrong password");
            return;
        }
        _lobby.Log.Info($"connection {connection} gave the match password");
        if (_waitingForPlayer.Remove(connection)) _admit(connection);
    }

    private void Refuse(int connection, string reason)
    {
        Forget(connection);
        _lobby.Server?.Disconnect(connection, reason);
    }

    // ---- the joining client ----

    /// <summary>A client started: it answers the host's challenges.</summary>
    public void StartClient(NetClient client) => client.RegisterHandler((ushort)MsgChallenge, OnChallenge);

    private void OnChallenge(NetMessage message)
    {
        var challenge = message.Reader.ReadBytesWithLength();
        var client = _lobby.Client;
        if (message.Reader.Failed || challenge.Length != ChallengeBytes || client is null) return;
        var body = new NetworkWriter(64);
        body.WriteBytesWithLength(Answer(JoinPassword, challenge.ToArray()));
        client.Send((ushort)MsgAnswer, body);
    }

    /// <summary>The keyed hash that proves knowing the password without sending it.</summary>
    private static byte[] Answer(string password, byte[] challenge) =>
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(password ?? ""), challenge);
}
