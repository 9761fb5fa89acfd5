namespace Korrin.Game.Ui;

/// <summary>
/// On a window that asks the player something over the game (a reward offer, a question of the
/// host): while it is shown, the HUD keeps the pointer free so its buttons can be clicked, and the
/// mouse neither turns the view nor fires.
/// </summary>
public sealed class FreesPointer : Component
{
    private sealed class Shown
    {
        public int Count;
    }

    /// <summary>Whether a window of that world that frees the pointer is shown now.</summary>
    public static bool AnyShown(World world) => world.GetService<Shown>() is { Count: > 0 };

    protected override void OnEnable() => Of(World).Count++;

    protected override void OnDisable() => Of(World).Count--;

    private static Shown Of(World world)
    {
        var shown = world.GetService<Shown>();
        if (shown is null)
        {
            shown = new Shown();
            world.SetService(shown);
        }
        return shown;
    }
}
