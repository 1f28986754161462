using System.Text;
using System.Xml;
using Microsoft.AspNetCore.Http.Features;
using Taxi.Server.Storage;

namespace Taxi.Server.Boards;

/// <summary>
/// The two boards' commands, all plain GETs with the command in the path:
/// <c>/lb/{writeCode}/add/{name}/{score}</c> keeps the higher score per name and
/// <c>/lb/{readCode}/xml/{n}</c> answers the best n lines as "entry" elements with "name" and "score".
/// </summary>
public static class BoardEndpoints
{
    public static void Map(WebApplication app)
    {
        // One catch-all, parsed from the raw request target: a name may hold an encoded "/" that routing
        // would otherwise split on, and an unregistered player's name is an empty segment.
        app.MapGet("/lb/{**rest}", Handle);
    }

    private static async Task<IResult> Handle(HttpContext http, BoardDirectory boards, ServiceStore store, ServiceOptions options,
        BoardCache cache)
    {
        var raw = http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? http.Request.Path.Value ?? "";
        int q = raw.IndexOf('?');
        if (q >= 0) raw = raw[..q];
        raw = WithoutAuthority(raw);
        var parts = raw.Split('/');
        // "", "lb", code, verb, ...
        if (parts.Length < 4 || parts[1] != "lb") return NotFound();
        string code = parts[2], verb = parts[3];

        if (verb == "add" && parts.Length == 6)
        {
            var board = boards.ByWriteCode(code);
            if (board is null) return NotFound();
            if (PathText.TryDecode(parts[4]) is not { } name) return Refuse("The name is not valid percent-encoded UTF-8 text.");
            var problem = NameRules.Check(name, options.Limits.MaxNameLength);
            if (problem is not null) return Refuse(problem);
            if (!ScoreRules.TryParse(parts[5], out long score))
                return Refuse("The score must be a whole number from 0 to 2147483647, in decimal digits.");
            await store.AddScoreAsync(board.Id, name, score, http.RequestAborted);
            cache.Forget(board.Id);
            return Results.Text("OK", "text/plain", Encoding.UTF8);
        }

        if (verb == "xml" && parts.Length == 5)
        {
            var board = boards.ByReadCode(code);
            if (board is null) return NotFound();
            if (!int.TryParse(parts[4], System.Globalization.NumberStyles.None, null, out int n))
                return Refuse("The number of lines must be a whole number.");
            n = Math.Min(n, options.Limits.MaxBoardLines);
            var (xml, age) = await cache.GetAsync(board.Id, n, async () => BoardXml.Write(await store.TopAsync(board.Id, n, http.RequestAborted)));
            // an answer from the copy kept while the database is unreachable says how old it is
            if (age is { } seconds) http.Response.Headers.Age = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.Bytes(xml, "text/xml; charset=utf-8");
        }

        return NotFound();
    }

    /// <summary>A request in absolute form ("GET http://host/lb/..."), as a proxy sends it, names the same
    /// path as the usual origin form.</summary>
    private static string WithoutAuthority(string target)
    {
        int scheme = target.IndexOf("://", StringComparison.Ordinal);
        if (scheme <= 0 || target[0] == '/') return target;
        int path = target.IndexOf('/', scheme + 3);
        return path < 0 ? "/" : target[path..];
    }

    private static IResult NotFound() => Results.Text("No such board or command.", "text/plain", Encoding.UTF8, 404);

    private static IResult Refuse(string why) => ServiceReplies.Refuse(why);
}

/// <summary>
/// Board downloads are answered from a copy made at most a moment ago: an upload to this instance drops its
/// board's copies at once, and one that reached another instance sharing the database shows when the copy
/// expires. While the database does not answer, the last copy made is answered instead, with its age.
/// </summary>
public sealed class BoardCache(ServiceOptions options)
{
    private sealed record Copy(byte[] Xml, long Generation, long MadeAt);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Board, int Lines), Copy> _copies = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _generations = new();
    private readonly long _lifetime = (long)(options.Limits.BoardCacheMilliseconds * System.Diagnostics.Stopwatch.Frequency / 1000.0);

    /// <summary>The board's XML, and its age in whole seconds when it is an old copy answered because the
    /// database failed (null when fresh).</summary>
    public async Task<(byte[] Xml, long? StaleSeconds)> GetAsync(string board, int lines, Func<Task<byte[]>> make)
    {
        long generation = _generations.GetValueOrDefault(board);
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _copies.TryGetValue((board, lines), out var copy);
        if (_lifetime > 0 && copy is not null && copy.Generation == generation && now - copy.MadeAt < _lifetime)
            return (copy.Xml, null);
        byte[] xml;
        try { xml = await make(); }
        catch (Exception ex) when (copy is not null && Storage.DatabaseFailure.IsOutage(ex))
        {
            return (copy.Xml, (long)System.Diagnostics.Stopwatch.GetElapsedTime(copy.MadeAt, now).TotalSeconds);
        }
        _copies[(board, lines)] = new Copy(xml, generation, now);
        return (xml, null);
    }

    public void Forget(string board) => _generations.AddOrUpdate(board, 1, (_, g) => g + 1);
}

