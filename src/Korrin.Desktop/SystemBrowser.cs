using System.Diagnostics;
using Korrin.Game.Host;

namespace Korrin.Desktop;

/// <summary>Opens pages with the system's own opener (xdg-open, open, or the shell on Windows); false when there is none.</summary>
internal sealed class SystemBrowser : IPageOpener
{
    public bool TryOpen(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http")) return false;
        try
        {
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open", uri.AbsoluteUri) { UseShellExecute = false };
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
