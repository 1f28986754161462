/*
 * Checks that Leaderboards fills its career and time trial columns from two separate XML replies,
 * shows the state of each board, and writes the player's own line from the profile. Menu builds
 * the panel, seeds the player, scripts the replies and runs one frame; the tests then run further
 * frames so that the replies are read, and compare each column as one joined string. Requests
 * depend on a stored player id: without one nothing is asked until RefreshBoards is called after
 * registration. The same call serves as the retry after a failure.
 */
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Online;
using Taxi.Game.Platform;

namespace Taxi.Game.Tests.Online;

public sealed class LeaderboardsTests
{
    /// <summary>
    /// One "--" for each of the eight lines, joined the way Col joins labels, so an untouched
    /// column compares equal to this text.
    /// </summary>
    private const string Dashes = "-- -- -- -- -- -- -- --";

    private static (OnlineGame Game, Leaderboards Boards) Menu(string? player = "Ann", Action<ScriptedHttp, OnlineSettings>? replies = null)
    {
        Leaderboards boards = null!;
        var store = new MemoryProfileStore();
        // A null player leaves the key out of the store altogether, which is the state before
        // registration. It has to be seeded before the game is built on this store.
        if (player != null) store.SetString("PlayerID", player);
        var game = new OnlineGame((s, _) =>
        {
            boards = s.Create("Leaderboard panel").AddComponent<Leaderboards>();
            // The labels start out as "designer", so finding dashes later proves that the
            // component itself wrote them.
            boards.CareerNames = OnlineGame.Column(s, "career name");
            boards.CareerScores = OnlineGame.Column(s, "career score");
            boards.TimeTrialNames = OnlineGame.Column(s, "trial name");
            boards.TimeTrialScores = OnlineGame.Column(s, "trial score");
            boards.PlayerId = OnlineGame.Label(s, "you");
            boards.PlayerCareerScore = OnlineGame.Label(s, "your career");
            boards.PlayerTimeTrialScore = OnlineGame.Label(s, "your trial");
            boards.CareerStatus = Status(s, "career status");
            boards.TimeTrialStatus = Status(s, "trial status");
        }, store);
        // The callback gets the settings as well because the board addresses contain their read
        // codes. It runs before the first frame so that the first requests already find their
        // replies.
        replies?.Invoke(game.Http, game.Settings);
        game.Frames(1);
        return (game, boards);
    }

    private static BoardStatus Status(Scene s, string name)
    {
        var status = s.Create(name).AddComponent<BoardStatus>();
        // The message starts empty, unlike the other labels, so any text in it comes from the code
        // under test.
        status.Message = OnlineGame.Label(s, name + " text", "");
        status.Retry = s.Create(name + " retry");
        return status;
    }

    private static string Career(OnlineSettings s) => $"{OnlineGame.Base}/lb/{s.CareerReadCode}/xml/8";
    private static string Trial(OnlineSettings s) => $"{OnlineGame.Base}/lb/{s.TimeTrialReadCode}/xml/8";
    private static string Col(Label[] labels) => string.Join(' ', labels.Select(l => l.Text));

    /// <summary>
    /// A null name or score drops the whole element instead of leaving it empty. The rank is filler
    /// that the boards must ignore.
    /// </summary>
    private static string Board(params (string? Name, string? Score)[] lines)
        => "<?xml version=\"1.0\"?><leaderboard>" + string.Concat(lines.Select(l =>
            "<entry>" + (l.Name is null ? "" : $"<name>{l.Name}</name>") + (l.Score is null ? "" : $"<score>{l.Score}</score>") + "<rank>x</rank></entry>")) + "</leaderboard>";

