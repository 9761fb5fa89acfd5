namespace Korrin.Engine.Networking.Replication;

/// <summary>
/// Which objects each client hears of. With <see cref="Enabled"/> off every ready client gets
/// every object, as a small match wants. With it on, an object whose template name starts with
/// the prefix of one of <see cref="Kinds"/> reaches a client only within that kind's radius of
/// the client's viewpoint (its player object, else an object of a <see cref="InterestKind.Viewpoint"/>
/// kind it owns, else the first positional object it owns);
/// objects of no kind, scene objects, and objects the client owns reach it everywhere.
/// </summary>
public sealed class InterestOptions
{
    public bool Enabled { get; set; }

    /// <summary>Side of a square cell of the grid the objects are sorted into, in metres.</summary>
    public float CellSize { get; set; } = 50f;

    /// <summary>How often each client's set of visible objects is worked out again.</summary>
    public float RefreshSeconds { get; set; } = 0.2f;

    public List<InterestKind> Kinds { get; set; } = [];

    /// <summary>
    /// Objects a connection sees wherever they are, besides its own (the game's team mates):
    /// asked with the connection's viewpoint object for each other connection's viewpoint.
    /// </summary>
    public Func<NetworkIdentity, NetworkIdentity, bool>? AlwaysSees { get; set; }

    /// <summary>The kind of an object by its template name (the longest matching prefix), or null.</summary>
    public InterestKind? KindOf(string? templateName)
    {
        if (templateName is null) return null;
        InterestKind? best = null;
        foreach (var k in Kinds)
        {
            // The longest prefix wins, so "VehicleAirplane" can stay global while "Vehicle" has a radius.
            if ((best is null || k.Prefix.Length > best.Prefix.Length) && templateName.StartsWith(k.Prefix, StringComparison.Ordinal)) best = k;
        }
        return best;
    }
}

/// <summary>Objects whose template name starts with <see cref="Prefix"/> are seen within <see cref="Radius"/> metres (0 or less: everywhere).</summary>
public sealed class InterestKind
{
    public string Prefix = "";
    public float Radius;

    /// <summary>An object of this kind is the viewpoint of the connection that owns it (the game's characters).</summary>
    public bool Viewpoint;
}
