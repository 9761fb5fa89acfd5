namespace Korrin.Game.Tests.Characters;

/// <summary>What the shipped player character carries, seen in a single game.</summary>
public sealed class ShippedCharacterTests
{
    [Fact]
    public void TheAimTrigger_SitsUnderTheHeadCamera_AndLooksThroughIt_ForTheLocalController()
    {
        using var s = new SoloGame();
        var aim = s.World.Find("FieldOfView")?.GetComponent<Raycast>();
        Assert.NotNull(aim);
        Assert.Same(s.Controller, aim.fpsControle);
        Assert.Equal("HeadCamera", aim.Camera?.Name);
        Assert.Same(s.Character.GameObject, aim.GameObject.Root);
    }
}
