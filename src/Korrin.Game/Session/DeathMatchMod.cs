using Korrin.Engine.Ui;

namespace Korrin.Game.Session;

using Korrin.Game.Core;
using Korrin.Game.Ui;

/// <summary>
/// The team screen of a death-match level: the local player is neither saved nor respawned by
/// itself, and while he has no living character two large buttons let him join team 1 or team 2
/// (at spawn point 0 or 1).
/// </summary>
public class DeathMatchMod : Component, IGuiHandler
{
    /// <summary>Captions of the two team buttons.</summary>
    public string TeamA = "Team A";
    public string TeamB = "Team B";

    public GuiSkin? skin;
    public PlayerConnector? playerConnector;

    protected override void Awake()
    {
        if (Korrin.playerManager is not { } players) return;
        players.SavePlayer = false;
        players.AskForRespawn = false;
        players.AutoRespawn = false;
    }

    protected override void Start()
    {
        if (skin is null && World.FindObjectOfType<StyleManager>() is { } styles) skin = styles.GetSkin(0);
    }

    /// <summary>The two team buttons are up: the HUD leaves the pointer free for them.</summary>
    public bool TeamScreenShown { get; private set; }

    protected override void Update()
    {
        if (Korrin.playerManager is not { } players) return;
        TeamScreenShown = !HasLivingCharacter(players);
        if (TeamScreenShown) MouseLock.MouseLocked = false;
        if (playerConnector != null) playerConnector.AutoSpawn = false;
        else playerConnector = World.FindObjectOfType<PlayerConnector>();
    }

    private static bool HasLivingCharacter(PlayerManager players) => players.PlayingCharacter is { } c && c != null && c.IsAlive;

    public void OnGui(Gui gui)
    {
        if (Korrin.playerManager is not { } players) return;
        if (skin is not null) gui.Skin = skin;
        if (HasLivingCharacter(players)) return;
        var screen = gui.ScreenSize;
        gui.BeginGroup(new Rect((int)screen.X / 2 - 400, (int)screen.Y / 2 - 200, 800, 400));
        if (gui.Button(new Rect(50, 0, 300, 400), TeamA)) Join(1, 0);
        if (gui.Button(new Rect(450, 0, 300, 400), TeamB)) Join(2, 1);
        gui.EndGroup();
    }

    public void Join(byte team, int spawn)
    {
        if (playerConnector != null) playerConnector.RequestSpawnWithTeam(team, spawn);
        else Korrin.playerManager?.Respawn(team, spawn);
    }
}
