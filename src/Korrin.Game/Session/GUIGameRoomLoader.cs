using System.Collections;
using Korrin.Engine.Ui;

namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// The match list screen: asks the matchmaking service for matches when shown or refreshed,
/// and draws one <see cref="GUIGameRoom"/> row per match as soon as a non-empty list arrives,
/// or after <see cref="TimeOut"/> seconds whatever came.
/// </summary>
public class GUIGameRoomLoader : Component
{
    /// <summary>The row template (an object carrying <see cref="GUIGameRoom"/> and a layout rectangle).</summary>
    public TemplateRef? GameRoom;

    /// <summary>The content area of the list.</summary>
    public RectLayout? Canvas;

    public float TimeOut = 10;
    public bool IsRefreshing;
    public float timeTemp;

    private Routine? _waiting;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (IsRefreshing && Korrin.gameNetwork?.MatchListResponse is { Count: > 0 }) IsRefreshing = false;
    }

    public void Refresh()
    {
        IsRefreshing = true;
        Korrin.gameNetwork?.FindInternetMatch();
        ClearCanvas();
        _waiting?.Stop();
        _waiting = StartRoutine(WaitForList());
    }

    private IEnumerator WaitForList()
    {
        timeTemp = Time.Time;
        var timedOut = false;
        while (IsRefreshing && !timedOut)
        {
            yield return Wait.EndOfFrame;
            if (Time.Time > timeTemp + TimeOut) timedOut = true;
        }
        timeTemp = Time.Time;
        DrawGameLobby();
    }

    public void DrawGameLobby()
    {
        var matches = Korrin.gameNetwork?.MatchListResponse;
        if (Canvas is null || GameRoom is null || matches is null) return;
        ClearCanvas();
        var rowHeight = 0f;
        for (var i = 0; i < matches.Count; i++)
        {
            var row = World.Instantiate(GameRoom.Name);
            if (row is null) return;
            row.SetParent(Canvas.GameObject, worldPositionStays: false);
            if (row.GetComponent<RectLayout>() is { } layout)
            {
                rowHeight = layout.Size.Y;
                layout.Position = new Vector2(5, -(rowHeight * i));
                layout.Size = new Vector2(Canvas.Size.X, rowHeight);
            }
            var match = matches[i];
            if (row.GetComponent<GUIGameRoom>() is { } room)
            {
                room.RoomName?.Text = match.Name + " Players " + match.CurrentSize + "/" + match.MaxSize + (match.IsPrivate ? " is Private" : "");
                room.Match = match;
            }
        }
        Canvas.Size = new Vector2(Canvas.Size.X, rowHeight * matches.Count);
    }

    public void ClearCanvas()
    {
        if (Canvas is null) return;
        foreach (var child in Canvas.GameObject.Children.ToArray()) GameObject.Destroy(child);
    }
}
