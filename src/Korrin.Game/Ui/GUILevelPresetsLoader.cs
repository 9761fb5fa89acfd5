using Korrin.Engine.Rendering;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The level list of the main menu: when it starts, one entry (a <see cref="GUILevelPresetSelector"/>)
/// per level preset of the hub's level manager, stacked from the top of its object, each with its
/// icon, name and description.
/// </summary>
public class GUILevelPresetsLoader : Component
{
    public float EntryHeight = 84;
    public float Spacing = 10;

    /// <summary>Icon colours by entry, since the presets name pictures the desktop does not have.</summary>
    public Vector4[] IconColors = [new(0.35f, 0.55f, 0.3f, 1), new(0.7f, 0.55f, 0.25f, 1), new(0.3f, 0.45f, 0.7f, 1)];

    public List<GUILevelPresetSelector> Entries { get; } = [];

    protected override void Start() => Draw();

    /// <summary>Rebuilds the list from the level presets.</summary>
    public void Draw()
    {
        foreach (var e in Entries)
            if (e != null) GameObject.Destroy(e.GameObject);
        Entries.Clear();
        var presets = Korrin.levelManager?.LevelPresets ?? [];
        for (var i = 0; i < presets.Length; i++)
        {
            var preset = presets[i];
            if (preset is null) continue;
            var row = UiBuild.Row(GameObject, "Level_" + preset.SceneName, i * (EntryHeight + Spacing), EntryHeight);
            var button = row.AddComponent<Button>();
            button.Text = "";
            var icon = UiBuild.Pinned(row, "Icon", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(EntryHeight - 20, EntryHeight - 20)).AddComponent<Image>();
            icon.Color = IconColors.Length > 0 ? IconColors[i % IconColors.Length] : Colors.White;
            icon.Pattern = SurfacePattern.Noise;
            icon.OutlineColor = new Vector4(1, 1, 1, 0.5f);
            icon.RaycastTarget = false;
            var textLeft = EntryHeight + 4;
            var name = UiBuild.Text(row, "LevelName", new Vector2(0, 0), new Vector2(textLeft, 10), new Vector2(420, 30), preset.LevelName, 24, TextAlign.Left);
            var detail = UiBuild.Text(row, "Detail", new Vector2(0, 0), new Vector2(textLeft, 42), new Vector2(560, 30), preset.Detail, 15, TextAlign.Left);
            // The description takes the rest of the row's width.
            var detailLayout = detail.GetComponent<RectLayout>()!;
            detailLayout.AnchorMax = new Vector2(1, 0);
            detailLayout.Size = new Vector2(-textLeft - 10, 30);
            detail.Color = new Vector4(0.8f, 0.85f, 0.9f, 1);
            var selector = row.AddComponent<GUILevelPresetSelector>();
            selector.SceneName = preset.SceneName;
            selector.LevelName = name;
            selector.Detail = detail;
            selector.Icon = icon;
            Entries.Add(selector);
        }
    }
}
