/*
 * Checks the layout that ValueBar and Minimap work out from their fields. Two helpers, Bar and
 * Map, build the widgets with fixed sizes; a test then changes fields or moves the player, steps
 * the world so the widget updates, and reads the resulting sizes, positions and texts. The map is
 * 200 wide for a world of 1000, so one metre is 0.2 on the map, and the expected positions below
 * follow from that.
 */
using System.Numerics;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;

namespace Korrin.Game.Tests.Ui;

public sealed class BarsAndMapTests
{
    [Theory]
    [InlineData(50, 100, 100f)]
    [InlineData(100, 100, 200f)]
    [InlineData(150, 100, 200f)]
    [InlineData(-5, 100, 0f)]
    [InlineData(0, 100, 0f)]
    public void BarWidth_IsTheShareOfTheBackground_KeptWithinIt(float value, float max, float width)
    {
        // The background is 200 wide: 50 of 100 gives 100, while 150 stops at 200 and -5 at 0.
        using var g = new GameWorld();
        var (bar, fill, _) = Bar(g, value, max);
        g.Step();
        // A value of zero keeps the fill active at width 0; hiding it is kept for input that has
        // no ratio at all.
        Assert.True(fill.GameObject.ActiveSelf);
        Assert.Equal(width, fill.Size.X, 3);
        Assert.Equal(12, fill.Size.Y);
        Assert.NotNull(bar.Ratio);
    }

    [Theory]
    [InlineData(50, 0)]
    [InlineData(50, -10)]
    [InlineData(float.NaN, 100)]
    [InlineData(50, float.PositiveInfinity)]
    public void BarWithoutAUsableMaximumOrValue_DrawsNoBar(float value, float max)
    {
        using var g = new GameWorld();
        var (bar, fill, _) = Bar(g, value, max);
        g.Step();
        // A maximum of zero or less, or a value or maximum that is not finite, leaves Ratio null,
        // so no width is worked out from it.
        Assert.False(fill.GameObject.ActiveSelf);
        Assert.Null(bar.Ratio);
    }

    [Fact]
    public void BarText_IsTheValue_OrTheCustomText()
    {
        using var g = new GameWorld();
        var (bar, _, text) = Bar(g, 72.5f, 100);
        g.Step();
        Assert.Equal("72.5", text.Text);
        bar.CustomText = "full";
        // The custom text replaces the number at the next step, not when it is set.
        g.Step();
        Assert.Equal("full", text.Text);
    }

    private static (ValueBar Bar, RectLayout Fill, Label Text) Bar(GameWorld g, float value, float max)
    {
        var bg = g.Create("BarBG").AddComponent<RectLayout>();
        bg.Size = new Vector2(200, 12);
        var fill = g.Create("Bar").AddComponent<RectLayout>();
        fill.Size = new Vector2(200, 12);
        var text = g.Create("Text").AddComponent<Label>();
        var bar = g.Add<ValueBar>("HP", b =>
        {
            b.Bar = fill;
            b.BarBG = bg;
            b.Value = value;
            b.ValueMax = max;
            b.ValueText = text;
        });
        return (bar, fill, text);
    }

    private static (Minimap Map, RectLayout Picture, RectLayout Marker, GameObject Player) Map(GameWorld g, bool fixedPlayer = false)
    {
        var picture = g.Create("MapPicture").AddComponent<RectLayout>();
        picture.Size = new Vector2(200, 200);
        var marker = g.Create("Marker").AddComponent<RectLayout>();
        var player = g.Create("Player");
        var map = g.Add<Minimap>("Minimap", m =>
        {
            m.MiniMap = picture;
            m.PlayerIndicator = marker;
            m.Player = player;
            m.WorldRealSize = new Vector2(1000, 1000);
            m.FixedPlayer = fixedPlayer;
        });
        return (map, picture, marker, player);
    }

    [Fact]
    public void WorldPosition_ScalesToTheMap()
    {
        using var g = new GameWorld();
        var (map, _, _, _) = Map(g);
        // 500 * 200 / 1000 = 100 and 250 * 200 / 1000 = 50; the height of 7 plays no part.
        Assert.Equal(new Vector2(100, 50), map.WorldPositionToMap(new Vector2(200, 200), new Vector3(500, 7, 250)));
        // The scale is taken for each axis by itself: 200 / 1000 and 100 / 200.
        Assert.Equal(new Vector2(0.2f, 0.5f), map.resize(new Vector2(200, 100), new Vector2(1000, 200)));
    }

