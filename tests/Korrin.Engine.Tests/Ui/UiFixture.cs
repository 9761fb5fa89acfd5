/*
 * Builds a test world with played-back input, the UI system and one canvas, so UI tests can add
 * boxes, step frames and look at the result. The constructor installs input first, then the UI,
 * then creates the canvas that Box uses as parent when none is given. Disposing the fixture
 * disposes the test world.
 */
using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;

namespace Korrin.Engine.Tests.Ui;

/// <summary>A headless world with scripted input and a canvas of the reference size (scale 1).</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Test = new TestWorld();
        // The clock is a lambda, so the script reads the world's current time whenever it asks,
        // not the time at set-up.
        Script = new PlaybackInputBackend(() => World.Time.Time);
        Input = InputState.Install(World, Script);
        Ui = UiSystem.Install(World);
        CanvasObject = World.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public TestWorld Test { get; }
    public World World => Test.World;
    public PlaybackInputBackend Script { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public float Now => World.Time.Time;

    /// <summary>A child with a layout pinned by its top-left corner.</summary>
    public GameObject Box(string name, GameObject? parent, float x, float y, float w, float h)
    {
        var o = World.CreateObject(name);
        o.SetParent(parent ?? CanvasObject, worldPositionStays: false);
        o.AddComponent<RectLayout>().Pin(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return o;
    }

    public void Frames(int n) => Test.Frames(n);

    public void Dispose() => Test.Dispose();
}
