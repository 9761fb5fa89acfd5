
namespace Korrin.Game.Core;

/// <summary>
/// The start-up component of every scene: when created it fills the hub with the first active
/// manager of each kind among the loaded scenes (the persistent object "GameManager" included).
/// Nothing is created; a manager that is not there leaves its slot empty. Keep it on the first
/// object of a scene, so that the components built after it already see this world's hub.
/// </summary>
public sealed class KorrinManager : Component
{
    protected override void Awake()
    {
        var hub = KorrinHub.Of(World);
        hub.MakeCurrent();
        hub.GameNetwork = FindActive<GameNetwork>();
        hub.GameManager = FindActive<GameManager>();
        hub.CharacterManager = FindActive<CharacterManager>();
        hub.ItemManager = FindActive<ItemManager>();
        hub.ItemCraftManager = FindActive<ItemCrafterManager>();
        hub.PlayerManager = FindActive<PlayerManager>();
        hub.PlayerSave = FindActive<PlayerSave>();
        hub.LevelManager = FindActive<LevelManager>();
        hub.AiManager = FindActive<AIManager>();
        hub.Hud = FindActive<PlayerHUDCanvas>();
        hub.GameKeyVersion = ApplicationVersion.Current;
        Log.Info(Describe(hub));
    }

    /// <summary>
    /// The first enabled component of type <typeparamref name="T"/> whose object and parents are
    /// switched on. It reads the objects' own flags, because while a scene is being built the
    /// objects after this one have not had their activity worked out yet.
    /// </summary>
    private T? FindActive<T>() where T : Component
    {
        foreach (var o in World.AllObjects())
        {
            if (!IsSwitchedOn(o)) continue;
            foreach (var c in o.Components)
                if (!c.IsDestroyed && c.Enabled && c is T t) return t;
        }
        return null;
    }

    private static bool IsSwitchedOn(GameObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (!p.ActiveSelf) return false;
        return true;
    }

    private string Describe(KorrinHub hub)
    {
        var slots = new (string Name, bool Set)[]
        {
            ("gameNetwork", hub.GameNetwork is not null), ("gameManager", hub.GameManager is not null),
            ("characterManager", hub.CharacterManager is not null), ("itemManager", hub.ItemManager is not null),
            ("itemCraftManager", hub.ItemCraftManager is not null), ("playerManager", hub.PlayerManager is not null),
            ("playerSave", hub.PlayerSave is not null), ("levelManager", hub.LevelManager is not null),
            ("aiManager", hub.AiManager is not null), ("Hud", hub.Hud is not null),
        };
        var set = string.Join(", ", slots.Where(s => s.Set).Select(s => s.Name));
        var empty = string.Join(", ", slots.Where(s => !s.Set).Select(s => s.Name));
        return $"hub filled in scene '{GameObject.Scene.Name}' (version {hub.GameKeyVersion}): {(set.Length > 0 ? set : "no managers")}" +
               (empty.Length > 0 ? $"; empty: {empty}" : "");
    }
}
