using Korrin.Engine.Components;

namespace Korrin.Engine.Networking.Replication;

/// <summary>
/// A component with replicated state and remote calls. Declare the class <c>partial</c>; the
/// source generator (Korrin.Generators) writes the properties, the serialisation and the
/// send stubs and receive dispatch, without reflection and without allocating per call.
/// <example>
/// <code>
/// public partial class ItemPile : NetworkBehaviour
/// {
///     [SyncVar(hook = nameof(OnQuantity))] int quantity = 1;   // property Quantity, dirty bit 1
///     [SyncVar] int numTag = -1;                                 // property NumTag, dirty bit 2
///
///     void OnQuantity(int value) { /* runs on clients when a new value arrives */ }
///
///     // The body runs on the server. Clients call the generated CallCmdPickup(by);
///     // on the server or a host that call runs the body directly.
///     [Command] void CmdPickup(GameObject? by) { if (by == null) return; Quantity -= 1; }
///
///     // Anyone may ask, not only the owner.
///     [Command(RequiresAuthority = false)] void CmdInspect() { }
///
///     // The server calls CallRpcPicked(); every client (the host's own too) runs the body.
///     [ClientRpc] void RpcPicked() { }
///
///     // The server runs the body too when it has no client of its own (a dedicated server);
///     // in a world that is not networked CallRpcBroken() just runs it.
///     [ClientRpc(AlsoOnServer = true)] void RpcBroken() { }
///
///     // Frequent samples go on the unreliable channel 1.
///     [ClientRpc(Channel = 1)] void RpcSample(Vector3 position) { }
///
///     // The server calls CallTargetGive(connectionId, ...); only that client runs the body,
///     // where the first argument is its own connection id.
///     [TargetRpc] void TargetGive(int connection, string itemId, int num) { }
/// }
/// </code>
/// Arguments and variables travel in declaration order: <c>int</c>, <c>uint</c>, <c>byte</c> and
/// <c>ushort</c> as packed unsigned 32-bit integers (a negative int as its 32-bit pattern, so -1
/// takes five bytes), <c>sbyte</c>, <c>short</c> and <c>long</c> zigzag-packed, <c>ulong</c> packed,
/// enums as their underlying type, <c>bool</c> one byte,
/// <c>float</c>/<c>double</c>, texts, <c>Vector2</c>/<c>Vector3</c>/<c>Quaternion</c> as floats,
/// <c>GameObject</c>, <c>NetworkIdentity</c> and networked components by network id.
/// A class that needs an exact hand-written wire order overrides <see cref="OnSerialize"/> and
/// <see cref="OnDeserialize"/> and marks changes with <see cref="SetSyncVarDirtyBit"/> or <see cref="SetDirty"/>.
/// </example>
/// </summary>
public abstract class NetworkBehaviour : Component
{
    [ThreadStatic] private static NetworkWriter? t_callWriter;
    private NetworkIdentity? _identity;
    private bool _forceDirty;

    /// <summary>The identity of this object or its nearest networked parent.</summary>
    public NetworkIdentity? Identity
    {
        get => _identity ??= GetComponentInParent<NetworkIdentity>();
        internal set => _identity = value;
    }

    /// <summary>Position among the networked components of the identity.</summary>
    public int ComponentIndex { get; internal set; }

    public uint NetId => Identity?.NetId ?? 0;

    public int OwnerConnectionId => Identity?.OwnerConnectionId ?? NetworkIdentity.NoOwner;

    public bool IsServer => Identity?.IsServer ?? false;
    public bool IsClient => Identity?.IsClient ?? false;
    public bool IsServerOnly => Identity?.IsServerOnly ?? false;
    public bool IsClientOnly => Identity?.IsClientOnly ?? false;
    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;
    public bool IsOwned => Identity?.IsOwned ?? false;
    public bool HasAuthority => Identity?.HasAuthority ?? false;

    /// <summary>On the server while a command runs: the connection that sent it (-1 when the server itself called it).</summary>
    public int CommandSender => Identity?.Server?.CurrentCommandSender ?? NetworkIdentity.NoOwner;

    // ---- who decides: the four questions every networked class asks, answered once here ----

    /// <summary>
    /// The object is spawned in a running network session (server or client side). False for an
    /// object that was never spawned: a single game without networking, a test world, a template.
    /// </summary>
    public bool IsNetworked => Identity is { IsSpawned: true };

