namespace Korrin.Game.Core;

/// <summary>
/// Asks the program around the world to end. The desktop program subscribes <see cref="Requested"/>
/// on the world's instance; headless and in tests nobody listens and the request is only recorded.
/// </summary>
public sealed class ApplicationQuit
{
    public event Action? Requested;

    public bool WasRequested { get; private set; }

    public static ApplicationQuit Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var quit = world.GetService<ApplicationQuit>();
        if (quit is null) world.SetService(quit = new ApplicationQuit());
        return quit;
    }

    public void Request()
    {
        WasRequested = true;
        Requested?.Invoke();
    }
}
