/*
 * Tests the service over HTTP: boards, push, analytics, restarts and what it logs. ServiceContract
 * holds the tests once, and SqliteServiceTests and PostgresServiceTests inherit them, each
 * supplying its kind of database through NewDatabaseAsync. The tests run the service in their own
 * process through ServerHost, except that the kill test first runs it as a child process, which
 * can be killed without ending the test run. PushStream reads the events of a subscription and
 * Send posts a push; ScaleTests relies on both as well.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using static Taxi.Server.Tests.ServerHost;

namespace Taxi.Server.Tests;

/// <summary>What the service must do whatever database it keeps its data in.</summary>
public abstract class ServiceContract
{
    /// <summary>
    /// Gives a new, empty database on each call. A test that restarts the service must keep the
    /// returned object and pass it to the second host.
    /// </summary>
    protected abstract Task<IDatabase> NewDatabaseAsync();

    [Fact]
    public async Task A_name_keeps_its_highest_score_and_the_board_reads_highest_first()
    {
        var db = await NewDatabaseAsync();
        await using var host = await StartAsync(db);
        // Ann sends 120, 90 and 150: the 90 is answered OK but changes nothing, and the 150
        // replaces the 120. That puts her between Bob with 300 and Cy with 120.
        foreach (var (name, score) in new[] { ("Ann", "120"), ("Bob", "300"), ("Ann", "90"), ("Cy", "120"), ("Ann", "150") })
            Assert.Equal(HttpStatusCode.OK, (await host.Add(CareerWrite, name, score)).StatusCode);
        // Bob is on both boards, so a mix-up between them would show in his 300 or his 7.
        await host.Add(TrialWrite, "Bob", "7");

        Assert.Equal([("Bob", "300"), ("Ann", "150"), ("Cy", "120")], await host.Read(CareerRead));
        Assert.Equal([("Bob", "7")], await host.Read(TrialRead));
        Assert.Equal([("Bob", "300")], await host.Read(CareerRead, 1));
        // Asking for zero lines is a valid request that gives an empty board, not an error.
        Assert.Empty(await host.Read(TrialRead, 0));
    }

    /// <summary>
    /// A wrong code or an incomplete path gives 404, and a good code with bad input gives 400. %0A,
    /// %1B and %E2%80%A8 are a newline, an escape character and the Unicode line separator;
    /// 2147483648 is one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("lb/{read}/add/Ann/10", HttpStatusCode.NotFound)]        // a read code cannot write
    [InlineData("lb/nosuchcode/add/Ann/10", HttpStatusCode.NotFound)]
    [InlineData("lb/{write}/xml/8", HttpStatusCode.NotFound)]             // a write code cannot read
    [InlineData("lb/nosuchcode/xml/8", HttpStatusCode.NotFound)]
    [InlineData("lb/{write}/add/Ann", HttpStatusCode.NotFound)]
    [InlineData("lb/{write}/add//10", HttpStatusCode.BadRequest)]        // an unregistered player's empty name
    [InlineData("lb/{write}/add/%20%20/10", HttpStatusCode.BadRequest)]
    [InlineData("lb/{write}/add/Ann%0Aevil/10", HttpStatusCode.BadRequest)]
    [InlineData("lb/{write}/add/Ann%1B/10", HttpStatusCode.BadRequest)]
    [InlineData("lb/{write}/add/Ann%E2%80%A8/10", HttpStatusCode.BadRequest)]
    [InlineData("lb/{write}/add/%ED%A0%80/10", HttpStatusCode.BadRequest)]        // an encoded surrogate is not UTF-8
    [InlineData("lb/{write}/add/Ann%FF/10", HttpStatusCode.BadRequest)]
    [InlineData("lb/{write}/add/Ann%C3/10", HttpStatusCode.BadRequest)]           // a sequence cut short
    [InlineData("lb/{write}/add/%C0%AFx/10", HttpStatusCode.BadRequest)]          // an overlong "/"
    [InlineData("lb/{write}/add/ThisNameIsFarTooLongForTheBoard123/10", HttpStatusCode.BadRequest)]
    [InlineData("lb/{write}/add/Ann/-5", HttpStatusCode.BadRequest)]
    [InlineData("lb/{write}/add/Ann/12x", HttpStatusCode.BadRequest)]
    [InlineData("lb/{write}/add/Ann/2147483648", HttpStatusCode.BadRequest)]
    [InlineData("lb/{read}/xml/lots", HttpStatusCode.BadRequest)]
    public async Task Refused_requests_write_nothing(string path, HttpStatusCode expected)
    {
        var db = await NewDatabaseAsync();
        await using var host = await StartAsync(db);
        var reply = await host.Http.GetAsync(path.Replace("{read}", CareerRead).Replace("{write}", CareerWrite));
        Assert.Equal(expected, reply.StatusCode);
        // A 400 must come with some text for the caller; nothing is asked of the body of a 404.
        if (expected == HttpStatusCode.BadRequest) Assert.NotEmpty(await reply.Content.ReadAsStringAsync());
        Assert.Empty(await host.Read(CareerRead));
    }

    [Fact]
    public async Task Hostile_names_come_back_exactly_as_sent()
    {
        var db = await NewDatabaseAsync();
        await using var host = await StartAsync(db);
        // These hold characters that mean something to a path, a query, XML or SQL. "%41" travels
        // as %2541 and must be decoded just once: a second pass would turn it into "A".
        string[] names = ["a/b?c d", "<entry>x</entry>", "Zoë & Ĳ 🚕", "'; DROP TABLE scores; --", "%41", "…"];
        // Scores fall from 100 to 95 along the array, so the board, read highest first, must give
        // the names back in array order.
        for (int i = 0; i < names.Length; i++)
            Assert.Equal(HttpStatusCode.OK, (await host.Add(CareerWrite, Uri.EscapeDataString(names[i]), (100 - i).ToString())).StatusCode);
        Assert.Equal(names, (await host.Read(CareerRead, 10)).Select(l => l.Name));
    }

    [Fact]
    public async Task A_restart_keeps_every_accepted_score()
    {
        var db = await NewDatabaseAsync();
        await using (var host = await StartAsync(db))
        {
            // The block ends by stopping this host, so the second one finds only what reached the
            // database.
            await Parallel.ForAsync(0, 40, async (i, _) =>
                Assert.Equal(HttpStatusCode.OK, (await host.Add(CareerWrite, $"driver{i}", $"{i * 10}")).StatusCode));
        }
        // The line limit is raised so that it cannot cut the forty lines short.
        await using var again = await StartAsync(db, s => s["Limits:MaxBoardLines"] = "1000");
        var lines = await again.Read(CareerRead, 1000);
        Assert.Equal(40, lines.Count);
        // Driver i scored ten times i, so the board runs from driver39 with 390 down to driver0
        // with 0.
        Assert.Equal(Enumerable.Range(0, 40).Reverse().Select(i => ($"driver{i}", $"{i * 10}")), lines);
    }

    [Fact]
    public async Task A_killed_service_loses_no_acknowledged_score()
    {
        var db = await NewDatabaseAsync();
        // The test cannot ask a child process which port it was given, so the port is chosen
        // before the start.
        int port = FreePort();
        var settings = BaseSettings(db);
        settings["Urls"] = $"http://127.0.0.1:{port}";
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(CompanionService).Assembly.Location);
        // ArgumentList passes each setting as one argument, so a connection string with spaces in
        // it needs no quoting.
        foreach (var (k, v) in settings) psi.ArgumentList.Add($"--{k}={v}");
        using var child = Process.Start(psi)!;
        // The output is thrown away but must be read, because a child that fills its output pipe
        // stops at the next write.
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // Holds the scores that were answered with 200, and only those; eight writers fill it at
        // once.
        var acknowledged = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
            await WaitForHealth(http, child);
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    // No name is used twice: writer 3 sends w3n0 with 1, then w3n1 with 2. The
                    // stored score must therefore equal the acknowledged one exactly.
                    string name = $"w{w}n{i}";
                    try
                    {
                        // A score is noted only after its reply has arrived. A request cut off by
                        // the kill throws, which ends the writer without noting it.
                        var r = await http.GetAsync($"lb/{CareerWrite}/add/{name}/{i + 1}");
                        if (r.StatusCode == HttpStatusCode.OK) acknowledged[name] = i + 1;
                    }
                    catch (HttpRequestException) { return; }
                    catch (TaskCanceledException) { return; }
                }
            })).ToArray();
            while (acknowledged.Count < 300 && !child.HasExited) await Task.Delay(5);
            // The writers are told to stop only after the kill, so it strikes while they are still
            // sending.
            child.Kill(entireProcessTree: true);   // SIGKILL: no shutdown of any kind
            stop.Cancel();
            await Task.WhenAll(writers);
        }
        finally
        {
            // Reached with a live child when something failed before the kill, for example when
            // the service never became healthy.
            if (!child.HasExited) child.Kill(true);
            // The old process must be gone before a new service opens the same data.
            await child.WaitForExitAsync();
        }

        // The wait above also ends if the child exits by itself, so the count has to be checked
        // here.
        Assert.True(acknowledged.Count >= 300);
        await using var again = await StartAsync(db, s => s["Limits:MaxBoardLines"] = "100000");
        var stored = (await again.Read(CareerRead, 100000)).ToDictionary(l => l.Name, l => l.Score);
        // The check goes one way: a score stored just before the kill whose reply was lost is
        // allowed.
        foreach (var (name, score) in acknowledged)
            Assert.True(stored.TryGetValue(name, out var s) && s == score.ToString(), $"{name} was acknowledged but lost");
    }

    [Fact]
    public async Task Secrets_never_reach_the_log()
    {
        var db = await NewDatabaseAsync();
        await using var host = await StartAsync(db);
        await host.Add(CareerWrite, "Ann", "10");
        // The control character gets this name refused, so the log of a refused request is
        // searched too.
        await host.Add(CareerWrite, "Ann%01", "10");
        await host.Http.GetAsync($"lb/{CareerRead}/xml/8");
        using var send = new HttpRequestMessage(HttpMethod.Post, "push/send")
        {
            Content = new StringContent("{\"body\":\"hi\"}", Encoding.UTF8, "application/json"),
        };
        send.Headers.Authorization = new AuthenticationHeaderValue("Bearer", OperatorKey);
        await host.Http.SendAsync(send);
        // The search below would pass on an empty log, so this first proves that something was
        // captured.
        Assert.NotEmpty(host.Logs.Lines);
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(CareerWrite) || l.Contains(OperatorKey));
    }

    [Fact]
    public async Task Push_reaches_subscribers_and_only_the_operator_sends()
    {
        var db = await NewDatabaseAsync();
        await using var host = await StartAsync(db);
        // Subscribed before the refused sends, so if one of them went out after all, it would be
        // the first event read and its body would not match.
        using var stream = await PushStream.OpenAsync(host.Http);

        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(host.Http, "nope", "{\"body\":\"x\"}")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(host.Http, null, "{\"body\":\"x\"}")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(host.Http, OperatorKey, "{\"data\":{}}")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(host.Http, OperatorKey, "{\"body\":\"Double fares tonight!\",\"data\":{\"bonus\":2}}")).StatusCode);

        var ev = await stream.NextAsync();
        Assert.Equal("Double fares tonight!", ev.GetProperty("body").GetString());
        Assert.Equal(2, ev.GetProperty("data").GetProperty("bonus").GetInt32());
    }

    [Fact]
    public async Task Analytics_events_are_stored_and_bad_ones_refused()
    {
        var db = await NewDatabaseAsync();
        await using var host = await StartAsync(db);
        async Task<HttpStatusCode> Post(string json)
            => (await host.Http.PostAsync("analytics", new StringContent(json, Encoding.UTF8, "application/json"))).StatusCode;

        Assert.Equal(HttpStatusCode.NoContent, await Post("{\"event\":\"level_start\",\"parameters\":{\"level\":3},\"session\":\"s1\"}"));
        // The body may be one event or an array of them. With the single event above, level_start
        // now stands at two and Game_Start at one.
        Assert.Equal(HttpStatusCode.NoContent, await Post("[{\"event\":\"level_start\"},{\"event\":\"Game_Start\"}]"));
        Assert.Equal(HttpStatusCode.BadRequest, await Post("{\"event\":\"bad name\"}"));
        Assert.Equal(HttpStatusCode.BadRequest, await Post("{\"event\":\"x\",\"parameters\":{\"level\":\"three\"}}"));
        Assert.Equal(HttpStatusCode.BadRequest, await Post("not json"));
        // Each event is 23 characters, so with commas and brackets the body comes to about 48,000
        // bytes.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await Post("[" + string.Join(',', Enumerable.Repeat("{\"event\":\"level_start\"}", 2000)) + "]"));

        using var ask = new HttpRequestMessage(HttpMethod.Get, "analytics/summary");
        ask.Headers.Authorization = new AuthenticationHeaderValue("Bearer", OperatorKey);
        var summary = await (await host.Http.SendAsync(ask)).Content.ReadAsStringAsync();
        // The exact counts also prove that the refused requests stored nothing: even one event of
        // the large batch would raise level_start above two.
        Assert.Equal("[{\"event\":\"level_start\",\"count\":2},{\"event\":\"Game_Start\",\"count\":1}]", summary);
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.Http.GetAsync("analytics/summary")).StatusCode);
    }

    /// <summary>
    /// A null key leaves the Authorization header out altogether, which is a different case from
    /// sending a wrong key.
    /// </summary>
    internal static Task<HttpResponseMessage> Send(HttpClient http, string? key, string json)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "push/send") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (key is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        return http.SendAsync(req);
    }

    /// <summary>
    /// Port 0 makes the system pick a free one. The listener closes on return, so the number is not
    /// reserved and should be used at once.
    /// </summary>
    internal static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Asks every 100 milliseconds for up to a minute, and gives up early if the child has exited.
    /// Refused connections are expected until the service listens.
    /// </summary>
    private static async Task WaitForHealth(HttpClient http, Process child)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !child.HasExited)
        {
            try { if ((await http.GetAsync("health")).IsSuccessStatusCode) return; }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        throw new InvalidOperationException("The service process did not come up.");
    }
}

/// <summary>Reads a push stream's server-sent events.</summary>
public sealed class PushStream : IDisposable
{
    private readonly HttpResponseMessage _reply;
    private readonly StreamReader _reader;

    private PushStream(HttpResponseMessage reply, StreamReader reader) { _reply = reply; _reader = reader; }

    /// <summary>
    /// Returns once the service has confirmed the subscription. A lastEventId is sent in the header
    /// that server-sent events use to resume after a known event.
    /// </summary>
    public static async Task<PushStream> OpenAsync(HttpClient http, string? lastEventId = null)
    {
        HttpResponseMessage reply;
        // a service that has just started answers 503 until it knows where the notifications stand
        for (int tries = 0; ; tries++)
        {
            // A request message can be sent only once, so each try builds a new one.
            var req = new HttpRequestMessage(HttpMethod.Get, "push/subscribe");
            if (lastEventId is not null) req.Headers.Add("Last-Event-ID", lastEventId);
            // The body of a subscription stays open, so waiting for all of it, as SendAsync does
            // by default, would not return.
            reply = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
            // Gives up after 101 tries, about ten seconds of pauses; the last 503 is kept so that
            // EnsureSuccessStatusCode below reports it.
            if (reply.StatusCode != HttpStatusCode.ServiceUnavailable || tries == 100) break;
            reply.Dispose();
            await Task.Delay(100);
        }
        reply.EnsureSuccessStatusCode();
        var reader = new StreamReader(await reply.Content.ReadAsStreamAsync());
        var s = new PushStream(reply, reader);
        // Reading the greeting here also leaves the reader at the first event.
        Assert.Equal(": subscribed", await reader.ReadLineAsync());
        return s;
    }

    /// <summary>The data of the next notification event, within ten seconds.</summary>
    public async Task<System.Text.Json.JsonElement> NextAsync()
    {
        while (true)
        {
            // Events of other kinds are skipped, and each one read starts a new limit of ten
            // seconds.
            var (name, data) = await NextEventAsync();
            if (name == "notification") return data;
        }
    }

    /// <summary>The next event of any kind, its name and data, within ten seconds.</summary>
    public async Task<(string Name, System.Text.Json.JsonElement Data)> NextEventAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        string? ev = null;
        while (true)
        {
            // Silence ends in a cancellation exception, and a stream closed by the service in
            // EndOfStreamException, so a test does not hang.
            var line = await _reader.ReadLineAsync(timeout.Token) ?? throw new EndOfStreamException();
            // The name comes first and its data line completes the event: "event: notification"
            // gives "notification" from index 7. Comments and id lines match neither test and are
            // passed over. The JSON must fit on one data line, as the first one returns.
            if (line.StartsWith("event: ")) ev = line[7..];
            else if (line.StartsWith("data: ") && ev is not null)
                return (ev, System.Text.Json.JsonDocument.Parse(line[6..]).RootElement.Clone());
        }
    }

    public void Dispose() { _reader.Dispose(); _reply.Dispose(); }
}

/// <summary>
/// xUnit makes a new object of this class for each test and disposes it afterwards. By then the
/// test has disposed its hosts, so the files are no longer in use.
/// </summary>
public sealed class SqliteServiceTests : ServiceContract, IDisposable
{
    /// <summary>
    /// Remembers each database handed out, so that Dispose can delete its folder.
    /// </summary>
    private readonly List<SqliteDatabase> _dbs = new();

    protected override Task<IDatabase> NewDatabaseAsync()
    {
        var db = new SqliteDatabase();
        _dbs.Add(db);
        return Task.FromResult<IDatabase>(db);
    }

    public void Dispose() { foreach (var d in _dbs) d.Dispose(); }
}

/// <summary>
/// Needs no cleanup of its own: the database stays in the cluster until the whole cluster is
/// deleted. Hosts given the same object share its data.
/// </summary>
public sealed record PostgresDatabase(string ConnectionString) : IDatabase
{
    public IReadOnlyDictionary<string, string?> Settings => new Dictionary<string, string?> { ["Storage:Postgres"] = ConnectionString };
}

/// <summary>
/// Being in the same collection as ScaleTests, it shares one cluster with it, and xUnit does not
/// run the two classes in parallel.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresServiceTests(PostgresFixture pg) : ServiceContract
{
    protected override async Task<IDatabase> NewDatabaseAsync() => new PostgresDatabase(await pg.Cluster.NewDatabaseAsync());

    [Fact]
    public async Task Instances_sharing_one_database_share_boards_and_push()
    {
        var db = await NewDatabaseAsync();
        await using var a = await StartAsync(db);
        await using var b = await StartAsync(db);
        // Both checks cross over: the subscription and the board read use a, while the score and
        // the push go in through b.
        using var stream = await PushStream.OpenAsync(a.Http);
        await b.Add(CareerWrite, "Ann", "42");
        Assert.Equal([("Ann", "42")], await a.Read(CareerRead));
        Assert.Equal(HttpStatusCode.OK, (await Send(b.Http, OperatorKey, "{\"body\":\"from b\"}")).StatusCode);
        Assert.Equal("from b", (await stream.NextAsync()).GetProperty("body").GetString());
    }
}