    [Fact]
    public void Marker_MovesOverAFixedMap_UpTheMapForward_AndTurnsWithThePlayer()
    {
        using var g = new GameWorld();
        var (_, picture, marker, player) = Map(g);
        player.Transform.Position = new Vector3(500, 0, 250);
        player.Transform.EulerAngles = new Vector3(0, 90, 0);
        g.Step();

        // World Z is negated for the layout, so walking forward to z 250 moves the marker to -50,
        // up the map.
        Assert.Equal(new Vector2(100, -50), marker.Position);
        Assert.Equal(Vector2.Zero, picture.Position);
        Assert.Equal(-90, NormalizedZ(marker), 2);
    }

    [Fact]
    public void WithAFixedPlayer_TheMapScrollsUnderTheMarker()
    {
        using var g = new GameWorld();
        var (_, picture, marker, player) = Map(g, fixedPlayer: true);
        player.Transform.Position = new Vector3(500, 0, 250);
        g.Step();

        Assert.Equal(Vector2.Zero, marker.Position);
        // The opposite of the marker's (100, -50) in the test above: the picture moves so that the
        // player's place stays under the marker.
        Assert.Equal(new Vector2(-100, 50), picture.Position);
    }

    [Fact]
    public void DropMarker_ShowsTheNewestSupplyCrate_AndHidesWhenNoneIsLeft()
    {
        using var g = new GameWorld();
        var (map, _, _, _) = Map(g);
        var drop = g.Create("DropMarker").AddComponent<RectLayout>();
        map.DropMarker = drop;
        // Builds a crate whose place is set before the AirDrop component is added.
        AirDrop Crate(Vector3 at)
        {
            var o = g.Create("Crate");
            o.Transform.Position = at;
            return o.AddComponent<AirDrop>();
        }
        g.Step();
        Assert.False(drop.GameObject.ActiveSelf);

        var first = Crate(new Vector3(250, 80, -100));
        g.Step();
        Assert.True(drop.GameObject.ActiveSelf);
        // (250, 80, -100) gives 250 * 0.2 = 50 and -(-100 * 0.2) = 20; the height is ignored.
        Assert.Equal(new Vector2(50, 20), drop.Position);

        var second = Crate(new Vector3(-500, 0, 500));
        g.Step();
        Assert.Equal(new Vector2(-100, -100), drop.Position);

        GameObject.Destroy(second.GameObject);
        g.Step(2);
        // With the newest crate gone the marker falls back to the older one, which is still in the
        // world.
        Assert.Equal(new Vector2(50, 20), drop.Position);
        GameObject.Destroy(first.GameObject);
        g.Step(2);
        Assert.False(drop.GameObject.ActiveSelf);
    }

    [Fact]
    public void Zoom_NeverGoesBelowOne_AndResetsTheMapToTheOrigin()
    {
        using var g = new GameWorld();
        var (map, picture, _, _) = Map(g, fixedPlayer: true);
        map.Zoom(1);
        Assert.Equal(2, map.MapScale);
        Assert.Equal(new Vector2(400, 400), picture.Size);
        picture.Position = new Vector2(30, 40);

        // Zoom adds to the scale: 1 + 1 = 2 before, and now 2 - 3 = -1, which is raised to 1.
        map.Zoom(-3);

        Assert.Equal(1, map.MapScale);
        Assert.Equal(Vector2.Zero, picture.Position);
        Assert.Equal(new Vector2(200, 200), picture.Size);
        // Zooming changes the picture's size and leaves its transform scale at 1, so the two do
        // not multiply.
        Assert.Equal(new Vector3(1, 1, 1), picture.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1000, 0)]
    [InlineData(-5, 1000)]
    public void WorldSizeZero_DrawsNoMap_AndMovesNothing(float x, float z)
    {
        using var g = new GameWorld();
        var (map, picture, marker, player) = Map(g);
        // Either side being zero or negative is enough to hide the picture, since positions are
        // divided by the world's size.
        map.WorldRealSize = new Vector2(x, z);
        player.Transform.Position = new Vector3(500, 0, 250);
        g.Step();

        Assert.False(picture.GameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, marker.Position);
        Assert.Empty(g.Warnings);
    }

    private static float NormalizedZ(RectLayout r)
    {
        var z = r.Transform.LocalEulerAngles.Z;
        // Brings an angle above 180 into the negative range, so 270 and -90 compare as the same
        // turn; 180 itself stays.
        return z > 180 ? z - 360 : z;
    }
}
