namespace Korrin.Game.Session;

/// <summary>Server to each lobby client at the end of the countdown: the game begins. Message type <see cref="GameNetwork.MsgBegin"/>, empty body.</summary>
public readonly record struct BeginkMsg
{
    public const short Type = GameNetwork.MsgBegin;
}
