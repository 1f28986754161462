using System.Diagnostics;
using Taxi.Engine;
using Taxi.Game.Platform;

namespace Taxi.Desktop.Platform;

/// <summary>
/// Opens web addresses in the system's browser. Only absolute http and https addresses with a host are
/// accepted (they come from designers and from the network); anything else is refused and logged. The
/// address is handed to the system's opener as a single argument, never through a shell.
/// </summary>
public sealed class UrlOpener : IUrlOpener
{
    private readonly DebugLog _log;
    private readonly Func<ProcessStartInfo, bool> _launch;

    /// <param name="launch">Starts the opener process; tests pass a fake to see what would be run.</param>
    public UrlOpener(DebugLog log, Func<ProcessStartInfo, bool>? launch = null)
    {
        _log = log;
        _launch = launch ?? Launch;
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url, out var uri))
        {
            _log.Warning($"Refused to open the address '{Printable(url)}': only http and https addresses are opened.");
            return false;
        }
        var psi = StartInfoFor(uri!.AbsoluteUri);
        try
        {
            if (_launch(psi))
            {
                _log.Info($"Opened {uri.AbsoluteUri} in the browser.");
                return true;
            }
            _log.Warning($"The browser could not be started for {uri.AbsoluteUri}.");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"The browser could not be started for {uri.AbsoluteUri}: {ex.Message}");
        }
        return false;
    }

    /// <summary>True for an absolute http or https address with a host and no spaces or control characters.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || url.Length > 4096) return false;
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host) || u.IsFile || u.IsUnc) return false;
        uri = u;
        return true;
    }

    /// <summary>The opener command of this system, with the address as its only argument.</summary>
    public static ProcessStartInfo StartInfoFor(string address)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("rundll32.exe");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open");
        else psi = new ProcessStartInfo("xdg-open");
        psi.ArgumentList.Add(address);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = false;
        psi.RedirectStandardError = false;
        return psi;
    }

    private static bool Launch(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    private static string Printable(string? s)
    {
        if (s == null) return "";
        var chars = s.Length > 200 ? s[..200].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
