using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Platform;

/// <summary>
/// Plain HTTP GET requests to the online services. Both kinds run in the background and never block the
/// caller or throw into it; a failure becomes an error text on the request (or a log line for a request
/// that is not waited for).
/// </summary>
public interface IHttpClient
{
    /// <summary>Sends a GET and returns at once. The reply is never read; a failure is logged as "Connection Error".</summary>
    void Send(string url);

    /// <summary>
    /// Starts a GET whose reply a routine can wait for (<c>yield return request;</c>) or that the main
    /// thread polls through <see cref="WebFetch.IsDone"/>. With <paramref name="picture"/> the body is
    /// also decoded as a picture.
    /// </summary>
    WebFetch Get(string url, bool picture = false);
}

/// <summary>
/// One GET that can be waited for. The background side fills it in and then raises <see cref="IsDone"/>;
/// the main thread reads the rest only once <see cref="IsDone"/> is true.
/// </summary>
public sealed class WebFetch : IWaitable
{
    private volatile bool _done;

    public WebFetch(string url) => Url = url;

    public string Url { get; }

    /// <summary>True once the request has finished, well or badly.</summary>
    public bool IsDone => _done;

    /// <summary>Null on success; otherwise a short text saying what went wrong ("Connection Error", "HTTP 404", ...).</summary>
    public string? Error { get; private set; }

    /// <summary>The body as UTF-8 text ("" on failure).</summary>
    public string Text { get; private set; } = "";

    /// <summary>The body as it came.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body decoded as a picture, when one was asked for and it could be decoded.</summary>
    public Texture2D? Picture { get; private set; }

    /// <summary>Finishes the request with a body (called once, from any thread).</summary>
    public void Complete(byte[] body, string text, Texture2D? picture, string? error = null)
    {
        Bytes = body;
        Text = text;
        Picture = picture;
        Error = error;
        _done = true;
    }

    /// <summary>Finishes the request with an error (called once, from any thread).</summary>
    public void Fail(string error) => Complete([], "", null, error);
}
