/*
 * Networked behaviours that the replication tests spawn, change and call remotely. Changes go
 * through properties such as `Quantity` for the field `quantity`, which mark the dirty bits, while
 * hooks and most remote calls append to lists that tests compare. Declaration order sets both the
 * variable bits and the method indexes, so inserting a member shifts what the tests expect.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Replication;

public enum Mood : byte { Calm, Angry }

/// <summary>A networked base class with three variables (bits 1, 2, 4) and a few remote calls.</summary>
public partial class Crate : NetworkBehaviour
{
    [SyncVar(hook = nameof(OnQuantity))] int quantity = 1;
    [SyncVar] int numTag = -1;
    [SyncVar] string? _label;

    public List<int> QuantityHooks { get; } = [];
    public List<string> Calls { get; } = [];

    void OnQuantity(int value) => QuantityHooks.Add(value);

    /// <summary>
    /// Method index 0 in hand-built messages. A null `why` prints as nothing, leaving two spaces in
    /// the record.
    /// </summary>
    [Command]
    void CmdTake(int amount, string? why)
    {
        Calls.Add($"take {amount} {why} from {CommandSender}");
        Quantity -= amount;
    }

    [Command(RequiresAuthority = false)]
    void CmdKnock(GameObject? by) => Calls.Add($"knock {(by == null ? "nobody" : by.Name)} from {CommandSender}");

    [ClientRpc]
    void RpcOpened(Vector3 where, Quaternion how, bool loud) => Calls.Add($"opened {where} {loud}");

    [ClientRpc(Channel = 1)]
    void RpcSample(float value) => Calls.Add($"sample {value}");

    [TargetRpc]
    void TargetGive(int connection, string? itemId, int num) => Calls.Add($"give {itemId} {num} to {connection}");
}

/// <summary>Continues the numbering of its base: its variables take bits 8, 16, 32, ...</summary>
public partial class ArmoredCrate : Crate
{
    [SyncVar(hook = nameof(OnArmor))] byte armor = 5;
    [SyncVar] Mood mood;
    [SyncVar] float weight;
    [SyncVar] GameObject? _buddy;
    [SyncVar] Crate? _link;

    public List<(byte Old, byte New)> ArmorHooks { get; } = [];

    /// <summary>
    /// Takes the old and new value, where `OnQuantity` takes just the new one, so both hook shapes
    /// are covered.
    /// </summary>
    void OnArmor(byte old, byte value) => ArmorHooks.Add((old, value));

    /// <summary>
    /// The subtraction is done in int: armor 5 with damage 9 gives -4, raised to 0. Without the
    /// floor, the cast would wrap to 252.
    /// </summary>
    [Command]
    void CmdHit(byte damage) => Armor = (byte)Math.Max(0, Armor - damage);
}

/// <summary>A remote call whose body the deciding peer needs as well, client or not.</summary>
public partial class Alarm : NetworkBehaviour
{
    public List<string> Calls { get; } = [];

    [ClientRpc(AlsoOnServer = true)]
    void RpcRing(int volume, string? tone) => Calls.Add($"ring {volume} {tone}");
}
