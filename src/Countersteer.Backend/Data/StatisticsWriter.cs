using System.Threading.Channels;
using Countersteer.Backend.Contracts;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Countersteer.Backend.Data;

/// <summary>
/// Group commit for statistics saves: saves that arrive while a batch is being written wait for the next one,
/// which checks their sessions and writes them all in one transaction, and each save is answered only once its
/// batch has committed. A batch that fails is retried one save at a time, so one save's fault never fails the
/// others. Only requests in flight are held; nothing outlives them.
/// </summary>
public sealed class StatisticsWriter : IDisposable
{
    const int MaxBatch = 512;

    sealed record Job(Save Save, TaskCompletionSource<bool> Done);

    readonly Database db;
    readonly TimeProvider clock;
    readonly ILogger<StatisticsWriter> log;
    readonly Channel<Job>[] queues;
    readonly Task[] loops;
    long batches, saves;

    public StatisticsWriter(Database db, BackendOptions options, TimeProvider clock, ILogger<StatisticsWriter> log)
    {
        this.db = db;
        this.clock = clock;
        this.log = log;
        // PostgreSQL commits several batches at once and merges their flushes to disk; SQLite has one writer.
        queues = Enumerable.Range(0, db.IsPostgres ? Math.Clamp(options.PostgresWriters, 1, Math.Max(1, options.PostgresPoolSize / 2)) : 1)
            .Select(_ => Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true })).ToArray();
        loops = queues.Select(q => Task.Run(() => Run(q.Reader))).ToArray();
    }

    /// <summary>Transactions committed and saves in them so far (saves per commit shows how well saves group).</summary>
    public (long Batches, long Saves) Committed => (Interlocked.Read(ref batches), Interlocked.Read(ref saves));

    /// <summary>How many writers commit at once: the bench's bare figure uses as many.</summary>
    public int Writers => queues.Length;

    /// <summary>
    /// Saves <paramref name="statistics"/> (names checked, later entries of a name winning) for the player of the
    /// session stored as <paramref name="tokenHash"/>; false, with nothing written, when that session is unknown or over.
    /// </summary>
    public Task<bool> SaveAsync(string tokenHash, IReadOnlyList<StatisticValue> statistics)
    {
        var job = new Job(new Save(tokenHash, statistics), new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));
        // One session's saves always take the same queue, so they are written in the order they came.
        var queue = queues[(int)((uint)StringComparer.Ordinal.GetHashCode(tokenHash) % (uint)queues.Length)];
        if (!queue.Writer.TryWrite(job)) job.Done.SetException(new InvalidOperationException("the service is stopping"));
        return job.Done.Task;
    }

    async Task Run(ChannelReader<Job> jobs)
    {
        using var store = Open();
        var batch = new List<Job>(MaxBatch);
        while (await jobs.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && jobs.TryRead(out var j)) batch.Add(j);
            try
            {
                var signedIn = await store.WriteAsync(batch.Select(j => j.Save).ToList(), Now());
                Counted(batch.Count);
                for (int k = 0; k < batch.Count; k++) batch[k].Done.SetResult(signedIn[k]);
            }
            catch (Exception) when (batch.Count > 1)
            {
                foreach (var j in batch)
                {
                    try
                    {
                        var signedIn = await store.WriteAsync([j.Save], Now());
                        Counted(1);
                        j.Done.SetResult(signedIn[0]);
                    }
                    catch (Exception e)
                    {
                        log.LogError(e, "Statistics save failed");
                        j.Done.SetException(e);
                    }
                }
            }
            catch (Exception e)
            {
                log.LogError(e, "Statistics save failed");
                batch[0].Done.SetException(e);
            }
        }
    }

    long Now() => clock.GetUtcNow().ToUnixTimeSeconds();

    void Counted(int n)
    {
        Interlocked.Increment(ref batches);
        Interlocked.Add(ref saves, n);
    }

    /// <summary>A store's batch writer: one per writer loop, keeping its connection and statements between batches.</summary>
    public IBatchStore Open() => db.IsPostgres ? new PostgresBatches(db) : new SqliteBatches(db);

    public void Dispose()
    {
        foreach (var q in queues) q.Writer.TryComplete();
        Task.WaitAll(loops, TimeSpan.FromSeconds(10));
    }
}

/// <summary>One save as the service takes it: the stored form of its session token and the statistics.</summary>
public readonly record struct Save(string TokenHash, IReadOnlyList<StatisticValue> Statistics);

/// <summary>One statistic of one player as a batch writes it.</summary>
public readonly record struct StatisticRow(string Player, string Name, int Value);

/// <summary>Writes whole batches in one transaction each.</summary>
public interface IBatchStore : IDisposable
{
    /// <summary>Writes the saves whose sessions are live at <paramref name="now"/> (Unix seconds); true for each one written.</summary>
    Task<bool[]> WriteAsync(IReadOnlyList<Save> saves, long now);
}

