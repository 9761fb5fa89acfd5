namespace Korrin.Game.Weapons;

/// <summary>The first-person view of a throwable: the values the item database and the server's throw check read.</summary>
public class FPSItemThrow : FPSItemEquipment
{
    /// <summary>The object thrown.</summary>
    public TemplateRef? Item;

    /// <summary>Throw strength of the primary trigger.</summary>
    public float Force1 = 15;

    /// <summary>Throw strength of the secondary trigger.</summary>
    public float Force2 = 5;

    /// <summary>Least seconds between throws.</summary>
    public float FireRate = 0.1f;
}