/// <summary>A path segment's percent-escapes decoded as strict UTF-8.</summary>
public static class PathText
{
    /// <summary>The text, or null when an escape is malformed or the bytes are not UTF-8 (an encoded
    /// surrogate, an overlong form, a cut sequence).</summary>
    public static string? TryDecode(string segment)
    {
        if (segment.IndexOf('%') < 0) return segment;
        var bytes = new byte[segment.Length * 3];
        int n = 0;
        for (int i = 0; i < segment.Length; i++)
        {
            char c = segment[i];
            if (c == '%')
            {
                if (i + 2 >= segment.Length || !IsHex(segment[i + 1]) || !IsHex(segment[i + 2])) return null;
                bytes[n++] = Convert.ToByte(segment.Substring(i + 1, 2), 16);
                i += 2;
            }
            else n += Encoding.UTF8.GetBytes(segment.AsSpan(i, 1), bytes.AsSpan(n));
        }
        try { return Strict.GetString(bytes, 0, n); }
        catch (DecoderFallbackException) { return null; }
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);
}

/// <summary>The board download as XML: one "entry" per line with "name", "score", "rank" and "date" children.</summary>
public static class BoardXml
{
    private static readonly XmlWriterSettings Settings = new()
    {
        Encoding = new UTF8Encoding(false),
        Indent = false,
        CheckCharacters = true,
    };

    public static byte[] Write(IReadOnlyList<BoardLine> lines)
    {
        using var ms = new MemoryStream(64 + lines.Count * 128);
        using (var w = XmlWriter.Create(ms, Settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("leaderboard");
            int rank = 1;
            foreach (var line in lines)
            {
                w.WriteStartElement("entry");
                w.WriteElementString("name", line.Name);
                w.WriteElementString("score", line.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteElementString("rank", rank++.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteElementString("date", line.Reached.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'Z'", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return ms.ToArray();
    }
}

public static class NameRules
{
    /// <summary>Why <paramref name="name"/> cannot go on a board, or null when it can.</summary>
    public static string? Check(string name, int maxLength)
    {
        if (name.Length == 0 || string.IsNullOrWhiteSpace(name)) return "The name is empty.";
        if (name.Length > maxLength) return $"The name is longer than {maxLength} characters.";
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsControl(c) || c == '\u2028' || c == '\u2029')
                return "The name holds a control character.";
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c) || c == '\uFFFE' || c == '\uFFFF')
                return "The name holds a character that is not text.";
        }
        return null;
    }
}

public static class ScoreRules
{
    public static bool TryParse(string text, out long score)
    {
        score = 0;
        if (text.Length is 0 or > 10) return false;
        foreach (char c in text) if (c is < '0' or > '9') return false;
        score = long.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        return score <= int.MaxValue;
    }
}

/// <summary>The configured boards, found by their codes. Codes are compared in constant time.</summary>
public sealed class BoardDirectory
{
    public sealed record Board(string Id, string Title, string Unit, string ReadCode, byte[] ReadKey, byte[] WriteKey);

    private readonly List<Board> _boards = new();

    public BoardDirectory(ServiceOptions options)
    {
        foreach (var (id, b) in options.Boards)
        {
            if (string.IsNullOrEmpty(b.ReadCode) || string.IsNullOrEmpty(b.WriteCode))
                throw new InvalidOperationException($"Board '{id}' needs both a read code and a write code.");
            _boards.Add(new Board(id, b.Title.Length > 0 ? b.Title : id, b.Unit, b.ReadCode,
                Secrets.Digest(b.ReadCode), Secrets.Digest(b.WriteCode)));
        }
    }

    public IReadOnlyList<Board> All => _boards;

    public Board? ByReadCode(string code) => Find(code, read: true);

    public Board? ByWriteCode(string code) => Find(code, read: false);

    private Board? Find(string code, bool read)
    {
        var digest = Secrets.Digest(code);
        Board? found = null;
        foreach (var b in _boards)
            if (Secrets.SameDigest(digest, read ? b.ReadKey : b.WriteKey)) found ??= b;
        return found;
    }
}
