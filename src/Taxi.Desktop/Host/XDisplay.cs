using System.Globalization;
using System.Net.Sockets;

namespace Taxi.Desktop.Host;

/// <summary>
/// Whether the X server named by DISPLAY is there, found by knocking on its socket. Not through the X
/// library: an X connection opened and closed in this process before the window library sets X up for
/// itself makes that library crash later.
/// </summary>
internal static class XDisplay
{
    public static bool Answers(string display)
    {
        // ":N", ":N.S", "unix:N" (this machine), "host:N" (over the network, as with a forwarded display)
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            return true;   // a form we do not know: let the window library try
        if (host.StartsWith('/')) return true;   // a socket path of the system's own (as on macOS)

        if (host.Length == 0 || host == "unix")
        {
            string path = $"/tmp/.X11-unix/X{number}";
            return Knock(new UnixDomainSocketEndPoint(path), AddressFamily.Unix, ProtocolType.Unspecified)
                   || Knock(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix, ProtocolType.Unspecified);
        }
        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool Knock(System.Net.EndPoint at, AddressFamily family, ProtocolType protocol)
    {
        try
        {
            using var s = new Socket(family, SocketType.Stream, protocol);
            s.Connect(at);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
