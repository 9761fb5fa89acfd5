/*
 * Records that System.Text.Json writes as request bodies and reads answers into, through the
 * source-generated context declared last. Its web defaults give camelCase names, case-insensitive
 * matching and numbers accepted from strings. A type must be listed on the context or be reachable
 * from a listed one, as MatchListAnswerEntry is through MatchListAnswer.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korrin.Engine.Networking.Matchmaking;

// JSON shapes exchanged with the matchmaking service. Match ids are decimal strings.

internal sealed record CreateMatchBody(string Name, int Size, string Password, bool Advertised, string HostAddress, int HostPort);
/// <summary>
/// With these options a property missing from the JSON leaves null here instead of failing, so
/// check both strings before use.
/// </summary>
internal sealed record CreateMatchAnswer(string? MatchId, string? CreatorToken);
internal sealed record JoinMatchBody(string Password);
internal sealed record JoinMatchAnswer(string? MatchId, string? HostAddress, int HostPort, string? SeatToken);
internal sealed record CreatorBody(string CreatorToken);
internal sealed record DropBody(string SeatToken);
internal sealed record MatchListAnswer(List<MatchListAnswerEntry>? Matches);
internal sealed record MatchListAnswerEntry(string? Id, string? Name, int CurrentSize, int MaxSize, bool IsPrivate);
internal sealed record ErrorAnswer(string? Error);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(CreateMatchBody))]
[JsonSerializable(typeof(CreateMatchAnswer))]
[JsonSerializable(typeof(JoinMatchBody))]
[JsonSerializable(typeof(JoinMatchAnswer))]
[JsonSerializable(typeof(CreatorBody))]
[JsonSerializable(typeof(DropBody))]
[JsonSerializable(typeof(MatchListAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
internal sealed partial class MatchmakingJson : JsonSerializerContext;
