using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>Small helpers for interface objects made by code (list entries).</summary>
internal static class UiBuild
{
    /// <summary>A child laid out across the parent's width, <paramref name="top"/> reference pixels from its top.</summary>
    public static GameObject Row(GameObject parent, string name, float top, float height, float margin = 0)
    {
        var o = parent.World.CreateObject(name);
        o.SetParent(parent, worldPositionStays: false);
        var layout = o.AddComponent<RectLayout>();
        layout.AnchorMin = new Vector2(0, 0);
        layout.AnchorMax = new Vector2(1, 0);
        layout.Pivot = new Vector2(0.5f, 0);
        layout.Position = new Vector2(0, top);
        layout.Size = new Vector2(-2 * margin, height);
        return o;
    }

    /// <summary>A child pinned inside the parent at a point (anchor and pivot alike) with a size.</summary>
    public static GameObject Pinned(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = parent.World.CreateObject(name);
        o.SetParent(parent, worldPositionStays: false);
        o.AddComponent<RectLayout>().Pin(anchor, offset, size);
        return o;
    }

    public static Label Text(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize, TextAlign align)
    {
        var label = Pinned(parent, name, anchor, offset, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Align = align;
        return label;
    }
}
