namespace Taxi.Server;

/// <summary>
/// Everything the service can be told, read from the usual configuration (appsettings, environment,
/// command line). Every value has a default so a bare start works; the write codes and the operator key are
/// secrets: they are compared, never logged, never shown.
/// </summary>
public sealed class ServiceOptions
{
    /// <summary>The boards by id. A read code opens a board's downloads, a write code its uploads.</summary>
    public Dictionary<string, BoardOptions> Boards { get; set; } = new(StringComparer.OrdinalIgnoreCase)
    {
        ["career"] = new BoardOptions
        {
            Title = "Career",
            Unit = "Seconds",
            ReadCode = "6a1f3c9e2b7d4a0c8e5f1b3d",
            WriteCode = "Mq7xK2pV9sLd4RfT8wZb1NcJ6hYg3EuA0oXi5Ws-_Pkl",
        },
        ["timetrial"] = new BoardOptions
        {
            Title = "Time Trial",
            Unit = "Points",
            ReadCode = "c4e80b2d7f1a93e6d5b0a7c2",
            WriteCode = "Tn3Bv8Qe1Rz6Yu0Im4Oa9Ls2Dk7Fj5Gh-Hw_Xc1Pq8M",
        },
    };

    public StorageOptions Storage { get; set; } = new();
    public OperatorOptions Operator { get; set; } = new();
    public LimitOptions Limits { get; set; } = new();
    public FeedOptions Feed { get; set; } = new();
    public PushOptions Push { get; set; } = new();
}

public sealed class BoardOptions
{
    public string Title { get; set; } = "";
    /// <summary>What the scores count, shown on the web page ("Seconds", "Points").</summary>
    public string Unit { get; set; } = "";
    public string ReadCode { get; set; } = "";
    public string WriteCode { get; set; } = "";
}

public sealed class StorageOptions
{
    /// <summary>A PostgreSQL connection string. When set, it is used instead of the SQLite file, so several
    /// instances of the service can share one database.</summary>
    public string Postgres { get; set; } = "";
    /// <summary>The SQLite file used when no PostgreSQL connection string is given.</summary>
    public string Sqlite { get; set; } = "taxi-server.db";
}

public sealed class OperatorOptions
{
    /// <summary>The key that the operator's requests carry. Empty: the operator endpoints are switched off.</summary>
    public string Key { get; set; } = "";
}

public sealed class LimitOptions
{
    /// <summary>Requests per second a client may make on average; 0 switches the limit off.</summary>
    public double RequestsPerSecond { get; set; } = 20;
    /// <summary>How many requests a client may make at once before the average rate applies.</summary>
    public int Burst { get; set; } = 60;
    /// <summary>Addresses of the load balancers in front of the service, separated by commas: from them the
    /// client is the one their X-Forwarded-For names, so each player keeps a limit of their own. Empty: the
    /// header is ignored.</summary>
    public string TrustedProxies { get; set; } = "";
    public long MaxBodyBytes { get; set; } = 16 * 1024;
    public int MaxNameLength { get; set; } = 32;
    /// <summary>The most lines one board download returns, whatever it asks for.</summary>
    public int MaxBoardLines { get; set; } = 100;
    /// <summary>How long a board download may be answered from a copy; uploads to this instance drop the
    /// copy at once. 0: every download reads the database.</summary>
    public int BoardCacheMilliseconds { get; set; } = 1000;
    /// <summary>The most games one instance keeps a push stream open to.</summary>
    public int MaxSubscribers { get; set; } = 1000;
    /// <summary>The most analytics events one request may carry.</summary>
    public int MaxEventsPerRequest { get; set; } = 50;
}

public sealed class FeedOptions
{
    /// <summary>The address the feed's picture and link addresses start with. Empty: the address the
    /// request came in on.</summary>
    public string PublicAddress { get; set; } = "";
}

public sealed class PushOptions
{
    /// <summary>How often an instance looks for notifications that another instance stored.</summary>
    public int PollMilliseconds { get; set; } = 500;
    /// <summary>How often an idle push stream gets a keep-alive comment.</summary>
    public int KeepAliveSeconds { get; set; } = 15;
}
