/*
 * Checks the dashboard at three levels: the median calculation by itself, the refusal of requests
 * without the key, and the page as a browser draws it. Seed first sends a fixed set of analytics,
 * scores and pushes through the service's HTTP interface, and the numbers asserted later follow
 * from that set. The page is then checked both through the data its script holds and through the
 * colours on its canvases, which Pixels counts. A change to Seed therefore needs matching changes
 * in the assertions.
 */
using System.Net;
using System.Text;
using Microsoft.Playwright;
using static Taxi.Server.Tests.ServerHost;

namespace Taxi.Server.Tests;

/// <summary>The operator's dashboard, drawn in a real headless Chromium from the analytics the service keeps.</summary>
public sealed class DashboardPageTests : IDisposable
{
    private readonly SqliteDatabase _db = new();

    /// <summary>
    /// Pairs are (value, count) and may come unsorted. (100, 2) and (120, 2) stand for 100, 100,
    /// 120, 120, whose middle two average 110. Five 7s and one 900 have 7 at both middle places, so
    /// the large value has no pull. An empty list gives 0.
    /// </summary>
    [Fact]
    public void The_median_of_counted_values_is_the_middle_one_or_the_mean_of_the_two()
    {
        Assert.Equal(120, Dashboard.DashboardEndpoints.Median([(140, 1), (100, 1), (120, 1)]));
        Assert.Equal(110, Dashboard.DashboardEndpoints.Median([(100, 2), (120, 2)]));
        Assert.Equal(7, Dashboard.DashboardEndpoints.Median([(7, 5), (900, 1)]));
        Assert.Equal(0, Dashboard.DashboardEndpoints.Median([]));
    }

