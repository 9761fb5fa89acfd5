namespace Korrin.Engine.Scenes;

/// <summary>
/// Base of everything that lives in a world and can be destroyed: game objects and
/// components. A destroyed object compares equal to null, so code that keeps a plain
/// reference can test it with <c>== null</c> (or <c>if (obj)</c>) after the other side is gone.
/// Pattern checks such as <c>is null</c> and <c>?.</c> see the raw reference: use <c>== null</c>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>Unique per process; stable for the object's life.</summary>
    public int InstanceId { get; }

    public bool IsDestroyed { get; private protected set; }

    public abstract string Name { get; set; }

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aAlive = IsAlive(a);
        var bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => Name;
}
