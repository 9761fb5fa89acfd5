using System.Globalization;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The fields of the main menu's network panels (address, port, match name, password) and the
/// buttons that use them: each checks what was typed, copies it into the lobby manager and then
/// hands over to the main menu's entry flow. A bad address or port is shown in
/// <see cref="Problem"/> and nothing starts.
/// </summary>
public class MenuNetworkForm : Component
{
    public const string ConnectingPanel = "Connecting";
    public const string LobbyPanel = "Lobby";

    public InputField? AddressField;
    public InputField? PortField;
    public InputField? MatchNameField;
    public InputField? PasswordField;
    public Label? Problem;

    protected override void Start()
    {
        var network = Korrin.gameNetwork;
        if (network is null) return;
        if (AddressField != null && AddressField!.Text.Length == 0) AddressField.Text = network.NetworkAddress;
        if (PortField != null && PortField!.Text.Length == 0) PortField.Text = network.NetworkPort.ToString(CultureInfo.InvariantCulture);
        if (MatchNameField != null && MatchNameField!.Text.Length == 0) MatchNameField.Text = network.MatchName;
    }

    /// <summary>Hosts on the local network at the typed port.</summary>
    public void HostLan()
    {
        if (!ApplyPort()) return;
        var menu = MainMenuManager.menu;
        if (menu is null) return;
        // The host waits in the lobby for the others and starts the game from there. The lobby
        // panel opens first: its list must be awake when the host's own lobby player arrives.
        menu.OpenPanelByName(LobbyPanel);
        menu.HostGame();
        if (Korrin.gameNetwork is { IsHosting: true }) return;
        menu.OpenPreviousPanel();
        Show("Could not host on that port (is it in use?)");
    }

    /// <summary>Joins the typed address and port.</summary>
    public void JoinAddress()
    {
        var network = Korrin.gameNetwork;
        if (network is null || !ApplyPort()) return;
        var address = AddressField?.Text.Trim() ?? network.NetworkAddress;
        if (address.Length == 0 || address.Any(char.IsWhiteSpace))
        {
            Show("Type the address of the host, for example 127.0.0.1");
            return;
        }
        network.NetworkAddress = address;
        network.MatchSelected = null;
        MainMenuManager.menu?.OpenPanelByName(ConnectingPanel);
        MainMenuManager.menu?.ConnectIP();
    }

    /// <summary>Creates a match on the matchmaking service with the typed name and password.</summary>
    public void HostOnline()
    {
        var network = Korrin.gameNetwork;
        if (network is null || !ApplyPort() || !ApplyMatch(network)) return;
        MainMenuManager.menu?.HostGameOnline();
    }

    /// <summary>Lists the matches on the service (filtered by the typed name) and opens the list.</summary>
    public void FindOnline()
    {
        var network = Korrin.gameNetwork;
        if (network is null) return;
        network.HostNameFillter = MatchNameField?.Text.Trim() ?? "";
        network.HostPassword = PasswordField?.Text ?? "";
        MainMenuManager.menu?.FindInternetGame();
        World.FindObjectOfType<GUIGameRoomLoader>()?.Refresh();
    }

    private bool ApplyMatch(GameNetwork network)
    {
        var name = MatchNameField?.Text.Trim() ?? network.MatchName;
        if (name.Length == 0 || name.Contains(',', StringComparison.Ordinal) || name.Contains('|', StringComparison.Ordinal))
        {
            Show("Give the match a name (without , or |)");
            return false;
        }
        network.MatchName = name;
        network.HostPassword = PasswordField?.Text ?? "";
        return true;
    }

    private bool ApplyPort()
    {
        var network = Korrin.gameNetwork;
        if (network is null) return false;
        if (PortField == null) return true;
        if (!int.TryParse(PortField!.Text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            Show("The port is a number from 1 to 65535");
            return false;
        }
        network.NetworkPort = port;
        Show("");
        return true;
    }

    private void Show(string problem)
    {
        if (problem.Length > 0) Log.Warning("menu: " + problem);
        if (Problem != null) Problem!.Text = problem;
    }
}