    [Fact]
    public async Task The_dashboard_needs_the_key_and_plots_what_the_service_keeps_with_no_other_network()
    {
        await using var host = await StartAsync(_db);
        await Seed(host);

        var bare = await host.Http.GetAsync("dashboard");
        Assert.Equal(HttpStatusCode.Unauthorized, bare.StatusCode);
        Assert.StartsWith("Basic", bare.Headers.WwwAuthenticate.ToString());
        // The data address is asked separately because it is a route of its own and must refuse a
        // caller without the key just as the page does.
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.Http.GetAsync("dashboard/data.json")).StatusCode);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = BoardPageTests.Chromium(),
            Headless = true,
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
        });
        // The browser answers the Basic challenge with these credentials, so both the page and the
        // data its script fetches get through.
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            HttpCredentials = new HttpCredentials { Username = "operator", Password = OperatorKey },
            ViewportSize = new ViewportSize { Width = 1300, Height = 1000 },
        });
        var page = await context.NewPageAsync();
        var asked = new List<string>();
        // Listening starts before navigation so that the list includes the page's first request.
        page.Request += (_, r) => { lock (asked) asked.Add(r.Url); };
        var errors = new List<string>();
        // Collects uncaught script errors; a chart that failed to draw would otherwise show up
        // just as a timeout or a missing canvas.
        page.PageError += (_, e) => errors.Add(e);
        await page.GotoAsync(host.Address + "/dashboard");
        await page.WaitForSelectorAsync("body[data-ready='1']", new() { Timeout = 20_000 });
        Assert.Empty(errors);

        foreach (var id in new[] { "players", "levels", "times", "trial", "pushes" })
            Assert.Equal(1, await page.Locator($"#{id} canvas").CountAsync());

        var data = await page.EvaluateAsync<System.Text.Json.JsonElement>("window.dashboardData");
        // Sessions s1, s2 and s3 make three players, although s1 alone sent Game_Start.
        Assert.Equal(3, data.GetProperty("players")[0].GetProperty("count").GetInt32());
        var level1 = data.GetProperty("levels")[0];
        // Level 1 was started in all three sessions and completed in s1, hence 3 starts and 1
        // completion.
        Assert.Equal((1, 3, 1), (level1.GetProperty("level").GetInt32(), level1.GetProperty("starts").GetInt32(), level1.GetProperty("completions").GetInt32()));
        // The times sent were 100, 140 and 120 seconds; in order, the middle one is 120.
        Assert.Equal(120, data.GetProperty("levelTimes")[0].GetProperty("medianSeconds").GetDouble());
        Assert.Equal(2, data.GetProperty("pushes")[0].GetProperty("sent").GetInt32());
        // Two pushes went to two open streams each, so the reach is 2 + 2 = 4.
        Assert.Equal(4, data.GetProperty("pushes")[0].GetProperty("reach").GetInt32());
        // The scores are spread over buckets, so the counts are summed: Ann, Bob and Cy make 3
        // wherever the bucket limits lie.
        Assert.Equal(3, data.GetProperty("trialScores").EnumerateArray().Sum(b => b.GetProperty("count").GetInt32()));

        // the bars are drawn: the level plot holds the started bars' yellow and the completed bars' ink
        Assert.True(await Pixels(page, "levels", 0xf6, 0xc2, 0x1c) > 200);
        Assert.True(await Pixels(page, "levels", 0x1d, 0x1d, 0x24) > 200);
        Assert.True(await Pixels(page, "trial", 0x8e, 0x44, 0xad) > 200);
        // The slash closes the host and port, so an address whose port merely begins with the same
        // digits does not match.
        Assert.All(asked, url => Assert.StartsWith(host.Address + "/", url));
        await page.ScreenshotAsync(new() { Path = Path.Combine(_db.Folder, "dashboard.png"), FullPage = true });
    }

    /// <summary>
    /// Counts the canvas pixels close to a colour. The image data holds four bytes a pixel (red,
    /// green, blue, alpha), hence the step of 4. A channel may differ by at most 9, so 0xf6 (246)
    /// accepts 237 to 255, and an alpha of 200 or less is left out, which drops faint edges.
    /// </summary>
    private static Task<int> Pixels(IPage page, string id, int r, int g, int b)
        => page.EvaluateAsync<int>(@"([id, r, g, b]) => {
            const c = document.querySelector(`#${id} canvas`);
            const d = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
            let n = 0;
            for (let i = 0; i < d.length; i += 4)
              if (Math.abs(d[i] - r) < 10 && Math.abs(d[i + 1] - g) < 10 && Math.abs(d[i + 2] - b) < 10 && d[i + 3] > 200) n++;
            return n;
        }", new object[] { id, r, g, b });

    private static async Task Seed(ServerHost host)
    {
        // Asserting the status here makes a refused batch fail at its source instead of as a wrong
        // number on the dashboard.
        async Task Post(string json)
            => Assert.Equal(HttpStatusCode.NoContent, (await host.Http.PostAsync("analytics", new StringContent(json, Encoding.UTF8, "application/json"))).StatusCode);
        await Post("[{\"event\":\"Game_Start\",\"session\":\"s1\"},{\"event\":\"level_start\",\"parameters\":{\"level_index\":1},\"session\":\"s1\"}," +
                   "{\"event\":\"level_complete\",\"parameters\":{\"level_index\":1},\"session\":\"s1\"},{\"event\":\"levelnumber1\",\"parameters\":{\"level_time\":100},\"session\":\"s1\"}]");
        await Post("[{\"event\":\"level_start\",\"parameters\":{\"level_index\":1},\"session\":\"s2\"},{\"event\":\"level_start\",\"parameters\":{\"level_index\":2},\"session\":\"s2\"}," +
                   "{\"event\":\"levelnumber1\",\"parameters\":{\"level_time\":140},\"session\":\"s2\"}]");
        await Post("[{\"event\":\"level_start\",\"parameters\":{\"level_index\":1},\"session\":\"s3\"},{\"event\":\"levelnumber1\",\"parameters\":{\"level_time\":120},\"session\":\"s3\"}]");
        foreach (var (name, score) in new[] { ("Ann", "40"), ("Bob", "310"), ("Cy", "55") })
            await host.Add(TrialWrite, name, score);
        // Both streams must be open before the pushes are sent, or they would not count towards
        // the reach. They stay open until the method ends.
        using var one = await PushStream.OpenAsync(host.Http);
        using var two = await PushStream.OpenAsync(host.Http);
        await ServiceContract.Send(host.Http, OperatorKey, "{\"body\":\"Double fares tonight!\"}");
        await ServiceContract.Send(host.Http, OperatorKey, "{\"body\":\"Late push\"}");
        // Reads two events from each stream, which shows that both pushes arrived at both.
        for (int i = 0; i < 2; i++) { await one.NextAsync(); await two.NextAsync(); }
        // the reach is counted just after the streams were handed the pushes
        var store = (Storage.ServiceStore)host.App.Services.GetService(typeof(Storage.ServiceStore))!;
        // Returning earlier could let the page load while the stored reach is still below 4.
        await OperationsTests.WaitUntil(async () => (await Dashboard.DashboardEndpoints.DataAsync(store, default)).Pushes.Sum(p => p.Reach) == 4);
    }

    public void Dispose() => _db.Dispose();
}
