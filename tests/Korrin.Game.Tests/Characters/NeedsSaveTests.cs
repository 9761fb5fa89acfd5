using Korrin.Engine.Persistence;

namespace Korrin.Game.Tests.Characters;

using Korrin.Game.Core;

/// <summary>Food and water of the shipped player character kept by the real save store in a SQLite file.</summary>
public sealed class NeedsSaveTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korrin-needs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void FoodAndWater_SurviveASaveAndAWholeNewGameOnTheSameStore()
    {
        var file = Path.Combine(_folder, "saves.db");
        using (var store = new SqliteKeyValueStore(file))
        using (var first = new SoloGame(store))
        {
            var needs = first.Character.GetComponent<CharacterLiving>()!;
            needs.Hungry = 37;
            needs.Water = 52;
            first.Character.HP = 80;
            Korrin.playerSave!.SavePlayer(first.Character);
        }

        using (var store = new SqliteKeyValueStore(file))
        using (var second = new SoloGame(store))
        {
            var needs = second.Character.GetComponent<CharacterLiving>()!;
            // Half a second of play has passed: no tick of either timer yet.
            Assert.Equal((37, 52, 80), (needs.Hungry, needs.Water, second.Character.HP));
        }
    }
}
