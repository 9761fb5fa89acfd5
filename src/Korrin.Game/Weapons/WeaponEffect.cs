namespace Korrin.Game.Weapons;

/// <summary>Marks an effect object of a weapon (flash, tracer); it has no behaviour.</summary>
public class WeaponEffect : Component
{
}
