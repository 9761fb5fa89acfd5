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
/// <para>
/// On the server it also keeps each connection's chat budget: a burst of
/// <see cref="BurstLines"/> lines, then one line every <see cref="SecondsPerLine"/> seconds.
/// </para>
/// </summary>
public class ChatLog : Component, IGuiHandler
{
    public const int MaxLines = 100;
    public const int BurstLines = 5;
    public const float SecondsPerLine = 1.5f;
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
    private readonly Dictionary<int, (float Lines, float At)> _budgets = [];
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

    /// <summary>Server: whether this connection may send a chat line now; a line that fits takes from its budget.</summary>
    public bool AllowLine(int connection)
    {
        var now = Time.Time;
        var (lines, at) = _budgets.TryGetValue(connection, out var b) ? b : (BurstLines, now);
        lines = MathF.Min(BurstLines, lines + (now - at) / SecondsPerLine);
        var allowed = lines >= 1;
        _budgets[connection] = (allowed ? lines - 1 : lines, now);
        return allowed;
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
