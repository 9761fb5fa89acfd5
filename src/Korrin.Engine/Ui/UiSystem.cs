/*
 * Installs one service per world, hooked to two events: BeforeFrame routes input and Render
 * rebuilds the draw list. Both halves first run Layout, which stores a screen rectangle in each
 * active RectLayout; hit testing and drawing then only read those rectangles. A hit object is
 * turned into a receiver by walking up its parents, and the event goes to the components of that
 * one object. Press, click and drag targets are fixed at the press and kept in fields until the
 * release. One PointerEvent instance carries the data for all deliveries.
 */
using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Input;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Ui;

/// <summary>
/// The interface of one world: lays out every canvas, routes the pointer and keyboard to
/// the widget under the pointer (or the focused text field), runs the immediate-mode
/// handlers and writes what to draw into <see cref="DrawList"/>. Pointer events are
/// handled at the start of a frame (right after input is read), drawing after LateUpdate.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pixels the pointer must travel while pressed before a drag starts.</summary>
    public const float DragThreshold = 6f;

    private readonly World _world;
    /// <summary>
    /// Reused for each delivery, so a receiver that needs the values later must copy them.
    /// PressPosition, Pressed and Dragged keep their values between frames of one press, while
    /// Position, Delta, Scroll and Used are rewritten every frame.
    /// </summary>
    private readonly PointerEvent _event = new();
    private readonly List<IGuiHandler> _guiHandlers = [];
    /// <summary>
    /// Receivers found by earlier frames, compared by reference to detect changes. The press, click
    /// and drag fields are filled by PointerDown and cleared by PointerUp; objects may be destroyed
    /// in between, which Deliver checks.
    /// </summary>
    private GameObject? _hoverTarget, _pressTarget, _clickTarget, _dragCandidate, _dragging, _tooltipObject;
    private float _tooltipSince;
    private InputField? _focused;
    private bool _wasDown;

    private UiSystem(World world)
    {
        _world = world;
        Gui = new Gui(this);
    }

    /// <summary>
    /// Layout sorts this list in place, so an index says nothing about when a canvas was added.
    /// </summary>
    public List<Canvas> Canvases { get; } = [];
    public UiDrawList DrawList { get; } = new();
    public ITextMeasure TextMeasure { get; set; } = new FixedWidthTextMeasure();
    public Gui Gui { get; }

    /// <summary>Text is never drawn smaller than this many pixels, so tiny windows stay readable.</summary>
    public float MinFontPixels { get; set; } = 9f;

    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    /// <summary>The pointer is over a widget or an immediate-mode control (the game should not fire or look).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The topmost widget object under the pointer.</summary>
    public GameObject? Hovered { get; private set; }

    public GameObject? Dragging => _dragging;
    /// <summary>
    /// Taken from the event once OnDragStart has run, and null again after the release.
    /// </summary>
    public DragVisual? DragVisual { get; private set; }

    /// <summary>The text field that takes the keyboard, if any.</summary>
    public InputField? Focused
    {
        // A destroyed, disabled or non-interactable field reads as no focus, but the stored
        // reference stays, so a field that is enabled again has the focus back unless something
        // else was set meanwhile.
        get => _focused is not null && (_focused.IsDestroyed || !_focused.IsActiveAndEnabled || !_focused.Interactable) ? null : _focused;
        set
        {
            _focused = value;
            // Keeps the keyboard with one owner: focusing a field takes it from the immediate-mode
            // controls. Setting null leaves their focus alone.
            if (value is not null) Gui.FocusNone();
        }
    }

    public static UiSystem Install(World world)
    {
        InputState.Of(world); // installed first, so input is read before the interface each frame
        var ui = new UiSystem(world);
        world.SetService(ui);
        world.BeforeFrame += ui.HandleInput;
        world.Render += ui.BuildFrame;
        return ui;
    }

    /// <summary>
    /// Installs on first use, so callers need no set-up order and get the same instance afterwards.
    /// </summary>
    public static UiSystem Of(World world) => world.GetService<UiSystem>() ?? Install(world);

    public float ScaleOf(Component c) => c.GetComponentInParent<Canvas>()?.Scale ?? 1f;

    /// <summary>Screen pixels of a font size given in reference pixels of the component's canvas.</summary>
    public float FontPixels(float size, Component c) => MathF.Max(MinFontPixels, size * ScaleOf(c));

    // ---- layout ----

    public void Layout(Vector2 screen)
    {
        ScreenSize = screen;
        // Ascending order means later canvases are drawn on top, and HitTest relies on the same
        // order by walking backwards. List.Sort is not stable, so overlapping canvases need
        // different SortOrder values for a definite order.
        Canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        var full = new Rect(0, 0, screen.X, screen.Y);
        foreach (var canvas in Canvases)
        {
            canvas.Scale = canvas.ScaleFor(screen);
            canvas.ScreenSize = screen;
            LayoutNode(canvas.GameObject, full, canvas.Scale, isRoot: true);
        }
    }

    /// <summary>
    /// Works top down, since a child is placed inside its parent's finished rectangle. A root
    /// always gets the whole screen, and an object without a RectLayout hands its parent's
    /// rectangle on to its children. Inactive branches are skipped and keep their old rectangles.
    /// </summary>
    private static void LayoutNode(GameObject o, Rect parent, float scale, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        var layout = o.GetComponent<RectLayout>();
        var rect = isRoot ? parent : layout?.Place(parent, scale) ?? parent;
        if (layout is not null) layout.Rect = rect;
        var scroll = o.GetComponent<ScrollArea>();
        var childParent = rect;
        // Offset is in reference pixels and rectangles are in screen pixels: an Offset of 50 at
        // scale 2 moves the children up by 100.
        if (scroll is not null && scroll.IsActiveAndEnabled) childParent = rect.Offset(new Vector2(0, -scroll.Offset * scale));
        var bottom = rect.Y;
        for (var i = 0; i < o.Children.Count; i++)
        {
            var child = o.Children[i];
            LayoutNode(child, childParent, scale, isRoot: false);
            // Adds the scroll shift back, so the content height does not depend on the current
            // position. Only direct children with a RectLayout count.
            if (scroll is not null && child.ActiveInHierarchy && child.GetComponent<RectLayout>() is { } cl)
                bottom = MathF.Max(bottom, cl.Rect.Bottom + scroll.Offset * scale);
        }
        if (scroll is not null)
        {
            // With the area ending at 300, scale 2 and Offset 30, a child whose shifted bottom is
            // 440 really ends at 500, so MaxOffset is (500 - 300) / 2 = 100. The 0.01 floor
            // prevents division by zero.
            scroll.MaxOffset = MathF.Max(0, (bottom - rect.Bottom) / MathF.Max(0.01f, scale));
            // The children are already placed here, so an Offset reduced by this clamp moves them
            // only at the next layout.
            scroll.Offset = Math.Clamp(scroll.Offset, 0, scroll.MaxOffset);
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost object under a screen point that has a widget catching the pointer.</summary>
    public GameObject? HitTest(Vector2 point)
    {
        for (var i = Canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(Canvases[i].GameObject, point, isRoot: true);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Searches in reverse drawing order: last child first, and children before the object itself.
    /// A child may stick out of its parent and still be hit, except under a scroll area.
    /// </summary>
    private static GameObject? HitNode(GameObject o, Vector2 p, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return null;
        var layout = o.GetComponent<RectLayout>();
        var scroll = o.GetComponent<ScrollArea>();
        // Children are clipped to the scroll area when drawn, so the parts scrolled out of sight
        // must not catch the pointer.
        if (scroll is not null && scroll.IsActiveAndEnabled && layout is not null && !layout.Rect.Contains(p)) return null;
        for (var i = o.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(o.Children[i], p, isRoot: false);
            if (hit is not null) return hit;
        }
        if (layout is null || !layout.Rect.Contains(p)) return null;
        for (var i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            if (c is Widget { RaycastTarget: true } w && w.IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>The object itself or the nearest parent with an enabled component of that kind.</summary>
    private static GameObject? Receiver<T>(GameObject? o) where T : class
    {
        for (; o is not null; o = o.Parent)
            for (var i = 0; i < o.Components.Count; i++)
            {
                var c = o.Components[i];
                if (c is T && c.IsActiveAndEnabled) return o;
            }
        return null;
    }

    /// <summary>
    /// Calls every enabled component of type T on this object only; climbing to parents is
    /// Receiver's work. A null or destroyed target is ignored, so callers can pass stored targets
    /// unchecked.
    /// </summary>
    private void Deliver<T>(GameObject? o, Action<T, PointerEvent> call) where T : class
    {
        if (o is null || o.IsDestroyed) return;
        // Iterates over a copy because a handler may add or remove components. Each call has its
        // own catch, so one failing handler does not stop the others.
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T t || !c.IsActiveAndEnabled) continue;
            try { call(t, _event); }
            catch (Exception ex) { _world.Log.Exception(ex, $"interface event on '{o.Name}'"); }
        }
    }

    // ---- input routing ----

    private void HandleInput()
    {
        var input = InputState.Of(_world);
        Layout(input.ScreenSize);
        var pos = input.MousePosition;
        var down = input.GetMouseButton(MouseButton.Left);
        var pointerFree = !input.PointerLocked;

        var hit = pointerFree ? HitTest(pos) : null;
        Hovered = hit;
        // Immediate-mode controls run later, in BuildFrame, so only the areas they covered last
        // frame are known here.
        PointerOverUi = hit is not null || (pointerFree && Gui.BlockedLastFrame(pos));
        _event.Position = pos;
        _event.Delta = input.MouseDelta;
        _event.Button = MouseButton.Left;
        _event.Scroll = input.MouseWheel;
        _event.Used = false;

        // Hover changes.
        var hover = Receiver<IPointerHoverReceiver>(hit);
        if (!ReferenceEquals(hover, _hoverTarget))
        {
            Deliver<IPointerHoverReceiver>(_hoverTarget, static (r, e) => r.OnPointerExit(e));
            // Stored between the two deliveries, so the old target hears its exit before the new
            // one hears its enter.
            _hoverTarget = hover;
            Deliver<IPointerHoverReceiver>(hover, static (r, e) => r.OnPointerEnter(e));
        }
        var tip = Receiver<Tooltip>(hit);
        if (!ReferenceEquals(tip, _tooltipObject))
        {
            _tooltipObject = tip;
            // Moving to another tooltip object restarts the delay; moving between children of the
            // same one does not.
            _tooltipSince = _world.Time.Time;
        }

        // Only a new press needs a free pointer. Holding and releasing are still handled when the
        // pointer gets locked midway, so a started drag always reaches its end. A button already
        // held when the pointer is unlocked does not count as a press.
        if (down && !_wasDown && pointerFree) PointerDown(hit, pos);
        else if (down && _wasDown) PointerHeld(pos);
        else if (!down && _wasDown) PointerUp(hit);
        _wasDown = down;

        if (input.MouseWheel != 0 && hit is not null)
            Deliver<IScrollReceiver>(Receiver<IScrollReceiver>(hit), static (r, e) => r.OnScroll(e));

        var focused = Focused;
        if (focused is not null) focused.TakeKeys(input);
        // Focused is read again because TakeKeys drops the focus on Enter or Escape.
        input.KeyboardCaptured = Focused is not null || Gui.HasKeyboardFocus;
    }

    private void PointerDown(GameObject? hit, Vector2 pos)
    {
        _event.PressPosition = pos;
        var field = Receiver<InputField>(hit)?.GetComponent<InputField>();
        // Pressing anywhere outside an interactable field removes the focus.
        Focused = field is { Interactable: true } ? field : null;
        _pressTarget = Receiver<IPointerPressReceiver>(hit);
        _clickTarget = Receiver<IClickReceiver>(hit);
        _dragCandidate = Receiver<IDragReceiver>(hit);
        _event.Pressed = _clickTarget ?? _pressTarget;
        Deliver<IPointerPressReceiver>(_pressTarget, static (r, e) => r.OnPointerDown(e));
    }

    private void PointerHeld(Vector2 pos)
    {
        // Pressed at (100, 100), a pointer at (104, 104) has travelled about 5.7 pixels and may
        // still click; at (105, 105) it is about 7.1 and the drag starts.
        if (_dragging is null && _dragCandidate is not null && Vector2.Distance(pos, _event.PressPosition) >= DragThreshold)
        {
            _dragging = _dragCandidate;
            _event.Dragged = _dragging;
            _event.Visual = null;
            Deliver<IDragReceiver>(_dragging, static (r, e) => r.OnDragStart(e));
            DragVisual = _event.Visual;
        }
        // Also runs in the frame the drag starts, with that frame's movement only; the travel
        // before it is not reported.
        if (_dragging is not null && _event.Delta != Vector2.Zero)
            Deliver<IDragReceiver>(_dragging, static (r, e) => r.OnDrag(e));
    }

    private void PointerUp(GameObject? hit)
    {
        // Goes to the object that was pressed, wherever the pointer is now, so a pressed look is
        // undone.
        Deliver<IPointerPressReceiver>(_pressTarget, static (r, e) => r.OnPointerUp(e));
        if (_dragging is not null)
        {
            _event.Dragged = _dragging;
            var drop = Receiver<IDropReceiver>(hit);
            // The drop comes before OnDragEnd, so the dragged object can react to its outcome.
            // Dropping an object on itself delivers no drop.
            if (drop is not null && !ReferenceEquals(drop, _dragging)) Deliver<IDropReceiver>(drop, static (r, e) => r.OnDrop(e));
            Deliver<IDragReceiver>(_dragging, static (r, e) => r.OnDragEnd(e));
        }
        else if (_clickTarget is not null && ReferenceEquals(Receiver<IClickReceiver>(hit), _clickTarget))
        {
            // Reached only without a drag, and only if the release finds the same click receiver
            // as the press.
            Deliver<IClickReceiver>(_clickTarget, static (r, e) => r.OnClick(e));
        }
        _pressTarget = _clickTarget = _dragCandidate = _dragging = null;
        _event.Dragged = null;
        _event.Pressed = null;
        DragVisual = null;
    }

    // ---- drawing ----

    private void BuildFrame()
    {
        var input = InputState.Of(_world);
        // Laid out again because game code may have changed the hierarchy since the input was
        // handled.
        Layout(input.ScreenSize);
        DrawList.Clear();
        foreach (var canvas in Canvases) DrawNode(canvas.GameObject);

        Gui.BeginFrame(input, ScreenSize);
        // The list is complete before any handler runs, so a handler that changes the hierarchy
        // cannot disturb the walk.
        CollectGuiHandlers();
        foreach (var h in _guiHandlers)
        {
            try { h.OnGui(Gui); }
            catch (Exception ex) { _world.Log.Exception(ex, "immediate-mode interface"); }
        }
        Gui.EndFrame();

        // Tooltip and drag visual are added last to lie above everything else.
        DrawTooltip(input.MousePosition);
        if (_dragging is not null && DragVisual is { } v)
        {
            var p = input.MousePosition;
            var r = new Rect(p.X - v.Size.X / 2, p.Y - v.Size.Y / 2, v.Size.X, v.Size.Y);
            DrawList.Fill(r, v.Color, v.Pattern);
            if (v.Text is { Length: > 0 }) DrawTextLine(DrawList, r, v.Text, 14, Rendering.Colors.White, TextAlign.Center);
        }
    }

    // The hierarchy is walked with index loops: its read-only list interfaces would box an enumerator per object.
    private void CollectGuiHandlers()
    {
        _guiHandlers.Clear();
        foreach (var scene in _world.Scenes.AllScenes())
            for (var i = 0; i < scene.RootObjects.Count; i++) Collect(scene.RootObjects[i]);
    }

    private void Collect(GameObject o)
    {
        if (!o.ActiveInHierarchy) return;
        for (var i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            if (c is IGuiHandler h && c.IsActiveAndEnabled) _guiHandlers.Add(h);
        }
        for (var i = 0; i < o.Children.Count; i++) Collect(o.Children[i]);
    }

    private void DrawNode(GameObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var layout = o.GetComponent<RectLayout>();
        // Without a RectLayout, widgets draw over the whole screen.
        var rect = layout?.Rect ?? new Rect(0, 0, ScreenSize.X, ScreenSize.Y);
        ScrollArea? scroll = null;
        for (var i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            if (c is not Widget w || !w.IsActiveAndEnabled) continue;
            if (w is ScrollArea s) scroll = s;
            w.Draw(DrawList, this, rect);
        }
        // Pushed after the object's own widgets, so the clip affects only the children; the pop
        // below must match it.
        if (scroll is not null) DrawList.PushClip(rect);
        for (var i = 0; i < o.Children.Count; i++) DrawNode(o.Children[i]);
        if (scroll is not null) DrawList.PopClip();
    }

    private void DrawTooltip(Vector2 pointer)
    {
        if (_tooltipObject is null || _dragging is not null) return;
        var tip = _tooltipObject.GetComponent<Tooltip>();
        if (tip is null || tip.Text.Length == 0 || _world.Time.Time - _tooltipSince < tip.Delay) return;
        const float size = 16;
        var w = TextMeasure.Width(tip.Text, 0, tip.Text.Length, size) + 12;
        // Keeps the box on screen: at width 1280, a 200 pixel box with the pointer at 1200 starts
        // at 1080, not 1214. The later Max with 0 favours the left and top edges when the box does
        // not fit.
        var x = MathF.Min(pointer.X + 14, ScreenSize.X - w);
        var y = MathF.Min(pointer.Y + 18, ScreenSize.Y - size - 10);
        var r = new Rect(MathF.Max(0, x), MathF.Max(0, y), w, size + 10);
        DrawList.Fill(r, new Vector4(0.05f, 0.05f, 0.08f, 0.92f));
        DrawList.Outline(r, new Vector4(1, 1, 1, 0.4f));
        DrawTextLine(DrawList, r, tip.Text, size, Rendering.Colors.White, TextAlign.Center);
    }

    /// <summary>The tooltip text that shows now, if any (for tests and diagnostics).</summary>
    public string? VisibleTooltip =>
        _tooltipObject?.GetComponent<Tooltip>() is { Text.Length: > 0 } t && _world.Time.Time - _tooltipSince >= t.Delay ? t.Text : null;

    /// <summary>One line of plain text aligned in a rectangle.</summary>
    public void DrawTextLine(UiDrawList list, Rect rect, string text, float size, Vector4 color, TextAlign align)
    {
        if (text.Length == 0) return;
        var (hx, vy) = Label.Factors(align);
        var w = TextMeasure.Width(text, 0, text.Length, size);
        // The factor shares out the free space: 80 pixels of text centred in 200 start 60 from the
        // left. Text wider than the rectangle gives a negative share and, when centred, overhangs
        // both sides equally.
        list.Text(rect.X + (rect.Width - w) * hx, rect.Y + (rect.Height - size) * vy, text, 0, text.Length, size, color);
    }
}
