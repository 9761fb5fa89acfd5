using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// A small question over everything else, made by code where it is needed: a title, a text and
/// one or two buttons. The screen behind is dimmed and takes no clicks. Showing one closes any
/// other, so two questions never stack; each button closes the popup, then runs its action. In a
/// level the pointer is free while it is shown.
/// </summary>
public sealed class ChoicePopup : Component
{
    public const int SortOrder = 40;

    public Label? Title;
    public Label? Text;
    public Button? Accept;
    public Button? Cancel;

    private Action? _onAccept;
    private Action? _onCancel;

    public static ChoicePopup Show(World world, string title, string text, string acceptText, Action? onAccept = null,
        string? cancelText = null, Action? onCancel = null)
    {
        foreach (var open in world.FindObjectsOfType<ChoicePopup>()) open.Close();
        var root = world.CreateObject("ChoicePopup");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.AddComponent<FreesPointer>();
        var dim = UiBuild.Pinned(root, "Dim", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        dim.GetComponent<RectLayout>()!.Stretch();
        dim.AddComponent<Image>().Color = new Vector4(0, 0, 0, 0.55f);
        var window = UiBuild.Pinned(dim, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 230));
        var back = window.AddComponent<Image>();
        back.Color = new Vector4(0.04f, 0.05f, 0.08f, 0.96f);
        back.OutlineColor = new Vector4(1, 1, 1, 0.3f);

        var popup = root.AddComponent<ChoicePopup>();
        popup.Title = UiBuild.Text(window, "Title", new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(480, 30), title, 24, TextAlign.Center);
        popup.Title.Color = new Vector4(1, 0.82f, 0.29f, 1);
        popup.Text = UiBuild.Text(window, "Text", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(480, 80), text, 18, TextAlign.Center);
        popup.Text.Color = new Vector4(0.85f, 0.88f, 0.92f, 1);
        var two = cancelText is not null;
        popup.Accept = MakeButton(window, "Accept", acceptText, two ? -95 : 0, new Vector4(0.2f, 0.45f, 0.25f, 0.95f));
        popup.Accept.Clicked += popup.Accepted;
        popup._onAccept = onAccept;
        if (two)
        {
            popup.Cancel = MakeButton(window, "Cancel", cancelText!, 95, new Vector4(0.3f, 0.3f, 0.34f, 0.95f));
            popup.Cancel.Clicked += popup.Cancelled;
            popup._onCancel = onCancel;
        }
        return popup;
    }

    private static Button MakeButton(GameObject window, string name, string text, float x, Vector4 color)
    {
        var button = UiBuild.Pinned(window, name, new Vector2(0.5f, 1), new Vector2(x, -22), new Vector2(170, 46)).AddComponent<Button>();
        button.Text = text;
        button.FontSize = 20;
        button.NormalColor = color;
        return button;
    }

    private bool _closed;

    public bool IsOpen => !_closed && !IsDestroyed;

    public void Close()
    {
        if (!IsOpen) return;
        _closed = true;
        _onAccept = _onCancel = null;
        GameObject.Destroy(GameObject);
    }

    private void Accepted()
    {
        var action = _onAccept;
        Close();
        action?.Invoke();
    }

    private void Cancelled()
    {
        var action = _onCancel;
        Close();
        action?.Invoke();
    }
}
