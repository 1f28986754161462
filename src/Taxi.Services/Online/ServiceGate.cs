using Taxi.Game.Platform;

namespace Taxi.Services.Online;

/// <summary>
/// Holds requests to the game's own service until it answers, as a slow network would, and then passes
/// them on; requests elsewhere pass at once. A service that could not start fails them as a network would.
/// </summary>
public sealed class ServiceGate(IHttpClient inner, string address, Task<bool> ready) : IHttpClient
{
    private bool Mine(string url) => url.StartsWith(address, StringComparison.Ordinal)
                                      && (url.Length == address.Length || url[address.Length] == '/');

    public void Send(string url)
    {
        if (!Mine(url) || ready.IsCompletedSuccessfully) { inner.Send(url); return; }
        _ = ready.ContinueWith(t => { if (t.Result) inner.Send(url); }, TaskScheduler.Default);
    }

    public WebFetch Get(string url, bool picture = false)
    {
        if (!Mine(url) || ready.IsCompletedSuccessfully && ready.Result) return inner.Get(url, picture);
        var outer = new WebFetch(url);
        _ = ready.ContinueWith(async t =>
        {
            if (!t.Result) { outer.Fail("Connection Error"); return; }
            var passed = inner.Get(url, picture);
            while (!passed.IsDone) await Task.Delay(5);
            outer.Complete(passed.Bytes, passed.Text, passed.Picture, passed.Error);
        }, TaskScheduler.Default);
        return outer;
    }
}
