/*
 * Relays loopback TCP connections to a target port until told to cut them. The constructor starts
 * listening on a port the system picks and runs Accept in the background, which gives each
 * accepted connection a task of its own. _isOpen decides whether a new connection is relayed, and
 * _open, guarded by a lock on itself, holds both ends of relayed ones for Shut to dispose. Open
 * affects only later connections.
 */
using System.Net;
using System.Net.Sockets;

namespace Taxi.Server.Tests;

/// <summary>
/// A loopback TCP relay to another port that can be shut: shut, it drops every relayed connection and
/// closes each new one at once, as a database server that went away would look to its clients.
/// </summary>
public sealed class TcpGate : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();
    private readonly Task _accepting;
    private volatile bool _isOpen;

    public TcpGate(int targetPort, bool open = true)
    {
        _target = targetPort;
        _isOpen = open;
        _listener.Start();
        _accepting = Task.Run(Accept);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Open() => _isOpen = true;

    public void Shut()
    {
        _isOpen = false;
        lock (_open)
        {
            // Relays that already ended are still in the list; disposing a TcpClient twice does no
            // harm.
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            if (!_isOpen) { inbound.Dispose(); continue; }
            _ = Task.Run(async () =>
            {
                var outbound = new TcpClient();
                try { await outbound.ConnectAsync(IPAddress.Loopback, _target); }
                catch (SocketException) { inbound.Dispose(); outbound.Dispose(); return; }
                lock (_open) { _open.Add(inbound); _open.Add(outbound); }
                var a = inbound.GetStream().CopyToAsync(outbound.GetStream());
                var b = outbound.GetStream().CopyToAsync(inbound.GetStream());
                // Once either direction ends, both sockets are disposed, which also ends the other
                // copy.
                try { await Task.WhenAny(a, b); } catch (Exception) { }
                inbound.Dispose();
                outbound.Dispose();
            });
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends the pending accept, so that Accept returns and can be awaited below.
        _stop.Cancel();
        _listener.Stop();
        Shut();
        try { await _accepting; } catch (Exception) { }
    }
}
