using Korrin.Engine.Input;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The floating windows of the inventory screens: the details of the item under the pointer
/// (after it rests there <see cref="HoverDelay"/> seconds), the action window a click opens,
/// and the amount prompt. It builds them as its children, tells them when to show and hide, and
/// hides them all whenever no inventory panel is open. One per HUD; cells find it through
/// <see cref="Of"/>.
/// </summary>
public sealed class TooltipsManager : Component
{
    /// <summary>Seconds the pointer rests on a cell before its details show.</summary>
    public const float HoverDelay = 0.2f;

    /// <summary>Screen pixels between the pointer and the windows below it.</summary>
    public const float BelowPointer = 18;

    /// <summary>The HUD panels during which the windows may show.</summary>
    public string[] Panels = ["Inventory", "InventoryTrade"];

    public TooltipDetails? Details { get; private set; }
    public TooltipUsing? Using { get; private set; }
    public TooltipTrade? Trade { get; private set; }

    private GUIItemCollector? _hovered;
    private float _hoverSince;

    /// <summary>The manager of a world's HUD, or null.</summary>
    public static TooltipsManager? Of(World world) => world.GetService<TooltipsManager>() is { IsDestroyed: false } m ? m : null;

    protected override void Awake()
    {
        World.SetService(this);
        Details = TooltipDetails.Build(GameObject);
        Using = TooltipUsing.Build(GameObject);
        Trade = TooltipTrade.Build(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.GetService<TooltipsManager>(), this)) World.RemoveService<TooltipsManager>();
    }

    public void Hover(GUIItemCollector cell)
    {
        _hovered = cell;
        _hoverSince = Time.Time;
    }

    public void Unhover(GUIItemCollector cell)
    {
        if (!ReferenceEquals(_hovered, cell)) return;
        _hovered = null;
        Details?.HideTooltip();
    }

    /// <summary>A click on a cell: its action window opens below the pointer, and the details give way.</summary>
    public void Select(GUIItemCollector cell, Vector2 pointer)
    {
        if (Using == null || Trade is { IsShown: true }) return;
        Details?.HideTooltip();
        Using.ShowTooltip(cell, pointer + new Vector2(0, BelowPointer));
    }

    /// <summary>Closes the topmost window (the amount prompt, else the action window); false when none was shown.</summary>
    public bool CloseTop()
    {
        if (Trade is { IsShown: true })
        {
            Trade.Cancel();
            return true;
        }
        if (Using is { IsShown: true })
        {
            Using.HideTooltip();
            return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (!AnyPanelOpen())
        {
            HideAll();
            return;
        }
        var input = World.GetService<InputState>();
        var ui = UiSystem.Of(World);
        // The next press outside the action window closes it; a press on its buttons is theirs.
        if (Using is { IsShown: true } && input != null && (input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right))
            && !Using.Contains(ui.Hovered))
            Using.HideTooltip();
        if (Details == null) return;
        var resting = _hovered is { IsDestroyed: false, IsActiveAndEnabled: true, Item.Item: not null } cell && Time.Time - _hoverSince >= HoverDelay
            && ui.Dragging is null && Using is not { IsShown: true } && Trade is not { IsShown: true };
        if (resting && input != null) Details.ShowTooltip(_hovered!.Item, input.MousePosition + new Vector2(0, BelowPointer));
        else if (Details.IsShown) Details.HideTooltip();
    }

    private bool AnyPanelOpen()
    {
        var hud = Korrin.Hud;
        if (hud == null) return false;
        foreach (var panel in Panels)
            if (hud.IsPanelOpened(panel)) return true;
        return false;
    }

    private void HideAll()
    {
        if (Details is { IsShown: true }) Details.HideTooltip();
        if (Using is { IsShown: true }) Using.HideTooltip();
        if (Trade is { IsShown: true }) Trade.Cancel();
    }
}
