namespace Korrin.Engine.Scenes;

/// <summary>Names of the 32 object layers; content files may give a layer by name.</summary>
public static class Layers
{
    private static readonly string?[] s_names = new string?[32];

    static Layers()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "IgnoreRaycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    public static void Name(int index, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, 31);
        lock (s_names) s_names[index] = name;
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int IndexOf(string name)
    {
        lock (s_names) return Array.IndexOf(s_names, name);
    }

    public static string? NameOf(int index) => index is >= 0 and < 32 ? s_names[index] : null;

    /// <summary>A bit mask with the named layers set.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = IndexOf(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
