/*
 * Takes in batches of game events over HTTP and gives an operator the totals per event name. An
 * upload is parsed into nullable wire objects, checked one event at a time, turned into storage
 * records and handed to the store in a single call. The first broken rule refuses the whole
 * request, so nothing from it is stored. The summary is read back from the same store, but only
 * once the operator key has been checked.
 */
using System.Text.Json;
using Taxi.Server.Push;
using Taxi.Server.Storage;

namespace Taxi.Server.Analytics;

/// <summary>
/// The game's analytics events: <c>POST /analytics</c> with one event or an array of them, each
/// {"event": "level_start", "parameters": {"level": 3}, "session": "...", "time": "..."}; the operator reads
/// the counts per event at <c>GET /analytics/summary</c>.
/// </summary>
public static class AnalyticsEndpoints
{
    public const int MaxParameters = 16;

    /// <summary>
    /// Properties are nullable so that a missing field still parses; Post then refuses a missing
    /// name and fills in the rest.
    /// </summary>
    public sealed class WireEvent
    {
        public string? Event { get; set; }
        public Dictionary<string, int>? Parameters { get; set; }
        public string? Session { get; set; }
        public DateTime? Time { get; set; }
    }

    public static void Map(WebApplication app)
    {
        app.MapPost("/analytics", Post);
        app.MapGet("/analytics/summary", async (HttpContext http, OperatorKey key, ServiceStore store) =>
        {
            if (!key.IsSet) return Results.Problem("The operator endpoints are switched off on this service.", statusCode: 503);
            if (!key.Allows(http.Request)) return Results.Unauthorized();
            var counts = await store.EventCountsAsync(http.RequestAborted);
            return Results.Json(counts.Select(c => new { @event = c.Name, count = c.Count }));
        });
    }

    private static async Task<IResult> Post(HttpContext http, ServiceStore store, ServiceOptions options)
    {
        List<WireEvent>? events;
        try
        {
            using var doc = await JsonDocument.ParseAsync(http.Request.Body, default, http.RequestAborted);
            // Web defaults match property names in any letter case, which lets "event" bind to
            // Event.
            var web = new JsonSerializerOptions(JsonSerializerDefaults.Web);
            // A lone object becomes a list of one. A body of plain null yields a list holding
            // null, which the loop below refuses. A parameter such as 3.5 or 2147483648 does not
            // fit int and throws JsonException.
            events = doc.RootElement.ValueKind == JsonValueKind.Array
                ? doc.RootElement.Deserialize<List<WireEvent>>(web)
                : [doc.RootElement.Deserialize<WireEvent>(web)!];
        }
        catch (JsonException)
        {
            return ServiceReplies.Refuse("An event is a JSON object with an \"event\" name and whole-number \"parameters\".");
        }
        if (events is null || events.Count == 0) return ServiceReplies.Refuse("No event was sent.");
        if (events.Count > options.Limits.MaxEventsPerRequest)
            return ServiceReplies.Refuse($"At most {options.Limits.MaxEventsPerRequest} events can be sent at once.");

        var accepted = new List<AnalyticsEvent>(events.Count);
        foreach (var e in events)
        {
            if (e is null || !IsName(e.Event)) return ServiceReplies.Refuse("An event name is 1 to 64 letters, digits or underscores.");
            var ps = e.Parameters ?? new Dictionary<string, int>();
            if (ps.Count > MaxParameters) return ServiceReplies.Refuse($"An event has at most {MaxParameters} parameters.");
            foreach (var k in ps.Keys)
                if (!IsName(k)) return ServiceReplies.Refuse("A parameter name is 1 to 64 letters, digits or underscores.");
            var session = e.Session ?? "";
            if (session.Length > 64 || session.Any(char.IsControl)) return ServiceReplies.Refuse("The session is at most 64 characters of text.");
            // A missing time becomes the server's current time; 12:00+02:00 is stored as 10:00
            // UTC.
            accepted.Add(new AnalyticsEvent(e.Event!, ps, session, (e.Time ?? DateTime.UtcNow).ToUniversalTime()));
        }
        // Behind a configured proxy, the forwarded-headers step has already replaced this address
        // with the client's.
        var client = http.Connection.RemoteIpAddress?.ToString() ?? "";
        await store.AddEventsAsync(accepted, client, http.RequestAborted);
        return Results.NoContent();
    }

    /// <summary>
    /// Only ASCII passes, so "é" fails; 64 characters pass and 65 do not.
    /// </summary>
    private static bool IsName(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 64) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }
}
