namespace Taxi.Server;

/// <summary>
/// Everything the service can be told, read from the usual configuration (appsettings, environment,
/// command line). Every value has a default so a bare start works; the write codes and the operator key are
/// secrets: they are compared, never logged, never shown.
/// </summary>
public sealed class ServiceOptions
{
    /// <summary>Where a bare start listens when no address is configured (also the game's built-in address).</summary>
    public const string DefaultAddress = "http://127.0.0.1:5080";

    /// <summary>The boards by id. A read code opens a board's downloads, a write code its uploads. The built-in
    /// codes are the game's own built-in ones, so a game pointed at a bare service finds its boards.</summary>
    public Dictionary<string, BoardOptions> Boards { get; set; } = new(StringComparer.OrdinalIgnoreCase)
    {
        ["career"] = new BoardOptions
        {
            Title = "Career",
            Unit = "Seconds",
            ReadCode = "5f0c2a9e81d3b6470e2c9a15",
            WriteCode = "mt-career-Wq3vL9xTz2Rk8PbN5sJd7HfY4cGm6AeU1o",
        },
        ["timetrial"] = new BoardOptions
        {
            Title = "Time Trial",
            Unit = "Points",
            ReadCode = "a3e7104bc95d28f6e0b1c47d",
            WriteCode = "mt-trial-Zk4pB7nRx1Vt9LqS2dWf6JcH8yMg3EaU5i0",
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
    /// <summary>The most PostgreSQL connections one instance opens. Every instance opens its own pool, so
    /// instances × this must stay below the server's max_connections (100 unless changed, a few of them kept
    /// for superusers). A request that finds the pool busy waits for a connection (up to the connection
    /// string's Timeout, 15 s unless set) instead of failing. Overrides the connection string's Maximum Pool
    /// Size.</summary>
    public int PoolSize { get; set; } = 20;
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
    /// <summary>The most push streams one client address may hold open to one instance; past it the client
    /// gets 429, so one address cannot fill <see cref="MaxSubscribers"/> for everyone. Players behind one
    /// shared address (a school, a carrier's NAT) share this number.</summary>
    public int MaxSubscribersPerClient { get; set; } = 5;
    /// <summary>The most analytics events one request may carry.</summary>
    public int MaxEventsPerRequest { get; set; } = 50;
}

public sealed class FeedOptions
{
    /// <summary>The address the feed's picture and link addresses start with, such as
    /// "https://taxi.example.org". Empty: the address and port this instance accepted the request on (never
    /// the request's Host header, which the client chooses). Behind a load balancer, set it.</summary>
    public string PublicAddress { get; set; } = "";
}

public sealed class PushOptions
{
    /// <summary>How often an instance looks for notifications that another instance stored.</summary>
    public int PollMilliseconds { get; set; } = 500;
    /// <summary>How often an idle push stream gets a keep-alive comment.</summary>
    public int KeepAliveSeconds { get; set; } = 15;
    /// <summary>Notification ids come from a sequence, and sends that run at once can commit out of order:
    /// a missing id is waited for this long before it is taken to be a send that failed, so a push committed
    /// a moment after a later one still goes out.</summary>
    public int GapWaitMilliseconds { get; set; } = 5000;
    /// <summary>The most missed notifications a returning game gets (the newest ones); when it missed more,
    /// a "missed" event tells it how many were left out.</summary>
    public int ResumeLimit { get; set; } = 500;
}
