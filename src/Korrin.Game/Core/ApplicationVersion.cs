using System.Reflection;

namespace Korrin.Game.Core;

/// <summary>The application's version string: the game assembly's version, without build metadata.</summary>
public static class ApplicationVersion
{
    public static string Current { get; } = Read();

    private static string Read()
    {
        var assembly = typeof(ApplicationVersion).Assembly;
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? assembly.GetName().Version?.ToString()
                   ?? "0.0.0";
        // "1.0.0+<commit>" : the part after '+' says nothing to other peers and could hold list separators.
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? text[..plus] : text;
    }
}
