using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Weapons;

using Korrin.Game.Core;

/// <summary>
/// The switch of the lamp a character holds, shared by every peer: the owner asks to switch it
/// (<see cref="RequestSwitch"/>), the server decides (alive, and a toggle item in the hands that
/// its copy of the inventory holds) and replicates <see cref="IsOn"/>. The lamp's first-person
/// view (<see cref="FPSItemToggle"/>) and its third-person model (<see cref="ItemToggleEquipment"/>)
/// show the beam as this says, so everyone sees the same light. The switch stays as it was
/// while the lamp is put away, so a lamp taken out again shines as it did.
/// </summary>
public partial class ItemToggleSync : NetworkBehaviour
{
    [SyncVar] private bool _switchedOn;

    /// <summary>Whether the lamp is switched on, as the server decided.</summary>
    public bool IsOn => switchedOn;

    /// <summary>The owner asks the server to switch the lamp to the other state.</summary>
    public void RequestSwitch()
    {
        if (IsNetworked) CallCmdSwitchToggle(!switchedOn);
        else CmdSwitchToggle(!switchedOn);
    }

    /// <summary>(Server) switches the lamp when the sender is alive and holds a toggle item.</summary>
    [Command]
    internal void CmdSwitchToggle(bool on)
    {
        var character = GetComponent<CharacterSystem>();
        var why = character is null ? "no character"
            : character.HP == 0 ? "the character is dead"
            : !HoldsToggle(character) ? "no lamp is in its hands"
            : null;
        if (why is not null)
        {
            var what = $"{nameof(CmdSwitchToggle)} for '{Name}' refused: {why}";
            if (Server is { } server && SentByRemoteClient) server.Refuse(CommandSender, what);
            else Log.Warning(what);
            return;
        }
        switchedOn = on;
    }

    /// <summary>Whether the item in the character's hands (as every peer shows it) is a toggle item its server copy holds.</summary>
    private bool HoldsToggle(CharacterSystem character)
    {
        var index = character.HeldItemIndex();
        if (KorrinHub.Of(World).ItemManager?.GetFPSitem(index) is not FPSItemToggle) return false;
        return character.inventory is not { } inventory || inventory.HoldsOnServer(index);
    }
}
