using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Countersteer.Backend;
using Countersteer.Backend.Apis;
using Countersteer.Backend.Contracts;
using Countersteer.Backend.Data;
using Countersteer.Backend.Security;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Countersteer.Bench;

/// <summary>
/// The account service over a board of many players: statistics saves per second through HTTP and the
/// leaderboard place around a player (p50/p99), each against the bare database statement that does the same
/// work in the same run. SQLite always; PostgreSQL too when COUNTERSTEER_TEST_POSTGRES names one.
/// Goals: 10,000 saves/s and p99 under 5 ms around the player.
/// </summary>
static class BackendBench
{
    static int Clients = 32;

    [Bench("backend", "account service: statistics saves/s and leaderboard-around-player p50/p99 with N players (default 1000000) and C clients at once (default 32); a third argument sqlite or postgres runs one store")]
    static void Run(string[] args)
    {
        int players = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1_000_000;
        if (args.Length > 1 && int.TryParse(args[1], out int clients) && clients > 0) Clients = clients;
        string only = args.Length > 2 ? args[2] : ""; // "sqlite" or "postgres" runs that store alone
        if (only != "postgres") RunStore("SQLite", null, players).GetAwaiter().GetResult();
        string? pg = Environment.GetEnvironmentVariable("COUNTERSTEER_TEST_POSTGRES");
        if (only == "sqlite") return;
        if (string.IsNullOrEmpty(pg)) Console.WriteLine("PostgreSQL: skipped (COUNTERSTEER_TEST_POSTGRES unset)");
        else RunStore("PostgreSQL", pg, players).GetAwaiter().GetResult();
    }

