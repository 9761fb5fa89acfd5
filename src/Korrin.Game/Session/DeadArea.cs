namespace Korrin.Game.Session;

/// <summary>
/// One circle of the battle's shrinking area: it waits <see cref="Time"/> seconds after it became
/// current, then the boundary shrinks onto it over <see cref="EscapeTime"/> seconds. Outside the
/// boundary a player loses <see cref="Damage"/> hit points a second.
/// </summary>
public sealed class DeadArea
{
    public float Time;
    public float EscapeTime;
    public float Radius;
    public byte Damage;
    public bool AirDrop;
}
