using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>The scene's interface skins; <see cref="GetSkin"/> counts a negative index as 0.</summary>
public class StyleManager : Component
{
    public GuiSkin[] Skins = [new GuiSkin()];

    public GuiSkin? GetSkin(int i)
    {
        if (i < 0) i = 0;
        return i < Skins.Length ? Skins[i] : null;
    }
}
