using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;
using Korrin.Engine.Ui;

namespace Korrin.Game.Weapons;

/// <summary>
/// The aim trigger (on the object "FieldOfView" under the player's head camera): while the
/// crosshair rests on an object tagged "Atirar" the held item's trigger is pressed; on anything
/// else the trigger is released, but only a press this trigger made itself, so the fire button
/// held by the player is never cut short. Looking at nothing leaves the trigger as it was.
/// </summary>
public class Raycast : Component
{
    /// <summary>Tag of objects the aim trigger fires at.</summary>
    public const string FireTag = "Atirar";

    /// <summary>The camera it looks through.</summary>
    public Camera? Camera;

    /// <summary>Reach, metres; each gun sets it when it is first enabled.</summary>
    public float rangetiro = 100;

    /// <summary>The local player's controller.</summary>
    public FPSController? fpsControle;

    /// <summary>The crosshair image.</summary>
    public Image? Barra;

    /// <summary>Name of the object the last ray hit; empty when it hit nothing.</summary>
    public string LastHitName { get; private set; } = "";

    protected override void Update()
    {
        Barra ??= World.Find("Barra")?.GetComponent<Image>();
        if (Camera == null || !float.IsFinite(rangetiro) || rangetiro <= 0) return;
        var eye = Camera.Transform;
        if (!PhysicsWorld.Of(World).Raycast(eye.Position, eye.Forward, out var hit, rangetiro))
        {
            LastHitName = "";
            return;
        }
        LastHitName = hit.GameObject.Name;
        Log.Debug(LastHitName);
        if (fpsControle == null) return;
        var onTarget = hit.GameObject.CompareTag(FireTag);
        if (!onTarget && !_pressing) return;
        _pressing = onTarget;
        fpsControle.Trigger1(onTarget);
    }

    /// <summary>This trigger holds the held item's trigger down.</summary>
    private bool _pressing;
}
