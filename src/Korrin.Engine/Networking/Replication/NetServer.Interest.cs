using System.Numerics;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Engine.Networking.Replication;

/// <summary>
/// Interest management: with <see cref="NetOptions.Interest"/> enabled each remote client hears
/// only of the positional objects near its viewpoint (spawned for it when they come within their
/// kind's radius, destroyed for it when they leave), and the unreliable remote calls of those
/// objects (movement samples) reach it less often the farther they are. The messages are the
/// usual spawn, destroy, update and remote call; only who gets them changes.
/// </summary>
public sealed partial class NetServer
{
    private readonly Dictionary<long, List<NetworkIdentity>> _cells = [];
    private readonly Stack<List<NetworkIdentity>> _freeCells = new();
    private readonly Dictionary<int, NetworkIdentity> _viewers = [];
    private readonly List<NetworkIdentity> _reveal = [];
    private readonly List<uint> _hide = [];
    private double _lastInterestRefresh = double.NegativeInfinity;
    private float _maxRadius;

    private InterestOptions Interest => Options.Interest;

    /// <summary>Whether the connection hears of the object at all.</summary>
    private bool Sees(NetConnection c, NetworkIdentity identity) =>
        !Interest.Enabled || c.IsLocal || float.IsPositiveInfinity(identity.InterestRadius)
        || identity.OwnerConnectionId == c.Id || c.Visible.ContainsKey(identity.NetId);

    /// <summary>Whether an unreliable remote call of the object goes to the connection this time: farther objects skip more of them.</summary>
    private bool SendsUnreliableNow(NetConnection c, NetworkIdentity identity)
    {
        if (!Interest.Enabled || c.IsLocal || float.IsPositiveInfinity(identity.InterestRadius) || identity.OwnerConnectionId == c.Id) return true;
        if (!c.Visible.TryGetValue(identity.NetId, out var band)) return false;
        var every = 1 << band;
        return identity.UnreliableCalls % every == 0;
    }

    /// <summary>
    /// Decides whether a connection sees an object it has not been told of yet (a new spawn, a
    /// late joiner), and records it when it does.
    /// </summary>
    private bool Admit(NetConnection c, NetworkIdentity identity)
    {
        if (!Interest.Enabled || c.IsLocal || float.IsPositiveInfinity(identity.InterestRadius) || identity.OwnerConnectionId == c.Id) return true;
        if (Band(c.Id, identity) is not { } band) return false;
        c.Visible[identity.NetId] = band;
        return true;
    }

    /// <summary>The rate band (0 nearest) at which the connection sees a positional object, or null when it does not.</summary>
    private byte? Band(int connectionId, NetworkIdentity identity)
    {
        if (_viewers.TryGetValue(connectionId, out var viewer) && viewer.NetId != 0)
        {
            var d = Vector3.Distance(viewer.Transform.Position, identity.Transform.Position);
            if (d <= identity.InterestRadius) return BandOf(d / identity.InterestRadius);
        }
        return viewer is not null && viewer != identity && Interest.AlwaysSees?.Invoke(viewer, identity) == true ? (byte)0 : null;
    }

    /// <summary>Within the nearest third every sample goes, the middle third every second, the rest every fourth.</summary>
    private static byte BandOf(float fraction) => fraction < 1f / 3 ? (byte)0 : fraction < 2f / 3 ? (byte)1 : (byte)2;

    private void OnSpawnedForInterest(NetworkIdentity identity)
    {
        var kind = identity.IsSceneObject ? null : Interest.KindOf(identity.TemplateName);
        identity.InterestRadius = kind is { Radius: > 0 } ? kind.Radius : float.PositiveInfinity;
        identity.IsViewpoint = kind is { Viewpoint: true };
        if (!float.IsPositiveInfinity(identity.InterestRadius)) _maxRadius = Math.Max(_maxRadius, identity.InterestRadius);
    }

    /// <summary>Works out again, a few times a second, what each ready client sees; spawns and destroys the difference for it.</summary>
    private void RefreshInterest(double now)
    {
        if (!Interest.Enabled || now - _lastInterestRefresh < Interest.RefreshSeconds - 1e-6) return;
        _lastInterestRefresh = now;
        SortIntoCells();
        foreach (var c in _connections.Values)
            if (!c.IsLocal && c.IsReady) RefreshConnection(c);
    }

    /// <summary>
    /// A connection's new viewpoint object (its character spawned) shows it its surroundings at
    /// once rather than at the next refresh.
    /// </summary>
    private void OnViewpointSpawned(NetworkIdentity identity)
    {
        if (!Interest.Enabled || float.IsPositiveInfinity(identity.InterestRadius) || (!identity.IsPlayerObject && !identity.IsViewpoint)) return;
        if (!_connections.TryGetValue(identity.OwnerConnectionId, out var c) || c.IsLocal || !c.IsReady) return;
        if (_viewers.TryGetValue(c.Id, out var current) && current.NetId != 0 && ViewpointRank(current) > ViewpointRank(identity)) return;
        _viewers[c.Id] = identity;
        RefreshConnection(c);
    }

