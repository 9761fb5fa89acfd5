using System.Globalization;
using Korrin.Engine.Ui;

namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// The lobby panel: the list of lobby players, the start, ready and leave buttons and the
/// number of AI players. One per world (<see cref="instance"/>).
/// </summary>
public class GameLobby : Component
{
    /// <summary>The content area of the player list.</summary>
    public RectLayout? playerListContentTransform;

    /// <summary>Shown to a host that plays without the matchmaking service.</summary>
    public GameObject? warningDirectPlayServer;

    /// <summary>A row kept last in the list.</summary>
    public GameObject? addButtonRow;

    public List<PlayerLobby> players = [];

    /// <summary>The local player's lobby player.</summary>
    public PlayerLobby? currentPlayerLobby;

    /// <summary>Number of AI players (shown on the server only).</summary>
    public InputField? BotNumber;

    /// <summary>The caption of <see cref="BotNumber"/>, shown and hidden with it.</summary>
    public GameObject? BotCaption;

    public Button? StartButton;
    public Button? ReadyButton;

    /// <summary>Shown while the local player is ready.</summary>
    public GameObject? ReadyIcon;

    /// <summary>The lobby panel of the world running on this thread.</summary>
    public static GameLobby? instance
    {
        get
        {
            var lobby = KorrinHub.Current?.World.GetService<GameLobby>();
            return lobby is not null && !lobby.IsDestroyed ? lobby : null;
        }
    }

    protected override void Awake()
    {
        World.SetService(this);
        if (StartButton is not null) StartButton.Clicked += StartMatch;
        if (ReadyButton is not null) ReadyButton.Clicked += GetReady;
    }

    protected override void OnEnable() => World.SetService(this);

    protected override void OnDestroy()
    {
        if (StartButton is not null) StartButton.Clicked -= StartMatch;
        if (ReadyButton is not null) ReadyButton.Clicked -= GetReady;
        if (World.GetService<GameLobby>() == this) World.RemoveService<GameLobby>();
    }

    protected override void Update()
    {
        if (currentPlayerLobby == null) return;
        var isServer = Korrin.gameNetwork is { IsServerActive: true };
        if (BotNumber is not null)
        {
            BotNumber.GameObject.SetActive(isServer);
            BotCaption?.SetActive(isServer);
            var gameManager = Korrin.gameManager;
            if (gameManager is not null)
            {
                gameManager.BotNumber = ClampBots(BotNumber.Text, gameManager.BotMax);
                BotNumber.Text = gameManager.BotNumber.ToString(CultureInfo.InvariantCulture);
            }
        }
        ReadyButton?.GameObject.SetActive(!isServer);
        StartButton?.GameObject.SetActive(isServer);
        ReadyIcon?.SetActive(currentPlayerLobby!.IsReady);
    }

    /// <summary>The typed number of AI players, 0 when it is not a number, kept within 0 .. <paramref name="botMax"/>.</summary>
    public static int ClampBots(string? text, int botMax)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) value = 0;
        return Math.Clamp(value, 0, Math.Max(0, botMax));
    }

    public void StartMatch()
    {
        var network = Korrin.gameNetwork;
        if (currentPlayerLobby == null || network is not { IsServerActive: true }) return;
        network.StartServerGame();
    }

    public void GetReady()
    {
        if (currentPlayerLobby == null) return;
        currentPlayerLobby!.SendReadyToBeginMessage();
    }

    public void DisconnectMatch()
    {
        var network = Korrin.gameNetwork;
        if (currentPlayerLobby == null || network is null) return;
        if (network.IsServerActive) network.DestroyMatch();
        else network.LeaveMatch();
    }

    public void DisplayDirectServerWarning(bool enabled) => warningDirectPlayServer?.SetActive(enabled);

    public void AddPlayer(PlayerLobby player)
    {
        if (player == null || players.Contains(player)) return;
        players.Add(player);
        var content = playerListContentTransform;
        if (content is not null)
        {
            player.GameObject.SetParent(content.GameObject, worldPositionStays: false);
            // Rows span the list's width and hang from its top edge (screen y grows downward);
            // PlayerLobby.OnPlayerListChanged moves each one down by its place in the list.
            if (player.GetComponent<RectLayout>() is { } row)
            {
                row.AnchorMin = Vector2.Zero;
                row.AnchorMax = new Vector2(1, 0);
                row.Pivot = Vector2.Zero;
                row.Size = new Vector2(0, row.Size.Y);
            }
            if (addButtonRow is not null && addButtonRow.Parent == content.GameObject)
            {
                // Re-parenting appends: the row goes back to the last place.
                addButtonRow.SetParent(null, worldPositionStays: false);
                addButtonRow.SetParent(content.GameObject, worldPositionStays: false);
            }
        }
        PlayerListModified();
    }

    public void RemovePlayer(PlayerLobby player)
    {
        players.Remove(player);
        PlayerListModified();
    }

    public void PlayerListModified()
    {
        for (var i = 0; i < players.Count; i++)
            if (players[i] != null) players[i].OnPlayerListChanged(i);
    }
}
