namespace Korrin.Game.Session;

/// <summary>Server to one client: you are kicked. Message type <see cref="GameNetwork.MsgKicked"/>, empty body.</summary>
public readonly record struct KickMsg
{
    public const short Type = GameNetwork.MsgKicked;
}
