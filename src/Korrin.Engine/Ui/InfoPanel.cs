using Korrin.Engine.Components;

namespace Korrin.Engine.Ui;

/// <summary>
/// A small immediate-mode panel for test and debug scenes: a title, a line of help, a text
/// field and a button that loads <see cref="BackScene"/>. It scales with the window height.
/// </summary>
public sealed class InfoPanel : Component, IGuiHandler
{
    public string Title = "Test scene";
    public string Help = "WASD: move  mouse: look  F3: stats";
    public string BackScene = "MainMenu";
    public string Note = "";

    public void OnGui(Gui gui)
    {
        gui.Scale = Math.Clamp(gui.ScreenSize.Y / 720f, 0.4f, 2f);
        gui.BeginArea(new Rect(12, 12, 300, 128), Title);
        gui.LayoutLabel(Help);
        Note = gui.LayoutTextField(Note, 24);
        if (gui.LayoutButton("Back to the menu") && World.Scenes.Exists(BackScene)) World.Scenes.LoadScene(BackScene);
        gui.EndArea();
    }
}
