using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// A text the game writes, shown by the <see cref="Label"/> on the same object (one is added
/// when missing). Game code sets <see cref="Text"/>; the label follows it every frame.
/// </summary>
public class TextLabel : Component
{
    public string Text = "";

    /// <summary>Shown while <see cref="Text"/> is empty.</summary>
    public string Placeholder = "";

    private Label? _label;

    protected override void Awake() => _label = GetComponent<Label>() ?? GameObject.AddComponent<Label>();

    protected override void LateUpdate()
    {
        var shown = Text.Length > 0 ? Text : Placeholder;
        if (_label is not null && !ReferenceEquals(_label.Text, shown)) _label.Text = shown;
    }
}
