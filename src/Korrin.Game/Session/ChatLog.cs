using Korrin.Engine.Input;
using Korrin.Engine.Ui;

namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// The chat of the current game, on the round manager's object. Return opens the input field
/// (typing then goes to the field, not to the character) and, with something typed, sends the
/// text through the local character; the server puts the speaker's name in front and every peer
/// appends the line here. The log shows for <see cref="ShowTextDuration"/> seconds after the last
/// activity, keeps the last <see cref="MaxLines"/> lines and is cleared when the player leaves.
/// </summary>
public class ChatLog : Component, IGuiHandler
{
    public const int MaxLines = 100;
    public const string FieldName = "Chattext";

    /// <summary>Name of the HUD label that shows the log (rich text, anchored at its lower left).</summary>
    public const string LabelName = "HudChat";

    /// <summary>Every line kept, each preceded by a line break.</summary>
    public string Text = "";

    public Vector4 TextColor = new(1, 1, 1, 1);
    public bool ActiveChat;
    public float ShowTextDuration = 5.0f;
    public float timeTemp;
    public bool showLog;
    public string chattext = "";

    private readonly Queue<string> _lines = new();
    private Label? _label;

    public void AddLog(string text)
    {
        _lines.Enqueue(text);
        while (_lines.Count > MaxLines) _lines.Dequeue();
        Text = "\n" + string.Join("\n", _lines);
        timeTemp = Time.Time;
        showLog = true;
    }

    public virtual void Clear()
    {
        _lines.Clear();
        Text = "";
    }

    protected override void Update()
    {
        var now = Time.Time;
        if (World.GetService<InputState>() is { } input && input.GetKeyDown(Key.Enter) && LocalCharacter() is { } character)
        {
            if (ActiveChat && chattext.Trim().Length > 0)
            {
                character.CallCmdSendMessage(chattext);
                chattext = "";
                ActiveChat = false;
            }
            else ActiveChat = !ActiveChat;
            if (ActiveChat)
            {
                timeTemp = now;
                showLog = true;
            }
        }
        if (showLog && now >= timeTemp + ShowTextDuration) showLog = false;
        ShowLog();
    }

    /// <summary>The HUD's chat label shows the log while it is visible and a local character exists.</summary>
    private void ShowLog()
    {
        if (_label == null) _label = World.Find(LabelName)?.GetComponent<Label>();
        if (_label == null) return;
        var visible = showLog && LocalCharacter() is not null;
        if (_label.GameObject.ActiveSelf != visible) _label.GameObject.SetActive(visible);
        _label.Color = TextColor;
        if (!ReferenceEquals(_label.Text, Text)) _label.Text = Text;
    }

    public void OnGui(Gui gui)
    {
        if (!ActiveChat || LocalCharacter() is null) return;
        timeTemp = Time.Time;
        gui.SetNextControlName(FieldName);
        chattext = gui.TextField(new Rect(10, 210, 200, 20), chattext, CharacterSystem.MaxChatLength);
        gui.FocusControl(FieldName);
    }

    private static CharacterSystem? LocalCharacter() => Korrin.playerManager?.PlayingCharacter is { } c && c != null ? c : null;
}
