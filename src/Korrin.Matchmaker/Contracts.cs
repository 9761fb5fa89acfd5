using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korrin.Matchmaker;

// The JSON shapes of the service. Match ids travel as decimal strings so that clients
// whose numbers are doubles keep all 64 bits. Properties are nullable so that a missing
// field can be told apart from a default value and reported by name.

public sealed class CreateMatchRequest
{
    public string? Name { get; set; }
    public int? Size { get; set; }
    public string? Password { get; set; }
    public bool? Advertised { get; set; }
    /// <summary>Where joining players connect; empty means the address the request came from.</summary>
    public string? HostAddress { get; set; }
    public int? HostPort { get; set; }
}

public sealed record CreateMatchResponse(string MatchId, string CreatorToken);

public sealed class JoinMatchRequest
{
    public string? Password { get; set; }
}

public sealed record JoinMatchResponse(string MatchId, string HostAddress, int HostPort, string SeatToken);

/// <summary>Body of destroy and heartbeat.</summary>
public sealed class CreatorRequest
{
    public string? CreatorToken { get; set; }
}

/// <summary>Body of drop: the seat given by join.</summary>
public sealed class DropRequest
{
    public string? SeatToken { get; set; }
}

public sealed record MatchListEntry(string Id, string Name, int CurrentSize, int MaxSize, bool IsPrivate);

public sealed record MatchListResponse(int Page, int PageSize, IReadOnlyList<MatchListEntry> Matches);

public sealed record OkResponse(bool Ok);

public sealed record ErrorResponse(string Error);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(CreateMatchRequest))]
[JsonSerializable(typeof(CreateMatchResponse))]
[JsonSerializable(typeof(JoinMatchRequest))]
[JsonSerializable(typeof(JoinMatchResponse))]
[JsonSerializable(typeof(CreatorRequest))]
[JsonSerializable(typeof(DropRequest))]
[JsonSerializable(typeof(MatchListResponse))]
[JsonSerializable(typeof(OkResponse))]
[JsonSerializable(typeof(ErrorResponse))]
internal sealed partial class MatchmakerJson : JsonSerializerContext;
