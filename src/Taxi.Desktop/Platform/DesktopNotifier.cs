using System.Diagnostics;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Online;

namespace Taxi.Desktop.Platform;

/// <summary>
/// Desktop notifications through <c>notify-send</c> where the desktop has a notification service (opening
/// the notification's action counts as opening it); where it has none, notify-send fails at once and the
/// message shows on the game's toast line instead, and from then on only there.
/// <para>Only one notification at a time waits for the player's click (a waiting notify-send lives until the
/// notification is dismissed); while it waits, the next ones are shown without a click to wait for, and if
/// even those do not come back (a notifier that hangs), the toast line takes the rest. Every notifier still
/// running is ended when the game quits.</para>
/// </summary>
public sealed class DesktopNotifier(App app, string program = "notify-send") : IDesktopNotifier, IDisposable
{
    /// <summary>Notifiers running at once, the waiting one included; more go to the toast line.</summary>
    public const int MostRunning = 3;

    private readonly object _gate = new();
    private readonly HashSet<Process> _running = new();
    private volatile bool _unavailable = !OperatingSystem.IsLinux();
    private bool _waiting, _disposed;
    private int _active;   // notifications being shown by a notifier, counted from the call

    public void Notify(string title, string body, Action? opened = null)
    {
        body = Printable(body);
        // looked up here, on the main thread: the fallback below runs on the thread pool
        var ui = UiSystem.Of(app);
        bool wait;
        lock (_gate)
        {
            if (_disposed) return;
            if (_unavailable || _active >= MostRunning) { ui.ShowToast(body); return; }
            _active++;
            wait = !_waiting;
            if (wait) _waiting = true;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                // Newer notify-send can wait for the player's click; older ones refuse the options, so ask plainly then.
                if (wait && await Run(["--app-name=Marlow Taxi", "--wait", "--action=default=Open", "--", title, body], opened)) return;
                if (await Run(["--app-name=Marlow Taxi", "--", title, body], null)) return;
                if (Volatile.Read(ref _disposed)) return;
                _unavailable = true;
                ui.ShowToast(body);
            }
            finally
            {
                lock (_gate)
                {
                    _active--;
                    if (wait) _waiting = false;
                }
            }
        });
    }

    /// <summary>Notifiers running now (for tests).</summary>
    public int Running { get { lock (_gate) return _running.Count; } }

    /// <summary>Whether the notification was shown. A notify-send still running after a moment has shown it.</summary>
    private async Task<bool> Run(string[] args, Action? opened)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process? p;
        lock (_gate)
        {
            if (_disposed) return true;
            try { p = Process.Start(psi); }
            catch (Exception) { return false; }
            if (p is null) return false;
            _running.Add(p);
        }
        try
        {
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            var exited = p.WaitForExitAsync();
            if (await Task.WhenAny(exited, Task.Delay(1500)) != exited)
            {
                // shown and waiting for the player: the click (or the close, or the game quitting) ends it
                await exited;
                if (opened is not null && !Volatile.Read(ref _disposed) && (await output).Trim() == "default") opened();
                return true;
            }
            if (p.ExitCode != 0) return false;
            if (opened is not null && (await output).Trim() == "default") opened();
            return true;
        }
        finally
        {
            lock (_gate) _running.Remove(p);
            p.Dispose();
        }
    }

    /// <summary>Ends every notifier still running; later notifications are dropped.</summary>
    public void Dispose()
    {
        Process[] left;
        lock (_gate)
        {
            _disposed = true;
            left = [.. _running];
        }
        foreach (var p in left)
        {
            try { p.Kill(entireProcessTree: true); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
        }
    }

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) && c != '\n' ? ' ' : c).ToArray());
}
