using Korrin.Engine.Ui;
using Korrin.Game.Host;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The row of character presets, centred in <see cref="View"/> when it is narrower, drawn each
/// time it is shown so that its locks are current. Preset 0 is always open; presets 1 to 4 are
/// open once the store holds 1 under "Get" and the index, else locked behind the unlock offer;
/// later presets cannot be chosen here. The row hands its entries to the unlock offer.
/// </summary>
public class GUICharacterPresetLoader : Component
{
    public const float Gap = 5;

    public TemplateRef? CharacterPresetTemplate;
    public RectLayout? Canvas;
    public RectLayout? View;
    public Label? Description;
    public bool ChangeCharacter;
    public List<GameObject> CharacterList = [];

    protected override void OnEnable() => Draw();

    /// <summary>Where the first entry starts: centred when the entries are narrower than the view, else at its left edge.</summary>
    public static float StartOffset(float viewWidth, float entryWidth, int count)
    {
        var total = (entryWidth + Gap) * count;
        return total < viewWidth ? (viewWidth - total) / 2 : 0;
    }

    /// <summary>True when the stored unlock mark of that preset is exactly 1.</summary>
    public static bool IsUnlocked(World world, int index) =>
        index == 0 || (world.Store.Has(PopupUI.UnlockKey(index)) && world.Store.GetInt(PopupUI.UnlockKey(index)) == 1);

    public void Draw()
    {
        var manager = Korrin.characterManager;
        if (Canvas == null || CharacterPresetTemplate is null || View == null || manager is null) return;
        foreach (var child in Canvas!.GameObject.Children.ToArray()) GameObject.Destroy(child);
        CharacterList.Clear();
        var presets = manager.CharacterPresets;
        var portraits = CharacterPortraits.Of(World);
        float width = 0, offset = 0;
        for (var i = 0; i < presets.Length; i++)
        {
            var entry = CharacterPresetTemplate.Instantiate(World);
            if (entry is null) return;
            entry.SetParent(Canvas.GameObject, worldPositionStays: false);
            var layout = entry.GetComponent<RectLayout>() ?? entry.AddComponent<RectLayout>();
            if (i == 0)
            {
                width = layout.Size.X;
                offset = StartOffset(ViewWidth(View!), width, presets.Length);
            }
            layout.AnchorMin = layout.AnchorMax = Vector2.Zero;
            layout.Pivot = new Vector2(0.5f, 0);
            layout.Position = new Vector2(offset + (width + Gap) * i + width / 2, Gap);
            CharacterList.Add(entry);
            if (entry.GetComponent<GUICharacterPreset>() is not { } preset) continue;
            preset.Index = i;
            preset.changeCharacter = ChangeCharacter;
            preset.Loader = this;
            preset.Description = presets[i].Description;
            if (preset.Name != null) preset.Name!.Text = presets[i].Name;
            if (preset.GUIImage != null) preset.GUIImage!.Texture = portraits?.PictureOf(i);
            if (i > PopupUI.LastLockable) preset.Clickable = false;
            else if (IsUnlocked(World, i)) preset.Unlock();
            else preset.Lock();
        }
        Canvas.Size = new Vector2(2 * offset + (width + Gap) * presets.Length, Canvas.Size.Y);
        if (PopupUI.Instance is { } popup) popup.CharacterList = CharacterList;
    }

    /// <summary>The view's width in reference pixels: its own size when it does not stretch, else as last laid out.</summary>
    private static float ViewWidth(RectLayout view)
    {
        if (view.AnchorMin.X == view.AnchorMax.X) return view.Size.X;
        var scale = view.GameObject.GetComponentInParent<Canvas>()?.Scale ?? 1;
        return view.Rect.Width / MathF.Max(0.01f, scale);
    }
}
