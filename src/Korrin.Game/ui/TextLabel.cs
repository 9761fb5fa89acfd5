namespace Korrin.Game.Ui;

/// <summary>A text shown on screen. A small stand-in until the engine's UI widgets are in place.</summary>
public class TextLabel : Component
{
    public string Text = "";
}
