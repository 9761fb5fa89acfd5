namespace Korrin.Game.Ui;

/// <summary>
/// The pointer lock. One pointer per process, so this one is static. With touch controls in use
/// the pointer is never locked.
/// </summary>
public static class MouseLock
{
    private static volatile bool s_mouseLocked;

    public static bool IsMobileControl { get; set; }

    public static bool MouseLocked
    {
        get => s_mouseLocked;
        set => s_mouseLocked = !IsMobileControl && value;
    }
}
