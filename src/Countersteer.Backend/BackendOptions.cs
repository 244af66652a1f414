namespace Countersteer.Backend;

/// <summary>The service's settings, section "Backend" of appsettings or environment (Backend__TitleId, …).</summary>
public sealed class BackendOptions
{
    /// <summary>The game title this service answers for; recovery requests must name it.</summary>
    public string TitleId { get; set; } = "C5TR";
    /// <summary>Folder of the SQLite file and the mail outbox; empty means $XDG_DATA_HOME/countersteer-backend.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>When set, PostgreSQL is the store instead of the SQLite file.</summary>
    public string PostgresConnection { get; set; } = "";
    /// <summary>Connections this instance keeps open to PostgreSQL at most; calls beyond them wait their turn.</summary>
    public int PostgresPoolSize { get; set; } = 30;
    /// <summary>Statistics batches this instance commits to PostgreSQL at once (one connection each).</summary>
    public int PostgresWriters { get; set; } = 4;
    /// <summary>PBKDF2-SHA256 work factor for new hashes; stored hashes carry their own.</summary>
    public int PasswordIterations { get; set; } = 600_000;
    public int SessionDays { get; set; } = 30;
    public RateLimitOptions RateLimits { get; set; } = new();
    public SmtpOptions Smtp { get; set; } = new();

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "countersteer-backend");
    }

    public string SqlitePath => Path.Combine(DataDir, "backend.db");
    public string OutboxDir => Path.Combine(DataDir, "outbox");
}

/// <summary>Attempts allowed per window; counted in the database, so several instances share them.</summary>
public sealed class RateLimitOptions
{
    public bool Enabled { get; set; } = true;
    public int WindowSeconds { get; set; } = 600;
    public int SignInPerAccount { get; set; } = 10;
    public int SignInPerAddress { get; set; } = 100;
    public int RegisterPerAddress { get; set; } = 20;
    public int RecoveryPerAccount { get; set; } = 3;
    public int RecoveryPerAddress { get; set; } = 20;
    public int CouponPerPlayer { get; set; } = 10;
}

public sealed class SmtpOptions
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;
    public string User { get; set; } = "";
    public string Password { get; set; } = "";
    public string From { get; set; } = "noreply@countersteer.invalid";
    public bool UseTls { get; set; } = true;
}
