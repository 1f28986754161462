using System.Text;
using Taxi.Engine;
using Taxi.Game.Platform;
using Taxi.Shared.Pictures;

namespace Taxi.Services.Net;

/// <summary>
/// The game's HTTP client: every request runs on the thread pool with a bounded timeout, so nothing waits
/// on the network in a frame, and nothing it does throws into the game. Failures are logged with fixed
/// texts only: an address may carry a board's write code, so addresses are never written to the log.
/// A redirect is followed only to the same scheme, host and port: a board or feed that another host
/// answered would be shown as the real one.
/// </summary>
public sealed class HttpWebClient : IHttpClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The largest reply body read: boards and the advert feed are a few kilobytes and pictures at most a few
    /// megabytes, so a bigger reply is refused before it is read into memory.
    /// </summary>
    public const int DefaultMaxBodyBytes = 16 * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly DebugLog? _log;
    private readonly Func<byte[], Texture2D?> _decodePicture;

    public HttpWebClient(DebugLog? log = null, TimeSpan? timeout = null, Func<byte[], Texture2D?>? decodePicture = null,
        int maxBodyBytes = DefaultMaxBodyBytes)
    {
        _log = log;
        _decodePicture = decodePicture ?? PngDecoder.TryDecode;
        _client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false })
        {
            Timeout = timeout ?? DefaultTimeout,
            // a longer body (announced or not) fails the request instead of growing a buffer without end
            MaxResponseContentBufferSize = maxBodyBytes,
        };
    }

    public void Send(string url)
    {
        if (!TryAddress(url, out var uri)) { _log?.Warning("Connection Error"); return; }
        _ = Task.Run(async () =>
        {
            try
            {
                using var reply = await GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (!reply.IsSuccessStatusCode) _log?.Warning($"Connection Error (HTTP {(int)reply.StatusCode})");
            }
            catch (Exception) { _log?.Warning("Connection Error"); }
        });
    }

    public WebFetch Get(string url, bool picture = false)
    {
        var request = new WebFetch(url);
        if (!TryAddress(url, out var uri)) { request.Fail("Connection Error"); return request; }
        _ = Task.Run(async () =>
        {
            try
            {
                using var reply = await GetAsync(uri, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
                var body = await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                string text = Encoding.UTF8.GetString(body);
                if (!reply.IsSuccessStatusCode) { request.Complete(body, text, null, $"HTTP {(int)reply.StatusCode}"); return; }
                Texture2D? decoded = null;
                string? error = null;
                if (picture)
                {
                    try { decoded = _decodePicture(body); } catch (Exception) { decoded = null; }
                    if (decoded == null) error = "Not a picture";
                }
                request.Complete(body, text, decoded, error);
            }
            catch (Exception) { request.Fail("Connection Error"); }
        });
        return request;
    }

    private const int MaxRedirects = 5;

    /// <summary>The reply, after redirects within the same origin; a redirect elsewhere is the reply itself
    /// (not a success, so the caller treats it as a failed request).</summary>
    private async Task<HttpResponseMessage> GetAsync(Uri uri, HttpCompletionOption completion)
    {
        var at = uri;
        for (int hop = 0; ; hop++)
        {
            var reply = await _client.GetAsync(at, completion).ConfigureAwait(false);
            int status = (int)reply.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || reply.Headers.Location is not { } location || hop == MaxRedirects)
                return reply;
            var next = location.IsAbsoluteUri ? location : new Uri(at, location);
            if (!SameOrigin(at, next)) return reply;
            reply.Dispose();
            at = next;
        }
    }

    private static bool SameOrigin(Uri a, Uri b)
        => a.Scheme == b.Scheme && a.Port == b.Port && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase);

    private static bool TryAddress(string url, out Uri uri)
        => Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void Dispose() => _client.Dispose();
}
