/*
 * Checks that window settings survive a round trip through a store, with defaults from an empty
 * one, and that unusable sizes are raised to the minimum on loading.
 */
using Korrin.Desktop;
using Korrin.Engine.Persistence;

namespace Korrin.Integration.Tests.Desktop;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korrin-window-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void SizeAndMode_AreKeptInTheStoreBetweenRuns()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "store.db");
        // The store is closed before it is opened again, so the second load can only get the
        // values from the file.
        using (var store = new SqliteKeyValueStore(file))
        {
            Assert.Equal(new WindowSettings(1280, 720, false, true), WindowSettings.Load(store));
            new WindowSettings(1024, 600, true, false).Save(store);
        }
        using (var store = new SqliteKeyValueStore(file))
            Assert.Equal(new WindowSettings(1024, 600, true, false), WindowSettings.Load(store));
    }

    [Fact]
    public void SillySavedSizes_AreClampedToAUsableWindow()
    {
        var store = new MemoryKeyValueStore();
        // One size is too small and one negative; both must come back as the minimum, each for its
        // own axis.
        store.SetInt("Window.Width", 10);
        store.SetInt("Window.Height", -5);
        var s = WindowSettings.Load(store);
        Assert.Equal(WindowSettings.MinWidth, s.Width);
        Assert.Equal(WindowSettings.MinHeight, s.Height);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
