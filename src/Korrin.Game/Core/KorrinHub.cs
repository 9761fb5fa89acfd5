
namespace Korrin.Game.Core;

/// <summary>
/// The slots of the static hub <see cref="Korrin"/> for one world.
/// <para>
/// Game components reach their managers through static members (<c>Korrin.itemManager</c>),
/// yet a test runs a host and several clients in one process, and test classes run in parallel.
/// So the slots are kept per <see cref="World"/> (as a world service), and the static members
/// read the hub of the world that is running on the calling thread:
/// </para>
/// <list type="bullet">
/// <item>a world's hub becomes current on its thread at the start of each of its frames
/// (a <see cref="World.BeforeFrame"/> hook), so everything that runs inside the frame (updates,
/// routines, network handlers, scene loads at the end of the frame) sees its own world;</item>
/// <item><see cref="KorrinManager"/> makes its world current when it fills the slots, so the
/// rest of a scene built outside a frame (<c>LoadSceneNow</c>) sees that world too; it sits
/// first in every scene for that reason;</item>
/// <item>code outside any frame (start-up, a test calling a component directly) enters a world
/// explicitly with <see cref="Enter"/> (or <c>Korrin.Use</c>), which restores the previous one.</item>
/// </list>
/// <para>
/// A world that has no hub yet (no <see cref="KorrinManager"/> has run in it and nobody called
/// <see cref="Of"/>) does not change the current hub when it steps: give every world of a test
/// its hub, as every game scene does through its start-up component.
/// </para>
/// <para>
/// A slot whose component has been destroyed reads as empty, so no static reference keeps a
/// component that is gone. The hub of a disposed world is never current.
/// </para>
/// </summary>
public sealed class KorrinHub : IDisposable
{
    [ThreadStatic] private static KorrinHub? t_current;

    private AIManager? _aiManager;
    private GameNetwork? _gameNetwork;
    private GameManager? _gameManager;
    private CharacterManager? _characterManager;
    private ItemManager? _itemManager;
    private ItemCrafterManager? _itemCraftManager;
    private PlayerManager? _playerManager;
    private PlayerSave? _playerSave;
    private LevelManager? _levelManager;
    private PlayerHUDCanvas? _hud;
    private NetworkGameplayManager? _networkGameplay;
    private MainMenuManager? _menu;
    private bool _disposed;

    private KorrinHub(World world) => World = world;

    public World World { get; }

    public AIManager? AiManager { get => Live(_aiManager); set => _aiManager = value; }
    public GameNetwork? GameNetwork { get => Live(_gameNetwork); set => _gameNetwork = value; }
    public GameManager? GameManager { get => Live(_gameManager); set => _gameManager = value; }
    public CharacterManager? CharacterManager { get => Live(_characterManager); set => _characterManager = value; }
    public ItemManager? ItemManager { get => Live(_itemManager); set => _itemManager = value; }
    public ItemCrafterManager? ItemCraftManager { get => Live(_itemCraftManager); set => _itemCraftManager = value; }
    public PlayerManager? PlayerManager { get => Live(_playerManager); set => _playerManager = value; }
    public PlayerSave? PlayerSave { get => Live(_playerSave); set => _playerSave = value; }
    public LevelManager? LevelManager { get => Live(_levelManager); set => _levelManager = value; }
    public PlayerHUDCanvas? Hud { get => Live(_hud); set => _hud = value; }

    /// <summary>Empty until the first <see cref="KorrinManager"/> of this world has run.</summary>
    public string GameKeyVersion { get; set; } = "";

    /// <summary>The battle round manager of the current game; set by the round manager itself.</summary>
    public NetworkGameplayManager? NetworkGameplay { get => Live(_networkGameplay); set => _networkGameplay = value; }

    /// <summary>The main menu of the current scene (<c>MainMenuManager.menu</c>).</summary>
    public MainMenuManager? Menu { get => Live(_menu); set => _menu = value; }

    /// <summary>The hub of <paramref name="world"/>, created on first use.</summary>
    public static KorrinHub Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var hub = world.GetService<KorrinHub>();
        if (hub is not null) return hub;
        hub = new KorrinHub(world);
        world.SetService(hub);
        world.BeforeFrame += hub.MakeCurrent;
        return hub;
    }

    /// <summary>The hub of the world running on this thread, or null.</summary>
    public static KorrinHub? Current
    {
        get
        {
            var hub = t_current;
            return hub is { _disposed: false } ? hub : null;
        }
    }

    /// <summary>Makes <paramref name="world"/> current on this thread until the scope is disposed.</summary>
    public static Scope Enter(World world)
    {
        var previous = t_current;
        Of(world).MakeCurrent();
        return new Scope(previous);
    }

    internal void MakeCurrent() => t_current = this;

    /// <summary>Called by the world when it is disposed: from then on this hub is never current.</summary>
    public void Dispose()
    {
        _disposed = true;
        World.BeforeFrame -= MakeCurrent;
    }

    private static T? Live<T>(T? component) where T : EngineObject =>
        component is not null && !component.IsDestroyed ? component : null;

    /// <summary>Restores the hub that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable, IEquatable<Scope>
    {
        private readonly KorrinHub? _previous;

        internal Scope(KorrinHub? previous) => _previous = previous;

        public void Dispose() => t_current = _previous;

        public bool Equals(Scope other) => ReferenceEquals(_previous, other._previous);
        public override bool Equals(object? obj) => obj is Scope s && Equals(s);
        public override int GetHashCode() => _previous?.GetHashCode() ?? 0;
        public static bool operator ==(Scope left, Scope right) => left.Equals(right);
        public static bool operator !=(Scope left, Scope right) => !left.Equals(right);
    }
}
