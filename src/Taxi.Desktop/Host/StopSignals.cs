using System.Runtime.InteropServices;
using Taxi.Engine;

namespace Taxi.Desktop.Host;

/// <summary>
/// SIGTERM (a logout, a shutdown, <c>kill</c>) and SIGINT (Ctrl+C in the terminal) end the game as closing its
/// window does: the main loop stops at the end of its frame and the game closes everything on its way out
/// (the window, the embedded service, the profile). A second signal while it closes is left to the system,
/// which ends the process at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly Action _stop;
    private readonly DebugLog _log;
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    public StopSignals(Action stop, DebugLog log)
    {
        _stop = stop;
        _log = log;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    // on a thread of the runtime's own: it only asks the loop to stop
    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        _log.Info($"{context.Signal} received: closing the game.");
        _stop();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
