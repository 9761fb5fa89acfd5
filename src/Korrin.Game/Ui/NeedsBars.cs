namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>The local player's food and water shown on two bars (the HUD has a pair, the inventory screen another).</summary>
public class NeedsBars : Component
{
    public ValueBar? FoodBar;
    public ValueBar? DrinkBar;

    protected override void Update()
    {
        var character = Korrin.playerManager?.PlayingCharacter;
        var needs = character == null ? null : character.GetComponent<ICharacterNeeds>();
        if (needs is null) return;
        Show(FoodBar, needs.Hungry, needs.HungryMax);
        Show(DrinkBar, needs.Water, needs.WaterMax);
    }

    private static void Show(ValueBar? bar, byte value, byte max)
    {
        if (bar == null) return;
        bar.Value = value;
        bar.ValueMax = max;
    }
}
