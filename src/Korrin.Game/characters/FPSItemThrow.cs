namespace Korrin.Game.Characters;

/// <summary>The first-person view of a throwable. So far only what the item database reads.</summary>
public class FPSItemThrow : FPSItemEquipment
{
    /// <summary>The object thrown.</summary>
    public TemplateRef? Item;
}
