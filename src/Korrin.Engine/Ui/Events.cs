using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Ui;

/// <summary>What follows the pointer during a drag: a coloured box, an optional label.</summary>
public sealed class DragVisual
{
    public Vector4 Color = new(1, 1, 1, 0.8f);
    public Vector2 Size = new(48, 48);
    public string? Text;
    public Rendering.SurfacePattern Pattern;
}

/// <summary>The pointer event handed to interface components.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public MouseButton Button { get; internal set; }
    public float Scroll { get; internal set; }

    /// <summary>The object the press landed on (after bubbling to a receiver).</summary>
    public GameObject? Pressed { get; internal set; }

    /// <summary>The object being dragged, while a drag is on.</summary>
    public GameObject? Dragged { get; internal set; }

    /// <summary>Set by a drag-start receiver to show something under the pointer while dragging.</summary>
    public DragVisual? Visual { get; set; }

    /// <summary>A receiver may mark the event handled.</summary>
    public bool Used { get; set; }
}

public interface IPointerHoverReceiver
{
    void OnPointerEnter(PointerEvent e);
    void OnPointerExit(PointerEvent e);
}

public interface IPointerPressReceiver
{
    void OnPointerDown(PointerEvent e);
    void OnPointerUp(PointerEvent e);
}

/// <summary>Pressed and released on the same object without dragging.</summary>
public interface IClickReceiver
{
    void OnClick(PointerEvent e);
}

/// <summary>Drags start after the pointer moves a few pixels while pressed.</summary>
public interface IDragReceiver
{
    void OnDragStart(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnDragEnd(PointerEvent e);
}

/// <summary>Something dragged was let go over this object.</summary>
public interface IDropReceiver
{
    void OnDrop(PointerEvent e);
}

public interface IScrollReceiver
{
    void OnScroll(PointerEvent e);
}

/// <summary>Called every frame to draw and handle immediate-mode controls (see <see cref="Gui"/>).</summary>
public interface IGuiHandler
{
    void OnGui(Gui gui);
}
