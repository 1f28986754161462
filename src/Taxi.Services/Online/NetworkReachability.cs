using System.Net.NetworkInformation;
using Taxi.Game.Platform.Online;

namespace Taxi.Services.Online;

/// <summary>
/// Whether the machine has a network: one of its interfaces is up beside the loopback, or the online
/// service answered its last health check (the service the game starts for itself lives on the loopback,
/// so it counts too). The check runs in the background every <see cref="Interval"/>; asking never waits.
/// </summary>
public sealed class NetworkReachability : INetworkReachability, IDisposable
{
    private readonly Func<string> _healthAddress;
    // the reply is not used, only its status: its body is never read
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _serviceAnswered;

    public NetworkReachability(Func<string> healthAddress, TimeSpan? interval = null)
    {
        _healthAddress = healthAddress;
        Interval = interval ?? TimeSpan.FromSeconds(10);
        _ = Task.Run(Probe);
    }

    public TimeSpan Interval { get; }

    public bool HasNetwork => _serviceAnswered || InterfaceUp();

    public bool ServiceAnswered => _serviceAnswered;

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
