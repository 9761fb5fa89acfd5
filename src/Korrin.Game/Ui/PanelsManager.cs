using System.Collections;

namespace Korrin.Game.Ui;

/// <summary>
/// A screen made of named panels, one open at a time, with a way back to the one before.
/// The panels are <see cref="Pages"/>; a manager without pages uses the direct children of its
/// object (each given a <see cref="PanelInstance"/> when it has none).
/// </summary>
public class PanelsManager : Component
{
    public const string InGameMenuPanel = "InGameMenu";

    public PanelInstance[] Pages = [];
    public PanelInstance? currentPanel;
    public PanelInstance? setPreviousPanel;

    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);
    private readonly List<PanelInstance> _pages = [];

    /// <summary>The name of the open panel (the one shown, when none was opened through this manager yet), or empty.</summary>
    public string CurrentPanel => ShownPanel() is { } page ? page.Name : "";

    /// <summary>
    /// The current panel; before any was opened, the first page that is shown (a screen whose
    /// panels are its children starts with one of them switched on in the scene).
    /// </summary>
    public PanelInstance? ShownPanel()
    {
        if (currentPanel != null) return currentPanel;
        foreach (var page in AllPages())
            if (page.GameObject.ActiveSelf) return page;
        return null;
    }

    protected override void Awake()
    {
        if (Pages.Length > 0 && Pages[0] != null) OpenPanel(Pages[0]);
    }

    protected override void OnEnable()
    {
        foreach (var page in AllPages())
            if (page.GetComponent<PanelInstance>() is null) page.GameObject.AddComponent<PanelInstance>();
    }

    /// <summary>
    /// The live pages: <see cref="Pages"/>, or the direct children when it is empty. The list is
    /// reused by the next call (the HUD asks every frame), so copy it to keep it.
    /// </summary>
    public List<PanelInstance> AllPages()
    {
        var pages = _pages;
        pages.Clear();
        if (Pages.Length > 0)
        {
            foreach (var p in Pages)
                if (p != null) pages.Add(p);
            return pages;
        }
        foreach (var child in GameObject.Children)
            pages.Add(child.GetComponent<PanelInstance>() ?? child.AddComponent<PanelInstance>());
        return pages;
    }

    /// <summary>The first page of that name, or null (logged once per name).</summary>
    public PanelInstance? FindPage(string name)
    {
        foreach (var page in AllPages())
            if (page.Name == name) return page;
        if (_missingLogged.Add(name ?? "")) Log.Warning($"'{Name}': there is no panel named '{name}'");
        return null;
    }

    public void OpenPanel(PanelInstance? page)
    {
        if (page == null) return;
        var before = ShownPanel();
        page!.PanelBefore = ReferenceEquals(before, page) ? page.PanelBefore : before;
        currentPanel = page;
        CloseAllPanels();
        page.isClosed = false;
        page.OpenPanel(true);
    }

    public virtual void OpenPanelByName(string name)
    {
        AdvertisingSystem.ADShowTable();
        OpenPanel(FindPage(name));
    }

    public void OpenPanelByNameNoPreviousSave(string name)
    {
        var page = FindPage(name);
        if (page is null) return;
        currentPanel = page;
        CloseAllPanels();
        page.isClosed = false;
        page.OpenPanel(true);
    }

    /// <summary>Opens the panel when it is closed (true), closes it when it is open (false); false for a missing name.</summary>
    public bool TogglePanelByName(string name)
    {
        if (name == InGameMenuPanel) AdvertisingSystem.ADShowNative();
        else AdvertisingSystem.ADShowTable();
        var page = FindPage(name);
        if (page is null) return false;
        if (!page.GameObject.ActiveSelf)
        {
            OpenPanel(page);
            return true;
        }
        ClosePanel(page);
        return false;
    }

    public void ClosePanelByName(string name) => ClosePanel(FindPage(name));

    public void ClosePanel(PanelInstance? page)
    {
        if (page == null) return;
        currentPanel = null;
        page!.OpenPanel(false);
        StartRoutine(DisablePanelDeleyed(page));
    }

    public void CloseAllPanels()
    {
        foreach (var page in AllPages())
        {
            page.OpenPanel(false);
            if (page.IsActiveAndEnabled) StartRoutine(DisablePanelDeleyed(page));
        }
    }

    public void DisableAllPanels()
    {
        foreach (var page in AllPages()) page.GameObject.SetActive(false);
    }

    public void CloseAllPanelsInTheScene()
    {
        foreach (var manager in World.FindObjectsOfType<PanelsManager>()) manager.CloseAllPanels();
    }

    public bool IsPanelOpened(string name)
    {
        foreach (var page in AllPages())
            if (page.Name == name) return page.GameObject.ActiveSelf;
        return false;
    }

    public void SetPreviousPanel(PanelInstance? panel) => setPreviousPanel = panel;

    public void OpenPreviousPanel()
    {
        if (setPreviousPanel != null)
        {
            var page = setPreviousPanel!;
            CloseAllPanels();
            page.isClosed = false;
            page.OpenPanel(true);
            currentPanel = page;
            setPreviousPanel = null;
            return;
        }
        if (currentPanel == null || currentPanel!.PanelBefore == null) return;
        var before = currentPanel.PanelBefore!;
        CloseAllPanels();
        before.isClosed = false;
        before.OpenPanel(true);
        currentPanel = before;
        Log.Debug("jiesuan9990000 " + (before.PanelBefore != null ? before.PanelBefore!.Name : ""));
    }

    /// <summary>Switches a closed page off, after its closing animation when it has one.</summary>
    protected IEnumerator DisablePanelDeleyed(PanelInstance page)
    {
        var opened = page.OpenCount;
        page.isClosed = false;
        if (page.EnabledAnimator is not null)
            while (!page.isClosed)
            {
                if (page.IsDestroyed || page.OpenCount != opened) yield break;
                yield return null;
            }
        if (page.IsDestroyed || page.OpenCount != opened) yield break;
        page.GameObject.SetActive(false);
    }
}
