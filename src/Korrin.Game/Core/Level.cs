namespace Korrin.Game.Core;

/// <summary>
/// Difficulty: switches on one of four groups of AI spawners (inactive in the scene) by the
/// stored integer "Level". Without <see cref="BotSpawner0"/> the setting is ignored.
/// </summary>
public sealed class Level : Component
{
    public const string LevelKey = "Level";

    public GameObject? BotSpawner0;
    public GameObject? BotSpawner1;
    public GameObject? BotSpawner2;
    public GameObject? BotSpawner3;

    /// <summary>The spawner group the stored difficulty chooses; null without groups or for an unknown difficulty.</summary>
    public GameObject? ActiveGroup => BotSpawner0 == null ? null : World.Store.GetInt(LevelKey) switch
    {
        0 => BotSpawner0,
        1 => BotSpawner1,
        2 => BotSpawner2,
        3 => BotSpawner3,
        _ => null,
    };

    protected override void Start() => ActiveGroup?.SetActive(true);

    public void ModoEasy() => World.Store.SetInt(LevelKey, 0);
    public void ModoMedium() => World.Store.SetInt(LevelKey, 1);
    public void ModoHard() => World.Store.SetInt(LevelKey, 2);
    public void ModoInsane() => World.Store.SetInt(LevelKey, 3);
}