    private void RefreshConnection(NetConnection c)
    {
        var cell = Math.Max(1f, Interest.CellSize);
        var reach = (int)MathF.Ceiling(_maxRadius / cell);
        var next = c.NextVisible;
        next.Clear();
        _viewers.TryGetValue(c.Id, out var viewer);
        if (viewer is not null && viewer.NetId != 0)
        {
            var p = viewer.Transform.Position;
            var (cx, cz) = CellOf(p, cell);
            for (var x = cx - reach; x <= cx + reach; x++)
                for (var z = cz - reach; z <= cz + reach; z++)
                {
                    if (!_cells.TryGetValue(CellKey(x, z), out var list)) continue;
                    foreach (var identity in list)
                    {
                        if (identity.OwnerConnectionId == c.Id || identity.NetId == 0) continue;
                        var d = Vector3.Distance(p, identity.Transform.Position);
                        if (d <= identity.InterestRadius) next[identity.NetId] = BandOf(d / identity.InterestRadius);
                    }
                }
            if (Interest.AlwaysSees is { } always)
                foreach (var other in _viewers.Values)
                    if (other.OwnerConnectionId != c.Id && other.NetId != 0 && !next.ContainsKey(other.NetId) && always(viewer, other)) next[other.NetId] = 0;
        }
        Reconcile(c);
    }

    /// <summary>Sends the connection the spawns and destroys that take it from its old visible set to the new one.</summary>
    private void Reconcile(NetConnection c)
    {
        _hide.Clear();
        _reveal.Clear();
        foreach (var netId in c.Visible.Keys)
            if (!c.NextVisible.ContainsKey(netId) && !(_spawned.TryGetValue(netId, out var kept) && kept.OwnerConnectionId == c.Id))
                _hide.Add(netId);
        foreach (var netId in c.NextVisible.Keys)
            if (!c.Visible.ContainsKey(netId) && _spawned.TryGetValue(netId, out var identity)) _reveal.Add(identity);
        (c.Visible, c.NextVisible) = (c.NextVisible, c.Visible);
        foreach (var netId in _hide) SendDestroyTo(c, netId);
        _reveal.Sort(static (a, b) => a.NetId.CompareTo(b.NetId));
        foreach (var identity in _reveal)
            if (WriteSpawn(identity)) Deliver(c, _message.Span, Channels.Reliable);
    }

    /// <summary>Puts every positional object into its grid cell and picks each connection's viewpoint.</summary>
    private void SortIntoCells()
    {
        foreach (var list in _cells.Values)
        {
            list.Clear();
            _freeCells.Push(list);
        }
        _cells.Clear();
        _viewers.Clear();
        var cell = Math.Max(1f, Interest.CellSize);
        foreach (var identity in _spawned.Values)
        {
            if (identity.ServerOnly || float.IsPositiveInfinity(identity.InterestRadius)) continue;
            var (cx, cz) = CellOf(identity.Transform.Position, cell);
            var key = CellKey(cx, cz);
            if (!_cells.TryGetValue(key, out var list))
            {
                list = _freeCells.Count > 0 ? _freeCells.Pop() : [];
                _cells[key] = list;
            }
            list.Add(identity);
            var owner = identity.OwnerConnectionId;
            if (owner == NetworkIdentity.NoOwner) continue;
            // The player object is the viewpoint; else an object of a viewpoint kind; else the first positional object the connection owns.
            if (!_viewers.TryGetValue(owner, out var current) || ViewpointRank(identity) > ViewpointRank(current)
                || (ViewpointRank(identity) == ViewpointRank(current) && identity.NetId < current.NetId))
                _viewers[owner] = identity;
        }
    }

    private static int ViewpointRank(NetworkIdentity identity) => identity.IsPlayerObject ? 2 : identity.IsViewpoint ? 1 : 0;

    private static (int X, int Z) CellOf(Vector3 p, float cell) =>
        ((int)MathF.Floor(Math.Clamp(p.X / cell, -1e6f, 1e6f)), (int)MathF.Floor(Math.Clamp(p.Z / cell, -1e6f, 1e6f)));

    private static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    private void SendDestroyTo(NetConnection c, uint netId)
    {
        _message.Reset();
        _message.WritePackedUInt32(NetMessageTypes.Destroy);
        _message.WriteNetId(netId);
        Deliver(c, _message.Span, Channels.Reliable);
    }
}
