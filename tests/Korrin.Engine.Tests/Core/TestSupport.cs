namespace Korrin.Engine.Tests.Core;

internal static class TestSupport
{
    /// <summary>A test world with a journal service that probes write to.</summary>
    public static (TestWorld World, Journal Journal) WorldWithJournal()
    {
        var t = new TestWorld();
        var journal = new Journal();
        t.World.SetService(journal);
        return (t, journal);
    }
}

/// <summary>A fresh folder under the system temp folder, removed when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "korrin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a file (creating its folders) and returns its full path.</summary>
    public string Write(string relative, string text)
    {
        var full = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a file still open elsewhere: leave it to the system's cleanup */ }
        catch (UnauthorizedAccessException) { }
    }
}