static class BatchRows
{
    /// <summary>
    /// The rows of a batch's signed-in saves, one per (player, statistic) with a later save winning, in
    /// (player, name) order.
    /// </summary>
    public static StatisticRow[] Of(IReadOnlyList<Save> saves, IReadOnlyList<string?> players)
    {
        var wanted = new Dictionary<(string, string), int>();
        for (int k = 0; k < saves.Count; k++)
            if (players[k] is { } player)
                foreach (var s in saves[k].Statistics)
                    wanted[(player, s.Name!)] = s.Value;
        var rows = wanted.Select(p => new StatisticRow(p.Key.Item1, p.Key.Item2, p.Value)).ToArray();
        Array.Sort(rows, static (a, b) =>
        {
            int c = string.CompareOrdinal(a.Player, b.Player);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });
        return rows;
    }
}

/// <summary>
/// SQLite: one connection kept open for the writer (its page cache stays warm and its statements stay
/// prepared), a row at a time inside the batch's transaction, which is cheap in-process; only rows of ranked
/// statistics read their old value, for the counts.
/// </summary>
sealed class SqliteBatches(Database db) : IBatchStore
{
    SqliteConnection? c;
    SqliteCommand session = null!, upsert = null!, read = null!, insert = null!, update = null!, count = null!;

    void Prepare()
    {
        c = db.OpenSqliteWriter();
        using (var cache = c.CreateCommand())
        {
            // Kept open, the connection keeps its page cache between batches: room for the board's hot pages.
            cache.CommandText = "PRAGMA cache_size = -65536";
            cache.ExecuteNonQuery();
        }
        SqliteCommand Make(string sql, params string[] names)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var n in names) cmd.Parameters.Add(new SqliteParameter(n, null));
            cmd.Prepare();
            return cmd;
        }
        session = Make("SELECT player_id FROM sessions WHERE token_hash = $h AND expires_at > $now", "$h", "$now");
        // A statistic without a board needs no old value: one statement, which leaves an unchanged row alone.
        upsert = Make("""
            INSERT INTO statistics (player_id, name, value) VALUES ($p, $n, $v)
            ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value WHERE value <> excluded.value
            """, "$p", "$n", "$v");
        read = Make("SELECT value FROM statistics WHERE player_id = $p AND name = $n", "$p", "$n");
        insert = Make("INSERT INTO statistics (player_id, name, value) VALUES ($p, $n, $v)", "$p", "$n", "$v");
        update = Make("UPDATE statistics SET value = $v WHERE player_id = $p AND name = $n", "$p", "$n", "$v");
        count = Make("""
            INSERT INTO statistic_counts (name, value, players) VALUES ($n, $v, $d)
            ON CONFLICT (name, value) DO UPDATE SET players = players + excluded.players
            """, "$n", "$v", "$d");
    }

    public async Task<bool[]> WriteAsync(IReadOnlyList<Save> saves, long now)
    {
        using var turn = await db.WriterTurnAsync();
        if (c is null) Prepare();
        try
        {
            return Write(saves, now);
        }
        catch
        {
            // A connection left in an unknown state is not reused.
            Dispose();
            throw;
        }
    }

    bool[] Write(IReadOnlyList<Save> saves, long now)
    {
        using var tx = c!.BeginTransaction();
        foreach (var cmd in new[] { session, upsert, read, insert, update, count }) cmd.Transaction = tx;
        var players = new string?[saves.Count];
        session.Parameters[1].Value = now;
        for (int k = 0; k < saves.Count; k++)
        {
            session.Parameters[0].Value = saves[k].TokenHash;
            players[k] = session.ExecuteScalar() as string;
        }
        var rows = BatchRows.Of(saves, players);
        var deltas = new SortedDictionary<(string Name, int Value), int>(CountOrder.Instance);
        void Count(string name, int value, int d) => deltas[(name, value)] = deltas.GetValueOrDefault((name, value)) + d;
        foreach (var row in rows)
        {
            if (!Board.IsRanked(row.Name))
            {
                Run(upsert, row.Player, row.Name, row.Value);
                continue;
            }
            read.Parameters[0].Value = row.Player;
            read.Parameters[1].Value = row.Name;
            object? old = read.ExecuteScalar();
            if (old is null)
            {
                Run(insert, row.Player, row.Name, row.Value);
                Count(row.Name, row.Value, +1);
            }
            else if ((long)old != row.Value)
            {
                Run(update, row.Player, row.Name, row.Value);
                Count(row.Name, (int)(long)old, -1);
                Count(row.Name, row.Value, +1);
            }
        }
        foreach (var ((name, value), d) in deltas)
            if (d != 0) Run(count, name, value, d);
        tx.Commit();
        return players.Select(p => p is not null).ToArray();
    }

    static void Run(SqliteCommand cmd, object a, object b, object v)
    {
        cmd.Parameters[0].Value = a;
        cmd.Parameters[1].Value = b;
        cmd.Parameters[2].Value = v;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        c?.Dispose(); // its commands go with it
        c = null;
    }
}

