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

    /// <summary>Push messages kept per receiver; older ones are dropped as new ones arrive.</summary>
    public int pushBacklog { get; set; } = 100;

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
