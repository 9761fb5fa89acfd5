using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// The kill list of the HUD: lines such as "Ann(3) Kill Bob" (the kill type in amber) stacked
/// downward from the top of this object, oldest on top. A line stays <see cref="LifeTime"/>
/// seconds; a line beyond <see cref="ShowLimit"/> pushes the oldest one out at the next frame.
/// </summary>
public class GUIKillBadgeManager : Component
{
    /// <summary>Colour of the kill type in a line.</summary>
    public const string KillTypeColor = "#F0C200FF";

    /// <summary>Template of one line: an object with a layout rectangle and a <see cref="GUIKillBadge"/>.</summary>
    public TemplateRef? killBadge;

    public float LifeTime = 5.0f;
    public int ShowLimit = 4;
    public List<GUIKillBadge> badgeList = [];

    public void PushKillText(string killer, string victim, string killtype) =>
        PushText(killer + " <color='" + KillTypeColor + "'>" + killtype + "</color> " + victim);

    public void PushText(string text)
    {
        if (killBadge is null || World.Instantiate(killBadge.Name) is not { } line) return;
        line.SetParent(GameObject, worldPositionStays: false);
        if (line.GetComponent<GUIKillBadge>() is not { } badge)
        {
            Destroy(line);
            return;
        }
        badge.KillText?.Text = text;
        badge.timeTemp = Time.Time;
        badgeList.Add(badge);
        // The oldest line expires at the next frame, however early in the game it is.
        if (badgeList.Count > ShowLimit) badgeList[0].timeTemp = float.MinValue;
    }

    protected override void Update()
    {
        var now = Time.Time;
        for (var i = 0; i < badgeList.Count; i++)
        {
            var badge = badgeList[i];
            if (badge == null || badge.IsDestroyed)
            {
                badgeList.RemoveAt(i--);
                continue;
            }
            if (badge.GetComponent<RectLayout>() is { } rect)
            {
                var h = rect.Size.Y;
                rect.Position = new Vector2(0, h * i);
            }
            if (badge.timeTemp + LifeTime >= now) continue;
            Destroy(badge.GameObject);
            badgeList.RemoveAt(i--);
        }
    }
}
