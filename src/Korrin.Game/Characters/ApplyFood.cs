namespace Korrin.Game.Characters;

/// <summary>
/// The effect of food, drink and medicine, attached by the server to the character that used the
/// item: heals at once by <see cref="HealthPlus"/>, adds <see cref="DrinkPlus"/> pills, raises food
/// by <see cref="FoodPlus"/> and water by <see cref="WaterPlus"/>, then removes itself. The values
/// are the item's own data as the server has it.
/// </summary>
public class ApplyFood : Component
{
    /// <summary>Pills added to the stock (hit points given back over time).</summary>
    public byte DrinkPlus = 10;

    /// <summary>Hit points healed at once.</summary>
    public byte HealthPlus = 10;

    /// <summary>Food level gained.</summary>
    public byte FoodPlus;

    /// <summary>Water level gained.</summary>
    public byte WaterPlus;

    protected override void Start()
    {
        var root = GameObject.Root;
        if (root.GetComponent<HumanCharacter>() is { } human)
        {
            human.Heal(HealthPlus);
            human.AddPills(DrinkPlus);
        }
        if (root.GetComponent<CharacterLiving>() is { } living)
        {
            living.Eat(FoodPlus);
            living.Drink(WaterPlus);
        }
        Destroy(GameObject);
    }
}
