namespace Korrin.Game.Ui;

/// <summary>Reloads the character list each time its panel is shown.</summary>
public class CharactersBadgesRefresher : Component
{
    protected override void OnEnable() => World.FindObjectOfType<CharacterCreatorCanvas>(includeInactive: true)?.RestartLoad();
}
