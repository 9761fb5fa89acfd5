/*
 * Checks a manager that shows pages of a screen one at a time, by name, and can return to an
 * earlier one. Most tests use Screen, which builds a world, a manager and inactive child pages,
 * then runs a frame before the first page is opened. Opening shows at once, while closing may need
 * further frames, or a Closed call when the page has an Animator, so tests step the world before
 * they look for a closed page.
 */
using Korrin.Engine.Animation;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Ui;

public sealed class PanelsManagerTests
{
    private sealed class Screen : IDisposable
    {
        public Screen(params string[] pages)
        {
            // G is set by its property initialiser, which runs before this body, so the world
            // already exists here.
            Manager = G.Add<PanelsManager>("Screen");
            foreach (var name in pages)
            {
                var page = G.Create(name);
                page.SetParent(Manager.GameObject);
                page.SetActive(false);
            }
            G.Step();
        }

        public GameWorld G { get; } = new();
        public PanelsManager Manager { get; }

        public GameObject Page(string name) => Manager.GameObject.FindChild(name)!;

        /// <summary>
        /// Reads each child's own active flag, so a page still waiting for its closing animation
        /// counts as open.
        /// </summary>
        public string[] Open => [.. Manager.GameObject.Children.Where(c => c.ActiveSelf).Select(c => c.Name)];

        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void OpeningAThenB_ThenPrevious_ReopensA()
    {
        using var s = new Screen("A", "B", "C");
        s.Manager.OpenPanelByName("A");
        s.Manager.OpenPanelByName("B");
        s.G.Step();
        Assert.Equal(["B"], s.Open);

        s.Manager.OpenPreviousPanel();
        s.G.Step();

        Assert.Equal(["A"], s.Open);
        Assert.Equal("A", s.Manager.CurrentPanel);
    }

    [Fact]
    public void RememberedPanel_WinsOverThePanelBefore_AndIsUsedOnce()
    {
        using var s = new Screen("A", "B", "C");
        s.Manager.OpenPanelByName("A");
        s.Manager.OpenPanelByName("B");
        // After A and B the ordinary way back would be A. The remembered C goes first, and using
        // it clears setPreviousPanel so it cannot redirect a later return.
        s.Manager.SetPreviousPanel(s.Page("C").GetComponent<PanelInstance>());

        s.Manager.OpenPreviousPanel();
        Assert.Equal(["C"], s.Open);
        Assert.Null(s.Manager.setPreviousPanel);
    }

    [Fact]
    public void Toggle_OpensAClosedPanel_ClosesAnOpenOne_AndIsFalseForAMissingName()
    {
        using var s = new Screen("Map", "Inventory");
        Assert.True(s.Manager.TogglePanelByName("Map"));
        Assert.True(s.Manager.IsPanelOpened("Map"));

        // False means the panel is not open afterwards: closing returns it just as a missing name
        // does.
        Assert.False(s.Manager.TogglePanelByName("Map"));
        s.G.Step();
        Assert.False(s.Manager.IsPanelOpened("Map"));
        Assert.Equal("", s.Manager.CurrentPanel);

        Assert.False(s.Manager.TogglePanelByName("Nowhere"));
        Assert.False(s.Manager.IsPanelOpened("Nowhere"));
    }

    [Fact]
    public void MissingPanelName_OpensNothing_AndIsLoggedOnce()
    {
        using var s = new Screen("A", "B");
        s.Manager.OpenPanelByName("A");

        s.Manager.OpenPanelByName("Nowhere");
        s.Manager.OpenPanelByName("Nowhere");
        // Three failed lookups through two methods share one warning, and A must stay open
        // throughout.
        s.Manager.OpenPanelByNameNoPreviousSave("Nowhere");

        Assert.Equal(["A"], s.Open);
        Assert.Equal("A", s.Manager.CurrentPanel);
        Assert.Single(s.G.Warnings, w => w.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void FirstPage_IsOpenedWhenTheManagerIsCreated()
    {
        using var g = new GameWorld();
        var pages = new[] { g.Create("First"), g.Create("Second") };
        var instances = pages.Select(p => p.AddComponent<PanelInstance>()).ToArray();
        pages[0].SetActive(false);
        // Pages is filled while the component is being added. The manager then shows the first
        // page, though it was inactive, and hides the second, though it was left active.
        var manager = g.Add<PanelsManager>("Screen", m => m.Pages = instances);
        g.Step();

        Assert.True(pages[0].ActiveSelf);
        Assert.False(pages[1].ActiveSelf);
        Assert.Same(instances[0], manager.currentPanel);
    }

    [Fact]
    public void PanelWithAnAnimator_StaysUntilItsClosingAnimationEnds()
    {
        using var s = new Screen("A", "B");
        var a = s.Page("A");
        a.AddComponent<Animator>();
        s.Manager.OpenPanelByName("A");
        s.G.Step();
        Assert.True(a.GetComponent<Animator>()!.GetBool("Open"));

        s.Manager.ClosePanelByName("A");
        s.G.Step(3);
        Assert.True(a.ActiveSelf);
        Assert.False(a.GetComponent<Animator>()!.GetBool("Open"));

        // Stands in for the end of the animation: until this call, closing has only cleared the
        // Animator's Open flag.
        a.GetComponent<PanelInstance>()!.Closed();
        s.G.Step(2);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void ReopeningBeforeTheClosingAnimationEnds_KeepsThePanelOpen()
    {
        using var s = new Screen("A", "B");
        var a = s.Page("A");
        a.AddComponent<Animator>();
        s.Manager.OpenPanelByName("A");
        s.Manager.ClosePanelByName("A");
        s.Manager.OpenPanelByName("A");
        // This late call belongs to the close that the reopening cancelled; if it still counted,
        // the current page would vanish.
        a.GetComponent<PanelInstance>()!.Closed();
        s.G.Step(3);

        Assert.True(a.ActiveSelf);
    }
}
