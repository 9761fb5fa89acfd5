using System.Globalization;
using Korrin.Engine.Ui;

namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// The connection form: address, port, match name, name filter and host password, written
/// into the lobby manager as they are edited and shown from it when the form opens. The
/// password field is masked.
/// </summary>
public class ConnectionInfo : Component
{
    public InputField? PortText;
    public InputField? PaasswordText;
    public InputField? ServerIPText;
    public InputField? ServerNameText;
    public InputField? ServerNameFillterText;

    /// <summary>Shows the scene to play.</summary>
    public Label? MapSelect;

    protected override void Awake()
    {
        PaasswordText?.Masked = true;
        Hook(PortText, SetPort);
        Hook(PaasswordText, SetPassword);
        Hook(ServerIPText, SetServerIP);
        Hook(ServerNameText, SetServerName);
        Hook(ServerNameFillterText, SetServerNameFillter);
    }

    private static void Hook(InputField? field, Action<InputField> handler)
    {
        if (field is null) return;
        field.ValueChanged += _ => handler(field);
    }

    protected override void OnEnable()
    {
        var network = Korrin.gameNetwork;
        if (network is null) return;
        var menu = MainMenuManager.menu;
        if (MapSelect is not null && menu is not null) MapSelect.Text = menu.SceneStart;
        PortText?.Text = network.NetworkPort.ToString(CultureInfo.InvariantCulture);
        ServerIPText?.Text = network.NetworkAddress;
        ServerNameText?.Text = network.MatchName;
        ServerNameFillterText?.Text = network.HostNameFillter;
        PaasswordText?.Text = network.HostPassword;
    }

    public void SetServerIP(InputField field) => Korrin.gameNetwork?.NetworkAddress = field.Text;

    public void SetServerNameFillter(InputField field) => Korrin.gameNetwork?.HostNameFillter = field.Text;

    public void SetServerName(InputField field) => Korrin.gameNetwork?.MatchName = field.Text;

    public void SetPassword(InputField field) => Korrin.gameNetwork?.HostPassword = field.Text;

    /// <summary>Takes a decimal port; anything else, or a number outside 1-65535, leaves the port as it was.</summary>
    public void SetPort(InputField field)
    {
        var network = Korrin.gameNetwork;
        if (network is null) return;
        if (!int.TryParse(field.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var port)) return;
        if (port is < 1 or > 65535)
        {
            Log.Warning($"port {port} refused: a port is a number from 1 to 65535; it stays {network.NetworkPort}");
            return;
        }
        network.NetworkPort = port;
    }
}
