
namespace Korrin.Game.Core;

/// <summary>
/// The static hub: one reference to each manager of the current scene, filled by the scene's
/// <see cref="KorrinManager"/>. Every slot may be empty (its manager is not in the scene, or it
/// has been destroyed); test it before use and skip the work when it is empty.
/// <para>
/// The slots belong to the world running on the calling thread; see <see cref="KorrinHub"/>
/// for how that world is chosen. Outside any world every slot reads empty and writes are dropped.
/// </para>
/// <para>
/// Code in another namespace of the game names this class through a <c>using Korrin.Game.Core;</c>
/// placed after its <c>namespace</c> line: at the top of a file the namespace <c>Korrin</c> would win.
/// </para>
/// </summary>
public static class Korrin
{
    public static AIManager? aiManager { get => Hub?.AiManager; set => Hub?.AiManager = value; }
    public static GameNetwork? gameNetwork { get => Hub?.GameNetwork; set => Hub?.GameNetwork = value; }
    public static GameManager? gameManager { get => Hub?.GameManager; set => Hub?.GameManager = value; }
    public static CharacterManager? characterManager { get => Hub?.CharacterManager; set => Hub?.CharacterManager = value; }
    public static ItemManager? itemManager { get => Hub?.ItemManager; set => Hub?.ItemManager = value; }
    public static ItemCrafterManager? itemCraftManager { get => Hub?.ItemCraftManager; set => Hub?.ItemCraftManager = value; }
    public static PlayerManager? playerManager { get => Hub?.PlayerManager; set => Hub?.PlayerManager = value; }
    public static PlayerSave? playerSave { get => Hub?.PlayerSave; set => Hub?.PlayerSave = value; }
    public static LevelManager? levelManager { get => Hub?.LevelManager; set => Hub?.LevelManager = value; }
    public static PlayerHUDCanvas? Hud { get => Hub?.Hud; set => Hub?.Hud = value; }

    /// <summary>The application's version string; empty until the first <see cref="KorrinManager"/> has run.</summary>
    public static string GameKeyVersion { get => Hub?.GameKeyVersion ?? ""; set => Hub?.GameKeyVersion = value ?? ""; }

    /// <summary>The round manager of the current game, if any; it sets this itself when created.</summary>
    public static NetworkGameplayManager? NetworkGameplay { get => Hub?.NetworkGameplay; set => Hub?.NetworkGameplay = value; }

    /// <summary>Makes <paramref name="world"/> the hub's world on this thread until the scope ends.</summary>
    public static KorrinHub.Scope Use(World world) => KorrinHub.Enter(world);

    private static KorrinHub? Hub => KorrinHub.Current;
}