    /// <summary>
    /// This peer decides the object's shared state (hit points, contents, spawns): it is the server,
    /// or the object is not networked at all. A client that is not the host only follows the server.
    /// </summary>
    public bool DecidesHere => !IsNetworked || IsServer;

    /// <summary>
    /// This peer runs the object's movement and sends its samples to the others: the owning client
    /// for an object a connection owns, the server for an object nobody owns, and always when the
    /// object is not networked.
    /// </summary>
    public bool SimulatedHere => !IsNetworked || HasAuthority;

    /// <summary>
    /// Inside a command body on the server: the command came over the network from a client that is
    /// not the host's own local client. False on the host's own calls and outside a command.
    /// </summary>
    public bool SentByRemoteClient => CommandSender != NetworkIdentity.NoOwner && !IsLocalConnection(CommandSender);

    /// <summary>The server of this object's peer while it is spawned there.</summary>
    public NetServer? Server => Identity?.Server;

    /// <summary>The client of this object's peer while it is spawned there.</summary>
    public NetClient? Client => Identity?.Client;

    // ---- dirty state ----

    public ulong SyncVarDirtyBits { get; private set; }

    public bool IsDirty => SyncVarDirtyBits != 0 || _forceDirty;

    /// <summary>Marks replicated variables as changed; the server sends them at its next send tick.</summary>
    public void SetSyncVarDirtyBit(ulong mask) => SyncVarDirtyBits |= mask;

    /// <summary>Asks for a delta at the next send tick even without a dirty bit (hand-written state).</summary>
    public void SetDirty() => _forceDirty = true;

    public void ClearDirty()
    {
        SyncVarDirtyBits = 0;
        _forceDirty = false;
    }

    // ---- state ----

