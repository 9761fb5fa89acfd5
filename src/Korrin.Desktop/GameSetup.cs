using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;

namespace Korrin.Desktop;

/// <summary>Loads the content and opens the store; reports what is wrong in one line when it cannot.</summary>
internal static class GameSetup
{
    public static (ContentLibrary Content, IKeyValueStore Store)? Open(Log log)
    {
        if (LoadContent(log) is not { } content) return null;
        try
        {
            return (content, SqliteKeyValueStore.OpenDefault());
        }
        catch (StoreException ex)
        {
            log.Error($"the save store cannot be opened: {ex.Message}");
            return null;
        }
    }

    /// <summary>The game's content, checked; null (with the reason logged) when it is missing or broken.</summary>
    public static ContentLibrary? LoadContent(Log log)
    {
        var contentRoot = ContentLibrary.FindDefaultRoot();
        if (contentRoot is null)
        {
            log.Error("no content folder found beside the program or above the working folder (set KORRIN_CONTENT_DIR)");
            return null;
        }
        ContentLibrary content;
        try
        {
            content = ContentLibrary.Load(contentRoot, typeof(Korrin.Game.GameAssembly).Assembly, typeof(GameSetup).Assembly);
        }
        catch (ContentException ex)
        {
            log.Error($"the game's content is broken: {ex.Message}");
            return null;
        }
        if (Korrin.Game.Items.ItemManager.CheckItemTable(content) is { } problem)
        {
            log.Error($"the game's content is broken: {problem}");
            return null;
        }
        return content;
    }

    /// <summary>Loads the first scene; false (with the reason logged) when it is missing or fails.</summary>
    public static bool LoadFirstScene(World world, string scene)
    {
        if (!world.Scenes.Exists(scene))
        {
            world.Log.Error($"scene '{scene}' is not in the content folder; scenes there: {string.Join(", ", world.Content?.SceneNames ?? [])}");
            return false;
        }
        return world.Scenes.LoadSceneNow(scene);
    }
}
