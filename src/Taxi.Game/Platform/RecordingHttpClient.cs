using System.Collections.Concurrent;

namespace Taxi.Game.Platform;

/// <summary>
/// An HTTP client for tests and tools that sends nothing: it records every address and answers the
/// waited-for requests at once from <see cref="Replies"/> (an address without a reply fails with
/// "Connection Error").
/// </summary>
public sealed class RecordingHttpClient : IHttpClient
{
    private readonly ConcurrentQueue<string> _sent = new();

    /// <summary>Address → body text of the reply.</summary>
    public ConcurrentDictionary<string, string> Replies { get; } = new();

    /// <summary>Every address asked for, in order, by either kind of request.</summary>
    public IReadOnlyList<string> Sent => _sent.ToArray();

    public void Send(string url) => _sent.Enqueue(url);

    public WebFetch Get(string url, bool picture = false)
    {
        _sent.Enqueue(url);
        var request = new WebFetch(url);
        if (Replies.TryGetValue(url, out var body)) request.Complete(System.Text.Encoding.UTF8.GetBytes(body), body, null);
        else request.Fail("Connection Error");
        return request;
    }
}
