using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

// Shared with the load generator in bench/, so it uses nothing of the test framework.

namespace Taxi.Server.Testing;

/// <summary>
/// A throwaway PostgreSQL cluster for the tests: its own folder, port and socket folder, started once for
/// the test run and stopped at the end. initdb refuses to run as root, so as root it runs as the
/// "postgres" user through runuser.
/// </summary>
public sealed class PostgresCluster
{
    private string _root = "";
    private string _data = "";
    private string _bin = "";
    private int _databases;

    public int Port { get; private set; }

    public async Task StartAsync()
    {
        _bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL's initdb was not found: scripts/test-deps.sh installs the postgresql package.");
        _root = Path.Combine(Path.GetTempPath(), $"taxi-pg-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_root);
        _data = Path.Combine(_root, "data");
        var sockets = Path.Combine(_root, "sockets");
        Directory.CreateDirectory(sockets);
        if (IsRoot && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_root, (UnixFileMode)0b111_101_101);
            await Run("chown", ["-R", "postgres:postgres", _root], asPostgres: false);
        }
        await Run(Path.Combine(_bin, "initdb"), ["-D", _data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync", "--locale=C"]);
        // a port found free can be taken by another program before the server binds it: then another port
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            try
            {
                await Run(Path.Combine(_bin, "pg_ctl"), ["-D", _data, "-l", Path.Combine(_root, "server.log"), "-w", "-t", "60",
                    "-o", $"-p {Port} -k {sockets} -c listen_addresses=127.0.0.1 -c max_connections=200 -c shared_buffers=64MB", "start"]);
                return;
            }
            catch (InvalidOperationException) when (attempt < 3) { }
        }
    }

    public string ConnectionString(string database)
        => $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=60;Timeout=15";

    /// <summary>Makes an empty database and returns a connection string to it.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        var name = $"t{Interlocked.Increment(ref _databases)}_{Guid.NewGuid():N}"[..20];
        await using var conn = new Npgsql.NpgsqlConnection(ConnectionString("postgres"));
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = $"CREATE DATABASE {name}";   // a name of our own making: letters, digits, "_"
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async Task StopAsync()
    {
        if (_data.Length > 0 && Directory.Exists(_data))
        {
            try { await Run(Path.Combine(_bin, "pg_ctl"), ["-D", _data, "-m", "immediate", "-w", "stop"]); }
            catch (InvalidOperationException) { }
        }
        try { if (_root.Length > 0) Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static string? FindBinaries()
    {
        var fromPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .FirstOrDefault(d => d.Length > 0 && File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
        if (fromPath is not null) return fromPath;
        const string debian = "/usr/lib/postgresql";
        if (!Directory.Exists(debian)) return null;
        return Directory.GetDirectories(debian)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static async Task Run(string file, string[] args, bool asPostgres = true)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asPostgres && IsRoot)
        {
            psi.FileName = "runuser";
            foreach (var a in new[] { "-u", "postgres", "--", file }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = file;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.WorkingDirectory = "/";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(timeout.Token);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {await error} {await output}");
    }
}

