/*
 * Drives the held placing tool against boards set up in front of a player and checks its preview,
 * its aim, its firing and the ids given to pieces. Board puts a collider ahead, with or without a
 * placing area, and Tool hangs a configured tool on the player's head and steps the level so that
 * its aim is ready to read. Tests then look at Aim, preplacingObject and objectToSnap, or hold the
 * trigger and count actions. The id tests at the end call a static method and need none of this.
 */
using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;
using Korrin.Game.Tests.Control;

namespace Korrin.Game.Tests.Building;

/// <summary>A placing tool that counts the placements it would make instead of asking the server.</summary>
public class CountingPlacing : FPSItemPlacing
{
    public int Actions { get; private set; }

    /// <summary>
    /// The base method is not called, so firing only raises the count and the board stays free for
    /// the next placement.
    /// </summary>
    public override void OnAction() => Actions++;
}

/// <summary>The held placing tool of a local player in a small physics level: it looks along +Z from 1.5 m up.</summary>
public sealed class PlacingTests : IDisposable
{
    private readonly ControlLevel _level = new();
    private readonly PlayerRig _rig;

    public PlacingTests()
    {
        // Tools name this template as their indicator, so it is registered before one is made. The
        // renderer is what the colour test reads its tint from.
        _level.World.Templates.Register("Ghost", w =>
        {
            var o = w.CreateObject("Ghost");
            o.AddComponent<MeshRenderer>();
            return o;
        });
        _level.Ground();
        _rig = new PlayerRig(_level, Vector3.Zero);
        _level.Steps(2);
    }

    public void Dispose() => _level.Dispose();

    private World World => _level.World;

    /// <summary>
    /// Makes a tool as a child of the head, so that it aims where the player looks. The setup
    /// action runs after the defaults and may override them, but before activation, so the tool
    /// starts with its final settings.
    /// </summary>
    private T Tool<T>(Action<T>? setup = null) where T : FPSItemPlacing, new()
    {
        var o = World.CreateObject("tool");
        o.SetActive(false);
        o.SetParent(_rig.Head.GameObject, worldPositionStays: false);
        var tool = o.AddComponent<T>();
        tool.ItemIndicator = new TemplateRef("Ghost");
        tool.InfinityAmmo = true;
        tool.PlacingNormal = false;
        setup?.Invoke(tool);
        o.SetActive(true);
        // The preview and the aim come from the tool's own frames, and callers read them as soon
        // as this returns.
        _level.Steps(2);
        return tool;
    }

    /// <summary>An upright board 2 m ahead across the aim, optionally with a placing area.</summary>
    private GameObject Board(Vector3 centre, string[]? keys, bool snap = false, Quaternion? rotation = null)
    {
        var board = _level.Box(centre, new Vector3(3, 3, 0.2f), "board", rotation).GameObject;
        // Null keys mean a bare collider with no placing area, whereas an empty array makes an
        // area that has no keys; the two behave differently.
        if (keys is not null)
        {
            var area = board.AddComponent<PlacingArea>();
            area.KeyPair = keys;
            area.Snap = snap;
        }
        _level.Steps(1);
        return board;
    }

    /// <summary>
    /// At the height of the eye, so the aim strikes the centre of a board put here.
    /// </summary>
    private static readonly Vector3 Ahead = new(0, 1.5f, 2);

    [Theory]
    [InlineData(new[] { "" }, new[] { "" }, true)]
    [InlineData(new string[0], new string[0], true)]
    [InlineData(new[] { "floor" }, new[] { "wall" }, false)]
    [InlineData(new[] { "floor", "wall" }, new[] { "wall" }, true)]
    [InlineData(new[] { "floor" }, new[] { "floor", "ground" }, true)]
    [InlineData(new string[0], new[] { "" }, false)]
    [InlineData(new[] { "Wall" }, new[] { "wall" }, false)]
    public void KeyPairChecker_MatchesWhenBothAreEmpty_OrAKeyIsShared(string[] area, string[] tool, bool matches)
    {
        var a = World.CreateObject("area").AddComponent<PlacingArea>();
        a.KeyPair = area;
        // Keys are compared with case, and an empty text is a key like any other: [""] matches
        // [""] but not an empty list.
        Assert.Equal(matches, a.KeyPairChecker(tool));
    }

