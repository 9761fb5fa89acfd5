using Korrin.Engine.Ui;

namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// The menu's popup manager: it asks the player a question and keeps the answers until one is
/// given. <see cref="Asking"/> shows a message with one answer (a failed join says "Unable to
/// connect" here); <see cref="AskingPassword"/> opens the password prompt
/// (<see cref="PopUpPassword"/>) with two. Whichever answer runs, both are forgotten, so a
/// second click does nothing. One per world (<see cref="Pop"/>).
/// </summary>
public class Popup : Component
{
    /// <summary>The password prompt this manager opens.</summary>
    public PopUpPassword? PasswordPanel;

    /// <summary>The message window, hidden until a question is asked.</summary>
    public GameObject? QuestionPanel;

    /// <summary>Shows the question.</summary>
    public Label? QuestionText;

    private Action<string>? _first;
    private Action? _second;

    /// <summary>The popup manager of the world running on this thread.</summary>
    public static Popup? Pop => KorrinHub.Current is { } hub ? Of(hub.World) : null;

    /// <summary>The popup manager of <paramref name="world"/>, or null.</summary>
    public static Popup? Of(World world) => world.GetService<Popup>() is { IsDestroyed: false } popup ? popup : null;

    protected override void Awake() => World.SetService(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.GetService<Popup>(), this)) World.RemoveService<Popup>();
    }

    /// <summary>Opens the password prompt; <paramref name="ok"/> gets the typed password.</summary>
    public void AskingPassword(string header, Action<string> ok, Action cancel)
    {
        if (PasswordPanel is null)
        {
            Log.Warning($"popup '{GameObject.Name}' has no password prompt; '{header.Trim()}' is not asked");
            return;
        }
        _first = ok;
        _second = cancel;
        PasswordPanel.Open(header);
    }

    /// <summary>Shows <paramref name="question"/> with one answer; <paramref name="answer"/> may do nothing.</summary>
    public void Asking(string question, Action? answer = null)
    {
        _first = _ => answer?.Invoke();
        _second = null;
        QuestionText?.Text = question;
        QuestionPanel?.SetActive(true);
    }

    /// <summary>The question is shown and not answered yet.</summary>
    public bool IsAsking => QuestionPanel is { ActiveSelf: true };

    /// <summary>The answer button of the message window: hides it and runs the answer.</summary>
    public void Answer()
    {
        QuestionPanel?.SetActive(false);
        RunFirst("");
    }

    /// <summary>Runs the first stored answer with <paramref name="text"/>, then forgets both.</summary>
    public void RunFirst(string text)
    {
        var first = _first;
        Forget();
        first?.Invoke(text);
    }

    /// <summary>Runs the second stored answer, then forgets both.</summary>
    public void RunSecond()
    {
        var second = _second;
        Forget();
        second?.Invoke();
    }

    private void Forget()
    {
        _first = null;
        _second = null;
    }
}
