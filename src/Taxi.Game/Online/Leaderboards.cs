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
/// </summary>
public sealed class Leaderboards : Component
{
    public const int Lines = 8;

    public Label[] carrerScores = [];
    public Label[] timeTrailScores = [];
    public Label[] carrerNames = [];
    public Label[] timeTrailNames = [];
    public Label? playerID;
    public Label? playerScoreCarrer;
    public Label? playerScoreTimeTrail;

    protected override void Start() => RefreshBoards();

    /// <summary>Resets the lines and, once the player is registered, downloads both boards.</summary>
    public void RefreshBoards()
    {
        for (int i = 0; i < Lines; i++)
        {
            Set(carrerNames, i, "--");
            Set(carrerScores, i, "--");
            Set(timeTrailNames, i, "--");
            Set(timeTrailScores, i, "--");
        }
        var profile = this.Game().Profile;
        if (!profile.HasPlayerID) return;

        StartRoutine(GetScoresCareer());
        StartRoutine(GetScoresTimeTrail());
        if (playerID != null) playerID.Text = profile.PlayerID;
        if (playerScoreCarrer != null)
            playerScoreCarrer.Text = "Career Score : " + profile.CareerScore.ToString(CultureInfo.InvariantCulture) + " Seconds";
        if (playerScoreTimeTrail != null)
            playerScoreTimeTrail.Text = "TimeTrail Score : " + profile.TimeTrailBestScore.ToString(CultureInfo.InvariantCulture) + " Points";
    }

    private IEnumerator GetScoresCareer() => Download(OnlineSettingsOf(App).CareerReadCode, carrerNames, carrerScores);

    private IEnumerator GetScoresTimeTrail() => Download(OnlineSettingsOf(App).TimeTrailReadCode, timeTrailNames, timeTrailScores);

    private IEnumerator Download(string readCode, Label[] names, Label[] scores)
    {
        var settings = OnlineSettingsOf(App);
        var http = App.Services.TryGet<IHttpClient>();
        if (http is null) { App.Log.Info("Connecting to server"); App.Log.Info("Connection Error"); yield break; }
        var request = http.Get(settings.BaseAddress + "/lb/" + readCode + "/xml/" + Lines.ToString(CultureInfo.InvariantCulture));
        yield return request;

        App.Log.Info("Connecting to server");
        if (request.Error != null)
        {
            App.Log.Info("Connection Error");
            yield break;
        }
        App.Log.Info("Reading File");
        var doc = OnlineXml.TryParse(request.Text);
        if (doc is null) yield break;

        int nameCount = 0, scoreCount = 0;
        foreach (XmlElement entry in doc.GetElementsByTagName("entry"))
        {
            foreach (XmlNode child in entry.ChildNodes)
            {
                if (child is not XmlElement e) continue;
                if (e.Name == "name" && nameCount < Math.Min(names.Length, Lines)) Set(names, nameCount++, e.InnerText);
                else if (e.Name == "score" && scoreCount < Math.Min(scores.Length, Lines)) Set(scores, scoreCount++, e.InnerText);
            }
        }
    }

    private static void Set(Label[] column, int i, string text)
    {
        if (i < column.Length && column[i] != null) column[i].Text = text;
    }

    public static OnlineSettings OnlineSettingsOf(App app) => app.Services.TryGet<OnlineSettings>() ?? new OnlineSettings();
}
