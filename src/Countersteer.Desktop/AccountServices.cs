/*
 * Connects a desktop run to its account service and to the place where the password is remembered.
 * Start publishes the credential store, the backend client and the link opener through static
 * members, and returns while the service address may still be unresolved. That address is a task
 * handed to the client: a given URL completes it at once, otherwise a background search probes
 * loopback and, failing that, hosts the service in this process. Disposal stops the service only
 * if this object started it.
 */
using System.Net.Http.Json;
using Countersteer.Backend;
using Countersteer.Backend.Contracts;
using Countersteer.Engine;
using Countersteer.Game.Account;
using Countersteer.Game.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Countersteer.Desktop;

/// <summary>
/// The account side of a desktop run: the backend client (the service at <c>--backend</c>, else one already
/// listening on the loopback port, else the service started in this process with its data in the game's
/// data folder) and the store of the remembered password.
/// </summary>
public sealed class AccountServices : IAsyncDisposable
{
    /// <summary>Where a backend started by the game (this one or another copy) listens.</summary>
    public static readonly Uri LoopbackAddress = new("http://127.0.0.1:5080/");

    /// <summary>
    /// Set by the background search once the service has started here; stays null when a given or
    /// already running service is used.
    /// </summary>
    WebApplication? embedded;
    HttpBackendClient? client;

    public static AccountServices Start(string? backendUrl, string dataDir)
    {
        var s = new AccountServices();
        var file = new FileCredentialStore(dataDir);
        // Without a secret service the encrypted file is the only store; with one, the file is
        // handed over as the second store.
        Credentials.Current = SecretServiceStore.TryConnect() is { } secrets ? new FallbackCredentialStore(secrets, file) : file;
        Log.Info($"remembered password kept {(Credentials.Current is FallbackCredentialStore ? "by the desktop secret service" : "in an encrypted file in the data folder")}");
        Task<Uri> address = backendUrl is not null
            ? Task.FromResult(new Uri(backendUrl.EndsWith('/') ? backendUrl : backendUrl + "/"))
            : Task.Run(() => s.FindOrStartAsync(Path.Combine(dataDir, "backend")));
        s.client = new HttpBackendClient(address);
        AccountBackend.Client = s.client;
        LeaderboardListing.OpenUrl = LinkOpener.Open;
        return s;
    }

    /// <summary>
    /// Runs on the thread pool, so probing and migrating do not hold up Start. An exception here
    /// faults the address task and reaches whoever awaits it.
    /// </summary>
    async Task<Uri> FindOrStartAsync(string folder)
    {
        if (await IsOurService(LoopbackAddress)) return LoopbackAddress;
        // The known port comes first so that another copy of the game can find this service; port
        // 0 then asks the system for any free one.
        foreach (string url in new[] { LoopbackAddress.ToString().TrimEnd('/'), "http://127.0.0.1:0" })
        {
            // A fresh host is built for each address, since the failed one is disposed. The
            // console and other default log providers are replaced by the game's log.
            var app = BackendHost.Build(["--urls", url], o => { o.DataDir = folder; o.TitleId = AccountBackend.TitleId; },
                b => b.Logging.ClearProviders().AddProvider(new GameLogProvider()));
            try
            {
                await BackendHost.MigrateAsync(app);
                await app.StartAsync();
                embedded = app;
                // Read back from the running host, because with port 0 the real port is known only
                // after the start.
                var bound = BackendHost.Address(app);
                Log.Info($"account service started in the game on {bound} (data in {folder})");
                return bound;
            }
            catch (IOException e)
            {
                // The port is taken by something else: try any free one.
                Log.Warning($"account service: {url} not usable ({e.Message})");
                await app.DisposeAsync();
            }
        }
        throw new InvalidOperationException("the account service could not start on loopback");
    }

    /// <summary>
    /// A listener counts as ours only if its health answer carries the expected service name. A
    /// refused connection, an error status, a timeout or a reply that is not the expected JSON all
    /// mean no, so a foreign program on the port leads to the next step instead of a failure.
    /// </summary>
    static async Task<bool> IsOurService(Uri address)
    {
        try
        {
            // Bounds how long a silent listener can delay the search.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
            var h = await http.GetFromJsonAsync<HealthResult>(new Uri(address, "health"));
            return h?.Service == BackendLimits.ServiceName;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        client?.Dispose();
        if (embedded is not null)
        {
            await embedded.StopAsync();
            await embedded.DisposeAsync();
        }
    }

    /// <summary>The embedded service's log lines go to the game's log (information and up).</summary>
    sealed class GameLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new GameLogger();
        public void Dispose() { }

        sealed class GameLogger : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Checked again because a caller may log without asking IsEnabled first.
                if (!IsEnabled(logLevel)) return;
                string line = "backend: " + formatter(state, exception) + (exception is null ? "" : " " + exception.Message);
                // The full name is needed: inside this class, Log means the method itself.
                if (logLevel >= LogLevel.Error) Countersteer.Engine.Log.Error(line);
                else if (logLevel == LogLevel.Warning) Countersteer.Engine.Log.Warning(line);
                else Countersteer.Engine.Log.Info(line);
            }
        }
    }
}

/// <summary>Opens a link with the desktop's opener, without a shell.</summary>
static class LinkOpener
{
    /// <summary>
    /// Failure to launch is logged and does not reach the caller, so a desktop without xdg-open
    /// loses the link and nothing else.
    /// </summary>
    public static void Open(string url)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            // Passed as one argument of its own, so spaces, quotes or ampersands in the link need
            // no escaping.
            psi.ArgumentList.Add(url);
            // Dispose releases this process's handle; the opener keeps running.
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"cannot open {url}: {e.Message}");
        }
    }
}
