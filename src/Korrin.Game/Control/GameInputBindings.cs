using Korrin.Engine.Diagnostics;
using Korrin.Engine.Input;
using Korrin.Engine.Persistence;

namespace Korrin.Game.Control;

/// <summary>
/// The game's named buttons and axes and their default keys. Players may rebind every one;
/// saved bindings (in the key-value store, the engine's text form) win over these defaults.
/// </summary>
public static class GameInputBindings
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical";
    public const string MouseX = "Mouse X", MouseY = "Mouse Y";
    public const string Jump = "Jump", Sprint = "Sprint", Crouch = "Crouch";
    public const string Fire1 = "Fire1", Fire2 = "Fire2", Reload = "Reload";
    public const string Interact = "Interact", Vehicle = "Vehicle";
    public const string View = "View", SideView = "SideView";
    public const string Inventory = "Inventory", Craft = "Craft", Map = "Map", Scoreboard = "Scoreboard", Menu = "Menu";
    public const string Hint = "Hint";

    /// <summary>Shortcut slot buttons "Slot1" to "Slot9".</summary>
    public const int SlotCount = 9;

    private static readonly string[] s_slots = [.. Enumerable.Range(1, SlotCount).Select(i => "Slot" + i)];

    public static string Slot(int number) => s_slots[number - 1];

    /// <summary>Movement on WASD and the arrows, the mouse looks; Space, Shift, C, the mouse buttons, R, E, F, V, B, Tab, K, M, N, Escape, H and 1–9 for the rest.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.SetAxis(Horizontal, InputSource.Of(Key.A, -1), InputSource.Of(Key.D), InputSource.Of(Key.Left, -1), InputSource.Of(Key.Right));
        b.SetAxis(Vertical, InputSource.Of(Key.S, -1), InputSource.Of(Key.W), InputSource.Of(Key.Down, -1), InputSource.Of(Key.Up));
        // A hundredth of a look unit per pixel: with the controller's 15 degrees per unit, 0.15 degrees per pixel.
        b.SetAxis(MouseX, InputSource.MouseX(0.01f));
        b.SetAxis(MouseY, InputSource.MouseY(-0.01f));
        b.SetButton(Jump, InputSource.Of(Key.Space));
        b.SetButton(Sprint, InputSource.Of(Key.LeftShift));
        b.SetButton(Crouch, InputSource.Of(Key.C));
        b.SetButton(Fire1, InputSource.Of(MouseButton.Left));
        b.SetButton(Fire2, InputSource.Of(MouseButton.Right));
        b.SetButton(Reload, InputSource.Of(Key.R));
        b.SetButton(Interact, InputSource.Of(Key.E));
        b.SetButton(Vehicle, InputSource.Of(Key.F));
        b.SetButton(View, InputSource.Of(Key.V));
        b.SetButton(SideView, InputSource.Of(Key.B));
        b.SetButton(Inventory, InputSource.Of(Key.Tab));
        b.SetButton(Craft, InputSource.Of(Key.K));
        b.SetButton(Map, InputSource.Of(Key.M));
        b.SetButton(Scoreboard, InputSource.Of(Key.N));
        b.SetButton(Menu, InputSource.Of(Key.Escape));
        b.SetButton(Hint, InputSource.Of(Key.H));
        for (var i = 1; i <= SlotCount; i++) b.SetButton(Slot(i), InputSource.Of(Key.Alpha0 + i));
        // Read by the on-screen controls: the touch pad and its fire button have no keys,
        // "Fire3" leaves a vehicle and interacts, "Submit" reloads.
        b.SetAxis("Touch X");
        b.SetAxis("Touch Y");
        b.SetButton("Touch Fire1");
        b.SetButton("Fire3", InputSource.Of(Key.F), InputSource.Of(MouseButton.Middle));
        b.SetButton("Submit", InputSource.Of(Key.Enter));
        return b;
    }

    /// <summary>The saved bindings over the game's defaults; the defaults alone when nothing is saved or the save cannot be read (with a log line).</summary>
    public static InputBindings Load(IKeyValueStore store, Log log) => InputBindings.Load(store, log, Defaults());

    /// <summary>Gives the world's input the game's bindings, once (a table that already has them is kept, with any rebinding).</summary>
    public static void Apply(World world)
    {
        var input = InputState.Of(world);
        if (input.Bindings.Find(Reload) is not null) return;
        input.Bindings = Load(world.Store, world.Log);
    }
}
