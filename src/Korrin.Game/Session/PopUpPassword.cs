using Korrin.Engine.Ui;

namespace Korrin.Game.Session;

/// <summary>
/// The password prompt of a private match, opened by the popup manager
/// (<see cref="Popup.AskingPassword"/>), which keeps the two answers: <see cref="Ok"/> runs the
/// first with the typed password, <see cref="Close"/> the second. The input is masked and its
/// text is never written anywhere.
/// </summary>
public class PopUpPassword : Component
{
    /// <summary>The input in which the password is typed.</summary>
    public InputField? ServerNameText;

    /// <summary>Shows the question.</summary>
    public Label? Header;

    public string Password = "";

    /// <summary>The popup manager that holds the answers; found in the scene when the prompt starts.</summary>
    public Popup? popup;

    protected override void Awake()
    {
        if (ServerNameText is null) return;
        ServerNameText.Masked = true;
        ServerNameText.ValueChanged += OnTyped;
        ServerNameText.Submitted += OnSubmitted;
    }

    protected override void Start() => popup ??= World.FindObjectOfType<Popup>(includeInactive: true);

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

    /// <summary>Shows the prompt with its question.</summary>
    public void Open(string header)
    {
        Header?.Text = header;
        GameObject.SetActive(true);
    }

    public void SetPassword(InputField? field)
    {
        if (field is null) return;
        Password = field.Text;
    }

    public void Ok() => Manager()?.RunFirst(Password);

    public void Close() => Manager()?.RunSecond();

    private Popup? Manager() => popup ??= World.FindObjectOfType<Popup>(includeInactive: true);

    public void Hide()
    {
        Password = "";
        if (ServerNameText is not null) ServerNameText.Text = "";
        GameObject.SetActive(false);
    }

    public override string ToString() => $"PopUpPassword '{GameObject.Name}' (masked)";
}
