using Korrin.Engine.Physics;

namespace Korrin.Game.Control;

/// <summary>
/// A climbing zone (on a trigger volume): a player inside it climbs at its forward input in
/// metres per second, down with backward input.
/// </summary>
public class Ladder : Component
{
    public void OnTriggerStay(Collider other)
    {
        if (other == null || other.GetComponent<FPSController>() is not { } controller || !controller.IsActiveAndEnabled) return;
        controller.Climb(controller.inputDirection.Z);
    }
}
