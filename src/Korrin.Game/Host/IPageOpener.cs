namespace Korrin.Game.Host;

/// <summary>Opens a web page in the system's browser; false when the system has none.</summary>
public interface IPageOpener
{
    bool TryOpen(string address);
}
