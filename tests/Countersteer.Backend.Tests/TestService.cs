using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Countersteer.Backend;
using Countersteer.Backend.Contracts;
using Countersteer.Backend.Data;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Countersteer.Backend.Tests;

/// <summary>The real service on 127.0.0.1 (a free port) over a real store: a fresh SQLite file, or the PostgreSQL of the environment.</summary>
public sealed class TestService : IAsyncDisposable
{
    public const string PostgresVariable = "COUNTERSTEER_TEST_POSTGRES";

    readonly WebApplication app;
    public HttpClient Http { get; }
    public BackendOptions Options { get; }
    public string DataDir { get; }
    /// <summary>Every log line the service wrote.</summary>
    public ConcurrentQueue<string> LogLines { get; }
    public Database Db => app.Services.GetRequiredService<Database>();

    /// <summary>The PostgreSQL schema this service made for itself and drops when it stops.</summary>
    string? ownSchema;

    TestService(WebApplication app, BackendOptions options, string dataDir, ConcurrentQueue<string> lines)
    {
        LogLines = lines;
        this.app = app;
        Options = options;
        DataDir = dataDir;
        Http = new HttpClient { BaseAddress = BackendHost.Address(app) };
    }

    /// <param name="store">"sqlite" or "postgres".</param>
    /// <param name="configure">Changes to the test settings (low password work factor, roomy per-address limits).</param>
    /// <param name="emptyStore">PostgreSQL: a schema of its own, so boards that every test writes to start empty (SQLite files always do).</param>
    public static async Task<TestService> StartAsync(string store, Action<BackendOptions>? configure = null, bool emptyStore = false)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cs-backend-" + Guid.NewGuid().ToString("N"));
        string? schema = null, postgres = store == "postgres" ? Environment.GetEnvironmentVariable(PostgresVariable)! : null;
        if (postgres is not null && emptyStore)
        {
            schema = "test_" + Guid.NewGuid().ToString("N")[..12];
            await using (var admin = new Npgsql.NpgsqlConnection(postgres))
            {
                await admin.OpenAsync();
                await admin.ExecuteAsync($"CREATE SCHEMA {schema}");
            }
            postgres = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
        }
        BackendOptions? seen = null;
        var lines = new ConcurrentQueue<string>();
        var app = BackendHost.Build(["--urls", "http://127.0.0.1:0"], o =>
        {
            o.DataDir = dir;
            o.PasswordIterations = 1000; // the work factor is a setting; tests need speed, not strength
            o.RateLimits.SignInPerAddress = o.RateLimits.RegisterPerAddress = o.RateLimits.RecoveryPerAddress = 100_000;
            if (postgres is not null) o.PostgresConnection = postgres;
            configure?.Invoke(o);
            seen = o;
        }, b => b.Logging.AddProvider(new ListLoggerProvider(lines)));
        await BackendHost.MigrateAsync(app);
        await app.StartAsync();
        return new TestService(app, seen!, dir, lines) { ownSchema = schema };
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        if (ownSchema is not null)
        {
            await using var admin = new Npgsql.NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable));
            await admin.OpenAsync();
            await admin.ExecuteAsync($"DROP SCHEMA {ownSchema} CASCADE");
        }
    }

    public static string NewEmail() => $"p{Guid.NewGuid():N}@example.test";

    /// <summary>Registers a fresh account and returns a client signed in to it.</summary>
    public async Task<Player> RegisterAsync(string? username = null, string password = "secret-pass")
    {
        string email = NewEmail();
        var r = await Http.PostAsJsonAsync("/auth/register", new RegisterRequest(email, password, username ?? "racer_" + Random.Shared.Next(100000)));
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
        var session = (await r.Content.ReadFromJsonAsync<SessionResult>())!;
        return new Player(this, email, password, session);
    }

    /// <summary>Row counts of every table a call can change, to show that a refused call changed nothing.</summary>
    public async Task<string> SnapshotAsync()
    {
        await using var c = await Db.OpenAsync();
        var parts = new List<string>();
        foreach (var t in new[] { "players", "sessions", "statistics", "user_data", "coupons", "coupon_redemptions", "recovery_tokens" })
            parts.Add($"{t}={await c.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM {t}")}");
        parts.Add("hashes=" + string.Join(",", await c.QueryAsync<string>("SELECT password_hash FROM players ORDER BY id")));
        parts.Add("names=" + string.Join(",", await c.QueryAsync<string>("SELECT COALESCE(display_name, '') || '/' || COALESCE(avatar_url, '') FROM players ORDER BY id")));
        return string.Join("; ", parts);
    }
}

public sealed class Player(TestService service, string email, string password, SessionResult session)
{
    public string Email { get; } = email;
    public string Password { get; } = password;
    public SessionResult Session { get; } = session;
    public string Id => Session.PlayerId;

    /// <summary>The same signed-in player calling through another instance.</summary>
    public Player On(TestService other) => new(other, Email, Password, Session);

    public HttpRequestMessage Request(HttpMethod method, string path, object? body = null)
    {
        var m = new HttpRequestMessage(method, path);
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Session.SessionToken);
        if (body is not null) m.Content = JsonContent.Create(body);
        return m;
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body = null) =>
        service.Http.SendAsync(Request(method, path, body));

    public async Task<T> GetAsync<T>(string path)
    {
        var r = await SendAsync(HttpMethod.Get, path);
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
        return (await r.Content.ReadFromJsonAsync<T>())!;
    }

    public async Task OkAsync(HttpMethod method, string path, object body)
    {
        var r = await SendAsync(method, path, body);
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
    }
}

sealed class ListLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new ListLogger(lines);
    public void Dispose() { }

    sealed class ListLogger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>One theory row per store; the PostgreSQL row skips, with its reason, when no server is configured.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class StoreAttribute(string store, params object[] more) : Xunit.Sdk.DataAttribute
{
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[store, .. more]];

    public override string? Skip
    {
        get => store == "postgres" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(TestService.PostgresVariable))
            ? $"PostgreSQL not configured ({TestService.PostgresVariable} unset)" : null;
        set { }
    }
}

/// <summary>One service per store for all backend tests; each test makes its own accounts and statistic names.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    readonly Dictionary<string, Task<TestService>> services = new();
    readonly object gate = new();

    public Task<TestService> Get(string store)
    {
        lock (gate)
        {
            if (!services.TryGetValue(store, out var s)) services[store] = s = TestService.StartAsync(store);
            return s;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var s in services.Values) await (await s).DisposeAsync();
    }
}

/// <summary>The backend tests share their services and run one after another, so a row count before and after a call is exact.</summary>
[CollectionDefinition(Name)]
public sealed class ServiceCollection : ICollectionFixture<ServiceFixture>
{
    public const string Name = "backend";
}
