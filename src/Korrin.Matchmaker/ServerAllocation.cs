using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Korrin.Matchmaker;

/// <summary>A dedicated game server given to a new match.</summary>
public sealed record AllocatedServer(string Address, int Port);

/// <summary>
/// Where new matches get their game server when the service allocates them (setting
/// <see cref="MatchmakerOptions.Allocation"/>) rather than letting a player host.
/// </summary>
public interface IServerAllocator
{
    /// <summary>A server for a new match, or null when none is free.</summary>
    Task<AllocatedServer?> AllocateAsync(ulong matchId, CancellationToken cancel);

    /// <summary>The match is over: its server may be given out again (a fleet's servers end themselves).</summary>
    void Release(ulong matchId);
}

/// <summary>
/// A fixed pool of dedicated servers (<c>Servers</c>: "host:port,host:port"), each given to one
/// match at a time by this replica. For one replica, or a test; a fleet allocates across replicas.
/// </summary>
public sealed class PoolAllocator : IServerAllocator
{
    private readonly List<AllocatedServer> _servers;
    private readonly Dictionary<ulong, AllocatedServer> _inUse = [];
    private readonly Lock _gate = new();

    public PoolAllocator(IEnumerable<AllocatedServer> servers) => _servers = [.. servers];

    /// <summary>Parses "host:port,host:port"; throws a <see cref="FormatException"/> naming the bad entry.</summary>
    public static PoolAllocator Parse(string servers)
    {
        var list = new List<AllocatedServer>();
        foreach (var entry in servers.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = entry.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(entry[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535
                || Uri.CheckHostName(entry[..colon]) == UriHostNameType.Unknown)
                throw new FormatException($"Matchmaker:Servers entry '{entry}' is not HOST:PORT");
            list.Add(new AllocatedServer(entry[..colon], port));
        }
        if (list.Count == 0) throw new FormatException("Matchmaker:Servers names no server (HOST:PORT,HOST:PORT)");
        return new PoolAllocator(list);
    }

    public Task<AllocatedServer?> AllocateAsync(ulong matchId, CancellationToken cancel)
    {
        lock (_gate)
        {
            foreach (var s in _servers)
            {
                if (_inUse.ContainsValue(s)) continue;
                _inUse[matchId] = s;
                return Task.FromResult<AllocatedServer?>(s);
            }
        }
        return Task.FromResult<AllocatedServer?>(null);
    }

    public void Release(ulong matchId)
    {
        lock (_gate) _inUse.Remove(matchId);
    }
}

/// <summary>
/// Allocates a Ready game server of a fleet through the cluster's allocation resource (a
/// GameServerAllocation created through the Kubernetes API with the pod's service account).
/// The allocated server is marked Allocated by the orchestrator, so replicas never share one.
/// </summary>
public sealed class FleetAllocator(HttpClient http, string fleet, string ns, Func<string?> token) : IServerAllocator
{
    public const string TokenPath = "/var/run/secrets/kubernetes.io/serviceaccount/token";

    public async Task<AllocatedServer?> AllocateAsync(ulong matchId, CancellationToken cancel)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["apiVersion"] = "allocation.agones.dev/v1",
            ["kind"] = "GameServerAllocation",
            ["spec"] = new Dictionary<string, object>
            {
                ["selectors"] = new[] { new Dictionary<string, object> { ["matchLabels"] = new Dictionary<string, string> { ["agones.dev/fleet"] = fleet } } },
            },
        });
        using var request = new HttpRequestMessage(HttpMethod.Post, $"apis/allocation.agones.dev/v1/namespaces/{Uri.EscapeDataString(ns)}/gameserverallocations")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (token() is { Length: > 0 } bearer) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the cluster answered {(int)response.StatusCode} to the allocation");
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false));
        if (!doc.RootElement.TryGetProperty("status", out var status)) return null;
        if (!status.TryGetProperty("state", out var state) || state.GetString() != "Allocated") return null;
        var address = status.TryGetProperty("address", out var a) ? a.GetString() : null;
        var port = status.TryGetProperty("ports", out var ports) && ports.ValueKind == JsonValueKind.Array && ports.GetArrayLength() > 0
            && ports[0].TryGetProperty("port", out var p) && p.TryGetInt32(out var n) ? n : 0;
        return string.IsNullOrEmpty(address) || port is < 1 or > 65535 ? null : new AllocatedServer(address, port);
    }

    public void Release(ulong matchId) { }
}
