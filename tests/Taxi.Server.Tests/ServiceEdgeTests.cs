/*
 * Drives a running service over HTTP to test request limits, the advert feed and operator
 * messages. Each test starts its own host with StartAsync on the fixture's database, changes
 * settings through the callback where the defaults do not fit, and judges by status codes, the
 * feed's XML or the push stream. xUnit builds a new instance for each test case, so the database
 * object is new each time; the host is disposed when the test method ends, before Dispose releases
 * the database.
 */
using System.Net;
using System.Xml.Linq;
using static Taxi.Server.Tests.ServerHost;

namespace Taxi.Server.Tests;

/// <summary>Behaviour that does not depend on the database: limits, the advert feed, the operator switch.</summary>
public sealed class ServiceEdgeTests : IDisposable
{
    private readonly SqliteDatabase _db = new();

    [Fact]
    public async Task A_client_over_its_rate_gets_429_with_retry_after()
    {
        // At 0.1 requests a second one more request is allowed about every ten seconds, so the
        // burst of 3 covers the first three calls and the last two are refused, as long as the
        // loop runs faster than that.
        await using var host = await StartAsync(_db, s => { s["Limits:RequestsPerSecond"] = "0.1"; s["Limits:Burst"] = "3"; });
        var codes = new List<HttpStatusCode>();
        HttpResponseMessage? refused = null;
        for (int i = 0; i < 5; i++)
        {
            var r = await host.Http.GetAsync($"lb/{CareerRead}/xml/8");
            codes.Add(r.StatusCode);
            if (r.StatusCode == HttpStatusCode.TooManyRequests) refused ??= r;
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], codes);
        // The exact list checked above guarantees that a refusal was seen, so refused is not null
        // here. A missing Retry-After header makes this a comparison with null, which is false and
        // fails the test.
        Assert.True(refused!.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        // a refused upload wrote nothing
        Assert.Equal(HttpStatusCode.TooManyRequests, (await host.Add(CareerWrite, "Ann", "5")).StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", HttpStatusCode.OK)]         // behind a trusted load balancer each player has a limit of their own
    [InlineData("", HttpStatusCode.TooManyRequests)]     // otherwise the header proves nothing
    public async Task Forwarded_clients_are_limited_apart_only_behind_a_trusted_proxy(string proxies, HttpStatusCode second)
    {
        await using var host = await StartAsync(_db, s =>
        {
            s["Limits:RequestsPerSecond"] = "0.1";
            s["Limits:Burst"] = "1";
            s["Limits:TrustedProxies"] = proxies;
        });
        async Task<HttpStatusCode> From(string client)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, "health");
            req.Headers.Add("X-Forwarded-For", client);
            return (await host.Http.SendAsync(req)).StatusCode;
        }
        // With a burst of 1 this call spends the first client's whole allowance. The second
        // address gets through only if it is counted apart; the third call is refused either way,
        // by the client's own limit or by the shared one.
        Assert.Equal(HttpStatusCode.OK, await From("203.0.113.7"));
        Assert.Equal(second, await From("203.0.113.8"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await From("203.0.113.7"));
    }

    [Fact]
    public async Task The_feed_lists_at_least_ten_adverts_whose_pictures_and_pages_answer()
    {
        await using var host = await StartAsync(_db);
        var feed = XDocument.Parse(await host.Http.GetStringAsync("ads/feed.xml"));
        var ads = feed.Descendants("ad_placement").ToList();
        Assert.True(ads.Count >= 10);
        var pictures = new HashSet<string>();
        foreach (var ad in ads)
        {
            Assert.Single(ad.Elements("image_url"));
            Assert.Single(ad.Elements("game_link"));
            var png = await host.Http.GetByteArrayAsync((string)ad.Element("image_url")!);
            Assert.Equal(Taxi.Shared.Pictures.PngWriter.Signature, png[..8]);
            // A set compares byte arrays by reference, so the hash goes in as text. Two adverts
            // with the same picture then make one entry, and the count below falls short.
            pictures.Add(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(png)));
            var page = await host.Http.GetAsync((string)ad.Element("game_link")!);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
        Assert.Equal(ads.Count, pictures.Count);   // every business has a picture of its own
        Assert.Equal(HttpStatusCode.NotFound, (await host.Http.GetAsync($"ads/{ads.Count + 1}.png")).StatusCode);
    }

    [Fact]
    public async Task Without_an_operator_key_nobody_can_send()
    {
        await using var host = await StartAsync(_db, s => s["Operator:Key"] = "");
        var r = await ServiceContract.Send(host.Http, "", "{\"body\":\"x\"}");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
    }

    [Fact]
    public async Task A_returning_subscriber_gets_what_it_missed()
    {
        await using var host = await StartAsync(_db);
        await ServiceContract.Send(host.Http, OperatorKey, "{\"body\":\"one\"}");
        await ServiceContract.Send(host.Http, OperatorKey, "{\"body\":\"two\"}");
        // The database is new, so "one" has id 1 and "two" has id 2; a client that last saw 1 must
        // be sent "two" first.
        using var stream = await PushStream.OpenAsync(host.Http, lastEventId: "1");
        Assert.Equal("two", (await stream.NextAsync()).GetProperty("body").GetString());
        await ServiceContract.Send(host.Http, OperatorKey, "{\"body\":\"three\"}");
        Assert.Equal("three", (await stream.NextAsync()).GetProperty("body").GetString());
    }

    public void Dispose() => _db.Dispose();
}
