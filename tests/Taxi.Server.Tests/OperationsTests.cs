/*
 * Checks how the service behaves in operation: starting, stopping, limits on streams, replies to
 * odd requests, and what it logs when something fails. Most tests start a host inside the test
 * process through StartAsync, adjusting settings in its callback, and talk to it over HTTP. The
 * signal test runs the service as a child process instead, and the test of an unusable store calls
 * StartWhenStoredAsync directly. WaitUntil bridges the gap wherever an effect follows its cause
 * with a delay.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using static Taxi.Server.Tests.ServerHost;

namespace Taxi.Server.Tests;

/// <summary>The service as an operator runs it: health and readiness, shutdown, caps, logs, odd requests.</summary>
public sealed class OperationsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the scores or
    /// pushes of another.
    /// </summary>
    private readonly SqliteDatabase _db = new();

    [Fact]
    public async Task Health_and_ready_answer_apart()
    {
        await using var host = await StartAsync(_db);
        Assert.Equal("OK", await host.Http.GetStringAsync("health"));
        Assert.Equal("ready", await host.Http.GetStringAsync("ready"));
    }

    [Fact]
    public async Task Stopping_ends_open_push_streams_at_once()
    {
        var host = await StartAsync(_db);
        // The stream must be open before the clock starts, since the test measures a stop with a
        // request still in progress.
        using var stream = await PushStream.OpenAsync(host.Http);
        var clock = Stopwatch.StartNew();
        await host.App.StopAsync();
        // the framework's own wait for open requests is half a minute; a stream must not hold it
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"stopping took {clock.Elapsed}");
        // A read on the ended stream has to fail rather than hang. Any exception type will do, as
        // the way the connection breaks off is not fixed.
        await Assert.ThrowsAnyAsync<Exception>(() => stream.NextAsync());
        await host.DisposeAsync();
    }

    [Fact]
    public async Task One_address_cannot_take_every_push_stream()
    {
        await using var host = await StartAsync(_db, s =>
        {
            s["Limits:MaxSubscribersPerClient"] = "2";
            // The test connects from loopback. Naming that address as a trusted proxy makes the
            // service take the client from X-Forwarded-For, so one machine can play two clients.
            s["Limits:TrustedProxies"] = "127.0.0.1";
        });
        var hub = host.App.Services.GetRequiredService<Push.PushHub>();
        await WaitUntil(() => Task.FromResult(hub.DeliveredUpTo >= 0));
        async Task<HttpResponseMessage> Open(string client)
        {
            var req = new HttpRequestMessage(HttpMethod.Get, "push/subscribe");
            req.Headers.Add("X-Forwarded-For", client);
            // A push stream's body does not end by itself, so the call must return once the
            // headers are in; waiting for the content would run into the client's timeout.
            return await host.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        }
        using var a1 = await Open("203.0.113.7");
        using var a2 = await Open("203.0.113.7");
        using var a3 = await Open("203.0.113.7");
        using var b1 = await Open("203.0.113.8");
        // The cap of 2 applies to each client: the third stream of the first address is refused,
        // while the second address still gets one.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK],
            new[] { a1, a2, a3, b1 }.Select(r => r.StatusCode));
        Assert.NotNull(a3.Headers.RetryAfter);
        // a stream that closes gives its place back
        a1.Dispose();
        // The service notices the closed connection a little later. Three streams were open (a1,
        // a2, b1; a3 was refused), so a count of 2 means that the place is free again.
        await WaitUntil(() => Task.FromResult(hub.SubscriberCount <= 2));
        using var a4 = await Open("203.0.113.7");
        Assert.Equal(HttpStatusCode.OK, a4.StatusCode);
    }

    [Fact]
    public async Task A_game_back_after_many_pushes_gets_the_newest_and_is_told_how_many_it_missed()
    {
        await using var host = await StartAsync(_db, s => s["Push:ResumeLimit"] = "3");
        for (int i = 1; i <= 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await ServiceContract.Send(host.Http, OperatorKey, $"{{\"body\":\"n{i}\"}}")).StatusCode);
        var hub = host.App.Services.GetRequiredService<Push.PushHub>();
        // Five pushes into a new database bring the hub's position to 5. Connecting before that
        // could yield some of them as live events instead of as a resumed backlog.
        await WaitUntil(() => Task.FromResult(hub.DeliveredUpTo >= 5));

        // Event id 0 says that the game has seen none of the five pushes. With a resume limit of 3
        // it is told that 5 - 3 = 2 were missed, and then gets n3, n4 and n5, oldest first.
        using var back = await PushStream.OpenAsync(host.Http, lastEventId: "0");
        var missed = await back.NextEventAsync();
        Assert.Equal("missed", missed.Name);
        Assert.Equal(2, missed.Data.GetProperty("missed").GetInt32());
        var bodies = new List<string?>();
        for (int i = 0; i < 3; i++) bodies.Add((await back.NextAsync()).GetProperty("body").GetString());
        Assert.Equal(["n3", "n4", "n5"], bodies);
    }

    [Fact]
    public async Task Bad_requests_get_their_status_and_no_stack_trace_in_the_log()
    {
        await using var host = await StartAsync(_db);
        // with the key but not as JSON
        using var plain = new HttpRequestMessage(HttpMethod.Post, "push/send") { Content = new StringContent("{\"body\":\"x\"}") };
        plain.Headers.Authorization = new AuthenticationHeaderValue("Bearer", OperatorKey);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await host.Http.SendAsync(plain)).StatusCode);

        // too large with no length announced: found out while reading
        var big = Encoding.UTF8.GetBytes("[" + string.Join(',', Enumerable.Repeat("{\"event\":\"level_start\"}", 2000)) + "]");
        var chunked = new StreamContent(new MemoryStream(big));
        chunked.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var post = new HttpRequestMessage(HttpMethod.Post, "analytics") { Content = chunked };
        // A MemoryStream knows its length, so without this flag HttpClient would announce it in
        // Content-Length and the request could be refused before its body is read.
        post.Headers.TransferEncodingChunked = true;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await host.Http.SendAsync(post)).StatusCode);

        // Both refusals are the client's doing, so neither an exception's name nor a stack frame
        // (" at ") may appear in the log.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(" at ") || l.Contains("Exception"));
    }

    [Fact]
    public async Task The_feed_names_the_address_it_was_reached_on_never_the_host_header()
    {
        await using var host = await StartAsync(_db);
        using var req = new HttpRequestMessage(HttpMethod.Get, "ads/feed.xml");
        // The header changes the name sent, not the connection, which still goes to host.Address.
        // The feed's links have to follow the latter.
        req.Headers.Host = "attacker.example";
        var feed = XDocument.Parse(await (await host.Http.SendAsync(req)).Content.ReadAsStringAsync());
        var pictures = feed.Descendants("image_url").Select(e => e.Value).ToList();
        // Assert.All passes on an empty list, so the feed must first be shown to hold pictures.
        Assert.NotEmpty(pictures);
        Assert.All(pictures, p => Assert.StartsWith(host.Address + "/ads/", p));
    }

    [Fact]
    public async Task A_board_request_in_absolute_form_is_the_same_request()
    {
        await using var host = await StartAsync(_db);
        await host.Add(CareerWrite, "Ann", "10");
        var uri = new Uri(host.Address);
        // HttpClient sends just the path to an ordinary server, so the full address in the request
        // line has to be written by hand over a socket.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, uri.Port);
        var net = tcp.GetStream();
        // Connection: close makes the server end the connection after its reply; without it
        // ReadToEndAsync would keep waiting.
        var request = $"GET {host.Address}/lb/{CareerRead}/xml/8 HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n";
        await net.WriteAsync(Encoding.ASCII.GetBytes(request));
        var reply = await new StreamReader(net).ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 200", reply);
        Assert.Contains("<name>Ann</name>", reply);
    }

    [Fact]
    public async Task Logs_are_one_json_object_a_line_when_asked_and_sigterm_ends_a_held_stream_quickly()
    {
        int port = ServiceContract.FreePort();
        var settings = BaseSettings(_db);
        settings["Urls"] = $"http://127.0.0.1:{port}";
        settings["Logging:Console:FormatterName"] = "json";
        // A process of its own is needed because the signal would otherwise hit the test runner,
        // and because its real console output is what gets checked.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(CompanionService).Assembly.Location);
        foreach (var (k, v) in settings) psi.ArgumentList.Add($"--{k}={v}");
        using var child = Process.Start(psi)!;
        var lines = new List<string>();
        // The two handlers can run at the same time on different threads, hence the lock on the
        // shared list. A null Data marks the end of the output and is not a line.
        child.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(20) };
            // Until the child listens, the connection is refused with HttpRequestException. It is
            // turned into false here because WaitUntil lets exceptions through.
            await WaitUntil(async () => { try { return (await http.GetAsync("ready")).IsSuccessStatusCode; } catch (HttpRequestException) { return false; } });
            using var stream = await PushStream.OpenAsync(http);
            await http.GetAsync($"lb/{CareerWrite}/add/Ann%01/10");   // refused: a client's fault, not the service's

            var clock = Stopwatch.StartNew();
            using (var kill = Process.Start("kill", ["-TERM", child.Id.ToString()])) await kill.WaitForExitAsync();
            // Two limits work together: 20 seconds keeps a hung child from blocking the test run,
            // and the 8 seconds below are the actual requirement.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await child.WaitForExitAsync(limit.Token);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"the service took {clock.Elapsed} to stop");
            // Exit code 0 shows that the service handled the signal and shut down in order; a
            // process ended by the signal itself would report another code.
            Assert.Equal(0, child.ExitCode);
        }
        finally
        {
            // Reached with a live child when something above failed. The whole process tree is
            // killed so that nothing keeps the port or the database.
            if (!child.HasExited) { child.Kill(true); await child.WaitForExitAsync(); }
        }
        child.WaitForExit();   // the last lines of output
        List<string> all;
        lock (lines) all = lines.ToList();
        Assert.Contains(all, l => l.Contains("Application is shutting down"));
        // Output and error lines are in one list, so a single plain-text line on either of them
        // fails the test.
        foreach (var line in all)
        {
            using var doc = JsonDocument.Parse(line);
            Assert.True(doc.RootElement.TryGetProperty("Timestamp", out _), line);
            Assert.True(doc.RootElement.TryGetProperty("LogLevel", out _), line);
        }
    }

    [Fact]
    public async Task A_statement_the_database_refuses_is_a_fault_answered_500_with_its_stack_not_an_outage()
    {
        // A cache time of 0 makes a stored board stale at once, so the read after the drop has to
        // go to the database.
        await using var host = await StartAsync(_db, s => s["Limits:BoardCacheMilliseconds"] = "0");
        Assert.Equal(HttpStatusCode.OK, (await host.Add(CareerWrite, "Ann", "10")).StatusCode);
        Assert.Equal([("Ann", "10")], await host.Read(CareerRead));   // the board cache holds a copy now

        // the table goes from under the service: every statement on it is refused, and trying again will not help
        await using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_db.Settings["Storage:Sqlite"]}"))
        {
            await conn.OpenAsync();
            await using var drop = conn.CreateCommand();
            drop.CommandText = "DROP TABLE scores";
            await drop.ExecuteNonQueryAsync();
        }
        var add = await host.Add(CareerWrite, "Bob", "20");
        Assert.Equal(HttpStatusCode.InternalServerError, add.StatusCode);
        // Retry-After would invite the client to try again, which cannot succeed while the table
        // is gone.
        Assert.Null(add.Headers.RetryAfter);
        var read = await host.Http.GetAsync($"lb/{CareerRead}/xml/8");
        Assert.Equal(HttpStatusCode.InternalServerError, read.StatusCode);   // not the old copy as if the database were away
        // Message and stack frame must be in the same log entry, so that the operator can see
        // which statement failed.
        Assert.Contains(host.Logs.Lines, l => l.Contains("no such table") && l.Contains("   at "));
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("does not answer"));
    }

    [Theory]
    [InlineData("garbage")]     // not a database at all
    [InlineData("directory")]   // cannot be opened
    public async Task A_store_that_cannot_work_stops_a_start_that_waits_for_it_and_leaves_nothing_running(string kind)
    {
        // The unusable file or directory is put at the configured path before anything has opened
        // the database.
        string path = _db.Settings["Storage:Sqlite"]!;
        if (kind == "garbage") await File.WriteAllBytesAsync(path, Encoding.ASCII.GetBytes(new string('x', 8192)));
        else Directory.CreateDirectory(path);
        var settings = BaseSettings(_db);
        var clock = Stopwatch.StartNew();
        await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => CompanionService.StartWhenStoredAsync([], b =>
        {
            // Clearing the sources leaves the test's settings as the whole configuration,
            // untouched by environment variables or settings files.
            b.Configuration.Sources.Clear();
            b.Configuration.AddInMemoryCollection(settings);
        }, TimeSpan.FromSeconds(30)));
        // The start was allowed to wait 30 seconds; ending within 10 shows that the failure was
        // seen as lasting and not waited out.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"gave up after {clock.Elapsed}");   // at once, not after the wait
        // the service on its own does not retry a file that is no database either (one it cannot open yet, it does)
        if (kind == "garbage") await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => StartAsync(_db));
    }

    /// <summary>
    /// Polls about every 100 ms and returns at once if the condition already holds. The deadline is
    /// looked at after a failed check, so a condition that is slow to answer can overrun it.
    /// Exceptions from the condition go straight to the caller and end the wait.
    /// </summary>
    internal static async Task WaitUntil(Func<Task<bool>> condition, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!await condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The condition never held.");
            await Task.Delay(100);
        }
    }

    public void Dispose() => _db.Dispose();
}
