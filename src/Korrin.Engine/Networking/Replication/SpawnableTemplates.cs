namespace Korrin.Engine.Networking.Replication;

/// <summary>
/// The templates that may be spawned over the network, by name. The server spawns only these,
/// and a client instantiates only these when a spawn message arrives. Adding a name twice keeps one.
/// </summary>
public sealed class SpawnableTemplates
{
    private readonly List<string> _names = [];
    private readonly HashSet<string> _set = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Names => _names;

    public int Count => _names.Count;

    /// <summary>False when the name was already listed (or is empty).</summary>
    public bool Add(string? name)
    {
        if (string.IsNullOrEmpty(name) || !_set.Add(name)) return false;
        _names.Add(name);
        return true;
    }

    public bool Remove(string name)
    {
        if (!_set.Remove(name)) return false;
        _names.Remove(name);
        return true;
    }

    public bool Contains(string? name) => name is not null && _set.Contains(name);

    public void Clear()
    {
        _names.Clear();
        _set.Clear();
    }
}
