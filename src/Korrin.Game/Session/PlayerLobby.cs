using Korrin.Engine.Networking.Lobby;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Ui;

namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// One connected player while the lobby is shown: a row with name and status in the lobby
/// list. Slot and ready flag are the lobby framework's; name and team are replicated here and
/// changed only by the row's owner (commands need authority), the name cleaned on arrival.
/// </summary>
public partial class PlayerLobby : NetworkLobbyPlayer
{
    [SyncVar(hook = nameof(OnMyName))] private string _playerName = "";
    [SyncVar(hook = nameof(OnMyTeam))] private byte _playerTeam;

    /// <summary>The row's remove (leave or kick) button.</summary>
    public Button? RemoveButton;

    /// <summary>Shows <c>playerName</c>.</summary>
    public new Label? Name;

    /// <summary>Shows "Ready" or "Waiting".</summary>
    public Label? Status;

    /// <summary>Local copy of the ready flag for the panel's ready icon.</summary>
    public bool IsReady;

    private bool _localSetupDone;

    protected override void Awake()
    {
        base.Awake();
        if (RemoveButton is not null) RemoveButton.Clicked += OnRemovePlayerClick;
    }

    // ---- entering the lobby ----

    public override void OnClientEnterLobby()
    {
        var network = Korrin.gameNetwork;
        network?.OnPlayersNumberModified(1);
        var lobby = GameLobby.instance;
        if (lobby is not null)
        {
            lobby.AddPlayer(this);
            lobby.DisplayDirectServerWarning(IsServer && network is { MatchMakerRunning: false });
        }
        if (IsLocalPlayer) SetupLocalPlayer();
        else SetupOtherPlayer();
        OnMyName(playerName);
        OnMyTeam(playerTeam);
    }

    public override void OnStartAuthority()
    {
        if (World.GetService<NetworkLobbyManager>() is { } manager && manager.IsOnLobbyScene()) SetupLocalPlayer();
    }

    /// <summary>The local player's own row: introduces the player once (the host is ready at once).</summary>
    public void SetupLocalPlayer()
    {
        if (_localSetupDone) return;
        _localSetupDone = true;
        OnPlayerSetup();
        // The host is always ready, at once (a start asked in the same frame finds it ready).
        if (IsServer && World.GetService<NetworkLobbyManager>() is { } manager) manager.SetReady(this, true);
        var lobby = GameLobby.instance;
        if (lobby is not null)
        {
            if (lobby.playerListContentTransform is { } content)
                CallCmdNameChanged((Korrin.gameManager?.UserName ?? "") + (content.Transform.ChildCount - 1));
            lobby.currentPlayerLobby = this;
        }
        CallCmdTeamChange();
        Korrin.gameNetwork?.OnPlayersNumberModified(0);
    }

    /// <summary>Another player's row: only the host sees its remove (kick) button.</summary>
    public void SetupOtherPlayer()
    {
        RemoveButton?.GameObject.SetActive(Korrin.gameNetwork is { IsServerActive: true });
        OnClientReady(ReadyToBegin);
    }

    /// <summary>
    /// The own row's remove button works only with more than one local player on this device;
    /// with one player per connection it is hidden, since the panel's leave button does the same.
    /// </summary>
    public void OnPlayerSetup()
    {
        if (!IsLocalPlayer || RemoveButton is null) return;
        var localPlayers = 1; // one player per connection
        RemoveButton.Interactable = localPlayers > 1;
        RemoveButton.GameObject.SetActive(localPlayers > 1);
    }

    public override void OnClientReady(bool readyState)
    {
        IsReady = readyState;
        Status?.Text = readyState ? "Ready" : "Waiting";
    }

    // ---- replicated name and team ----

    public void OnMyName(string newName)
    {
        if (playerName != newName) playerName = newName;
        Name?.Text = newName;
    }

    public void OnMyTeam(byte team)
    {
        if (playerTeam != team) playerTeam = team;
    }

    [Command]
    private void CmdNameChanged(string name)
    {
        var clean = PlayerNames.Clean(name, Log, $"connection {CommandSender}");
        if (clean.Length == 0 && !string.IsNullOrEmpty(name)) return; // refused: the name stays
        playerName = clean;
        Name?.Text = playerName;
    }

    [Command]
    private void CmdTeamChange() => playerTeam = 0;

    /// <summary>The countdown; clients ignore the value.</summary>
    [ClientRpc]
    private void RpcUpdateCountdown(int countdown) { }

    [ClientRpc]
    private void RpcUpdatePlayerLobby()
    {
        if (IsLocalPlayer) OnPlayerSetup();
    }

    // ---- the row in the list ----

    public void OnPlayerListChanged(int idx)
    {
        var layout = GetComponent<RectLayout>();
        if (layout is null) return;
        layout.Position = new Vector2(0, (layout.Size.Y + 3) * idx);
    }

    public void OnReadyClicked() => SendReadyToBeginMessage();

    public void OnRemovePlayerClick()
    {
        var network = Korrin.gameNetwork;
        if (network is null) return;
        if (IsLocalPlayer) network.LeaveMatch();
        else if (network.IsServerActive) network.KickPlayer(OwnerConnectionId);
    }

    protected override void OnDestroy()
    {
        if (RemoveButton is not null) RemoveButton.Clicked -= OnRemovePlayerClick;
        GameLobby.instance?.RemovePlayer(this);
        base.OnDestroy();
    }
}
