using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The score board (the "Scoreboard" panel, N): each time it is shown it lists the player table
/// by team, a heading row per named team and a row per player with kills and deaths. It is a
/// snapshot; players of the empty team are listed under no heading.
/// </summary>
public class GUIScoreBarLoader : Component
{
    public RectLayout? Canvas;
    public TemplateRef? ScoreBar;
    public TemplateRef? TeamBar;

    protected override void OnEnable() => DrawScoreboard();

    public void DrawScoreboard()
    {
        if (Korrin.NetworkGameplay?.playersManager is not { } table || Canvas == null || ScoreBar is null) return;
        ClearCanvas();
        var rows = 0;
        var rowHeight = 0f;
        foreach (var team in table.TeamsList)
        {
            if (team.Length > 0 && TeamBar is not null && Row(TeamBar, ref rows, ref rowHeight) is { } heading)
                heading.GetComponent<GUITeamBar>()?.TeamName?.Text = team;
            foreach (var player in table.PlayerList)
            {
                if (player.Team != team) continue;
                if (Row(ScoreBar, ref rows, ref rowHeight)?.GetComponent<GUIScoreBar>() is { } bar) bar.Player = player;
            }
        }
        Canvas.Size = new Vector2(Canvas.Size.X, rowHeight * rows);
    }

    /// <summary>A new row below the ones there, from a template; the rows take the player row's height.</summary>
    private GameObject? Row(TemplateRef template, ref int rows, ref float rowHeight)
    {
        var row = World.Instantiate(template.Name);
        if (row is null) return null;
        row.SetParent(Canvas!.GameObject, worldPositionStays: false);
        if (row.GetComponent<RectLayout>() is { } layout)
        {
            var top = rows == 0 ? 0 : rowHeight * rows;
            if (rowHeight == 0) rowHeight = layout.Size.Y;
            layout.Position = new Vector2(0, top);
        }
        rows++;
        return row;
    }

    public void ClearCanvas()
    {
        if (Canvas == null) return;
        foreach (var child in Canvas.GameObject.Children.ToArray()) Destroy(child);
    }
}
