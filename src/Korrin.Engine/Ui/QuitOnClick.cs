using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Ui;

/// <summary>Set when something asked the program to end; the desktop closes its window when it sees it.</summary>
public sealed class QuitRequest
{
    public bool Requested { get; private set; }

    public static void Ask(World world)
    {
        var q = world.GetService<QuitRequest>();
        if (q is null) world.SetService(q = new QuitRequest());
        q.Requested = true;
    }

    public static bool IsAsked(World world) => world.GetService<QuitRequest>()?.Requested == true;
}

/// <summary>Asks the program to end when the <see cref="Button"/> on the same object is clicked.</summary>
public sealed class QuitOnClick : Component
{
    protected internal override void Awake()
    {
        if (GetComponent<Button>() is { } b) b.Clicked += () => QuitRequest.Ask(World);
        else Log.Warning($"'{Name}': QuitOnClick needs a Button on the same object");
    }
}
