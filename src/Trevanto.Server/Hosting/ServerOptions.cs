namespace Trevanto.Server.Hosting;

/// <summary>Settings of section "Trevanto" (appsettings.json or environment variables such as Trevanto__Store).</summary>
public sealed class ServerOptions
{
    /// <summary>Where the SQLite file and the generated signing key live; default a per-user data folder.</summary>
    public string? dataDirectory { get; set; }

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string store { get; set; } = "sqlite";

    /// <summary>Npgsql connection string when <see cref="store"/> is "postgres".</summary>
    public string? postgres { get; set; }

    /// <summary>PostgreSQL connections this instance opens at most, its push listener and notifier included (0: the
    /// connection string's Maximum Pool Size). All instances together stay below the server's max_connections.</summary>
    public int postgresPoolSize { get; set; } = 32;

    /// <summary>Seconds a request waits for a free PostgreSQL connection before it is answered 503 with Retry-After.</summary>
    public int postgresQueueSeconds { get; set; } = 2;

    /// <summary>Seconds at most between writes and a vacuum of the hot PostgreSQL tables (0: autovacuum alone).</summary>
    public int postgresVacuumSeconds { get; set; } = 10;

    /// <summary>Prefix of every table name (lower-case letters, digits, '_').</summary>
    public string tablePrefix { get; set; } = "";

    public int accessTokenSeconds { get; set; } = 3600;

    public int refreshTokenDays { get; set; } = 60;

    public int authCodeSeconds { get; set; } = 300;

    public long maxRequestBytes { get; set; } = 1024 * 1024;

    /// <summary>Base64 of at least 32 bytes; when absent a key is generated once into the data directory.
    /// Instances sharing one PostgreSQL need the same key.</summary>
    public string? signingKey { get; set; }

    public int keepAliveSeconds { get; set; } = 25;

    public int pushRetentionDays { get; set; } = 14;

    public int maxPathsPerUpdate { get; set; } = 1000;

    /// <summary>Sign-in requests (code, sign-in, refresh) per client address and minute; 0: no limit.</summary>
    public int signInPerMinute { get; set; } = 60;

    /// <summary>Wrong device secrets for one account from one client address before each further one doubles a wait
    /// (1 s, 2 s, 4 s ...) that even the right secret from that address has to sit out; other addresses are not
    /// held up. 0: no limit.</summary>
    public int secretFailuresPerAddress { get; set; } = 5;

    /// <summary>The longest of those waits, in seconds.</summary>
    public int secretDelayMaxSeconds { get; set; } = 900;

    /// <summary>New accounts per client address and hour; 0: no limit.</summary>
    public int accountsPerHour { get; set; } = 20;

    /// <summary>Push streams one user may hold open on one instance; 0: no limit.</summary>
    public int streamsPerUser { get; set; } = 4;

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For names the client (for the per-address limits).</summary>
    public string[] trustedProxies { get; set; } = [];

    /// <summary>Push messages kept per receiver; older ones are dropped as new ones arrive.</summary>
    public int pushBacklog { get; set; } = 100;

    /// <summary>Seconds a taken automatch seat stays its taker's without a first turn; then it is free again.</summary>
    public int seatClaimSeconds { get; set; } = 600;

    /// <summary>Seat claims (seats taken, first turn not yet written) one user holds at a time; 0: no limit.</summary>
    public int seatClaimsPerUser { get; set; } = 3;

    /// <summary>New matches one user may put into another user's list per hour; 0: no limit.</summary>
    public int invitationsPerHour { get; set; } = 30;

    /// <summary>Seeds of matches not made yet one user may hold (each for an hour); 0: no limit.</summary>
    public int dealsPerUser { get; set; } = 5;

    // ---- Stalled matches ----

    /// <summary>Days a running match waits for its turn holder before it is marked expired; 0: never.</summary>
    public int matchExpiryDays { get; set; } = 14;

    /// <summary>Hours without a move before the turn holder is reminded, once, by a push message; 0: no reminder.</summary>
    public int turnReminderHours { get; set; } = 24;

    /// <summary>Minutes between two sweeps over the running matches.</summary>
    public int expirySweepMinutes { get; set; } = 60;

    /// <summary>Check every match write with the game's rules; off only to measure what the checks cost.</summary>
    public bool verifyTurns { get; set; } = true;

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Trevanto", "server");

    /// <summary>Creates the data directory readable by its owner only.</summary>
    public static void CreateDataDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string resolvedDataDirectory => string.IsNullOrWhiteSpace(dataDirectory) ? DefaultDataDirectory() : dataDirectory;
}
