/*
 * Runs a headless game against its online service with real HTTP on the loopback. Start installs
 * the game's services and a menu scene, and returns a Game whose Until steps frames while it polls
 * a condition. Without an address the game starts an embedded service that keeps its store in the
 * test's temporary folder; with one it uses that address, which the tests point at a stub or a
 * closed port. Two tests start EmbeddedService directly, without a game. Start puts what must be
 * released into _owned, and Dispose empties the SQLite pools after that and before the folder
 * goes.
 */
using System.Net.Http.Headers;
using System.Text;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game;
using Taxi.Game.Online;
using Taxi.Game.Platform;
using Taxi.Game.Platform.Online;
using Taxi.Services.Net;
using Taxi.Services.Online;

namespace Taxi.Services.Tests;

/// <summary>
/// The game's online parts against the game's own service, started as the game starts it: real requests on
/// the loopback, whole frames of a headless game.
/// </summary>
public sealed class CompanionTests : IDisposable
{
    private const string OperatorKey = "test-operator-key";
    private readonly TempFolder _folder = new();
    private readonly List<IDisposable> _owned = new();

    /// <summary>
    /// Keeps the body of each notification instead of showing it. The queue is a concurrent one, so
    /// Notify may be called from a thread other than the test's.
    /// </summary>
    private sealed class Notes : IDesktopNotifier
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Shown = new();
        public void Notify(string title, string body, Action? opened = null) => Shown.Enqueue(body);
    }

    private sealed class Game
    {
        public required HeadlessRunner Runner;
        public required OnlineServices Online;
        public required Notes Notes;
        public App App => Runner.App;
        public GameContext Context => App.Game();
        /// <summary>
        /// Set by the menu scene's builder, so it is null if that scene was not built by the time
        /// Start returned.
        /// </summary>
        public Leaderboards? Boards;

        /// <summary>
        /// Steps a frame and then tests the condition, once per frame, so a condition may also
        /// count frames. The short sleep leaves time for requests in the background. Running out of
        /// time gives false rather than an exception, so callers must assert the result.
        /// </summary>
        public bool Until(Func<bool> condition, float seconds = 20f)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                Runner.Step();
                if (condition()) return true;
                Thread.Sleep(5);
            }
            return false;
        }
    }

    /// <summary>A game as the executable sets it up, with a menu of the boards and the push component.</summary>
    /// <remarks>The client's timeout is generous so a busy test machine never turns a good answer into a
    /// connection error; the slow-service case asks for a short one.</remarks>
    private Game Start(string? address = null, string player = "Ann", double timeoutSeconds = 8)
    {
        // Both are assigned inside the callbacks below, online during the app's setup and boards
        // when the menu scene is built, and are read only after HeadlessRunner.Start has returned.
        Leaderboards? boards = null;
        OnlineServices online = null!;
        var notes = new Notes();
        var runner = HeadlessRunner.Start(9, app =>
        {
            var store = new MemoryProfileStore();
            store.SetString("PlayerID", player);
            GameContext.Install(app, store);
            // The lookup answers null for every variable, so settings on the test machine cannot
            // change the outcome; only the address argument can.
            app.Services.Set(OnlineSettings.Resolve(_ => null, address, app.Log));
            var http = new HttpWebClient(app.Log, TimeSpan.FromSeconds(timeoutSeconds));
            _owned.Add(http);
            app.Services.Set<IHttpClient>(http);
            app.Services.Set<IAnalytics>(new AnalyticsSinks());
            // Only the operator key's variable has a value here. The tests send the same key as a
            // bearer token to push messages and to read the analytics summary.
            online = OnlineServices.Install(app, _folder.Path, notes, v => v == OnlineServices.OperatorKeyVariable ? OperatorKey : null);
            _owned.Add(online);
            app.Scenes.Register(0, "menu", s =>
            {
                boards = s.Create("Boards").AddComponent<Leaderboards>();
                boards.CareerNames = Column(s); boards.CareerScores = Column(s);
                boards.TimeTrialNames = Column(s); boards.TimeTrialScores = Column(s);
                s.Create("Push").AddComponent<GameController>();
            });
        });
        return new Game { Runner = runner, Online = online, Notes = notes, Boards = boards };
    }

    /// <summary>
    /// Eight labels make a column, which is why a board without scores reads as eight "--" in the
    /// tests.
    /// </summary>
    private static Label[] Column(Scene s) => Enumerable.Range(0, 8).Select(i => s.Create("l" + i).AddComponent<Label>()).ToArray();

    private static string Col(Label[] labels) => string.Join(' ', labels.Select(l => l.Text));

    [Fact]
    public void Scores_go_up_and_come_back_through_the_game_s_own_service()
    {
        // The space, slash and question mark would break the upload address if sent as they are:
        // the slash would add a path segment and the question mark would start a query. The name
        // must come back unchanged.
        var game = Start(player: "Ann / B?c");
        Assert.NotNull(game.Online.Embedded);
        Assert.StartsWith("http://127.0.0.1:", game.App.Services.Get<OnlineSettings>().BaseAddress);
        // the menu asked before the service answered: the boards come in when it does, nothing fails
        Assert.True(game.Until(() => game.App.Log.Count("Connecting to server") == 2));
        Assert.False(game.App.Log.Contains("Connection Error"));
        Assert.Equal("-- -- -- -- -- -- -- --", Col(game.Boards!.CareerNames));   // an empty board answered

        game.Context.Profile.CareerScore = 120;
        PostScoreLeaderboard.PostScoreCareerMode(game.Context);
        game.Context.Profile.TimeTrialBestScore = 77;
        PostScoreLeaderboard.PostScoreTimeTrial(game.Context);
        game.Context.Profile.CareerScore = 90;   // a lower total never replaces the higher one
        PostScoreLeaderboard.PostScoreCareerMode(game.Context);
        // Posting a score returns before the service has answered, so the uploads get a moment to
        // arrive. The boards are asked only once below, and Until just waits for that answer
        // without asking again.
        Thread.Sleep(300);

        game.Boards.RefreshBoards();
        // The two boards are filled by separate answers that may come in either order, so both are
        // waited for before any label is checked.
        Assert.True(game.Until(() => game.Boards.TimeTrialScores[0].Text != "--" && game.Boards.CareerScores[0].Text != "--"));
        Assert.Equal("Ann / B?c", game.Boards.CareerNames[0].Text);
        Assert.Equal("120", game.Boards.CareerScores[0].Text);
        Assert.Equal("77", game.Boards.TimeTrialScores[0].Text);
        Assert.True(File.Exists(Path.Combine(_folder.Path, EmbeddedService.FileName)));
    }

    [Fact]
    public async Task The_service_s_port_is_held_from_the_start_so_a_second_game_cannot_take_it()
    {
        var log = new DebugLog();
        var codes = new BoardCodes(OnlineSettings.DefaultCareerReadCode, OnlineSettings.DefaultCareerWriteCode,
            OnlineSettings.DefaultTimeTrialReadCode, OnlineSettings.DefaultTimeTrialWriteCode);
        // Start returns with the address already fixed, while Ready completes later and tells
        // whether the service came up. The port check below therefore runs without waiting for
        // Ready.
        var service = EmbeddedService.Start(_folder.Path, codes, log);
        try
        {
            int port = new Uri(service.Address).Port;
            // at once, before the service has started: another program asking for this port is refused
            var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            var refused = Assert.Throws<System.Net.Sockets.SocketException>(() => other.Start());
            Assert.Equal(System.Net.Sockets.SocketError.AddressAlreadyInUse, refused.SocketErrorCode);
            // WaitAsync throws if Ready takes longer than 30 seconds; if it completes with false,
            // the logged messages become the failure text.
            Assert.True(await service.Ready.WaitAsync(TimeSpan.FromSeconds(30)), string.Join("\n", log.Entries.Select(e => e.Message)));
            using var http = new HttpClient();
            Assert.True((await http.GetAsync(service.Address + CompanionSettings.HealthPath)).IsSuccessStatusCode);
        }
        finally { await service.DisposeAsync(); }
    }

    [Theory]
    [InlineData("garbage")]     // a file that is no database
    [InlineData("directory")]   // a file that cannot be opened or written
    public async Task A_store_file_that_will_not_heal_keeps_the_online_parts_offline_with_one_warning(string kind)
    {
        string path = Path.Combine(_folder.Path, EmbeddedService.FileName);
        // The bytes are 8192 letters x, which is not a SQLite header. In the other case a
        // directory sits at the file's path, so it cannot be opened as a file whatever rights the
        // user has.
        if (kind == "garbage") File.WriteAllBytes(path, Encoding.ASCII.GetBytes(new string('x', 8192)));
        else Directory.CreateDirectory(path);
        var log = new DebugLog();
        var codes = new BoardCodes(OnlineSettings.DefaultCareerReadCode, OnlineSettings.DefaultCareerWriteCode,
            OnlineSettings.DefaultTimeTrialReadCode, OnlineSettings.DefaultTimeTrialWriteCode);
        var service = EmbeddedService.Start(_folder.Path, codes, log);
        try
        {
            // A store that cannot be opened is reported by Ready completing with false, not by an
            // exception or by a task that never ends.
            Assert.False(await service.Ready.WaitAsync(TimeSpan.FromSeconds(30)));
            await Task.Delay(2500);   // long enough for a retry to have written its warning
            // The match is case-sensitive, so it counts messages with "Online" and not those that
            // only say "online". Single fails on none as well as on two.
            var warning = Assert.Single(log.Entries, e => e.Message.Contains("Online"));
            Assert.Contains("the online parts stay offline", warning.Message);
            // nothing listens: the game's requests are refused at once rather than answered 503
            using var http = new HttpClient();
            await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(service.Address + CompanionSettings.HealthPath));
        }
        finally { await service.DisposeAsync(); }
    }

    [Fact]
    public void A_push_from_the_operator_reaches_the_running_game_and_its_log()
    {
        var game = Start();
        // The game must be subscribed before the message goes out, so that the test covers
        // delivery over a live stream and not the replay of missed messages.
        Assert.True(game.Until(() => game.Online.Push.Connected));
        Assert.True(game.App.Log.Contains("SUBSCRIPTION stateChanges.to.subscribed: True"));

        using var http = new HttpClient();
        var send = new HttpRequestMessage(HttpMethod.Post, game.Online.Embedded!.Address + "/push/send")
        {
            Content = new StringContent("{\"body\":\"Double fares tonight!\",\"data\":{\"bonus\":2}}", Encoding.UTF8, "application/json"),
        };
        send.Headers.Authorization = new AuthenticationHeaderValue("Bearer", OperatorKey);
        // This call blocks, and no frame runs until it returns; the game shows the message in the
        // frames that Until steps afterwards.
        Assert.True(http.Send(send).IsSuccessStatusCode);

        Assert.True(game.Until(() => game.App.Log.Contains("GameControllerExample:HandleNotificationReceived: Double fares tonight!")));
        Assert.True(game.App.Log.Contains("displayType: Notification"));
        Assert.True(game.App.Log.Contains("[HandleNotificationReceived] message Double fares tonight!, additionalData: {\"bonus\":2}"));
        Assert.Equal(["Double fares tonight!"], game.Notes.Shown);
    }

    [Fact]
    public async Task Analytics_events_reach_the_service()
    {
        var game = Start();
        var sinks = (AnalyticsSinks)game.App.Services.Get<IAnalytics>();
        sinks.CustomEvent("level_start", new Dictionary<string, int> { ["level"] = 3 });
        sinks.CustomEvent("Game_Start", new Dictionary<string, int>());
        // Sent reaches 2 only once both events have gone out, so the summary asked for next can be
        // expected to hold both.
        Assert.True(game.Until(() => game.Online.Analytics!.Sent == 2));

        using var http = new HttpClient();
        var ask = new HttpRequestMessage(HttpMethod.Get, game.Online.Embedded!.Address + "/analytics/summary");
        ask.Headers.Authorization = new AuthenticationHeaderValue("Bearer", OperatorKey);
        var summary = await (await http.SendAsync(ask)).Content.ReadAsStringAsync();
        Assert.Contains("{\"event\":\"level_start\",\"count\":1}", summary);
        Assert.Contains("{\"event\":\"Game_Start\",\"count\":1}", summary);
    }

    [Fact]
    public void A_configured_address_starts_nothing_and_a_service_that_is_down_leaves_the_dashes()
    {
        // Starting a server and closing it yields a port that was free a moment ago, so a
        // connection to it is refused rather than left hanging.
        var down = new LocalServer();
        string address = down.Base;
        down.Dispose();   // nobody listens there any more
        var game = Start(address);
        Assert.Null(game.Online.Embedded);
        Assert.Equal(address, game.App.Services.Get<OnlineSettings>().BaseAddress);
        // The menu asks for two boards, career and time trial, and each failed request logs an
        // error of its own.
        Assert.True(game.Until(() => game.App.Log.Count("Connection Error") == 2));
        Assert.Equal("-- -- -- -- -- -- -- --", Col(game.Boards!.CareerNames));
        Assert.False(game.Online.Reachability.ServiceAnswered);
    }

    [Theory]
    [InlineData("slow")]
    [InlineData("malformed")]
    [InlineData("oversized")]
    [InlineData("empty")]
    public void A_slow_or_broken_service_leaves_the_board_as_it_was(string kind)
    {
        // An entry is 45 bytes, so 40,000 of them come to about 1.8 MB. The XML is well formed, so
        // only its size can make the game turn it down.
        var big = "<leaderboard>" + string.Concat(Enumerable.Repeat("<entry><name>x</name><score>1</score></entry>", 40_000)) + "</leaderboard>";
        using var stub = new LocalServer(path => kind switch
        {
            "malformed" => (200, "<leaderboard><entry><name>Ann</name><sco"u8.ToArray()),
            "oversized" => (200, Encoding.UTF8.GetBytes(big)),
            "empty" => (200, []),
            _ => (200, Encoding.UTF8.GetBytes("<leaderboard><entry><name>Late</name><score>1</score></entry></leaderboard>")),
        }, delay: kind == "slow" ? TimeSpan.FromSeconds(5) : null);
        // The stub's delay of 5 seconds outlasts the timeout of 1 second. Its late answer is a
        // valid board with the name "Late", so the dashes checked below would change if it were
        // still taken.
        var game = Start(stub.Base, timeoutSeconds: kind == "slow" ? 1 : 8);
        int frames = 0;
        Assert.True(game.Until(() => { frames++; return game.App.Log.Count("Connecting to server") == 2; }, 15f));
        if (kind == "slow") Assert.True(frames > 10);   // frames went on while the requests were out
        Assert.Equal("-- -- -- -- -- -- -- --", Col(game.Boards!.CareerNames));
        // Only the slow case counts as a connection error, once for each board. The other answers
        // arrive in time with status 200, and it is their content that is turned down.
        Assert.Equal(kind == "slow" ? 2 : 0, game.App.Log.Count("Connection Error"));
    }

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        // Pooled SQLite connections keep the database file open after their users are disposed. On
        // Windows an open file cannot be deleted, so the pools are emptied before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }
}
