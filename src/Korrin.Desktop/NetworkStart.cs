using Korrin.Engine.Diagnostics;
using Korrin.Engine.Scenes;

namespace Korrin.Desktop;

/// <summary>
/// What the command line asks of the network, carried out once the lobby scene (the main
/// menu) has loaded and its lobby manager exists: a dedicated server starts listening, or the
/// game joins an address as if the player had typed it and pressed Join.
/// </summary>
internal static class NetworkStart
{
    public static void Attach(World world, Options options, Log log)
    {
        if (options.Mode != RunMode.Server && options.ConnectHost is null) return;
        var done = false;
        world.Scenes.SceneLoaded += (scene, _) =>
        {
            if (done) return;
            var network = world.FindObjectOfType<GameNetwork>();
            if (network is null || !network.IsOnLobbyScene(scene.Name)) return;
            done = true;
            if (options.Mode == RunMode.Server) StartServer(world, network, options, log);
            else JoinOnceTheMenuIsUp(world, network, options, log);
        };
    }

    private static void StartServer(World world, GameNetwork network, Options options, Log log)
    {
        if (!world.Scenes.Exists(options.ServerLevel))
        {
            log.Error($"--level '{options.ServerLevel}' is not a scene of the game");
            return;
        }
        network.NetworkPort = options.ServerPort;
        network.PlayScene = options.ServerLevel;
        network.AutoStart = true;
        network.UnreadyTimeout = options.LobbyIdleSeconds;
        network.MaxConnections = options.MaxPlayers;
        network.MaxPlayers = options.MaxPlayers;
        network.MinPlayers = options.MinPlayers;
        network.InterestManagement = options.Interest;
        if (network.StartServer())
            log.Info($"dedicated server: lobby open on port {options.ServerPort} for {options.MaxPlayers} players; '{options.ServerLevel}' starts when every player is ready"
                + (options.MinPlayers > 1 ? $" and at least {options.MinPlayers} are there" : ""));
        else
            log.Error($"dedicated server: cannot listen on port {options.ServerPort}");
    }

    /// <summary>
    /// The menu starts only after its scene has loaded, and it is the menu that turns the chosen
    /// character into the player's name: so the join waits for the first frame that has a menu,
    /// then goes through the menu's own entry flow as its Join button does.
    /// </summary>
    private static void JoinOnceTheMenuIsUp(World world, GameNetwork network, Options options, Log log)
    {
        void TryJoin()
        {
            if (network.IsDestroyed)
            {
                world.BeforeFrame -= TryJoin;
                return;
            }
            if (MainMenuManager.menu is not { } menu) return;
            world.BeforeFrame -= TryJoin;
            network.NetworkAddress = options.ConnectHost!;
            network.NetworkPort = options.ConnectPort;
            log.Info($"joining {options.ConnectHost}:{options.ConnectPort}");
            menu.EnterGame(KorrinGameType.Connect);
        }
        world.BeforeFrame += TryJoin;
    }
}
