namespace Korrin.Game.Ui;

/// <summary>
/// Panels opened and closed by name. This small form activates the direct child object of that
/// name and switches the others off; the panel work replaces it with pages, animations and history.
/// </summary>
public class PanelsManager : Component
{
    /// <summary>The name of the panel opened last, or empty.</summary>
    public string CurrentPanel { get; private set; } = "";

    public virtual void OpenPanelByName(string name)
    {
        GameObject? page = null;
        foreach (var child in GameObject.Children)
            if (child.Name == name) page = child;
        if (page is null) return;
        foreach (var child in GameObject.Children) child.SetActive(ReferenceEquals(child, page));
        CurrentPanel = name;
    }
}
