using System.Globalization;

namespace Korrin.Game.Session;

/// <summary>
/// A battle level's round settings, on an object of its scene: the waiting time, the areas in
/// play order, the first circle and the templates of the airplane and the two circle markers.
/// The round manager (a networked object every play scene gets) reads them when it is created;
/// a level without them (a survival level) has no waiting, no areas and no winner.
/// <para>
/// Areas are checked when the scene loads: an area with a radius of 0 or less, a negative
/// time, or a circle larger than the one before it is refused with one error naming the scene
/// and the area, and the round plays the remaining ones.
/// </para>
/// </summary>
public sealed class BattleRoundSettings : Component
{
    public float CountdownToPlane = 10;
    public DeadArea[] DeadAreas = [];
    public Vector3 CentreArea;
    public float Radius = 100;
    public TemplateRef? AirplaneObject;
    public TemplateRef? SafeArea;
    public TemplateRef? DeadArea;

    protected override void Awake() => DeadAreas = Checked(DeadAreas, GameObject.Scene.Name, Radius, Log);

    /// <summary>The sound areas, in order; each refused one is logged once.</summary>
    public static DeadArea[] Checked(DeadArea[]? areas, string scene, float startRadius, Korrin.Engine.Diagnostics.Log log)
    {
        var kept = new List<DeadArea>();
        var previous = startRadius;
        for (var i = 0; i < (areas?.Length ?? 0); i++)
        {
            var a = areas![i];
            var problem = a is null ? "it is empty"
                : !(a.Radius > 0) || !float.IsFinite(a.Radius) ? "its radius is not above 0"
                : !(a.Time >= 0) || !(a.EscapeTime >= 0) || !float.IsFinite(a.Time) || !float.IsFinite(a.EscapeTime) ? "a time is negative"
                : previous > 0 && a.Radius > previous ? "its circle is larger than the one before"
                : null;
            if (problem is not null)
            {
                log.Error(string.Create(CultureInfo.InvariantCulture, $"scene '{scene}': area {i} of the battle refused: {problem}"));
                continue;
            }
            kept.Add(a!);
            previous = a!.Radius;
        }
        return [.. kept];
    }
}
