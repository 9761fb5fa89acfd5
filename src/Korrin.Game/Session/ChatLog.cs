namespace Korrin.Game.Session;

/// <summary>The chat lines of the current game, on the round manager's object: chat appends to the text, leaving a game clears it.</summary>
public class ChatLog : Component
{
    public string Text = "";

    public virtual void Clear() => Text = "";
}
