using System.Globalization;
using Korrin.Engine.Audio;
using Korrin.Engine.Input;
using Korrin.Engine.Rendering;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// The settings panel: window size and full screen (kept for the next start), sound volume and
/// mouse sensitivity (at once), the keys of the game's buttons (press "change", then the new
/// key), the on-screen controls for touch screens and the picture quality. Everything is kept
/// in the store.
/// </summary>
public class MenuSettings : Component
{
    public const string VolumeKey = "Audio.Volume";
    public const string SensitivityKey = "Input.MouseSensitivity";
    public const string WidthKey = "Window.Width", HeightKey = "Window.Height", FullscreenKey = "Window.Fullscreen";

    /// <summary>Window sizes offered.</summary>
    public static readonly (int W, int H)[] Sizes = [(1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>The buttons whose keys can be changed, in the order listed.</summary>
    public static readonly string[] Rebindable =
    [
        GameInputBindings.Jump, GameInputBindings.Sprint, GameInputBindings.Crouch, GameInputBindings.Reload,
        GameInputBindings.Interact, GameInputBindings.Vehicle, GameInputBindings.View, GameInputBindings.Inventory, GameInputBindings.Map,
    ];

    public Label? ResolutionText;
    public Label? FullscreenText;
    public Label? VolumeText;
    public Label? SensitivityText;
    public Label? TouchText;
    public Label? QualityText;
    public Label? KeysText;
    public Label? Hint;

    private int _rebinding = -1;

    public static float Volume(World world) => Math.Clamp(world.Store.GetInt(VolumeKey, 80), 0, 100) / 100f;

    /// <summary>Mouse look units per pixel (the game's default is 0.1).</summary>
    public static float Sensitivity(World world) => Math.Clamp(world.Store.GetInt(SensitivityKey, 10), 1, 50) / 100f;

    protected override void Start() => ApplyLive(World);

    /// <summary>Puts the stored volume and sensitivity into the world's sound and input.</summary>
    public static void ApplyLive(World world)
    {
        AudioSystem.Of(world).Volume = Volume(world);
        GameInputBindings.Apply(world);
        var bindings = InputState.Of(world).Bindings;
        var s = Sensitivity(world);
        bindings.Rebind(GameInputBindings.MouseX, 0, InputSource.MouseX(s));
        bindings.Rebind(GameInputBindings.MouseY, 0, InputSource.MouseY(-s));
    }

    public void NextResolution()
    {
        var w = World.Store.GetInt(WidthKey, 1280);
        var i = Array.FindIndex(Sizes, s => s.W == w);
        var next = Sizes[(i + 1) % Sizes.Length];
        World.Store.SetInt(WidthKey, next.W);
        World.Store.SetInt(HeightKey, next.H);
    }

    public void ToggleFullscreen() => World.Store.SetInt(FullscreenKey, World.Store.GetInt(FullscreenKey) == 1 ? 0 : 1);

    public void VolumeUp() => StepInt(VolumeKey, 80, 10, 0, 100);
    public void VolumeDown() => StepInt(VolumeKey, 80, -10, 0, 100);
    public void SensitivityUp() => StepInt(SensitivityKey, 10, 2, 1, 50);
    public void SensitivityDown() => StepInt(SensitivityKey, 10, -2, 1, 50);

    /// <summary>Picture quality: low, medium, high, then low again; the renderer picks it up at once.</summary>
    public void NextQuality() => RenderQuality.Save(World.Store, RenderQuality.Next(RenderQuality.Load(World.Store)));

    public void ToggleTouchControls() => World.Store.SetInt(MouseLock.TouchControlsKey, MouseLock.TouchControlsChosen(World) ? 0 : 1);

    /// <summary>Waits for the next key and binds it to the next rebindable button (in order, one per press of "change").</summary>
    public void ChangeKey(string name)
    {
        var i = Array.IndexOf(Rebindable, name);
        if (i < 0)
        {
            Log.Warning($"settings: '{name}' is not a button whose key can be changed");
            return;
        }
        _rebinding = i;
    }

    /// <summary>Back to the panel this one was opened from, in whichever screen holds it (the main menu or the HUD).</summary>
    public void Back()
    {
        _rebinding = -1;
        GameObject.Parent?.GetComponentInParent<PanelsManager>()?.OpenPreviousPanel();
    }

    /// <summary>Puts every button back on its default key.</summary>
    public void ResetKeys()
    {
        World.Store.Delete(InputBindings.StoreKey);
        InputState.Of(World).Bindings = GameInputBindings.Defaults();
        ApplyLive(World);
        _rebinding = -1;
    }

    private void StepInt(string key, int fallback, int by, int min, int max)
    {
        World.Store.SetInt(key, Math.Clamp(World.Store.GetInt(key, fallback) + by, min, max));
        ApplyLive(World);
    }

    protected override void Update()
    {
        var input = InputState.Of(World);
        if (_rebinding >= 0)
        {
            for (var k = 1; k < RawInput.KeyCount; k++)
            {
                if (!input.GetKeyDown((Key)k)) continue;
                if ((Key)k != Key.Escape)
                {
                    input.Bindings.Rebind(Rebindable[_rebinding], 0, InputSource.Of((Key)k));
                    input.Bindings.Save(World.Store);
                }
                _rebinding = -1;
                break;
            }
        }
        var store = World.Store;
        Set(ResolutionText, $"{store.GetInt(WidthKey, 1280)} x {store.GetInt(HeightKey, 720)}");
        Set(FullscreenText, store.GetInt(FullscreenKey) == 1 ? "Full screen" : "Window");
        Set(VolumeText, $"{(int)MathF.Round(Volume(World) * 100)} %");
        Set(SensitivityText, Sensitivity(World).ToString("0.00", CultureInfo.InvariantCulture));
        Set(TouchText, MouseLock.TouchControlsChosen(World) ? "On" : "Off");
        Set(QualityText, RenderQuality.Load(store).ToString());
        Set(Hint, _rebinding >= 0 ? $"Press the new key for {Rebindable[_rebinding]} (Esc keeps the old one)" : "Window size, mode and smoothing of edges (high quality) apply at the next start.");
        if (KeysText != null)
        {
            var lines = new System.Text.StringBuilder();
            foreach (var name in Rebindable)
            {
                var binding = input.Bindings.Find(name);
                var key = binding is { Sources.Count: > 0 } ? binding.Sources[0].ToString() : "-";
                lines.Append(name).Append(": ").Append(key).Append('\n');
            }
            Set(KeysText, lines.ToString().TrimEnd('\n'));
        }
    }

    private static void Set(Label? label, string text)
    {
        if (label != null && label!.Text != text) label.Text = text;
    }
}
