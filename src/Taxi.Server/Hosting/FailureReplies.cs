using Taxi.Server.Storage;

namespace Taxi.Server.Hosting;

/// <summary>
/// Turns what a request can fail with into a short answer and at most one log line: the database gone is
/// 503 with Retry-After and a one-line reason (logged once an interval), a client's bad or slow request is
/// its 4xx without a stack trace, a client that went away is nothing at all. Anything else is a fault of
/// the service: 500, logged with its stack, once an interval per kind.
/// </summary>
public sealed class FailureReplies(RequestDelegate next, RepeatedFailureLog failures)
{
    public const string RetryAfterSeconds = "5";

    public async Task InvokeAsync(HttpContext http)
    {
        try
        {
            await next(http);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // the client hung up
        }
        catch (BadHttpRequestException ex)
        {
            // too large, too slow, malformed: the client's doing, answered and not logged as a fault
            if (!http.Response.HasStarted)
                await Reply(http, ex.StatusCode, ex.StatusCode == StatusCodes.Status413PayloadTooLarge
                    ? "The request body is too large."
                    : "The request could not be read.");
        }
        catch (Exception ex) when (DatabaseFailure.IsOutage(ex))
        {
            failures.Report("database", $"The database does not answer: {DatabaseFailure.Describe(ex)}");
            if (!http.Response.HasStarted)
                await Reply(http, StatusCodes.Status503ServiceUnavailable, "The service's database is unreachable: try again shortly.");
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            failures.Report("fault:" + ex.GetType().FullName, $"A request failed ({http.Request.Method} {Shown(http.Request.Path)}): {ex}");
            if (!http.Response.HasStarted) await Reply(http, StatusCodes.Status500InternalServerError, "The service failed to answer.");
        }
    }

    /// <summary>A board path carries a code: only its first segment is logged.</summary>
    private static string Shown(PathString path)
    {
        var p = path.Value ?? "";
        int second = p.IndexOf('/', 1);
        return second < 0 ? p : p[..second] + "/…";
    }

    private static Task Reply(HttpContext http, int status, string text)
    {
        http.Response.Clear();
        if (status == StatusCodes.Status503ServiceUnavailable) http.Response.Headers.RetryAfter = RetryAfterSeconds;
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(text + "\n");
    }
}
