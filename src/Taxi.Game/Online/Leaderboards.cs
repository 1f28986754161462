/*
 * Fills two score tables from XML replies. Start calls RefreshBoards, which resets the rows and,
 * for a player with an id, starts one routine per board; both run Download with their own read
 * code, columns and status box, so one board can fail while the other fills. The labels and boxes
 * are set from outside and may be missing.
 */
using System.Collections;
using System.Globalization;
using System.Xml;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform;

namespace Taxi.Game.Online;

/// <summary>
/// The leaderboard panel's labels: downloads the first 8 lines of the career and time-trial boards and
/// writes names and scores into two columns per board, with the player's own name and scores beneath.
/// Over each board a status box says what the lines cannot: loading, an empty board, or a board that could
/// not be reached (with a retry).
/// </summary>
public sealed class Leaderboards : Component
{
    /// <summary>
    /// Serves as the number of rows reset, the count asked for in the address and the cap on rows
    /// written.
    /// </summary>
    public const int Lines = 8;
    public const string LoadingText = "Loading\u2026";
    public const string EmptyText = "No scores yet";
    public const string UnreachableText = "Can't reach the boards";

    public BoardStatus? CareerStatus, TimeTrialStatus;

    public Label[] CareerScores = [];
    public Label[] TimeTrialScores = [];
    public Label[] CareerNames = [];
    public Label[] TimeTrialNames = [];
    public Label? PlayerId;
    public Label? PlayerCareerScore;
    public Label? PlayerTimeTrialScore;

    protected override void Start() => RefreshBoards();

    /// <summary>Resets the lines and, once the player is registered, downloads both boards.</summary>
    public void RefreshBoards()
    {
        // Placeholders go in before any download, so a board with three entries keeps "--" in rows
        // 3 to 7.
        for (int i = 0; i < Lines; i++)
        {
            Set(CareerNames, i, "--");
            Set(CareerScores, i, "--");
            Set(TimeTrialNames, i, "--");
            Set(TimeTrialScores, i, "--");
        }
        var profile = this.Game().Profile;
        if (!profile.HasPlayerId)
        {
            CareerStatus?.Show(null);
            TimeTrialStatus?.Show(null);
            return;
        }

        // Must come before the two starts, or it would stop them too; an older download left
        // running could write over the reset rows.
        StopAllRoutines();   // a retry starts both downloads afresh
        CareerStatus?.Show(LoadingText);
        TimeTrialStatus?.Show(LoadingText);
        StartRoutine(GetScoresCareer());
        StartRoutine(GetScoresTimeTrial());
        // The player's own lines come from the local profile, so they appear without waiting for
        // either download.
        if (PlayerId != null) PlayerId.Text = profile.PlayerId;
        if (PlayerCareerScore != null)
            PlayerCareerScore.Text = "Career Score : " + profile.CareerScore.ToString(CultureInfo.InvariantCulture) + " Seconds";
        if (PlayerTimeTrialScore != null)
            PlayerTimeTrialScore.Text = "Time Trial Score : " + profile.TimeTrialBestScore.ToString(CultureInfo.InvariantCulture) + " Points";
    }

    private IEnumerator GetScoresCareer() => Download(OnlineSettingsOf(App).CareerReadCode, CareerNames, CareerScores, CareerStatus);

    private IEnumerator GetScoresTimeTrial() => Download(OnlineSettingsOf(App).TimeTrialReadCode, TimeTrialNames, TimeTrialScores, TimeTrialStatus);

    private IEnumerator Download(string readCode, Label[] names, Label[] scores, BoardStatus? status)
    {
        var settings = OnlineSettingsOf(App);
        var http = App.Services.TryGet<IHttpClient>();
        // With no HTTP service the outcome matches a failed request: same log lines, same status,
        // same retry.
        if (http is null) { App.Log.Info("Connecting to server"); App.Log.Info("Connection Error"); status?.Show(UnreachableText, retry: true); yield break; }
        var request = http.Get(settings.BaseAddress + "/lb/" + readCode + "/xml/" + Lines.ToString(CultureInfo.InvariantCulture));
        // Waits here for the request; Error is checked before Text is read.
        yield return request;

        App.Log.Info("Connecting to server");
        if (request.Error != null)
        {
            App.Log.Info("Connection Error");
            status?.Show(UnreachableText, retry: true);
            yield break;
        }
        App.Log.Info("Reading File");
        var doc = OnlineXml.TryParse(request.Text);
        if (doc is null) { status?.Show(UnreachableText, retry: true); yield break; }

        // Names and scores are counted separately across all entries, so a row pairs up only while
        // each entry carries both.
        int nameCount = 0, scoreCount = 0;
        foreach (XmlElement entry in doc.GetElementsByTagName("entry"))
        {
            foreach (XmlNode child in entry.ChildNodes)
            {
                if (child is not XmlElement e) continue;
                // The cap is the shorter of the column and Lines: with five labels, the sixth name
                // is passed over.
                if (e.Name == "name" && nameCount < Math.Min(names.Length, Lines)) Set(names, nameCount++, e.InnerText);
                else if (e.Name == "score" && scoreCount < Math.Min(scores.Length, Lines)) Set(scores, scoreCount++, e.InnerText);
            }
        }
        status?.Show(nameCount == 0 && scoreCount == 0 ? EmptyText : null);
    }

    /// <summary>
    /// A row past the end or without a label is skipped silently; the caller's count still
    /// advances, so later rows keep their places.
    /// </summary>
    private static void Set(Label[] column, int i, string text)
    {
        if (i < column.Length && column[i] != null) column[i].Text = text;
    }

    /// <summary>
    /// Falls back to the built-in defaults when no settings are registered, as the score upload
    /// does, so both use the same service.
    /// </summary>
    public static OnlineSettings OnlineSettingsOf(App app) => app.Services.TryGet<OnlineSettings>() ?? new OnlineSettings();
}
