namespace Korrin.Game.Session;

/// <summary>The chat lines of the current game, on the round manager's object. Only what leaving a game needs so far.</summary>
public class ChatLog : Component
{
    public string Text = "";

    public virtual void Clear() => Text = "";
}
