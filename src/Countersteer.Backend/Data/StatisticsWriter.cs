using System.Text.Json;
using System.Threading.Channels;
using Countersteer.Backend.Contracts;
using Dapper;

namespace Countersteer.Backend.Data;

/// <summary>
/// Statistics saves that arrive together are written in one transaction (one commit and a few set statements
/// for many players), with the per-value board counts summed over the batch, so a hot count row (a statistic
/// with few values) is written once per batch instead of once per save. A batch that fails is retried one
/// save at a time, so one save's fault never fails the others. Only requests in flight are held; nothing
/// outlives them.
/// </summary>
public sealed class StatisticsWriter : IDisposable
{
    const int MaxBatch = 256, PostgresWriters = 4;
    sealed record Job(string Player, IReadOnlyList<StatisticValue> Statistics, TaskCompletionSource Done);

    readonly Database db;
    readonly ILogger<StatisticsWriter> log;
    readonly Channel<Job>[] queues;
    readonly Task[] loops;

    public StatisticsWriter(Database db, ILogger<StatisticsWriter> log)
    {
        this.db = db;
        this.log = log;
        // SQLite has one writer; PostgreSQL commits several batches at once and merges their flushes to disk.
        queues = Enumerable.Range(0, db.IsPostgres ? PostgresWriters : 1)
            .Select(_ => Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true })).ToArray();
        loops = queues.Select(q => Task.Run(() => Run(q.Reader))).ToArray();
    }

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
        var batch = new List<Job>(MaxBatch);
        while (await jobs.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && jobs.TryRead(out var j)) batch.Add(j);
            try
            {
                await Write(batch);
                foreach (var j in batch) j.Done.SetResult();
            }
            catch (Exception) when (batch.Count > 1)
            {
                foreach (var j in batch)
                {
                    try { await Write([j]); j.Done.SetResult(); }
                    catch (Exception e) { j.Done.SetException(e); }
                }
            }
            catch (Exception e)
            {
                log.LogError(e, "Statistics save failed");
                batch[0].Done.SetException(e);
            }
        }
    }

    /// <summary>
    /// One transaction for the batch, in four set statements whatever its size (a round trip each on
    /// PostgreSQL): insert the new rows, lock and read the old values of the others, update those that changed,
    /// then add the count changes. Rows go in (player, name) order and counts in (name, value) order, so
    /// instances sharing one PostgreSQL take their locks in one order.
    /// </summary>
    async Task Write(IReadOnlyList<Job> batch)
    {
        var wanted = new SortedDictionary<(string Player, string Name), int>(KeyOrder.Instance);
        foreach (var job in batch)
        foreach (var s in job.Statistics)
            wanted[(job.Player, s.Name!)] = s.Value; // a later save of the same statistic wins
        await using var c = await db.OpenForWriteAsync();
        await using var tx = await c.BeginTransactionAsync();
        var sql = db.IsPostgres ? PostgresSql : SqliteSql;

        var all = wanted.Select(p => new Row(p.Key.Player, p.Key.Name, p.Value)).ToList();
        var inserted = (await c.QueryAsync<Key>(sql.InsertNew, Rows(all), tx)).Select(k => (k.PlayerId, k.Name)).ToHashSet();
        var counts = new SortedDictionary<(string Name, int Value), int>(CountOrder.Instance);
        void Count(string name, int value, int delta) => counts[(name, value)] = counts.GetValueOrDefault((name, value)) + delta;
        foreach (var r in all.Where(r => inserted.Contains((r.P, r.N)))) Count(r.N, r.V, +1);

        var others = all.Where(r => !inserted.Contains((r.P, r.N))).ToList();
        if (others.Count > 0)
        {
            var old = (await c.QueryAsync<StatRow>(sql.LockOld, Rows(others), tx)).ToDictionary(r => (r.PlayerId, r.Name), r => (int)r.Value);
            var changed = others.Where(r => old.TryGetValue((r.P, r.N), out int o) && o != r.V).ToList();
            if (changed.Count > 0) await c.ExecuteAsync(sql.Update, Rows(changed), tx);
            foreach (var r in changed)
            {
                Count(r.N, old[(r.P, r.N)], -1);
                Count(r.N, r.V, +1);
            }
        }
        var deltas = counts.Where(p => p.Value != 0).ToList();
        if (deltas.Count > 0)
            await c.ExecuteAsync(sql.AddCounts, db.IsPostgres
                ? new { n = deltas.Select(d => d.Key.Name).ToArray(), v = deltas.Select(d => d.Key.Value).ToArray(), d = deltas.Select(d => d.Value).ToArray() }
                : new { j = JsonSerializer.Serialize(deltas.Select(d => new CountRow(d.Key.Name, d.Key.Value, d.Value))) }, tx);
        await tx.CommitAsync();

        object Rows(List<Row> rows) => db.IsPostgres
            ? new { p = rows.Select(r => r.P).ToArray(), n = rows.Select(r => r.N).ToArray(), v = rows.Select(r => r.V).ToArray() }
            : new { j = JsonSerializer.Serialize(rows) };
    }

    /// <summary>A row of a batch as the statements take it (SQLite reads it from JSON).</summary>
    sealed record Row(string P, string N, int V);
    sealed record CountRow(string N, int V, int D);

    sealed class Key
    {
        public string PlayerId { get; set; } = "";
        public string Name { get; set; } = "";
    }

    sealed record Statements(string InsertNew, string LockOld, string Update, string AddCounts);

    // Every statement is driven by the batch's own rows, so each one is an index probe per row however big
    // the board: the old values by player (the few other names of those players are dropped in code), the
    // update as an upsert of rows known to exist.
    static readonly Statements PostgresSql = new(
        """
        INSERT INTO statistics (player_id, name, value) SELECT * FROM unnest(@p, @n, @v)
        ON CONFLICT (player_id, name) DO NOTHING RETURNING player_id AS PlayerId, name AS Name
        """,
        """
        SELECT player_id AS PlayerId, name AS Name, value AS Value FROM statistics
        WHERE player_id = ANY(@p) AND name = ANY(@n) ORDER BY player_id, name FOR UPDATE
        """,
        """
        INSERT INTO statistics (player_id, name, value) SELECT * FROM unnest(@p, @n, @v)
        ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value
        """,
        """
        INSERT INTO statistic_counts (name, value, players) SELECT * FROM unnest(@n, @v, @d)
        ON CONFLICT (name, value) DO UPDATE SET players = statistic_counts.players + excluded.players
        """);

    // "WHERE true" keeps SQLite from reading ON CONFLICT as part of the SELECT's join.
    static readonly Statements SqliteSql = new(
        """
        INSERT INTO statistics (player_id, name, value)
        SELECT json_extract(value, '$.P'), json_extract(value, '$.N'), json_extract(value, '$.V') FROM json_each(@j) WHERE true
        ON CONFLICT (player_id, name) DO NOTHING RETURNING player_id AS PlayerId, name AS Name
        """,
        """
        SELECT player_id AS PlayerId, name AS Name, value AS Value FROM statistics
        WHERE player_id IN (SELECT json_extract(value, '$.P') FROM json_each(@j))
        """,
        """
        INSERT INTO statistics (player_id, name, value)
        SELECT json_extract(value, '$.P'), json_extract(value, '$.N'), json_extract(value, '$.V') FROM json_each(@j) WHERE true
        ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value
        """,
        """
        INSERT INTO statistic_counts (name, value, players)
        SELECT json_extract(value, '$.N'), json_extract(value, '$.V'), json_extract(value, '$.D') FROM json_each(@j) WHERE true
        ON CONFLICT (name, value) DO UPDATE SET players = statistic_counts.players + excluded.players
        """);

    sealed class KeyOrder : IComparer<(string Player, string Name)>
    {
        public static readonly KeyOrder Instance = new();
        public int Compare((string Player, string Name) a, (string Player, string Name) b)
        {
            int c = string.CompareOrdinal(a.Player, b.Player);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        }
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

    public void Dispose()
    {
        foreach (var q in queues) q.Writer.TryComplete();
        Task.WaitAll(loops, TimeSpan.FromSeconds(10));
    }
}
