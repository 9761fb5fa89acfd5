using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The minimap: the map picture (a camera's texture) with a marker for the player, the battle's
/// circles and the newest supply crate. With
/// <see cref="FixedPlayer"/> the map scrolls under a marker kept in the middle; without, the
/// marker moves over the map. The world's centre is the map's centre; +Z is up the map.
/// A world size of 0 (or less) leaves the map hidden.
/// </summary>
public class Minimap : Component
{
    public bool FixedPlayer;
    public Vector2 WorldRealSize = new(1000, 1000);
    public RectLayout? MiniMap;
    public GameObject? Player;
    public RectLayout? SafeArea;
    public RectLayout? DeadArea;
    public RectLayout? PlayerIndicator;

    /// <summary>Marks where the newest supply crate falls or lies; hidden while there is none.</summary>
    public RectLayout? DropMarker;
    public float MapScale = 1;

    private Vector2 _baseSize;

    private bool WorldSizeValid => WorldRealSize.X > 0 && WorldRealSize.Y > 0 && float.IsFinite(WorldRealSize.X) && float.IsFinite(WorldRealSize.Y);

    public void Zoom(float zoom)
    {
        if (MiniMap == null) return;
        if (_baseSize == Vector2.Zero) _baseSize = MiniMap!.Size / MathF.Max(1, MapScale);
        MapScale += zoom;
        if (!(MapScale >= 1))
        {
            MiniMap!.Position = Vector2.Zero;
            MapScale = 1;
        }
        MiniMap!.Transform.LocalScale = new Vector3(MapScale, MapScale, 1);
        // The layout does not read the transform's scale, so the picture is sized too.
        MiniMap.Size = _baseSize * MapScale;
    }

    /// <summary>The map position of a world position, on a map of that size (y up the map).</summary>
    public Vector2 WorldPositionToMap(Vector2 minimap, Vector3 realposition) =>
        new(realposition.X * minimap.X / WorldRealSize.X, realposition.Z * minimap.Y / WorldRealSize.Y);

#pragma warning disable CA1822 // the game's own name
    public Vector2 resize(Vector2 minimap, Vector2 realsize) => minimap / realsize;
#pragma warning restore CA1822

    protected override void LateUpdate()
    {
        if (MiniMap != null) MiniMap!.GameObject.SetActive(WorldSizeValid);
        if (!WorldSizeValid) return;
        if (Korrin.NetworkGameplay is { } round && MiniMap != null)
        {
            PlaceCircle(SafeArea, round.safeArea);
            PlaceCircle(DeadArea, round.lastDeadArea);
        }
        if (MiniMap != null) PlaceDropMarker();
        if (Player == null && Korrin.playerManager?.PlayingCharacter is { } c && c != null) Player = c.GameObject;
        if (MiniMap == null || PlayerIndicator == null || Player == null) return;
        var map = MiniMap!.Size;
        var position = Player!.Transform.Position;
        if (FixedPlayer)
        {
            MiniMap.Position = ToLayout(WorldPositionToMap(-map, position));
            PlayerIndicator!.Position = Vector2.Zero;
        }
        else PlayerIndicator!.Position = ToLayout(WorldPositionToMap(map, position));

        var euler = PlayerIndicator.Transform.LocalEulerAngles;
        PlayerIndicator.Transform.LocalEulerAngles = new Vector3(euler.X, euler.Y, -Player.Transform.EulerAngles.Y);
    }

    /// <summary>A circle of the battle drawn over the map where its marker stands in the world, as wide as the marker.</summary>
    private void PlaceCircle(RectLayout? circle, GameObject? marker)
    {
        if (circle == null) return;
        var shown = marker != null && marker.ActiveSelf;
        circle.GameObject.SetActive(shown);
        if (!shown) return;
        var map = MiniMap!.Size;
        circle.Position = ToLayout(WorldPositionToMap(map, marker!.Transform.Position));
        var scale = marker.Transform.LocalScale;
        circle.Size = new Vector2(map.X / WorldRealSize.X * scale.X, map.Y / WorldRealSize.Y * scale.Z);
    }

    private void PlaceDropMarker()
    {
        if (DropMarker == null) return;
        var crate = AirDrop.Newest(World);
        DropMarker.GameObject.SetActive(crate != null);
        if (crate != null) DropMarker.Position = ToLayout(WorldPositionToMap(MiniMap!.Size, crate.Transform.Position));
    }

    /// <summary>Layout positions grow downward, the map's y grows up.</summary>
    private static Vector2 ToLayout(Vector2 map) => new(map.X, -map.Y);
}
