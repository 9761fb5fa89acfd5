using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Networking.Replication;

/// <summary>
/// Makes an object networked: its network id, the template it was spawned from and the
/// connection that owns it. The server assigns the id when it spawns the object; every peer
/// then finds the same object by that id. The networked components of the object and of its
/// children (<see cref="NetworkBehaviour"/>) are numbered in hierarchy order; that number
/// addresses them in messages.
/// </summary>
public sealed class NetworkIdentity : Component
{
    public const int NoOwner = -1;

    private NetworkBehaviour[] _behaviours = [];

    /// <summary>
    /// The object exists on the server only: clients never hear of it (a scene's copy stays
    /// switched off there). Set it before the object is spawned, e.g. when it is first enabled.
    /// </summary>
    public bool ServerOnly;

    /// <summary>0 until the object is spawned.</summary>
    public uint NetId { get; internal set; }

    /// <summary>The template the object was created from, the name clients instantiate.</summary>
    public string? TemplateName => GameObject.TemplateName;

    /// <summary>Connection id of the owning client, or <see cref="NoOwner"/> (-1).</summary>
    public int OwnerConnectionId { get; internal set; } = NoOwner;

    /// <summary>Not 0 for an object that was part of a scene rather than spawned from a template.</summary>
    internal uint SceneId { get; set; }

    public bool IsSceneObject => SceneId != 0;

    /// <summary>On a client: whether a waiting scene object was active in its scene.</summary>
    internal bool SceneActiveSelf { get; set; } = true;

    /// <summary>On the server: the object is the player object of its owner's connection.</summary>
    internal bool IsPlayerObject { get; set; }

    /// <summary>On the server: how far from a client's viewpoint the object is heard of; infinity when everywhere.</summary>
    internal float InterestRadius { get; set; } = float.PositiveInfinity;

    /// <summary>On the server: the object's kind makes it the viewpoint of its owner's connection.</summary>
    internal bool IsViewpoint { get; set; }

    /// <summary>On the server: unreliable remote calls sent so far, which spaces them out for far clients.</summary>
    internal uint UnreliableCalls { get; set; }

    internal NetServer? Server { get; set; }
    internal NetClient? Client { get; set; }

    public bool IsSpawned => NetId != 0;

    /// <summary>This peer runs the server (dedicated or host) and the object is spawned there.</summary>
    public bool IsServer => Server is { IsActive: true } && NetId != 0;

    /// <summary>This peer is a client (remote or the host's own) that sees the object.</summary>
    public bool IsClient => Client is { IsActive: true } && NetId != 0;

    /// <summary>The server runs here without a local client.</summary>
    public bool IsServerOnly => IsServer && !IsClient;

    public bool IsClientOnly => IsClient && !IsServer;

    /// <summary>The object is the player object of this peer's own connection.</summary>
    public bool IsLocalPlayer { get; internal set; }

    /// <summary>The object belongs to this peer's own client connection.</summary>
    public bool IsOwned => Client is { IsActive: true } c && NetId != 0 && OwnerConnectionId != NoOwner && OwnerConnectionId == c.ConnectionId;

    /// <summary>
    /// This peer decides the object: the owning client for an owned object; the server for
    /// an object nobody owns (and on a host, for objects owned by the host's own client).
    /// </summary>
    public bool HasAuthority => IsOwned || (IsServer && OwnerConnectionId == NoOwner);

    /// <summary>Networked components of this object and its children, in message order.</summary>
    public IReadOnlyList<NetworkBehaviour> Behaviours => _behaviours;

    /// <summary>Collects the networked components; called when the object is spawned on a peer.</summary>
    internal void CollectBehaviours()
    {
        var list = GameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true);
        _behaviours = [.. list];
        for (var i = 0; i < _behaviours.Length; i++)
        {
            _behaviours[i].Identity = this;
            _behaviours[i].ComponentIndex = i;
        }
    }

    internal void Reset()
    {
        NetId = 0;
        SceneId = 0;
        Server = null;
        Client = null;
        OwnerConnectionId = NoOwner;
        IsLocalPlayer = false;
        IsPlayerObject = false;
        InterestRadius = float.PositiveInfinity;
        IsViewpoint = false;
    }

    protected internal override void OnDestroy()
    {
        if (NetId == 0) return;
        if (Server is not null) Server.OnIdentityDestroyed(this);
        else Client?.OnIdentityDestroyed(this);
    }

    public override string ToString() => $"{GameObject.Name} (net id {NetId})";

    /// <summary>The unspawned networked objects of a scene, in hierarchy order (inactive ones too), with their scene ids.</summary>
    internal static List<(uint SceneId, NetworkIdentity Identity)> InScene(Scene scene)
    {
        var list = new List<(uint, NetworkIdentity)>();
        var prefix = (uint)(StableHash(scene.Name) & 0x7FFF) << 16;
        var ordinal = 0u;
        var stack = new Stack<GameObject>();
        for (var i = scene.RootObjects.Count - 1; i >= 0; i--) stack.Push(scene.RootObjects[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components)
            {
                if (c is not NetworkIdentity identity || c.IsDestroyed) continue;
                ordinal++;
                if (identity.NetId == 0 && ordinal <= 0xFFFF) list.Add((prefix | ordinal, identity));
            }
            for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
        return list;
    }

    private static int StableHash(string text)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in text) h = (h ^ ch) * 16777619;
            return h;
        }
    }
}
