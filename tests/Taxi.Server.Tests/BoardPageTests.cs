/*
 * Checks the public score page end to end: scores go in over HTTP, then a headless browser loads
 * the page and the test reads what it shows. The service runs on the database held in _db, which
 * is disposed after the test. Chromium() finds the browser's executable and is also used by the
 * dashboard's test.
 */
using Microsoft.Playwright;
using static Taxi.Server.Tests.ServerHost;

namespace Taxi.Server.Tests;

/// <summary>The web page that shows both boards, in a real headless Chromium.</summary>
public sealed class BoardPageTests : IDisposable
{
    private readonly SqliteDatabase _db = new();

    /// <summary>The system's Chromium, found on the PATH (Debian's package puts it at /usr/bin/chromium).</summary>
    internal static string Chromium()
    {
        // Directories are tried in PATH order, and chromium before chromium-browser within a
        // directory. An unset PATH splits into one empty entry, which the length check skips, so
        // the search ends in the exception.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (dir.Length > 0 && File.Exists(path)) return path;
            }
        throw new InvalidOperationException("Chromium was not found on the PATH: scripts/test-deps.sh installs the chromium package.");
    }

    [Fact]
    public async Task The_page_shows_both_boards_in_order_with_names_as_plain_text()
    {
        await using var host = await StartAsync(_db);
        await host.Add(CareerWrite, "Ann", "150");
        // Were this name inserted as HTML, the broken image would run its onerror script and open
        // a dialog; the image and dialog counts below would then differ from zero.
        await host.Add(CareerWrite, Uri.EscapeDataString("<img src=x onerror=alert(1)>"), "300");
        await host.Add(CareerWrite, "Cy", "90");

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium(),
            Headless = true,
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
        });
        var page = await browser.NewPageAsync();
        var dialogs = 0;
        // Attached before the page loads so that no early dialog is missed. Dismissing it keeps
        // the page from blocking on it.
        page.Dialog += (_, d) => { dialogs++; _ = d.DismissAsync(); };
        await page.GotoAsync(host.Address + "/");
        await page.WaitForSelectorAsync("body[data-ready='1']", new() { Timeout = 20_000 });

        var career = page.Locator("#board-career");
        Assert.Equal("Career", await career.Locator("h2").InnerTextAsync());
        Assert.Equal(["<img src=x onerror=alert(1)>", "Ann", "Cy"], await career.Locator("td.name").AllInnerTextsAsync());
        // Added as 150, 300, 90 and shown as 300, 150, 90: the order comes from the score, not
        // from the time of arrival.
        Assert.Equal(["300", "150", "90"], await career.Locator("td.score").AllInnerTextsAsync());
        Assert.Equal(0, await career.Locator("img").CountAsync());
        Assert.Equal(0, dialogs);

        var trial = page.Locator("#board-timetrial");
        Assert.Equal("Time Trial", await trial.Locator("h2").InnerTextAsync());
        Assert.Equal("No scores yet.", await trial.Locator(".empty").InnerTextAsync());

        // a score added later shows at the next refresh
        await host.Add(TrialWrite, "Dee", "12");
        // Calls the page's own refresh function rather than waiting for it to run by itself. The
        // locator queries the page anew at each use, so it finds the new row.
        await page.EvaluateAsync("refresh()");
        Assert.Equal(["Dee"], await trial.Locator("td.name").AllInnerTextsAsync());
    }

    public void Dispose() => _db.Dispose();
}
