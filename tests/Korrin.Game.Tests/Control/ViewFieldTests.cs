using Korrin.Engine.Rendering;

namespace Korrin.Game.Tests.Control;

/// <summary>The first-person view keeps the head camera's own field of view, so distances look as they are.</summary>
public sealed class ViewFieldTests
{
    // What the shipped characters' head camera is given in their templates.
    private const float NormalFov = 65;

    [Fact]
    public void TheSpawnedPlayersView_KeepsTheHeadCamerasFieldOfView_AndComesBackToItAfterZooming()
    {
        using var s = new SoloGame();
        var camera = s.Controller.GetComponentInChildren<FPSCamera>()!.MainCamera!;
        s.Game.Test.Seconds(0.3f);
        Assert.Equal(NormalFov, camera.FieldOfView, 0.5f);

        s.Controller.Zoom(30);
        s.Game.Test.Seconds(0.3f);
        Assert.Equal(30, camera.FieldOfView, 0.5f);

        s.Controller.Zoom(30);
        s.Game.Test.Seconds(0.3f);
        Assert.Equal(NormalFov, camera.FieldOfView, 0.5f);
    }
}