    public static TheoryData<string, string, string> Replies => new()
    {
        // an empty board
        { "<leaderboard></leaderboard>", Dashes, Dashes },
        // three entries fill lines 1 to 3, the rest keep "--"
        { Board(("Ann", "300"), ("Bob", "200"), ("Cy", "100")), "Ann Bob Cy -- -- -- -- --", "300 200 100 -- -- -- -- --" },
        // an entry without a score shifts the later scores up a line
        { Board(("Ann", "300"), ("Bob", null), ("Cy", "100")), "Ann Bob Cy -- -- -- -- --", "300 100 -- -- -- -- -- --" },
        // scores are shown exactly as they came; attributes and other elements are ignored
        { "<r><entry name=\"x\"><name>Zoë &amp; co</name><score>007</score></entry><entry><score>1e3</score><name>B</name></entry></r>",
          "Zoë & co B -- -- -- -- -- --", "007 1e3 -- -- -- -- -- --" },
        // more than eight lines: filling stops at the last label
        { Board(Enumerable.Range(1, 10).Select(i => ((string?)$"p{i}", (string?)$"{i}")).ToArray()), "p1 p2 p3 p4 p5 p6 p7 p8", "1 2 3 4 5 6 7 8" },
        // not XML at all, or a document type: the board keeps its dashes
        { "<leaderboard><entry><name>A", Dashes, Dashes },
        { "<!DOCTYPE r [<!ENTITY e \"boom\">]><r><entry><name>&e;</name></entry></r>", Dashes, Dashes },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_career_board_shows_what_the_reply_holds(string xml, string names, string scores)
    {
        var (game, boards) = Menu(replies: (h, s) => { h.Text(Career(s), xml); h.Text(Trial(s), Board(("T", "9"))); });
        game.Frames();
        Assert.Equal(names, Col(boards.CareerNames));
        Assert.Equal(scores, Col(boards.CareerScores));
        Assert.Equal("T -- -- -- -- -- -- --", Col(boards.TimeTrialNames));   // the other board is its own
    }

    [Fact]
    public void A_failed_download_logs_and_leaves_the_dashes()
    {
        var (game, boards) = Menu(replies: (h, s) => { h.Error(Career(s)); h.Text(Trial(s), Board(("T", "9"))); });
        game.Frames();
        Assert.Equal(Dashes, Col(boards.CareerNames));
        Assert.Equal(Dashes, Col(boards.CareerScores));
        var lines = game.Lines().Where(l => l is "Connecting to server" or "Connection Error" or "Reading File").ToList();
        // Both boards connect, one ends in the error and the other goes on to read its reply, so a
        // failure on one doesn't stop its neighbour.
        Assert.Equal(2, lines.Count(l => l == "Connecting to server"));
        Assert.Single(lines, "Connection Error");
        Assert.Single(lines, "Reading File");
    }

    [Fact]
    public void Each_board_says_whether_it_is_loading_empty_or_out_of_reach_and_a_retry_fills_it()
    {
        var (game, boards) = Menu(replies: (h, s) => { h.Error(Career(s)); h.Text(Trial(s), "<leaderboard></leaderboard>"); });
        boards.RefreshBoards();
        // No frame has run since the refresh, so the loading text and the hidden retry button must
        // be set by the call itself.
        Assert.Equal((Leaderboards.LoadingText, Leaderboards.LoadingText), (boards.CareerStatus!.Text, boards.TimeTrialStatus!.Text));
        Assert.False(boards.CareerStatus.Retry!.ActiveSelf);
        game.Frames();
        Assert.Equal((Leaderboards.UnreachableText, Leaderboards.EmptyText), (boards.CareerStatus.Text, boards.TimeTrialStatus.Text));
        Assert.Equal("Can't reach the boards", boards.CareerStatus.Message!.Text);
        Assert.Equal("No scores yet", boards.TimeTrialStatus.Message!.Text);
        // Retry is offered for the unreachable board alone; an empty board is a valid answer and
        // needs no second attempt.
        Assert.Equal((true, false), (boards.CareerStatus.Retry!.ActiveSelf, boards.TimeTrialStatus.Retry!.ActiveSelf));

        // This replaces the scripted error for the address. Replies are chosen when a request is
        // made, so the refresh has to come after it.
        game.Http.Text(Career(game.Settings), Board(("Ann", "300")));    // the service is back
        boards.RefreshBoards();                                          // what the retry button does
        game.Frames();
        Assert.Null(boards.CareerStatus.Text);                           // the lines show
        Assert.Equal("", boards.CareerStatus.Message!.Text);
        Assert.False(boards.CareerStatus.Retry!.ActiveSelf);
        Assert.Equal("Ann -- -- -- -- -- -- --", Col(boards.CareerNames));
    }

    [Fact]
    public void The_own_line_shows_at_once_with_absent_scores_as_zero()
    {
        // No replies are scripted, so both boards get HTTP 404. The own line is right after a
        // single frame because it comes from the profile and not from the service.
        var (game, boards) = Menu(player: "Ann");
        Assert.Equal("Ann", boards.PlayerId!.Text);
        Assert.Equal("Career Score : 0 Seconds", boards.PlayerCareerScore!.Text);
        Assert.Equal("Time Trial Score : 0 Points", boards.PlayerTimeTrialScore!.Text);
        Assert.Equal(2, game.Http.Asked.Count);
    }

    [Fact]
    public void Before_registration_nothing_is_asked_and_a_refresh_after_it_fills_the_boards()
    {
        var (game, boards) = Menu(player: null, replies: (h, s) => { h.Text(Career(s), Board(("Ann", "12"))); h.Text(Trial(s), Board(("Ann", "34"))); });
        game.Frames();
        Assert.Empty(game.Http.Asked);
        Assert.Equal(Dashes, Col(boards.CareerNames));
        // The label still has its starting text, so without a player id the own line is left
        // alone.
        Assert.Equal("designer", boards.PlayerId!.Text);

        game.Context.Profile.PlayerId = "Ann";
        game.Context.Profile.CareerScore = 57;
        boards.RefreshBoards();
        game.Frames();
        // The two requests are one per board, both caused by the refresh, since the list was empty
        // before it.
        Assert.Equal(2, game.Http.Asked.Count);
        Assert.Equal("Ann -- -- -- -- -- -- --", Col(boards.CareerNames));
        Assert.Equal("34 -- -- -- -- -- -- --", Col(boards.TimeTrialScores));
        Assert.Equal("Career Score : 57 Seconds", boards.PlayerCareerScore!.Text);
    }
}
