using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Korrin.Engine.Ui;

namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// Tells a host the address others type to join: the label on the same object shows
/// <see cref="Format"/> with this machine's network addresses as {0} and the lobby manager's
/// port as {1}, refreshed whenever the port changes.
/// </summary>
public class HostAddressLabel : Component
{
    /// <summary>The text shown; {0} is the list of addresses, {1} the port.</summary>
    public string Format = "Others join at {0}, port {1}";

    private Label? _label;
    private string _addresses = "";
    private int _shownPort = -1;

    protected override void Awake() => _label = GetComponent<Label>();

    protected override void OnEnable()
    {
        _addresses = string.Join(" or ", LocalAddresses());
        _shownPort = -1;
        Update();
    }

    protected override void Update()
    {
        var port = Korrin.gameNetwork?.NetworkPort ?? 0;
        if (_label is null || port == _shownPort) return;
        _shownPort = port;
        _label.Text = string.Format(CultureInfo.InvariantCulture, Format, _addresses, port);
    }

    /// <summary>The IPv4 addresses of this machine's working network interfaces; 127.0.0.1 when it has none (then only this machine can join).</summary>
    public static IReadOnlyList<string> LocalAddresses()
    {
        var found = new List<string>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                    if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                        found.Add(unicast.Address.ToString());
            }
        }
        catch (NetworkInformationException)
        {
            // No interface list on this platform: only the loopback address is certain.
        }
        if (found.Count == 0) found.Add(IPAddress.Loopback.ToString());
        return found.Distinct().Take(3).ToList();
    }
}
