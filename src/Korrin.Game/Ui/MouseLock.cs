using Korrin.Engine.Input;

namespace Korrin.Game.Ui;

/// <summary>
/// The pointer lock the game asks for. Read and written through the hub's world on the calling
/// thread (see <see cref="KorrinHub"/>), so worlds in one process keep their own (code outside
/// any world shares one process-wide state); with touch
/// controls in use the pointer is never locked. Writing also locks or frees the pointer of that
/// world's input, which may refuse (then it stays free).
/// </summary>
public static class MouseLock
{
    /// <summary>Store key: 1 shows the on-screen controls (touch screens); absent or 0 keeps mouse and keys.</summary>
    public const string TouchControlsKey = "touch_controls";

    private sealed class State
    {
        public bool MouseLocked;
        public bool IsMobileControl;
    }

    // Outside any world (start-up code, a test without a hub) one process-wide state serves.
    private static readonly State s_outsideWorlds = new();

    private static State Current => KorrinHub.Current is { } hub ? hub.World.GetService<State>() ?? Add(hub.World) : s_outsideWorlds;

    private static State Add(World world)
    {
        var state = new State();
        world.SetService(state);
        return state;
    }

    /// <summary>Touch controls are in use: then the pointer is never locked.</summary>
    public static bool IsMobileControl
    {
        get => Current.IsMobileControl;
        set => Current.IsMobileControl = value;
    }

    public static bool mouseLocked => Current.MouseLocked;

    public static bool MouseLocked
    {
        get => mouseLocked;
        set
        {
            var s = Current;
            s.MouseLocked = !s.IsMobileControl && value;
            var input = KorrinHub.Current?.World.GetService<InputState>();
            if (input is not null && input.PointerLocked != s.MouseLocked) input.PointerLocked = s.MouseLocked;
        }
    }

    /// <summary>Whether the player chose the on-screen controls (a setting for touch screens; off on the desktop by default).</summary>
    public static bool TouchControlsChosen(World world) => world.Store.GetInt(TouchControlsKey) == 1;
}
