using Korrin.Engine.Ui;

namespace Korrin.Game.Session;

/// <summary>
/// The password prompt of a private match. The lobby manager asks through
/// <see cref="AskingPassword"/> with two answers; <see cref="Ok"/> runs the first with the typed
/// password, <see cref="Close"/> the second, and either way both are forgotten. The input is
/// masked and its text is never written anywhere.
/// </summary>
public class PopUpPassword : Component
{
    /// <summary>The input in which the password is typed.</summary>
    public InputField? ServerNameText;

    /// <summary>Shows the question.</summary>
    public Label? Header;

    public string Password = "";

    private Action<string>? _ok;
    private Action? _cancel;

    /// <summary>The prompt of the scene, active or not.</summary>
    public static PopUpPassword? Find(World world) => world.FindObjectOfType<PopUpPassword>(includeInactive: true);

    protected override void Awake()
    {
        if (ServerNameText is null) return;
        ServerNameText.Masked = true;
        ServerNameText.ValueChanged += OnTyped;
        ServerNameText.Submitted += OnSubmitted;
    }

    protected override void OnEnable()
    {
        Password = "";
        if (ServerNameText is not null) ServerNameText.Text = "";
    }

    protected override void OnDestroy()
    {
        if (ServerNameText is null) return;
        ServerNameText.ValueChanged -= OnTyped;
        ServerNameText.Submitted -= OnSubmitted;
    }

    private void OnTyped(string _) => SetPassword(ServerNameText);

    private void OnSubmitted(string _) => Ok();

    /// <summary>Opens the prompt with a question and the two answers.</summary>
    public void AskingPassword(string header, Action<string> ok, Action cancel)
    {
        _ok = ok;
        _cancel = cancel;
        Header?.Text = header;
        GameObject.SetActive(true);
    }

    public void SetPassword(InputField? field)
    {
        if (field is null) return;
        Password = field.Text;
    }

    public void Ok()
    {
        var ok = _ok;
        var password = Password;
        Forget();
        ok?.Invoke(password);
    }

    public void Close()
    {
        var cancel = _cancel;
        Forget();
        cancel?.Invoke();
    }

    public void Hide()
    {
        Password = "";
        if (ServerNameText is not null) ServerNameText.Text = "";
        GameObject.SetActive(false);
    }

    private void Forget()
    {
        _ok = null;
        _cancel = null;
    }

    public override string ToString() => $"PopUpPassword '{GameObject.Name}' (masked)";
}
