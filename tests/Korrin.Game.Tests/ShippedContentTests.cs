using Korrin.Engine.Content;

namespace Korrin.Game.Tests;

/// <summary>The shipped content folder names the game's component types, so it is checked with the game loaded.</summary>
public sealed class ShippedContentTests
{
    [Fact]
    public void ShippedContent_Loads()
    {
        var root = ContentLibrary.FindDefaultRoot();
        Assert.NotNull(root);
        using var t = TestWorld.FromContent(root, "MainMenu", GameAssembly.Assembly);
        Assert.NotNull(t.World.Find("GameManager"));
    }
}