    [Theory]
    [InlineData(true, new[] { "wall" }, new[] { "wall" }, true)]
    [InlineData(true, new[] { "floor" }, new[] { "wall" }, false)]
    [InlineData(true, new[] { "floor", "wall" }, new[] { "wall" }, true)]
    [InlineData(false, null, new[] { "" }, false)]   // a collider without a placing area
    public void ThePreview_ShowsOnlyOverAnAreaThatTakesTheToolsKeys(bool withArea, string[]? areaKeys, string[] toolKeys, bool shown)
    {
        Board(Ahead, withArea ? areaKeys : null);
        var tool = Tool<CountingPlacing>(t => t.KeyPair = toolKeys);
        Assert.Equal(shown, tool.preplacingObject!.ActiveSelf);
        // The distance tells whether the aim found a usable area: it is above zero exactly when
        // the preview is shown.
        Assert.Equal(shown, tool.GoundPlacing().Distance > 0);
        if (!shown) return;
        // On the board's near face, where the aim meets it.
        var at = tool.preplacingObject.Transform.Position;
        Assert.Equal(tool.GoundPlacing().Point, at);
        // The board's centre is at z = 2 and it is 0.2 thick, so its near face lies at 2 - 0.1 =
        // 1.9.
        Assert.Equal(1.9f, at.Z, 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1.2f, 0.9f)]
    [InlineData(1.3f, -1.1f)]
    public void OnASnappingArea_ThePieceGoesExactlyToTheAreasPlaceAndTurn_WhereverTheAimMetIt(float dx, float dy)
    {
        // A half turn, so that a tool which left the rotation at identity would fail. The offsets
        // stay below the board's half width of 1.5, so the aim still strikes it.
        var turn = MathUtil.Euler(0, 180, 0);
        var board = Board(Ahead + new Vector3(dx, dy, 0), [""], snap: true, rotation: turn);
        var tool = Tool<CountingPlacing>();
        Assert.Same(board, tool.objectToSnap);
        var (position, rotation, fits) = tool.Aim!.Value;
        // Snapping gives the area's own origin at z = 2, not the point on the face at z = 1.9 that
        // a free placement would use.
        Assert.Equal(board.Transform.Position, position);
        Assert.Equal(board.Transform.Rotation, rotation);
        Assert.True(fits);
        Assert.Equal(position, tool.preplacingObject!.Transform.Position);
    }

    [Fact]
    public void WhereAnotherPieceStands_ThePreviewTurnsRed_AndGreenAgainWhenItIsGone()
    {
        var board = Board(Ahead, [""], snap: true);
        var tool = Tool<CountingPlacing>();
        var tint = tool.preplacingObject!.GetComponent<MeshRenderer>()!;
        Assert.Equal(FPSItemPlacing.FitsColor, tint.Color);

        var other = World.CreateObject("placed");
        other.AddComponent<ObjectPlacing>();
        // Set 0.1 m aside from the snapping place: a piece need not stand exactly there to block
        // it.
        other.Transform.Position = board.Transform.Position + new Vector3(0.1f, 0, 0);
        _level.Steps(1);
        Assert.False(tool.Aim!.Value.Fits);
        Assert.Equal(FPSItemPlacing.BlockedColor, tint.Color);

        GameObject.Destroy(other);
        // Leaves time for the destroyed piece to go and for the tool to judge the place again.
        _level.Steps(2);
        Assert.True(tool.Aim!.Value.Fits);
        Assert.Equal(FPSItemPlacing.FitsColor, tint.Color);
    }

