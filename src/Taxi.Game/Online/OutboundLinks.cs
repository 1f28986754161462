using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform;

namespace Taxi.Game.Online;

/// <summary>
/// Opens an outbound address in the system's browser and says so on a toast: the browser may open behind
/// the game's window, and a player who sees nothing happen presses again.
/// </summary>
public static class OutboundLinks
{
    public const string OpenedToast = "Opened in your browser: ";
    public const string FailedToast = "The browser could not be opened for this link";

    /// <summary>Whether the browser was asked to open <paramref name="address"/>. Headless (no opener) nothing happens.</summary>
    public static bool Open(App app, string? address)
    {
        var opener = app.Services.TryGet<IUrlOpener>();
        if (opener == null)
        {
            app.Log.Warning($"No address opener: '{address}' not opened.");
            return false;
        }
        bool opened = opener.Open(address ?? "");
        UiSystem.Of(app).ShowToast(opened ? OpenedToast + Readable(address!) : FailedToast);
        return opened;
    }

    /// <summary>The address as a player reads it: without its scheme.</summary>
    private static string Readable(string address)
    {
        int scheme = address.IndexOf("://", StringComparison.Ordinal);
        return scheme < 0 ? address : address[(scheme + 3)..];
    }
}
