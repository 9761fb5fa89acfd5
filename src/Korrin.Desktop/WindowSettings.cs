/*
 * Carries the window's size and mode to and from a key-value store; Load clamps the size it reads,
 * while Save writes the values as they stand.
 */
using Korrin.Engine.Persistence;

namespace Korrin.Desktop;

/// <summary>The window's size and mode, kept in the store between runs.</summary>
internal sealed record WindowSettings(int Width, int Height, bool Fullscreen, bool VSync)
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 200;

    /// <summary>
    /// A stored width of 100 comes back as 320, and a flag is on only when its number is exactly 1.
    /// </summary>
    public static WindowSettings Load(IKeyValueStore store) => new(
        Math.Clamp(store.GetInt("Window.Width", DefaultWidth), MinWidth, 16384),
        Math.Clamp(store.GetInt("Window.Height", DefaultHeight), MinHeight, 16384),
        store.GetInt("Window.Fullscreen", 0) == 1,
        store.GetInt("Window.VSync", 1) == 1);

    public void Save(IKeyValueStore store)
    {
        // Stays open until the method returns, so all four writes fall inside one batch.
        using var batch = store.BeginBatch();
        store.SetInt("Window.Width", Width);
        store.SetInt("Window.Height", Height);
        store.SetInt("Window.Fullscreen", Fullscreen ? 1 : 0);
        store.SetInt("Window.VSync", VSync ? 1 : 0);
    }
}
