namespace Korrin.Engine.Persistence;

/// <summary>Where the game keeps its files: KORRIN_DATA_DIR, else $XDG_DATA_HOME/korrin, else ~/.local/share/korrin.</summary>
public static class DataFolder
{
    public static string Resolve()
    {
        var overrideDir = Environment.GetEnvironmentVariable("KORRIN_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "korrin");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "korrin");
    }
}