    [Fact]
    public void TheReloadKey_TurnsAFreelyPlacedPiece_AQuarterEachPress()
    {
        Board(Ahead, [""]);
        var tool = Tool<CountingPlacing>();
        tool.Reload();
        _level.Steps(1);
        Assert.True(Quaternion.Dot(MathUtil.Euler(0, 90, 0), tool.Aim!.Value.Rotation) > 0.9999f);
        for (var i = 0; i < 3; i++) tool.Reload();
        _level.Steps(1);
        // The absolute value is needed because q and -q are the same rotation: four quarter turns
        // make 360 degrees, whose quaternion has w = cos 180 = -1, and its plain dot product with
        // the identity is -1.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, tool.Aim!.Value.Rotation)) > 0.9999f);
    }

    /// <summary>Holds the trigger for <paramref name="seconds"/> (the controller presses it every frame), then releases it.</summary>
    private void Hold(FPSItemPlacing tool, float seconds)
    {
        // Turns the time into whole frames, since the trigger has to be pressed anew in each one.
        var frames = (int)MathF.Round(seconds / _level.Step);
        for (var i = 0; i < frames; i++)
        {
            tool.Trigger();
            _level.Steps(1);
        }
        tool.OnTriggerRelease();
        // A frame passes after the release, so a following Hold counts as a new press.
        _level.Steps(1);
    }

    [Theory]
    [InlineData(false, 1, 1f, 1, 1)]      // one press places once, however long it is held
    [InlineData(false, 3, 0.2f, 3, 3)]    // one per press
    [InlineData(true, 1, 1.05f, 8, 10)]   // held: one every 0.1 s and a frame
    public void HoldFire_PlacesEveryFireRateWhileHeld_WithoutItOncePerPress(bool holdFire, int presses, float seconds, int least, int most)
    {
        Board(Ahead, [""]);
        var tool = Tool<CountingPlacing>(t => t.HoldFire = holdFire);
        _level.Seconds(0.2f);
        for (var i = 0; i < presses; i++) Hold(tool, seconds);
        // Gaps of exactly 0.1 s would fit ten or eleven placements into 1.05 s. Each waits for the
        // next whole frame, which stretches the gaps, hence 8 to 10.
        Assert.InRange(tool.Actions, least, most);
    }

    [Fact]
    public void PuttingTheToolAway_TakesThePreviewWithIt()
    {
        Board(Ahead, [""]);
        var tool = Tool<CountingPlacing>();
        // Fetched before the tool is destroyed, so the preview can still be examined afterwards.
        var preview = tool.preplacingObject!;
        GameObject.Destroy(tool.GameObject);
        _level.Steps(1);
        Assert.True(preview.IsDestroyed);
    }

    // ---- unique ids ----

    [Theory]
    [InlineData(0.0)]
    [InlineData(2147.5)]     // past the signed 32-bit range of microseconds
    [InlineData(4295.5)]     // past the unsigned one: the part wraps
    [InlineData(1e7)]
    public void AUniqueId_IsThreeUpperCaseHexNumbers_HoweverLongTheProgramHasRun(double secondsRunning)
    {
        // In microseconds, 2147.5 s is 2,147,500,000, just above the signed limit of
        // 2,147,483,647, and 4295.5 s is above 4,294,967,296. A part that went negative or grew
        // past eight digits would break the pattern below.
        var id = ObjectPlacing.NewUniqueID(secondsRunning);
        Assert.Matches("^[0-9A-F]{1,8}-[0-9A-F]{1,8}-[0-9A-F]{1,8}$", id);
        // Read as 64 bits, because eight hex digits with the top bit set would turn negative in
        // 32.
        var serial = Convert.ToInt64(id.Split('-')[2], 16);
        Assert.InRange(serial, 0, ObjectPlacing.IdSerialRange - 1);
    }

    [Fact]
    public void IdsMadeInTheSameFrame_AllDiffer()
    {
        // The same time is passed to all 5000 calls, so the time alone cannot tell the ids apart.
        // The list fixes them once; a lazy sequence would make new ones at each enumeration.
        var ids = Enumerable.Range(0, 5000).Select(_ => ObjectPlacing.NewUniqueID(12.5)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
