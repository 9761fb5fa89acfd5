using Korrin.Engine.Rendering;

namespace Korrin.Game.Levels;

/// <summary>
/// The level's own view, used until the local player has a character: its camera switches off
/// while another screen camera tagged "MainCamera" (the player's head camera) is drawing, and
/// back on when that one is gone (death, leaving).
/// </summary>
public sealed class LevelCamera : Component
{
    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera is null) return;
        var other = false;
        foreach (var c in RenderRegistry.Of(World).Cameras)
            if (!ReferenceEquals(c, _camera) && c.TargetTexture is null && c.IsActiveAndEnabled && c.CompareTag("MainCamera")) other = true;
        if (_camera.Enabled == other) _camera.Enabled = !other;
    }
}
