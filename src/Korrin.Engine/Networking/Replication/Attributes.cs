namespace Korrin.Engine.Networking.Replication;

// The attributes below are read at build time by the source generator (Korrin.Generators);
// they mean nothing at run time.

/// <summary>
/// A field replicated from the server to every client. The generator adds a property named
/// after the field (<c>quantity</c> or <c>_Quantity</c> gives <c>Quantity</c>; <c>_playerName</c>
/// gives <c>playerName</c>) whose setter marks the field's dirty bit when the value changes.
/// Bits take the values 1, 2, 4, ... in declaration order after those of the networked base class.
/// A variable holding a networked object (GameObject, NetworkIdentity, a networked component)
/// travels as its network id; read it through the property, which finds the object once it has
/// arrived on this peer.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class SyncVarAttribute : Attribute
{
    /// <summary>
    /// A method of the class called on clients when a new value arrives (not for the first
    /// state of a spawn), and on a host when the server changes the value. It takes the new
    /// value, or the old and the new value. The field already holds the new value when it runs.
    /// </summary>
#pragma warning disable CA1707, IDE1006 // the name game code writes: [SyncVar(hook = nameof(OnX))]
    public string? hook { get; set; }
#pragma warning restore CA1707, IDE1006

    /// <summary>
    /// Gives the field an explicit mask instead of the next free bit, for a field that must
    /// share the bit of another (a change of either sends both). 0 means: the next free bit.
    /// </summary>
    public ulong Mask { get; set; }
}

/// <summary>
/// A method that a client asks the server to run: write the server's body as the method
/// and call the generated <c>Call</c> + method name (e.g. <c>CallCmdPickup(id)</c>). On the
/// server or a host the call runs the body directly; on a client it sends the arguments in
/// declaration order. Only the object's owner may call it unless <see cref="RequiresAuthority"/> is false.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class CommandAttribute : Attribute
{
    public int Channel { get; set; }
    public bool RequiresAuthority { get; set; } = true;
}

/// <summary>
/// A method the server runs on every client: call the generated <c>Call</c> + method name on
/// the server. A host's own client runs it at once, without the network.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ClientRpcAttribute : Attribute
{
    public int Channel { get; set; }

    /// <summary>
    /// The body also runs on a peer that has no client of its own: a dedicated server runs it once
    /// after sending, and a world that is not networked runs it when the stub is called. A host
    /// still runs it once, as its own client. For effects the deciding peer needs too (a death,
    /// a respawn, a hit that moves physics), so callers need no second, local call.
    /// </summary>
    public bool AlsoOnServer { get; set; }
}

/// <summary>
/// A method the server runs on one client. Its first parameter is an <c>int</c>: the target
/// connection id when the server calls <c>Call</c> + method name, and the client's own
/// connection id when the body runs on that client.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class TargetRpcAttribute : Attribute
{
    public int Channel { get; set; }
}

/// <summary>
/// Written by the generator on every networked class it completes: how many dirty bits and
/// remote calls the class and its bases use, so a subclass in another assembly continues the numbering.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class NetworkLayoutAttribute(int syncVarBits, int remoteCalls) : Attribute
{
    public int SyncVarBits { get; } = syncVarBits;
    public int RemoteCalls { get; } = remoteCalls;
}

/// <summary>What happened to a received command or remote call.</summary>
public enum RemoteCallResult
{
    Done,
    UnknownMethod,
    Malformed,
    NotOwner,
}
