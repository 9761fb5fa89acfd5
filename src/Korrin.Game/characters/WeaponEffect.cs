namespace Korrin.Game.Characters;

/// <summary>Marks an effect object of a weapon (flash, tracer); it has no behaviour.</summary>
public class WeaponEffect : Component
{
}
