namespace Korrin.Engine.Persistence;

/// <summary>Where the game keeps its files: KORRIN_DATA_DIR, else $XDG_DATA_HOME/korrin, else ~/.local/share/korrin.</summary>
public static class DataFolder
{
    public static string Resolve() =>
        Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rules over a given environment and home folder (tests use it without touching the process's variables).</summary>
    public static string Resolve(Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var overrideDir = environment("KORRIN_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory rules say.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "korrin");
        return Path.Combine(home, ".local", "share", "korrin");
    }
}