/// <summary>
/// PostgreSQL: the whole batch in one statement, which is its own transaction (one round trip and one commit
/// per batch), driven by arrays of the saves: find the sessions' players (a later save of the same statistic
/// winning), lock and read the old values, update those that changed, insert the new ones, and add the count
/// changes of ranked statistics. Rows are locked in (player, name) order and counts after them in (name, value)
/// order, so writers and instances sharing the database cannot deadlock.
/// </summary>
sealed class PostgresBatches(Database db) : IBatchStore
{
    // A row another instance inserted after this statement's snapshot is neither read nor inserted ("DO
    // NOTHING"); the statement then says how many rows it missed and runs again, which sees that row (rows
    // written the first time are unchanged the second).
    static readonly string Sql = $"""
        WITH t AS (SELECT * FROM unnest(@h::text[], @n::text[], @v::integer[]) WITH ORDINALITY AS t(token_hash, name, value, ord)),
        live AS (SELECT t.*, s.player_id FROM t JOIN sessions s ON s.token_hash = t.token_hash AND s.expires_at > @now),
        i AS (SELECT DISTINCT ON (player_id, name) player_id, name, value FROM live ORDER BY player_id, name, ord DESC),
        old AS (
            SELECT s.player_id, s.name, s.value FROM statistics s JOIN i ON s.player_id = i.player_id AND s.name = i.name
            ORDER BY s.player_id, s.name FOR UPDATE OF s),
        changed AS (
            UPDATE statistics s SET value = i.value FROM old, i
            WHERE s.player_id = old.player_id AND s.name = old.name AND i.player_id = old.player_id AND i.name = old.name
                AND i.value <> old.value
            RETURNING s.name, old.value AS was, i.value AS now),
        added AS (
            INSERT INTO statistics (player_id, name, value)
            SELECT i.player_id, i.name, i.value FROM i
            WHERE NOT EXISTS (SELECT 1 FROM old WHERE old.player_id = i.player_id AND old.name = i.name)
            ORDER BY i.player_id, i.name
            ON CONFLICT (player_id, name) DO NOTHING
            RETURNING name, value),
        deltas AS (
            SELECT name, value, SUM(d)::integer AS d FROM (
                SELECT name, now AS value, 1 AS d FROM changed
                UNION ALL SELECT name, was, -1 FROM changed
                UNION ALL SELECT name, value, 1 FROM added) x
            WHERE name IN ({Board.RankedList})
            GROUP BY name, value HAVING SUM(d) <> 0),
        counted AS (
            INSERT INTO statistic_counts (name, value, players) SELECT name, value, d FROM deltas ORDER BY name, value
            ON CONFLICT (name, value) DO UPDATE SET players = statistic_counts.players + excluded.players)
        SELECT (SELECT COUNT(*) FROM i) - (SELECT COUNT(*) FROM old) - (SELECT COUNT(*) FROM added),
            ARRAY(SELECT DISTINCT token_hash FROM live)
        """;

    public async Task<bool[]> WriteAsync(IReadOnlyList<Save> saves, long now)
    {
        var h = new List<string>();
        var n = new List<string>();
        var v = new List<int>();
        foreach (var save in saves)
        foreach (var s in save.Statistics)
        {
            h.Add(save.TokenHash);
            n.Add(s.Name!);
            v.Add(s.Value);
        }
        await using var c = (NpgsqlConnection)await db.OpenAsync();
        await using var cmd = new NpgsqlCommand(Sql, c);
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("h", h.ToArray()));
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("n", n.ToArray()));
        cmd.Parameters.Add(new NpgsqlParameter<int[]>("v", v.ToArray()));
        cmd.Parameters.Add(new NpgsqlParameter<long>("now", now));
        for (int attempt = 1; ; attempt++)
        {
            await using var r = await cmd.ExecuteReaderAsync();
            await r.ReadAsync();
            long missed = r.GetInt64(0);
            if (missed == 0)
            {
                var live = r.GetFieldValue<string[]>(1).ToHashSet();
                return saves.Select(s => live.Contains(s.TokenHash)).ToArray();
            }
            if (attempt == 3) throw new InvalidOperationException($"Statistics batch missed {missed} rows after {attempt} attempts.");
        }
    }

    public void Dispose() { }
}

sealed class CountOrder : IComparer<(string Name, int Value)>
{
    public static readonly CountOrder Instance = new();
    public int Compare((string Name, int Value) a, (string Name, int Value) b)
    {
        int c = string.CompareOrdinal(a.Name, b.Name);
        return c != 0 ? c : a.Value.CompareTo(b.Value);
    }
}
