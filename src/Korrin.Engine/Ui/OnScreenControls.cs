/*
 * Turns pointer presses and drags on widgets into named virtual buttons and axes in the world's
 * InputState. The pointer callbacks update a control's own state and pass it to InputState at
 * once, while Draw only reads that state. Both controls also let go of their input in OnDisable,
 * so disabling one in the middle of a press leaves nothing held.
 */
using System.Numerics;
using Korrin.Engine.Input;

namespace Korrin.Engine.Ui;

/// <summary>An on-screen button that holds a named input button while pressed (for the pointer or touch).</summary>
public sealed class OnScreenButton : Widget, IPointerPressReceiver
{
    /// <summary>
    /// Read at the press and again at the release, so it must not change while Held is true.
    /// </summary>
    public string ButtonName = "Fire1";
    public string Caption = "";
    public Vector4 Color = new(1, 1, 1, 0.25f);
    public Vector4 PressedColor = new(1, 1, 1, 0.5f);

    public bool Held { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        Held = true;
        InputState.Of(World).SetVirtualButton(ButtonName, true);
    }

    public void OnPointerUp(PointerEvent e) => Release();

    protected internal override void OnDisable() => Release();

    private void Release()
    {
        // Pointer up and disable both come here; without a press of its own, the button must not
        // clear a virtual button that something else holds.
        if (!Held) return;
        Held = false;
        InputState.Of(World).SetVirtualButton(ButtonName, false);
    }

    protected internal override void Draw(UiDrawList list, UiSystem ui, Rect rect)
    {
        list.Fill(rect, Held ? PressedColor : Color);
        list.Outline(rect, new Vector4(1, 1, 1, 0.6f));
        if (Caption.Length > 0) ui.DrawTextLine(list, rect, Caption, ui.FontPixels(18, this), new Vector4(1, 1, 1, 0.9f), TextAlign.Center);
    }
}

/// <summary>
/// An on-screen stick: dragging from it sets two named axes to the offset from its centre
/// (−1..1, +Y up). As a touch pad (<see cref="TouchPad"/>) the axes get the drag movement
/// of each frame instead, times <see cref="Sensitivity"/>, and fall back to zero.
/// </summary>
public sealed class OnScreenStick : Widget, IDragReceiver, IPointerPressReceiver
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    public bool TouchPad;
    public float Sensitivity = 0.1f;
    public Vector4 Color = new(1, 1, 1, 0.2f);

    public Vector2 Value { get; private set; }
    private bool _movedThisFrame;

    public void OnPointerDown(PointerEvent e)
    {
        if (!TouchPad) SetFromPointer(e.Position);
    }

    public void OnPointerUp(PointerEvent e) => Set(Vector2.Zero);

    public void OnDragStart(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (TouchPad)
        {
            Set(new Vector2(e.Delta.X, -e.Delta.Y) * Sensitivity);
            _movedThisFrame = true;
        }
        else SetFromPointer(e.Position);
    }

    public void OnDragEnd(PointerEvent e) => Set(Vector2.Zero);

    protected internal override void LateUpdate()
    {
        // A pad reports movement, so a LateUpdate with no OnDrag since the last one zeroes the
        // axes; a stick held still keeps its value.
        if (TouchPad && !_movedThisFrame && Value != Vector2.Zero) Set(Vector2.Zero);
        _movedThisFrame = false;
    }

    protected internal override void OnDisable() => Set(Vector2.Zero);

    private void SetFromPointer(Vector2 p)
    {
        var r = Rect;
        // Half the shorter side counts as full tilt, and at least 1 avoids dividing by zero. In a
        // 200 × 100 rectangle the radius is 50, so a pointer 25 right of and 25 below the centre
        // gives (0.5, −0.5), and one 100 to the right is cut from (2, 0) to (1, 0).
        var radius = MathF.Max(1, MathF.Min(r.Width, r.Height) / 2);
        var v = (p - r.Center) / radius;
        v.Y = -v.Y;
        if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
        Set(v);
    }

    private void Set(Vector2 v)
    {
        Value = v;
        var input = InputState.Of(World);
        input.SetVirtualAxis(HorizontalAxis, v.X);
        input.SetVirtualAxis(VerticalAxis, v.Y);
    }

    protected internal override void Draw(UiDrawList list, UiSystem ui, Rect rect)
    {
        list.Fill(rect, Color);
        list.Outline(rect, new Vector4(1, 1, 1, 0.5f));
        if (TouchPad) return;
        var knob = MathF.Min(rect.Width, rect.Height) * 0.35f;
        // Travel stops half a knob short of the edge: in a 100-pixel square the knob is 35 wide
        // and moves at most 32.5.
        var c = rect.Center + new Vector2(Value.X, -Value.Y) * (MathF.Min(rect.Width, rect.Height) / 2 - knob / 2);
        list.Fill(new Rect(c.X - knob / 2, c.Y - knob / 2, knob, knob), new Vector4(1, 1, 1, 0.5f));
    }
}
