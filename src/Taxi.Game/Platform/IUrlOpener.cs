namespace Taxi.Game.Platform;

/// <summary>Opens web addresses in the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens an absolute http or https address. Anything else (other schemes, relative or malformed
    /// addresses) is refused with a log line. Returns whether the browser was asked to open it.
    /// </summary>
    bool Open(string url);
}
