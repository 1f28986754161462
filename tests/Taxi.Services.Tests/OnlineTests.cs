/*
 * Tests the web client, score uploads, online settings, analytics file, push client and
 * reachability check. LocalServer is a small HTTP server on a loopback port that answers from a
 * background loop and records the raw paths, so tests can check what was asked as well as what
 * came back. HttpWebClient.Get returns a WebFetch at once, and Wait polls it until it is done. The
 * push client's endless stream comes from a message handler instead of a server, and settings and
 * folders are resolved through lookups passed in by the test.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Online;
using Taxi.Game.Platform;
using Taxi.Services.Analytics;
using Taxi.Services.Net;

namespace Taxi.Services.Tests;

/// <summary>A web server on 127.0.0.1 that answers every GET with a fixed body and keeps the raw paths it was
/// asked for; <c>location</c> gives a path's Location header, for redirects.</summary>
internal sealed class LocalServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Task _loop;

    public LocalServer(Func<string, (int Status, byte[] Body)>? reply = null, TimeSpan? delay = null,
        Func<string, string?>? location = null)
    {
        // A free port is probed and let go before the listener takes it; another test process may take it in
        // between, so a refused start tries the next free port.
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Base = $"http://127.0.0.1:{port}";
            _listener = new HttpListener();
            _listener.Prefixes.Add(Base + "/");
            // Attempts 0 to 4 are retried with a new listener; the filter lets the sixth failure
            // through, so the constructor throws instead of looping forever.
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { _listener.Close(); }
        }
        // Requests are handled one after another, so with a delay the second waits for the first.
        // Stopping the listener makes the pending GetContextAsync throw, which ends the loop.
        _loop = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
                // Recorded before the delay and the answer, so WaitFor can return while a request
                // is still waiting for its reply. RawUrl keeps the percent-encoding as it was
                // sent, which the upload test depends on.
                Paths.Add(ctx.Request.RawUrl ?? "");
                if (delay is { } d) await Task.Delay(d);
                var (status, body) = reply?.Invoke(ctx.Request.RawUrl ?? "") ?? (200, "ok"u8.ToArray());
                // A client that ran into its timeout may be gone by now, and writing to it then
                // fails. The error is swallowed so that the loop goes on to the next request.
                try
                {
                    ctx.Response.StatusCode = status;
                    if (location?.Invoke(ctx.Request.RawUrl ?? "") is { } to) ctx.Response.RedirectLocation = to;
                    await ctx.Response.OutputStream.WriteAsync(body);
                    ctx.Response.Close();
                }
                catch (Exception) { }
            }
        });
    }

    public string Base { get; }
    /// <summary>
    /// A bag keeps no order, so tests can ask whether a path is in it or how many there are, but
    /// not which came first.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentBag<string> Paths { get; } = new();

    public bool WaitFor(int count, int ms = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (Paths.Count < count && DateTime.UtcNow < until) Thread.Sleep(10);
        // Counted again after the loop, so a request that arrives just at the deadline is not
        // missed.
        return Paths.Count >= count;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}

public sealed class OnlineTests
{
    /// <summary>
    /// Polls for up to 30 seconds and then asserts, so a fetch that never finishes fails the test
    /// instead of hanging it.
    /// </summary>
    internal static WebFetch Wait(WebFetch r)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!r.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(r.IsDone);
        return r;
    }

    [Fact]
    public void A_score_upload_sends_the_name_as_one_percent_encoded_path_segment()
    {
        using var server = new LocalServer();
        using var http = new HttpWebClient();
        var app = new App(1);
        var game = GameContext.Install(app, new MemoryProfileStore());
        app.Services.Set<IHttpClient>(http);
        app.Services.Set(new OnlineSettings().With(baseAddress: server.Base));
        // The name holds a letter outside ASCII and the characters space, slash, question mark and
        // hash, each of which needs escaping inside a path segment.
        game.Profile.PlayerId = "Zoë Smith/Jones?x#1-AB12C";
        game.Profile.CareerScore = 321;
        game.Profile.TimeTrialBestScore = 4567;

        PostScoreLeaderboard.PostScoreCareerMode(game);
        PostScoreLeaderboard.PostScoreTimeTrial(game);

        Assert.True(server.WaitFor(2));
        // The letter ë is two bytes in UTF-8, C3 and AB, so it becomes %C3%AB. An unescaped slash
        // would add a segment, and an unescaped ? or # would cut the score off the path.
        const string name = "Zo%C3%AB%20Smith%2FJones%3Fx%231-AB12C";
        Assert.Contains($"/lb/{OnlineSettings.DefaultCareerWriteCode}/add/{name}/321", server.Paths);
        Assert.Contains($"/lb/{OnlineSettings.DefaultTimeTrialWriteCode}/add/{name}/4567", server.Paths);
        Assert.All(server.Paths, p => Assert.Equal(6, p.Split('/').Length)); // "", lb, code, add, name, score
    }

    /// <summary>
    /// The empty name still takes up its segment, so two slashes meet and the score stays in its
    /// place.
    /// </summary>
    [Fact]
    public void An_unregistered_player_uploads_under_an_empty_name()
        => Assert.Equal("http://h/lb/code/add//9", PostScoreLeaderboard.UploadAddress("http://h", "code", "", 9));

    [Fact]
    public void A_request_to_wait_for_gives_the_body_the_status_or_the_connection_error()
    {
        using var server = new LocalServer(path => path.StartsWith("/missing") ? (404, "gone"u8.ToArray()) : (200, Encoding.UTF8.GetBytes("hello £")));
        using var http = new HttpWebClient();
        var ok = Wait(http.Get(server.Base + "/board"));
        Assert.Null(ok.Error);
        Assert.Equal("hello £", ok.Text);
        Assert.Equal("HTTP 404", Wait(http.Get(server.Base + "/missing")).Error);

        // Taking a port and letting it go gives an address where nothing listens, so the
        // connection fails.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Assert.Equal("Connection Error", Wait(http.Get($"http://127.0.0.1:{port}/x")).Error);
        // Text that is no address also ends as a finished fetch with an error; Get itself does not
        // throw.
        Assert.Equal("Connection Error", Wait(http.Get("not an address")).Error);

        // "hello £" is 8 bytes: read up to the cap, refused one byte over it
        using var exact = new HttpWebClient(maxBodyBytes: 8);
        Assert.Equal("hello £", Wait(exact.Get(server.Base + "/board")).Text);
        using var small = new HttpWebClient(maxBodyBytes: 7);
        var refused = Wait(small.Get(server.Base + "/board"));
        // A body over the limit leaves no partial text behind, only the error.
        Assert.Equal(("Connection Error", ""), (refused.Error, refused.Text));
    }

    [Fact]
    public void A_slow_server_runs_into_the_timeout_and_sending_never_waits()
    {
        // The server's delay of 3 seconds outlasts the client's timeout of 1 second, so both
        // requests below must fail by running out of time.
        using var server = new LocalServer(delay: TimeSpan.FromSeconds(3));
        var log = new DebugLog();
        using var http = new HttpWebClient(log, timeout: TimeSpan.FromSeconds(1));
        // told by what has happened when the calls return, not by the clock: a call that waited for the
        // server would come back after its request had run out of time
        http.Send(server.Base + "/lb/secret-code/add/a/1");
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Connection Error"));
        var r = http.Get(server.Base + "/slow");
        Assert.False(r.IsDone, "starting a request must not wait for the network");
        Assert.Equal("Connection Error", Wait(r).Error);
        // Send gives nothing back to wait on, so the log is polled until a failure appears in it.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!log.Entries.Any(e => e.Message.StartsWith("Connection Error")) && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Connection Error"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("secret-code")); // addresses carry write codes
    }

    [Fact]
    public void A_picture_is_decoded_and_anything_else_is_an_error()
    {
        // Two RGBA pixels in one row, opaque red and then blue with alpha 128, so a swap of
        // channels or a lost alpha value would show in the comparison.
        var png = Png(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);
        using var server = new LocalServer(path => path == "/p.png" ? (200, png) : (200, "<html/>"u8.ToArray()));
        using var http = new HttpWebClient();
        var pic = Wait(http.Get(server.Base + "/p.png", picture: true));
        Assert.Null(pic.Error);
        Assert.Equal((2, 1), (pic.Picture!.Width, pic.Picture.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, pic.Picture.Pixels);
        // The page arrives with status 200, so the error can only come from its content.
        var notPic = Wait(http.Get(server.Base + "/page", picture: true));
        Assert.Equal("Not a picture", notPic.Error);
        Assert.Null(notPic.Picture);
    }

    /// <summary>A small RGBA PNG with the "up" filter on every row.</summary>
    private static byte[] Png(int w, int h, byte[] rgba)
    {
        var raw = new MemoryStream();
        var prev = new byte[w * 4];
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(2);
            // The filter byte 2 written before each row means that every byte is stored as its
            // difference from the byte above, modulo 256: 5 below 250 is stored as 11. The row
            // above the first counts as zeros, so the first row is stored as it is.
            for (int i = 0; i < w * 4; i++) { byte v = rgba[y * w * 4 + i]; raw.WriteByte((byte)(v - prev[i])); prev[i] = v; }
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, since its last block and checksum are
        // written only then.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var o = new MemoryStream();
        o.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // A chunk is its length, type, data and a four-byte CRC. The length is big-endian and
        // counts the data alone, not the type or the CRC.
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            o.Write(len); o.Write(Encoding.ASCII.GetBytes(type)); o.Write(data); o.Write(new byte[4]); // the decoder does not check CRCs
        }
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6 mean four 8-bit channels, RGBA. The three bytes left at
        // zero select the standard compression and filter methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return o.ToArray();
    }

    [Fact]
    public void Settings_take_overrides_of_the_right_form_and_never_show_the_write_codes()
    {
        // These 44 characters are accepted as a write code, while the 16 of "too-short-secret"
        // below are not.
        string write = new string('w', 40) + "-_Z9";
        var env = new Dictionary<string, string>
        {
            [OnlineSettings.BaseAddressVariable] = "https://boards.example.test/",
            [OnlineSettings.CareerReadVariable] = "0123456789abcdef01234567",
            [OnlineSettings.TimeTrialReadVariable] = "NOT-HEX",
            [OnlineSettings.CareerWriteVariable] = write,
            [OnlineSettings.TimeTrialWriteVariable] = "too-short-secret",
        };
        var log = new DebugLog();
        var s = OnlineSettings.Resolve(k => env.GetValueOrDefault(k), null, log);
        // The slash at the end is removed, so that paths can be appended to the address. Each
        // setting is judged alone: the two malformed codes fall back to their defaults while the
        // three good values stay.
        Assert.Equal("https://boards.example.test", s.BaseAddress);
        Assert.Equal("0123456789abcdef01234567", s.CareerReadCode);
        Assert.Equal(OnlineSettings.DefaultTimeTrialReadCode, s.TimeTrialReadCode);
        Assert.Equal(write, s.CareerWriteCode);
        Assert.Equal(OnlineSettings.DefaultTimeTrialWriteCode, s.TimeTrialWriteCode);
        // A refused value may still be somebody's real code, so the log must not repeat it.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("too-short-secret"));
        Assert.DoesNotContain(write, s.ToString());
        Assert.DoesNotContain(OnlineSettings.DefaultTimeTrialWriteCode, s.ToString());

        // the command line's address comes before the environment's; a bad one keeps the default
        Assert.Equal("http://127.0.0.1:9000", OnlineSettings.Resolve(k => env.GetValueOrDefault(k), "http://127.0.0.1:9000").BaseAddress);
        Assert.Equal(OnlineSettings.DefaultBaseAddress, OnlineSettings.Resolve(_ => null, "ftp://x").BaseAddress);
        Assert.True(OnlineSettings.IsReadCode(OnlineSettings.DefaultCareerReadCode) && OnlineSettings.IsReadCode(OnlineSettings.DefaultTimeTrialReadCode));
        Assert.True(OnlineSettings.IsWriteCode(OnlineSettings.DefaultCareerWriteCode) && OnlineSettings.IsWriteCode(OnlineSettings.DefaultTimeTrialWriteCode));

        // a bare companion service started on its own is the game's built-in address with the game's codes
        var service = new Taxi.Server.ServiceOptions();
        Assert.Equal((OnlineSettings.DefaultCareerReadCode, OnlineSettings.DefaultCareerWriteCode),
            (service.Boards["career"].ReadCode, service.Boards["career"].WriteCode));
        Assert.Equal((OnlineSettings.DefaultTimeTrialReadCode, OnlineSettings.DefaultTimeTrialWriteCode),
            (service.Boards["timetrial"].ReadCode, service.Boards["timetrial"].WriteCode));
        Assert.Equal(OnlineSettings.DefaultBaseAddress, Taxi.Server.ServiceOptions.DefaultAddress);
    }

    [Fact]
    public void Analytics_events_become_json_lines_with_name_parameters_and_utc_time()
    {
        using var dir = new TempFolder();
        // The folders state and marlow-taxi do not exist yet, so the sink has to create them
        // before its first write.
        var path = Path.Combine(dir.Path, "state", "marlow-taxi", JsonLinesAnalytics.FileName);
        var sink = new JsonLinesAnalytics(path);
        var before = DateTime.UtcNow.AddSeconds(-1);
        sink.CustomEvent("level_start", new Dictionary<string, int> { ["level_index"] = 3 });
        sink.CustomEvent("levelnumber3", new Dictionary<string, int> { ["level_time"] = 95 });
        sink.CustomEvent("Game_Start", new Dictionary<string, int>());
        // Events are written in the background; Flush waits for them and gives false if 5 seconds
        // are not enough.
        Assert.True(sink.Flush(TimeSpan.FromSeconds(5)));
        sink.Dispose();

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("level_start", first.GetProperty("name").GetString());
        Assert.Equal(3, first.GetProperty("parameters").GetProperty("level_index").GetInt32());
        // Together the two styles give a UTC value whatever the machine's time zone, which makes
        // it comparable with the UtcNow limits. The second of margin on either side allows for
        // rounding in the written time.
        var time = DateTime.Parse(first.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        Assert.InRange(time, before, DateTime.UtcNow.AddSeconds(1));
        Assert.EndsWith("Z", first.GetProperty("time").GetString());
        Assert.Equal(95, JsonDocument.Parse(lines[1]).RootElement.GetProperty("parameters").GetProperty("level_time").GetInt32());
        // An event without parameters still has the property, as an empty object; GetProperty
        // would throw if it were left out.
        Assert.Empty(JsonDocument.Parse(lines[2]).RootElement.GetProperty("parameters").EnumerateObject());
    }

    [Fact]
    public void Analytics_into_a_folder_that_cannot_be_made_warns_once_and_drops_the_events()
    {
        using var dir = new TempFolder();
        // An ordinary file stands where a folder is needed, so nothing can be created below it.
        var blocker = dir.File("a-file");
        File.WriteAllText(blocker, "x");
        var log = new DebugLog();
        var sink = new JsonLinesAnalytics(Path.Combine(blocker, "sub", JsonLinesAnalytics.FileName), log);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 100; i++) sink.CustomEvent("level_start", new Dictionary<string, int> { ["level_index"] = i });
        // The calls must only queue their events; 100 of them may not be held up by the failing
        // disk work.
        Assert.True(watch.ElapsedMilliseconds < 500);
        // Flush gives true although nothing was stored: it tells that the queue has been dealt
        // with, not that the events are on disk. Written is what counts the stored ones, and it
        // stays 0.
        Assert.True(sink.Flush(TimeSpan.FromSeconds(5)));
        // One more event after the failure checks that the sink still accepts calls and does not
        // warn a second time.
        sink.CustomEvent("level_start", new Dictionary<string, int>());
        sink.Dispose();
        Assert.Equal(0, sink.Written);
        Assert.Single(log.Entries, e => e.Message.StartsWith("Analytics: cannot write"));
    }

    [Fact]
    public void The_state_folder_follows_the_platform()
    {
        // The variables and the platform are both passed in, so the Linux and Windows rules can be
        // tested on any machine. XDG_STATE_HOME comes before HOME, which is used only once the
        // other is removed.
        var env = new Dictionary<string, string> { ["HOME"] = "/home/ann", ["XDG_STATE_HOME"] = "/x/state", ["LOCALAPPDATA"] = @"C:\Users\ann\AppData\Local" };
        Assert.Equal("/x/state/marlow-taxi", StateFolder.Resolve(k => env.GetValueOrDefault(k), Profile.ProfilePlatform.Linux));
        env.Remove("XDG_STATE_HOME");
        Assert.Equal("/home/ann/.local/state/marlow-taxi", StateFolder.Resolve(k => env.GetValueOrDefault(k), Profile.ProfilePlatform.Linux));
        // The expected path is built with Path.Combine because the separator follows the machine
        // that runs the test, not the platform passed in.
        Assert.Equal(Path.Combine(@"C:\Users\ann\AppData\Local", "marlow-taxi"), StateFolder.Resolve(k => env.GetValueOrDefault(k), Profile.ProfilePlatform.Windows));
    }

    /// <summary>A body that never ends and never ends a line.</summary>
    private sealed class EndlessLine : Stream
    {
        /// <summary>
        /// Counts the bytes handed out. The client reads on another thread than the test, so the
        /// count is added to and read with Interlocked.
        /// </summary>
        private long _served;
        public long Served => Interlocked.Read(ref _served);
        /// <summary>
        /// Fills the whole buffer on each call. Returning 0 would mean the end of the stream, which
        /// must not come here.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            buffer.AsSpan(offset, count).Fill((byte)'x');
            Interlocked.Add(ref _served, count);
            return count;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Answers each request itself without using the network. It calls body anew each time, so
    /// every reconnection gets a stream of its own.
    /// </summary>
    private sealed class StreamHandler(Func<Stream> body) : HttpMessageHandler
    {
        /// <summary>
        /// A field and not a property, because Interlocked and Volatile need a reference to it.
        /// </summary>
        public int Requests;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Requests);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(body()) });
        }
    }

    [Fact]
    public void A_push_stream_line_without_an_end_drops_the_connection_before_it_fills_the_memory()
    {
        var streams = new System.Collections.Concurrent.ConcurrentBag<EndlessLine>();
        var handler = new StreamHandler(() => { var s = new EndlessLine(); streams.Add(s); return s; });
        var app = new App(1);
        // The handler answers in place of the network, so nothing has to listen at this address.
        // The retry time of 10 milliseconds lets the second connection follow soon after the first
        // is dropped.
        using var push = new Taxi.Services.Online.ServicePushClient(app, () => "http://127.0.0.1:1/push", handler: handler)
        {
            FirstRetry = TimeSpan.FromMilliseconds(10),
        };
        push.StartInit("app").EndInit();
        // The stream neither ends nor fails, so a second request shows that the client itself gave
        // up the first connection.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref handler.Requests) < 2 && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.True(handler.Requests >= 2, "the client comes back with a new connection");
        // the line is refused as it passes the limit, a buffer or so beyond it
        Assert.All(streams, s => Assert.True(s.Served < 4L * Taxi.Services.Online.ServicePushClient.MaxLineLength));
    }
}

public sealed class ReachabilityTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080/health", true)]
    [InlineData("http://127.20.0.3/health", true)]
    [InlineData("http://[::1]:5080/health", true)]
    [InlineData("http://localhost:5080/health", true)]
    [InlineData("https://boards.marlow.example/health", false)]
    [InlineData("http://192.168.1.20:5080/health", false)]
    public void The_loopback_is_told_from_the_rest(string address, bool loopback)
        => Assert.Equal(loopback, Taxi.Services.Online.NetworkReachability.OnLoopback(address));

    [Fact]
    public void The_game_s_own_service_answering_on_the_loopback_is_no_network()
    {
        using var service = new LocalServer();
        // Both this variable and the callback's view of it are the same captured variable, so
        // setting it later changes what the callback returns.
        bool interfaceUp = false;
        using var reach = new Taxi.Services.Online.NetworkReachability(() => service.Base + "/health",
            TimeSpan.FromMilliseconds(50), () => interfaceUp);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!reach.ServiceAnswered && DateTime.UtcNow < until) Thread.Sleep(10);
        // The service is reached without any network, so its answer alone must not make HasNetwork
        // true.
        Assert.True(reach.ServiceAnswered);
        Assert.False(reach.HasNetwork);
        // HasNetwork must follow the interface at once, without waiting for another request to the
        // service.
        interfaceUp = true;
        Assert.True(reach.HasNetwork);
    }
}
