using Korrin.Engine.Rendering;

namespace Korrin.Game.Ui;

/// <summary>
/// Pictures of the character presets for the menus, taken by a camera of its own in a corner of
/// the scene far from everything else. Each preset is photographed once, on the first request:
/// the stand is dressed with its look and the camera is on for exactly one frame, drawing into
/// that preset's picture; then it switches off, and the pictures stay as they are.
/// </summary>
public sealed class CharacterPortraits : Component
{
    public Camera? Camera;
    public GameObject? Stand;
    public int PictureSize = 160;

    private readonly Dictionary<int, RenderTexture> _pictures = [];
    private readonly Queue<int> _waiting = new();

    /// <summary>The portraits of the current world's menu, or null.</summary>
    public static CharacterPortraits? Of(World world) => world.FindObjectOfType<CharacterPortraits>();

    /// <summary>Number of pictures taken so far.</summary>
    public int Taken { get; private set; }

    protected override void Awake()
    {
        if (Camera != null) Camera!.Enabled = false;
    }

    /// <summary>The picture of that preset (taken over the next frames when new); null for an index that is not a preset.</summary>
    public RenderTexture? PictureOf(int presetIndex)
    {
        if (CharacterModelView.Preset(presetIndex) is null) return null;
        if (_pictures.TryGetValue(presetIndex, out var picture)) return picture;
        picture = new RenderTexture { Width = PictureSize, Height = PictureSize };
        _pictures[presetIndex] = picture;
        _waiting.Enqueue(presetIndex);
        return picture;
    }

    protected override void LateUpdate()
    {
        if (Camera == null || Stand == null) return;
        if (!_waiting.TryDequeue(out var index))
        {
            Camera!.Enabled = false;
            return;
        }
        CharacterModelView.Show(Stand!, CharacterModelView.Preset(index));
        Camera!.TargetTexture = _pictures[index];
        Camera.Enabled = true;
        Taken++;
    }
}
