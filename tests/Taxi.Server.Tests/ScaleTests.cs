/*
 * Checks the service on a real PostgreSQL: pushes sent through several instances at once, the
 * limit on pooled connections, and a database that is out of reach at the start or in mid-run.
 * Each test makes its own database in the shared cluster, so no data carries over from one to
 * another. The two outage tests connect through a TcpGate in front of the cluster's port, so an
 * outage hits the one service under test while the cluster itself keeps running.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using static Taxi.Server.Tests.ServerHost;

namespace Taxi.Server.Tests;

/// <summary>Several instances on one PostgreSQL, and the database going away and coming back.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ScaleTests(PostgresFixture pg)
{
    /// <summary>
    /// One instance tests ordering under concurrent sends; three also test that a push taken by one
    /// instance reaches the subscribers of the others.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task A_volley_of_pushes_over_the_instances_reaches_every_subscriber_whole_and_in_order(int instances)
    {
        var db = new PostgresDatabase(await pg.Cluster.NewDatabaseAsync());
        var hosts = new List<ServerHost>();
        try
        {
            // Hosts start inside the try, so if a later one fails to start, the finally still
            // stops the earlier ones.
            for (int i = 0; i < instances; i++) hosts.Add(await StartAsync(db));
            var streams = new List<PushStream>();
            // All streams are subscribed before the first push, so no push can fall ahead of a
            // subscription.
            foreach (var h in hosts) streams.Add(await PushStream.OpenAsync(h.Http));

            const int volley = 100;
            // Up to all hundred sends are in flight together, dealt out in turn: with three
            // instances, push 4 goes to host 1.
            await Parallel.ForAsync(0, volley, new ParallelOptions { MaxDegreeOfParallelism = volley }, async (i, _) =>
                Assert.Equal(HttpStatusCode.OK, (await ServiceContract.Send(hosts[i % instances].Http, OperatorKey, $"{{\"body\":\"p{i}\"}}")).StatusCode));

            foreach (var s in streams)
            {
                var ids = new List<long>();
                var bodies = new HashSet<string>();
                for (int k = 0; k < volley; k++)
                {
                    var ev = await s.NextAsync();
                    ids.Add(ev.GetProperty("id").GetInt64());
                    bodies.Add(ev.GetProperty("body").GetString()!);
                }
                // The set drops repeats, so a hundred bodies from a hundred reads means none was
                // lost or doubled; one duplicate would leave 99.
                Assert.Equal(volley, bodies.Count);
                // Only the ids must rise. The bodies may come in a different order from p0 to p99,
                // because the sends race each other.
                Assert.Equal(ids.Order(), ids);
            }
            foreach (var s in streams) s.Dispose();
        }
        finally
        {
            foreach (var h in hosts) await h.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_pool_stays_within_its_size_and_requests_wait_for_a_connection()
    {
        var connection = await pg.Cluster.NewDatabaseAsync();
        var db = new PostgresDatabase(connection);
        await using var host = await StartAsync(db, s => s["Storage:PoolSize"] = "3");
        // Forty requests at a time compete for three connections, so a request that failed instead
        // of waiting would break the status check.
        await Parallel.ForAsync(0, 80, new ParallelOptions { MaxDegreeOfParallelism = 40 }, async (i, _) =>
            Assert.Equal(HttpStatusCode.OK, (await host.Add(CareerWrite, $"d{i}", $"{i}")).StatusCode));
        Assert.Equal(80, (await host.Read(CareerRead, 100)).Count);

        var database = new Npgsql.NpgsqlConnectionStringBuilder(connection).Database;
        // The counting session is connected to the "postgres" database, so it does not count
        // itself.
        await using var admin = new Npgsql.NpgsqlConnection(pg.Cluster.ConnectionString("postgres"));
        await admin.OpenAsync();
        await using var cmd = admin.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = @db";
        cmd.Parameters.AddWithValue("db", database!);
        // The view lists idle sessions too, so connections the pool kept after the load are
        // counted; at least one proves that the name matched.
        Assert.InRange(Convert.ToInt64(await cmd.ExecuteScalarAsync()), 1, 3);
    }

    [Fact]
    public async Task With_the_database_gone_reads_answer_the_last_copy_adds_answer_503_and_the_log_stays_quiet()
    {
        var direct = await pg.Cluster.NewDatabaseAsync();
        await using var gate = new TcpGate(pg.Cluster.Port);
        // The later Timeout=2 overrides the 15 already in the string, so attempts during the
        // outage give up sooner.
        var db = new PostgresDatabase(direct.Replace($"Port={pg.Cluster.Port}", $"Port={gate.Port}") + ";Timeout=2");
        await using var host = await StartAsync(db, s => s["Limits:BoardCacheMilliseconds"] = "0");
        await host.Add(CareerWrite, "Ann", "10");
        // The career board is read before the gate shuts and the trial board is not, which is why
        // their reads differ below.
        Assert.Equal([("Ann", "10")], await host.Read(CareerRead));

        gate.Shut();
        var read = await host.Http.GetAsync($"lb/{CareerRead}/xml/8");
        Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        Assert.NotNull(read.Headers.Age);
        Assert.Contains("<name>Ann</name>", await read.Content.ReadAsStringAsync());

        for (int i = 0; i < 30; i++)
        {
            var add = await host.Add(CareerWrite, $"x{i}", "5");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, add.StatusCode);
            Assert.NotNull(add.Headers.RetryAfter);
            Assert.Single((await add.Content.ReadAsStringAsync()).Trim().Split('\n'));
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await host.Http.GetAsync($"lb/{TrialRead}/xml/8")).StatusCode);   // no copy of it
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await host.Http.GetAsync("ready")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await host.Http.GetAsync("health")).StatusCode);
        var outageLines = host.Logs.Lines.Where(l => l.Contains("database", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.InRange(outageLines.Count, 1, 3);
        // Stack frames in .NET exception text begin this way, and LogCapture appends the whole
        // exception to its line.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("   at "));

        gate.Open();
        // Repeating this add does no harm, because a name holds one line with its highest score.
        await OperationsTests.WaitUntil(async () => (await host.Add(CareerWrite, "Bob", "20")).StatusCode == HttpStatusCode.OK);
        Assert.Equal(HttpStatusCode.OK, (await host.Http.GetAsync("ready")).StatusCode);
        Assert.Equal([("Bob", "20"), ("Ann", "10")], await host.Read(CareerRead));
    }

    [Fact]
    public async Task A_service_started_before_its_database_says_so_and_is_ready_when_it_answers()
    {
        await using var gate = new TcpGate(pg.Cluster.Port, open: false);
        var direct = await pg.Cluster.NewDatabaseAsync();
        var db = new PostgresDatabase(direct.Replace($"Port={pg.Cluster.Port}", $"Port={gate.Port}") + ";Timeout=2");
        // The start itself must succeed with the gate closed; an exception here fails the test.
        await using var host = await StartAsync(db);
        Assert.Equal(HttpStatusCode.OK, (await host.Http.GetAsync("health")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await host.Http.GetAsync("ready")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await host.Add(CareerWrite, "Ann", "10")).StatusCode);
        Assert.Contains(host.Logs.Lines, l => l.Contains("database does not answer"));

        gate.Open();
        await OperationsTests.WaitUntil(async () => (await host.Http.GetAsync("ready")).IsSuccessStatusCode);
        Assert.Equal(HttpStatusCode.OK, (await host.Add(CareerWrite, "Ann", "10")).StatusCode);
        Assert.Equal([("Ann", "10")], await host.Read(CareerRead));
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("   at "));
    }
}
