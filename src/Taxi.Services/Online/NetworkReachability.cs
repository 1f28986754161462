using System.Net.NetworkInformation;
using Taxi.Game.Platform.Online;

namespace Taxi.Services.Online;

/// <summary>
/// Whether the machine has a network: one of its interfaces is up beside the loopback, or an online service
/// elsewhere answered its last health check. The game's own service on the loopback address is no network:
/// it answers on a machine with none. The check runs in the background every <see cref="Interval"/>; asking
/// never waits.
/// </summary>
public sealed class NetworkReachability : INetworkReachability, IDisposable
{
    private readonly Func<string> _healthAddress;
    // the reply is not used, only its status: its body is never read
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<bool> _interfaceUp;
    private volatile bool _serviceAnswered;

    /// <param name="interfaceUp">Whether an interface beside the loopback is up (tests replace the machine's answer).</param>
    public NetworkReachability(Func<string> healthAddress, TimeSpan? interval = null, Func<bool>? interfaceUp = null)
    {
        _healthAddress = healthAddress;
        _interfaceUp = interfaceUp ?? InterfaceUp;
        Interval = interval ?? TimeSpan.FromSeconds(10);
        _ = Task.Run(Probe);
    }

    public TimeSpan Interval { get; }

    public bool HasNetwork => _interfaceUp() || (_serviceAnswered && !OnLoopback(_healthAddress()));

    public bool ServiceAnswered => _serviceAnswered;

    /// <summary>Whether <paramref name="address"/> names this machine's loopback (127.x, ::1 or localhost).</summary>
    public static bool OnLoopback(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return System.Net.IPAddress.TryParse(uri.DnsSafeHost, out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    public static bool InterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return true;
        }
        catch (NetworkInformationException) { }
        return false;
    }

    private async Task Probe()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var reply = await _http.GetAsync(_healthAddress(), HttpCompletionOption.ResponseHeadersRead, _stop.Token);
                _serviceAnswered = reply.IsSuccessStatusCode;
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
            catch (Exception) { _serviceAnswered = false; }
            try { await Task.Delay(Interval, _stop.Token); } catch (OperationCanceledException) { return; }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
    }
}