    /// <summary>
    /// Writes the full state (<paramref name="initialState"/>) or the delta since the last send.
    /// The default writes the replicated variables: all of them, or the dirty mask followed by those whose bit is set.
    /// </summary>
    public virtual void OnSerialize(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            SerializeSyncVars(writer, true, ulong.MaxValue);
            return;
        }
        writer.WritePackedUInt64(SyncVarDirtyBits);
        SerializeSyncVars(writer, false, SyncVarDirtyBits);
    }

    /// <summary>Reads what <see cref="OnSerialize"/> wrote; hooks run for deltas only.</summary>
    public virtual void OnDeserialize(NetworkReader reader, bool initialState)
    {
        var mask = initialState ? ulong.MaxValue : reader.ReadPackedUInt64();
        if (reader.Failed) return;
        DeserializeSyncVars(reader, initialState, mask);
    }

    /// <summary>Generated: writes this class's variables whose bit is in <paramref name="mask"/>, after the base class's.</summary>
    protected virtual void SerializeSyncVars(NetworkWriter writer, bool initialState, ulong mask) { }

    /// <summary>Generated: the reverse of <see cref="SerializeSyncVars"/>.</summary>
    protected virtual void DeserializeSyncVars(NetworkReader reader, bool initialState, ulong mask) { }

    // ---- remote calls: receive ----

    /// <summary>Generated: runs a command received from <paramref name="sender"/>.</summary>
    protected virtual RemoteCallResult InvokeCommand(int method, NetworkReader reader, int sender) => RemoteCallResult.UnknownMethod;

    /// <summary>Generated: runs a remote call received from the server.</summary>
    protected virtual RemoteCallResult InvokeRpc(int method, NetworkReader reader) => RemoteCallResult.UnknownMethod;

    internal RemoteCallResult ReceiveCommand(int method, NetworkReader reader, int sender) => InvokeCommand(method, reader, sender);

    internal RemoteCallResult ReceiveRpc(int method, NetworkReader reader) => InvokeRpc(method, reader);

    // ---- remote calls: helpers for the generated stubs ----

    /// <summary>A scratch writer for the arguments of one call; reset on each use.</summary>
    protected static NetworkWriter RemoteCallWriter
    {
        get
        {
            var w = t_callWriter ??= new NetworkWriter();
            w.Reset();
            return w;
        }
    }

    /// <summary>True when the variable's hook should run now: the server changed it on a host.</summary>
    protected bool RunHookOnHost => Identity is { IsServer: true, IsClient: true };

    /// <summary>The connection id of this peer's own client, or -1.</summary>
    protected int LocalConnectionId => Identity?.Client?.ConnectionId ?? NetworkIdentity.NoOwner;

    /// <summary>Marks the start of a command that runs directly on the server; returns the previous sender.</summary>
    protected int EnterDirectCommand()
    {
        var server = Identity?.Server;
        if (server is null) return NetworkIdentity.NoOwner;
        var previous = server.CurrentCommandSender;
        server.CurrentCommandSender = server.LocalClient?.ConnectionId ?? NetworkIdentity.NoOwner;
        return previous;
    }

    protected void ExitDirectCommand(int previousSender)
    {
        var server = Identity?.Server;
        if (server is not null) server.CurrentCommandSender = previousSender;
    }

    /// <summary>Sends a command's arguments to the server; refused with a log line when this peer may not.</summary>
    protected void SendCommand(int method, NetworkWriter arguments, int channel, bool requiresAuthority, string name)
    {
        var identity = Identity;
        var client = identity?.Client;
        if (identity is null || client is null || !client.IsActive || identity.NetId == 0)
        {
            Log.Warning($"command {name} on '{GameObject.Name}' not sent: the object is not spawned on a client");
            return;
        }
        if (requiresAuthority && !identity.IsOwned)
        {
            Log.Warning($"command {name} on {identity} not sent: this client does not own the object");
            return;
        }
        client.SendRemoteCall(NetMessageTypes.Command, identity.NetId, ComponentIndex, method, arguments, channel, name);
    }

    /// <summary>True when this peer may send remote calls for the object (the server, spawned); else a warning.</summary>
    protected bool CanSendRpc(string name)
    {
        if (IsServer) return true;
        Log.Warning($"remote call {name} on '{GameObject.Name}' ignored: only the server sends it, for a spawned object");
        return false;
    }

    /// <summary>
    /// For a remote call that also runs where there is no client: true on the server and on a peer
    /// without an active client (a world that is not networked); false with a warning on a client
    /// that is not the host, which only receives such calls.
    /// </summary>
    protected bool CanRunRpcHere(string name) => !IsClient || CanSendRpc(name);

    protected void SendRpc(int method, NetworkWriter arguments, int channel, string name) =>
        Identity!.Server!.SendRpc(Identity, ComponentIndex, method, arguments, channel, name);

    protected void SendTargetRpc(int connectionId, int method, NetworkWriter arguments, int channel, string name) =>
        Identity!.Server!.SendTargetRpc(connectionId, Identity, ComponentIndex, method, arguments, channel, name);

    /// <summary>The object with this network id on this peer, or null (it may not have arrived yet).</summary>
    protected Scenes.GameObject? ResolveGameObject(uint netId) => ResolveIdentity(netId)?.GameObject;

    protected NetworkIdentity? ResolveIdentity(uint netId)
    {
        var identity = Identity;
        if (netId == 0 || identity is null) return null;
        var found = identity.Client is not null ? identity.Client.FindIdentity(netId) : identity.Server?.FindIdentity(netId);
        return found != null ? found : null;
    }

    protected T? ResolveBehaviour<T>(uint netId, int index) where T : NetworkBehaviour
    {
        var behaviours = ResolveIdentity(netId)?.Behaviours;
        return behaviours is not null && index >= 0 && index < behaviours.Count ? behaviours[index] as T : null;
    }

    /// <summary>True when <paramref name="connectionId"/> is the host's own client (the call runs here).</summary>
    protected bool IsLocalConnection(int connectionId) =>
        Identity?.Server?.LocalClient is { } local && local.ConnectionId == connectionId;

    // ---- lifecycle of the networked object ----

    /// <summary>On the server, when the object has been spawned.</summary>
    public virtual void OnStartServer() { }

    /// <summary>On the server, when the object is unspawned.</summary>
    public virtual void OnStopServer() { }

    /// <summary>On each client (the host's own too), after the first state was applied.</summary>
    public virtual void OnStartClient() { }

    public virtual void OnStopClient() { }

    /// <summary>On the owner's client, after <see cref="OnStartClient"/>, or when ownership arrives later.</summary>
    public virtual void OnStartAuthority() { }

    public virtual void OnStopAuthority() { }

    /// <summary>On the owner's client when the object is that connection's player object.</summary>
    public virtual void OnStartLocalPlayer() { }
}
