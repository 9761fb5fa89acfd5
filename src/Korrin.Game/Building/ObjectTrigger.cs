namespace Korrin.Game.Building;

using Korrin.Game.Core;

/// <summary>
/// Something a character interacts with ("Pickup" from the interaction ray): it remembers who
/// used it and, each frame, whether that character is still within <see cref="DistanceLimit"/>
/// (<see cref="OnStay"/>) or has walked away (<see cref="OnExit"/>, which forgets it). Looking at
/// it shows <see cref="ActiveText"/>.
/// </summary>
public class ObjectTrigger : Component
{
    /// <summary>The look-at hint.</summary>
    public string ActiveText = "Interactive";

    /// <summary>Farthest, in metres, the user may stand from the trigger and still count as using it.</summary>
    public float DistanceLimit = 2;

    /// <summary>Added to the user's position for the distance test.</summary>
    public Vector3 Offset;

    /// <summary>The character that last used the trigger, while it stays near.</summary>
    public CharacterSystem? characterTemp;

    public virtual void OnStay() { }

    public virtual void OnExit() => characterTemp = null;

    public virtual void Pickup(CharacterSystem character) => characterTemp = character;

    public void GetInfo() => Korrin.Hud?.ShowInfo(ActiveText, Transform.Position);

    protected override void Update()
    {
        if (characterTemp == null) return;
        if (characterTemp.IsDestroyed) OnExit();
        else if (Vector3.Distance(Transform.Position, characterTemp.Transform.Position + Offset) <= DistanceLimit) OnStay();
        else OnExit();
    }
}
