namespace Korrin.Game.Core;

/// <summary>How the main menu enters a game; stored as int.</summary>
public enum KorrinGameType
{
    /// <summary>Join a game, by address or from the match list.</summary>
    Connect = 0,

    /// <summary>Host a game through the online matchmaking service.</summary>
    HostOnline = 1,

    /// <summary>Host a game on the local network.</summary>
    HostLan = 2,

    /// <summary>Play alone: host locally and start at once.</summary>
    Single = 3,
}
