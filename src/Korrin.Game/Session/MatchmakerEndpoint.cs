namespace Korrin.Game.Session;

/// <summary>
/// Where the matchmaking service answers, registered as a world service by whoever starts the
/// game (the desktop program, a test). Without it online play is not offered.
/// </summary>
public sealed record MatchmakerEndpoint(Uri BaseUrl);
