using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korrin.Engine.Networking.Matchmaking;

// The JSON shapes the matchmaking service and this client exchange. This one file is compiled
// into both (Korrin.Matchmaker links it), so the two sides cannot drift apart and the service
// needs no reference to the engine. Match ids travel as decimal strings so that readers whose
// numbers are doubles keep all 64 bits. Fields are nullable where the reader must tell a
// missing field from a default value: the service reports it by name, the client refuses the
// answer.

internal sealed class CreateMatchRequest
{
    public string? Name { get; set; }
    public int? Size { get; set; }
    public string? Password { get; set; }
    public bool? Advertised { get; set; }
    /// <summary>Where joining players connect; empty means the address the request came from.</summary>
    public string? HostAddress { get; set; }
    public int? HostPort { get; set; }
}

/// <summary>With a service that allocates servers, <c>ServerAddress</c>:<c>ServerPort</c> is the dedicated server that runs the match.</summary>
internal sealed record CreateMatchResponse(string? MatchId, string? CreatorToken, string? ServerAddress = null, int ServerPort = 0);

internal sealed class JoinMatchRequest
{
    public string? Password { get; set; }
}

internal sealed record JoinMatchResponse(string? MatchId, string? HostAddress, int HostPort, string? SeatToken);

/// <summary>Body of destroy.</summary>
internal sealed class CreatorRequest
{
    public string? CreatorToken { get; set; }
}

/// <summary>
/// Body of heartbeat. <see cref="ConnectedSeats"/> lists the seat tokens of the players
/// connected to the host right now: their seats are confirmed, a confirmed seat left out is
/// given back, and a seat never confirmed returns to the match after the service's wait.
/// Null leaves the seats as they are.
/// </summary>
internal sealed class HeartbeatRequest
{
    public string? CreatorToken { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<string>? ConnectedSeats { get; set; }
}

/// <summary>Body of drop: the seat given by join.</summary>
internal sealed class DropRequest
{
    public string? SeatToken { get; set; }
}

internal sealed record MatchListEntry(string? Id, string? Name, int CurrentSize, int MaxSize, bool IsPrivate);

internal sealed record MatchListResponse(int Page, int PageSize, IReadOnlyList<MatchListEntry>? Matches);

internal sealed record OkResponse(bool Ok);

internal sealed record ErrorResponse(string? Error);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(CreateMatchRequest))]
[JsonSerializable(typeof(CreateMatchResponse))]
[JsonSerializable(typeof(JoinMatchRequest))]
[JsonSerializable(typeof(JoinMatchResponse))]
[JsonSerializable(typeof(CreatorRequest))]
[JsonSerializable(typeof(HeartbeatRequest))]
[JsonSerializable(typeof(DropRequest))]
[JsonSerializable(typeof(MatchListResponse))]
[JsonSerializable(typeof(OkResponse))]
[JsonSerializable(typeof(ErrorResponse))]
internal sealed partial class MatchmakingJson : JsonSerializerContext;
