using System.Threading.Channels;
using Countersteer.Backend.Contracts;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Countersteer.Backend.Data;

/// <summary>
/// Group commit for statistics saves: saves that arrive while a batch is being written wait for the next one,
/// which writes them all in one transaction, and each save is answered only once its batch has committed.
/// A batch that fails is retried one save at a time, so one save's fault never fails the others. Only
/// requests in flight are held; nothing outlives them.
/// </summary>
public sealed class StatisticsWriter : IDisposable
{
    const int MaxBatch = 512;
    // PostgreSQL commits several batches at once and merges their flushes to disk; SQLite has one writer.
    const int PostgresWriters = 4;

    sealed record Job(string Player, IReadOnlyList<StatisticValue> Statistics, TaskCompletionSource Done);

    readonly Database db;
    readonly ILogger<StatisticsWriter> log;
    readonly Channel<Job>[] queues;
    readonly Task[] loops;
    long batches, saves;

    public StatisticsWriter(Database db, ILogger<StatisticsWriter> log)
    {
        this.db = db;
        this.log = log;
        queues = Enumerable.Range(0, db.IsPostgres ? PostgresWriters : 1)
            .Select(_ => Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true })).ToArray();
        loops = queues.Select(q => Task.Run(() => Run(q.Reader))).ToArray();
    }

    /// <summary>Transactions committed and saves in them so far (saves per commit shows how well saves group).</summary>
    public (long Batches, long Saves) Committed => (Interlocked.Read(ref batches), Interlocked.Read(ref saves));

    /// <summary>How many writers commit at once: the bench's bare figure uses as many.</summary>
    public int Writers => queues.Length;

    /// <summary>Saves <paramref name="statistics"/> (names checked, later entries of a name winning) for <paramref name="player"/>.</summary>
    public Task SaveAsync(string player, IReadOnlyList<StatisticValue> statistics)
    {
        var job = new Job(player, statistics, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        // One player's saves always take the same queue, so they are written in the order they came.
        var queue = queues[(int)((uint)StringComparer.Ordinal.GetHashCode(player) % (uint)queues.Length)];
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
                await store.WriteAsync(Rows(batch));
                Counted(batch.Count);
                foreach (var j in batch) j.Done.SetResult();
            }
            catch (Exception) when (batch.Count > 1)
            {
                foreach (var j in batch)
                {
                    try
                    {
                        await store.WriteAsync(Rows([j]));
                        Counted(1);
                        j.Done.SetResult();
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

    void Counted(int n)
    {
        Interlocked.Increment(ref batches);
        Interlocked.Add(ref saves, n);
    }

    /// <summary>
    /// A batch as rows, one per (player, statistic) with a later save of the same statistic winning, in
    /// (player, name) order: writers take row locks in that order and count locks after them in (name, value)
    /// order, so instances sharing one PostgreSQL cannot deadlock.
    /// </summary>
    static StatisticRow[] Rows(IReadOnlyList<Job> batch)
    {
        var wanted = new Dictionary<(string, string), int>();
        foreach (var job in batch)
        foreach (var s in job.Statistics)
            wanted[(job.Player, s.Name!)] = s.Value;
        var rows = wanted.Select(p => new StatisticRow(p.Key.Item1, p.Key.Item2, p.Value)).ToArray();
        Array.Sort(rows, static (a, b) =>
        {
            int c = string.CompareOrdinal(a.Player, b.Player);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });
        return rows;
    }

    /// <summary>A store's batch writer: one per writer loop, keeping its connection and statements between batches.</summary>
    public IBatchStore Open() => db.IsPostgres ? new PostgresBatches(db) : new SqliteBatches(db);

    public void Dispose()
    {
        foreach (var q in queues) q.Writer.TryComplete();
        Task.WaitAll(loops, TimeSpan.FromSeconds(10));
    }
}

/// <summary>One statistic of one player as a batch writes it.</summary>
public readonly record struct StatisticRow(string Player, string Name, int Value);

/// <summary>Writes whole batches (rows in (player, name) order, one per key) in one transaction each.</summary>
public interface IBatchStore : IDisposable
{
    Task WriteAsync(IReadOnlyList<StatisticRow> rows);
}

/// <summary>
/// SQLite: one connection kept open for the writer (its page cache stays warm and its statements stay
/// prepared), a row at a time inside the batch's transaction, which is cheap in-process.
/// </summary>
sealed class SqliteBatches(Database db) : IBatchStore
{
    SqliteConnection? c;
    SqliteCommand read = null!, insert = null!, update = null!, count = null!;

    void Prepare()
    {
        c = db.OpenSqliteWriter();
        SqliteCommand Make(string sql, params string[] names)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var n in names) cmd.Parameters.Add(new SqliteParameter(n, null));
            cmd.Prepare();
            return cmd;
        }
        read = Make("SELECT value FROM statistics WHERE player_id = $p AND name = $n", "$p", "$n");
        insert = Make("INSERT INTO statistics (player_id, name, value) VALUES ($p, $n, $v)", "$p", "$n", "$v");
        update = Make("UPDATE statistics SET value = $v WHERE player_id = $p AND name = $n", "$p", "$n", "$v");
        count = Make("""
            INSERT INTO statistic_counts (name, value, players) VALUES ($n, $v, $d)
            ON CONFLICT (name, value) DO UPDATE SET players = players + excluded.players
            """, "$n", "$v", "$d");
    }

    public async Task WriteAsync(IReadOnlyList<StatisticRow> rows)
    {
        using var turn = await db.WriterTurnAsync();
        if (c is null) Prepare();
        try
        {
            Write(rows);
        }
        catch
        {
            // A connection left in an unknown state is not reused.
            Dispose();
            throw;
        }
    }

    void Write(IReadOnlyList<StatisticRow> rows)
    {
        using var tx = c!.BeginTransaction();
        foreach (var cmd in new[] { read, insert, update, count }) cmd.Transaction = tx;
        var deltas = new SortedDictionary<(string Name, int Value), int>(CountOrder.Instance);
        void Count(string name, int value, int d)
        {
            if (Board.IsRanked(name)) deltas[(name, value)] = deltas.GetValueOrDefault((name, value)) + d;
        }
        foreach (var row in rows)
        {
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
/// PostgreSQL: the whole batch in one statement (one round trip), driven by arrays of the batch's rows: lock
/// and read the old values, update those that changed, insert the new ones, and add the count changes of
/// ranked statistics.
/// </summary>
sealed class PostgresBatches(Database db) : IBatchStore
{
    // A row another instance inserted after this statement's snapshot is neither read nor inserted ("DO
    // NOTHING"); the statement then says so by counting fewer rows than it was given and runs again in the
    // same transaction, which sees that row (already written rows are unchanged the second time).
    static readonly string Sql = $"""
        WITH i (player_id, name, value) AS (SELECT * FROM unnest(@p::text[], @n::text[], @v::integer[])),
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
        SELECT (SELECT COUNT(*) FROM old) + (SELECT COUNT(*) FROM added)
        """;

    public async Task WriteAsync(IReadOnlyList<StatisticRow> rows)
    {
        var p = new string[rows.Count];
        var n = new string[rows.Count];
        var v = new int[rows.Count];
        for (int k = 0; k < rows.Count; k++) (p[k], n[k], v[k]) = (rows[k].Player, rows[k].Name, rows[k].Value);
        await using var c = (NpgsqlConnection)await db.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await using var cmd = new NpgsqlCommand(Sql, c, tx);
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("p", p));
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("n", n));
        cmd.Parameters.Add(new NpgsqlParameter<int[]>("v", v));
        for (int attempt = 1; ; attempt++)
        {
            long written = (long)(await cmd.ExecuteScalarAsync())!;
            if (written == rows.Count) break;
            if (attempt == 3) throw new InvalidOperationException($"Statistics batch wrote {written} of {rows.Count} rows after {attempt} attempts.");
        }
        await tx.CommitAsync();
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
