using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

using Korrin.Game.Core;

/// <summary>
/// What a dead player leaves behind: every inventory slot as its own pile around the body, or one
/// backpack holding everything (<see cref="DropSplit"/> false). The owner asks when it dies; the
/// server drops what its own copy of the inventory holds (not what the owner lists), once per
/// death and only while the character is dead, then empties that copy.
/// </summary>
public partial class CharacterItemDroper : NetworkBehaviour
{
    /// <summary>Drop every slot as its own pile; when false, one <see cref="Backpack"/>.</summary>
    public bool DropSplit = true;

    /// <summary>The backpack template (it carries an <see cref="ItemBackpack"/>) dropped when <see cref="DropSplit"/> is false.</summary>
    public TemplateRef? Backpack;

    public CharacterSystem? character;

    // The server dropped this death's belongings already; cleared once the character lives again.
    private bool _droppedThisDeath;

    protected override void Start()
    {
        character ??= GetComponent<CharacterSystem>();
        // Every peer must know the backpack before the server spawns one.
        if (Backpack is { Name.Length: > 0 } backpack) KorrinHub.Of(World).GameNetwork?.AddSpawnableTemplate(backpack.Name);
    }

    protected override void Update()
    {
        if (_droppedThisDeath && character is { HP: > 0 }) _droppedThisDeath = false;
    }

    /// <summary>The death hook: the local player's own character asks the server to drop its belongings.</summary>
    public void DropItem()
    {
        character ??= GetComponent<CharacterSystem>();
        if (character?.inventory is not { } inventory) return;
        if (IsNetworked && !character.IsLocalPlayer) return;
        var text = inventory.GetItemDataText();
        if (IsNetworked) CallCmdDropItem(text);
        else CmdDropItem(text);
    }

    /// <summary>
    /// (Server) drops the belongings of the dead sender. The listed items are only the owner's
    /// view: what drops is the server's copy of the inventory, which is then emptied.
    /// </summary>
    [Command]
    internal void CmdDropItem(string? itemdata)
    {
        if (character?.inventory is not { } inventory) return;
        if (character.HP != 0)
        {
            inventory.RefuseRequest(nameof(CmdDropItem), "the character is not dead");
            return;
        }
        if (_droppedThisDeath)
        {
            inventory.RefuseRequest(nameof(CmdDropItem), "this death's belongings were dropped already");
            return;
        }
        _droppedThisDeath = true;
        var held = inventory.GetItemDataText();
        var at = Transform.Position;
        if (DropSplit) DropPiles(inventory, held, at);
        else if (!DropBackpack(held, at)) return;
        inventory.EmptyOnServer();
    }

    /// <summary>Distance step of the spiral the piles of one death are laid on, metres.</summary>
    public const float PileSpacing = 0.45f;

    private void DropPiles(CharacterInventory inventory, string held, Vector3 at)
    {
        if (KorrinHub.Of(World).ItemManager is not { } db || !ItemListText.TryOpen(held, 4, out var reader)) return;
        var placed = 0;
        while (reader.MoveNextKnown(db, out var definition))
        {
            if (!reader.TryReadValues(out var num, out var numtag)) return;
            if (num >= 1) LootRules.SpawnPile(World, Server, definition, numtag, num, at + PileOffset(placed++));
        }
    }

    /// <summary>
    /// Where the pile of that number lies from the body: on a spiral around it (the golden angle
    /// apart, farther out for each), so every pile shows and the interaction ray can single it out
    /// instead of all of them lying in one spot under the first.
    /// </summary>
    public static Vector3 PileOffset(int number)
    {
        var angle = number * 2.39996323f;
        var radius = PileSpacing * MathF.Sqrt(number + 1);
        return new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
    }

    private bool DropBackpack(string held, Vector3 at) =>
        Backpack is { Name.Length: > 0 } template
        && LootRules.Spawn<ItemBackpack>(World, Server, template.Name, at, b => b.SetDropItem(held)) is not null;
}
