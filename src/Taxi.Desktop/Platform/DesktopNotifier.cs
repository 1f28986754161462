using System.Diagnostics;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Online;

namespace Taxi.Desktop.Platform;

/// <summary>
/// Desktop notifications through <c>notify-send</c> where the desktop has a notification service (opening
/// the notification's action counts as opening it); where it has none, notify-send fails at once and the
/// message shows on the game's toast line instead, and from then on only there.
/// </summary>
public sealed class DesktopNotifier(App app, string program = "notify-send") : IDesktopNotifier
{
    private volatile bool _unavailable = !OperatingSystem.IsLinux();

    public void Notify(string title, string body, Action? opened = null)
    {
        body = Printable(body);
        // looked up here, on the main thread: the fallback below runs on the thread pool
        var ui = UiSystem.Of(app);
        if (_unavailable) { ui.ShowToast(body); return; }
        _ = Task.Run(async () =>
        {
            // Newer notify-send can wait for the player's click; older ones refuse the options, so ask plainly then.
            var withAction = await Run(["--app-name=Marlow Taxi", "--wait", "--action=default=Open", "--", title, body], opened);
            if (withAction) return;
            if (await Run(["--app-name=Marlow Taxi", "--", title, body], null)) return;
            _unavailable = true;
            ui.ShowToast(body);
        });
    }

    /// <summary>Whether the notification was shown. A notify-send still running after a moment has shown it.</summary>
    private async Task<bool> Run(string[] args, Action? opened)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (Exception) { return false; }
        if (p is null) return false;
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            var exited = p.WaitForExitAsync();
            if (await Task.WhenAny(exited, Task.Delay(1500)) != exited)
            {
                // shown and waiting for the player: the click (or the close) ends it
                await exited;
                if (opened is not null && (await output).Trim() == "default") opened();
                return true;
            }
            if (p.ExitCode != 0) return false;
            if (opened is not null && (await output).Trim() == "default") opened();
            return true;
        }
    }

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) && c != '\n' ? ' ' : c).ToArray());
}