    static async Task RunStore(string label, string? postgres, int players)
    {
        // PostgreSQL: a schema of the bench's own, dropped at the end, so no data of anyone else is touched.
        string schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        if (postgres is not null)
        {
            await using (var admin = new Npgsql.NpgsqlConnection(postgres))
            {
                await admin.OpenAsync();
                await admin.ExecuteAsync($"CREATE SCHEMA {schema}");
            }
            postgres = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
        }
        string dir = Path.Combine(Path.GetTempPath(), "cs-backend-bench-" + Guid.NewGuid().ToString("N"));
        var app = BackendHost.Build(["--urls", "http://127.0.0.1:0"], o =>
        {
            o.DataDir = dir;
            o.PostgresConnection = postgres ?? "";
            o.PasswordIterations = 1000;
        }, b => b.Logging.ClearProviders());
        try
        {
            var db = app.Services.GetRequiredService<Database>();
            await BackendHost.MigrateAsync(app);
            var fill = Stopwatch.StartNew();
            var (ids, tokens) = await Fill(db, players);
            Console.WriteLine($"{label}: {players:N0} players filled in {fill.Elapsed.TotalSeconds:F1} s; machine load {Load()}");
            await app.StartAsync();
            var address = BackendHost.Address(app);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = address };

            // Saves: the same database work without the service (the writer's batch statements, batches of as many
            // saves as there are clients, on as many writers as the service has), against a PUT through the service.
            var writer = app.Services.GetRequiredService<StatisticsWriter>();
            StatisticValue[] Save(int i) => [new("PlayerCoins", i), new("PlayerScore", i % 5000), new("PlayerCar", i % 40)];
            string PlayerOf(int i) => ids[SessionPlayer(i % tokens.Length, tokens.Length, ids.Length)];
            var hashes = tokens.Select(Tokens.HashOf).ToArray();
            double bareSaves = await BatchRate(TimeSpan.FromSeconds(4), writer, i => new Save(hashes[i % hashes.Length], Save(i)));
            double bareCpu = LastCpuMicroseconds;
            double single = await Rate(TimeSpan.FromSeconds(2), async i =>
            {
                await using var c = await db.OpenForWriteAsync();
                await using var tx = await c.BeginTransactionAsync();
                string id = PlayerOf(i);
                foreach (var (name, value) in new[] { ("PlayerCoins", i), ("PlayerScore", i % 5000), ("PlayerCar", i % 40) })
                    await c.ExecuteAsync("INSERT INTO statistics (player_id, name, value) VALUES (@id, @name, @value) ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value",
                        new { id, name, value }, tx);
                await tx.CommitAsync();
            });
            var (batches0, saves0) = writer.Committed;
            var wal0 = await WalSyncs(db);
            double serviceSaves = await Rate(TimeSpan.FromSeconds(4), async i =>
            {
                var m = new HttpRequestMessage(HttpMethod.Put, "statistics") { Content = JsonContent.Create(new UpdateStatisticsRequest([.. Save(i)])) };
                m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i % tokens.Length]);
                (await http.SendAsync(m)).EnsureSuccessStatusCode();
            });
            double serviceCpu = LastCpuMicroseconds;
            var (batches1, saves1) = writer.Committed;
            var wal1 = await WalSyncs(db);
            Console.WriteLine($"{label}: statistics saves {serviceSaves,9:N0}/s through the service, bare batched {bareSaves,9:N0}/s, ratio {serviceSaves / bareSaves:F2} (goal 10,000/s); CPU per save {serviceCpu:F0} µs, bare {bareCpu:F0} µs (this process); one upsert per transaction {single:N0}/s");
            double perCommit = (double)(saves1 - saves0) / Math.Max(1, batches1 - batches0);
            Console.WriteLine($"{label}: {perCommit:F1} saves per commit" + (wal0 is { } w0 && wal1 is { } w1
                ? $", {(w1.Syncs - w0.Syncs) / (double)(saves1 - saves0):F3} WAL flushes and {(w1.Commits - w0.Commits) / (double)(saves1 - saves0):F3} server commits per save (all sessions of the server)"
                : ", no flush per commit (WAL, synchronous NORMAL: the checkpoint every second flushes)"));

            // Where a save's time goes: the HTTP floor, the session check with one read, and the writer alone
            // (on the same players as the saves above: rows that exist already cost more than new ones).
            double health = await Rate(TimeSpan.FromSeconds(2), async _ => (await http.GetAsync("health")).EnsureSuccessStatusCode());
            double healthCpu = LastCpuMicroseconds;
            double sessionRead = await Rate(TimeSpan.FromSeconds(2), async i =>
            {
                var m = new HttpRequestMessage(HttpMethod.Get, "statistics");
                m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i % tokens.Length]);
                (await http.SendAsync(m)).EnsureSuccessStatusCode();
            });
            double sessionCpu = LastCpuMicroseconds;
            double writerOnly = await Rate(TimeSpan.FromSeconds(2), i => writer.SaveAsync(hashes[i % hashes.Length], Save(i)));
            double writerCpu = LastCpuMicroseconds;
            Console.WriteLine($"{label}: parts of a save: HTTP alone {health:N0}/s ({health / bareSaves:F2}, {healthCpu:F0} µs CPU), session check and a read {sessionRead:N0}/s ({sessionRead / bareSaves:F2}, {sessionCpu:F0} µs), writer alone {writerOnly:N0}/s ({writerOnly / bareSaves:F2}, {writerCpu:F0} µs) — ratios to the bare batched saves");

            // Around the player: the bare place query against GET /leaderboard/around.
            var bare = await Latencies(2000, async i =>
            {
                await using var c = await db.OpenAsync();
                string id = ids[(i * 7919) % ids.Length];
                int v = await c.ExecuteScalarAsync<int>("SELECT value FROM statistics WHERE player_id = @id AND name = 'PlayerScore'", new { id });
                await LeaderboardApi.Position(c, "PlayerScore", v);
            });
            var service = await Latencies(2000, async i =>
            {
                var m = new HttpRequestMessage(HttpMethod.Get, "leaderboard/around?statistic=PlayerScore&max=1");
                m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[(i * 7919) % tokens.Length]);
                (await http.SendAsync(m)).EnsureSuccessStatusCode();
            });
            Console.WriteLine($"{label}: around the player p50 {service.P50:F2} ms, p99 {service.P99:F2} ms through the service; bare query p50 {bare.P50:F2} ms, p99 {bare.P99:F2} ms; ratio p50 {service.P50 / bare.P50:F2}, p99 {service.P99 / bare.P99:F2} (goal p99 < 5 ms); machine load {Load()}");
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
            if (postgres is not null)
            {
                await using var admin = new Npgsql.NpgsqlConnection(postgres);
                await admin.OpenAsync();
                await admin.ExecuteAsync($"DROP SCHEMA {schema} CASCADE");
            }
        }
    }

    /// <summary>Players with a PlayerScore each (spread over 0..4999), coins and a car, and sessions for some of them.</summary>
    static async Task<(string[] Ids, string[] Tokens)> Fill(Database db, int players)
    {
        var ids = new string[players];
        var rng = new Random(17);
        await using var c = await db.OpenAsync();
        const int batch = 20_000;
        for (int start = 0; start < players; start += batch)
        {
            await using var tx = await c.BeginTransactionAsync();
            var rows = new List<object>();
            var stats = new List<object>();
            for (int i = start; i < Math.Min(players, start + batch); i++)
            {
                ids[i] = i.ToString("X16");
                rows.Add(new { id = ids[i], email = $"p{i}@bench.test" });
                // Every player has the three statistics the game saves, so a save updates rows as it does in play.
                stats.Add(new { id = ids[i], name = "PlayerScore", value = rng.Next(5000) });
                stats.Add(new { id = ids[i], name = "PlayerCoins", value = rng.Next(1_000_000) });
                stats.Add(new { id = ids[i], name = "PlayerCar", value = rng.Next(40) });
            }
            if (db.IsPostgres)
            {
                // One statement per batch: arrays instead of a round trip per row.
                var batchIds = ids[start..Math.Min(players, start + batch)];
                var values = batchIds.Select(_ => rng.Next(5000)).ToArray();
                var coins = batchIds.Select(_ => rng.Next(1_000_000)).ToArray();
                var cars = batchIds.Select(_ => rng.Next(40)).ToArray();
                await c.ExecuteAsync("INSERT INTO players (id, email, username, password_hash, display_name, created_at) SELECT i, 'p' || i || '@bench.test', 'bench', 'x', 'bench', 0 FROM unnest(@batchIds) AS i", new { batchIds }, tx);
                await c.ExecuteAsync("""
                    INSERT INTO statistics (player_id, name, value)
                    SELECT i, n, v FROM unnest(@batchIds, @values, @coins, @cars) AS t(i, s, m, r),
                        LATERAL (VALUES ('PlayerScore', s), ('PlayerCoins', m), ('PlayerCar', r)) AS x(n, v)
                    """, new { batchIds, values, coins, cars }, tx);
            }
            else
            {
                await c.ExecuteAsync("INSERT INTO players (id, email, username, password_hash, display_name, created_at) VALUES (@id, @email, 'bench', 'x', 'bench', 0)", rows, tx);
                await c.ExecuteAsync("INSERT INTO statistics (player_id, name, value) VALUES (@id, @name, @value)", stats, tx);
            }
            await tx.CommitAsync();
        }
        await c.ExecuteAsync("DELETE FROM statistic_counts; INSERT INTO statistic_counts (name, value, players) SELECT name, value, COUNT(*) FROM statistics WHERE name IN (" + Board.RankedList + ") GROUP BY name, value");
        await c.ExecuteAsync("ANALYZE", commandType: System.Data.CommandType.Text);
        // The fill's WAL copied back now, not by the service's timer while the first figure is measured.
        if (!db.IsPostgres) await c.ExecuteAsync("PRAGMA wal_checkpoint(TRUNCATE)");
        // Sessions for a sample of players spread over the board.
        var tokens = new string[Math.Min(Sessions, players)];
        var expires = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds();
        await using (var tx = await c.BeginTransactionAsync())
        {
            for (int i = 0; i < tokens.Length; i++)
            {
                tokens[i] = Tokens.New();
                await c.ExecuteAsync("INSERT INTO sessions (token_hash, player_id, expires_at) VALUES (@h, @p, @e)",
                    new { h = Tokens.HashOf(tokens[i]), p = ids[SessionPlayer(i, tokens.Length, players)], e = expires }, tx);
            }
            await tx.CommitAsync();
        }
        return (ids, tokens);
    }

    /// <summary>The 1-minute load average (other work on the machine takes cores from both sides of a ratio).</summary>
    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "n/a";

    /// <summary>Players signed in during the bench: enough that saves reach all over the board, not a few hot pages.</summary>
    const int Sessions = 16_384;

    static int SessionPlayer(int session, int sessions, int players) => (int)((long)session * players / sessions);

    /// <summary>
    /// Saves per second written straight through the writer's batch statements (session check included): one
    /// loop per writer, each writing batches of its share of the clients' saves, one after another.
    /// </summary>
    static async Task<double> BatchRate(TimeSpan span, StatisticsWriter writer, Func<int, Save> save)
    {
        int perBatch = Math.Max(1, Clients / writer.Writers), counter = 0;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        List<Save> Batch()
        {
            int first = Interlocked.Add(ref counter, perBatch) - perBatch;
            return Enumerable.Range(first, perBatch).Select(save).ToList();
        }
        var stores = Enumerable.Range(0, writer.Writers).Select(_ => writer.Open()).ToList();
        try
        {
            // The same warm-up as the service's figures get (a cold page cache costs more than the statements).
            var warm = Stopwatch.StartNew();
            await Task.WhenAll(stores.Select(s => Task.Run(async () =>
            {
                while (warm.Elapsed < TimeSpan.FromSeconds(1)) await s.WriteAsync(Batch(), now);
            })));
            counter = 0;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            await Task.WhenAll(stores.Select(s => Task.Run(async () =>
            {
                while (sw.Elapsed < span) await s.WriteAsync(Batch(), now);
            })));
            double elapsed = sw.Elapsed.TotalSeconds;
            LastCpuMicroseconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds / counter;
            return counter / elapsed;
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
    }

    /// <summary>PostgreSQL's WAL flushes and committed transactions so far (the whole server); null for SQLite.</summary>
    static async Task<(long Syncs, long Commits)?> WalSyncs(Database db)
    {
        if (!db.IsPostgres) return null;
        await using var c = await db.OpenAsync();
        return await c.QuerySingleAsync<(long, long)>(
            "SELECT (SELECT wal_sync FROM pg_stat_wal), (SELECT SUM(xact_commit)::bigint FROM pg_stat_database)");
    }

    /// <summary>Calls per second with <see cref="Clients"/> callers at once, after a short warm-up.</summary>
    static async Task<double> Rate(TimeSpan span, Func<int, Task> call)
    {
        for (int i = 0; i < 200; i++) await call(i);
        int counter = 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => Task.Run(async () =>
        {
            while (sw.Elapsed < span) await call(Interlocked.Increment(ref counter));
        })));
        double elapsed = sw.Elapsed.TotalSeconds;
        // On a busy machine the rate follows the cores we are given; the CPU per call does not.
        LastCpuMicroseconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds / counter;
        return counter / elapsed;
    }

    /// <summary>This process's CPU time per call (client and service together) in the last <see cref="Rate"/>.</summary>
    static double LastCpuMicroseconds;

    /// <summary>Latency of one call at a time (ms): p50 and p99 over <paramref name="count"/> calls after a warm-up.</summary>
    static async Task<(double P50, double P99)> Latencies(int count, Func<int, Task> call)
    {
        for (int i = 0; i < 100; i++) await call(i + count);
        var ms = new double[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            await call(i);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        return (ms[count / 2], ms[(int)(count * 0.99)]);
    }
}
