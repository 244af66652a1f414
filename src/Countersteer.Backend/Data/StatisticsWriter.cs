using System.Threading.Channels;
using Countersteer.Backend.Contracts;
using Dapper;

namespace Countersteer.Backend.Data;

/// <summary>
/// With SQLite (one writer at a time), statistics saves that arrive together are written in one transaction
/// (one commit for many players), with
/// the per-value board counts summed over the batch. A batch that fails is retried one save at a time, so one
/// save's fault never fails the others. Only requests in flight are held; nothing outlives them.
/// </summary>
public sealed class StatisticsWriter : IDisposable
{
    const int MaxBatch = 256;
    sealed record Job(string Player, IReadOnlyList<StatisticValue> Statistics, TaskCompletionSource Done);

    readonly Database db;
    readonly ILogger<StatisticsWriter> log;
    readonly Channel<Job> jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task loop;

    public StatisticsWriter(Database db, ILogger<StatisticsWriter> log)
    {
        this.db = db;
        this.log = log;
        loop = Task.Run(Run);
    }

    /// <summary>Saves <paramref name="statistics"/> (names checked, later entries of a name winning) for <paramref name="player"/>.</summary>
    public Task SaveAsync(string player, IReadOnlyList<StatisticValue> statistics)
    {
        var job = new Job(player, statistics, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        // PostgreSQL takes many writers at once: there a save is its own transaction, run in parallel.
        if (db.IsPostgres) return Write([job]);
        if (!jobs.Writer.TryWrite(job)) job.Done.SetException(new InvalidOperationException("the service is stopping"));
        return job.Done.Task;
    }

    async Task Run()
    {
        var batch = new List<Job>(MaxBatch);
        while (await jobs.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && jobs.Reader.TryRead(out var j)) batch.Add(j);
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

    async Task Write(IReadOnlyList<Job> batch)
    {
        await using var c = await db.OpenForWriteAsync();
        await using var tx = await c.BeginTransactionAsync();
        var counts = new Dictionary<(string Name, int Value), int>();
        foreach (var job in batch)
        foreach (var s in job.Statistics.GroupBy(s => s.Name!).Select(g => g.Last()))
        {
            int? old = await c.QuerySingleOrDefaultAsync<int?>(
                "SELECT value FROM statistics WHERE player_id = @player AND name = @name", new { player = job.Player, name = s.Name }, tx);
            if (old == s.Value) continue;
            await c.ExecuteAsync(
                """
                INSERT INTO statistics (player_id, name, value) VALUES (@player, @name, @value)
                ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value
                """, new { player = job.Player, name = s.Name, value = s.Value }, tx);
            if (old is int o) counts[(s.Name!, o)] = counts.GetValueOrDefault((s.Name!, o)) - 1;
            counts[(s.Name!, s.Value)] = counts.GetValueOrDefault((s.Name!, s.Value)) + 1;
        }
        // Counts change in one order in every transaction, so concurrent instances never wait on each other in a circle.
        foreach (var ((name, value), delta) in counts.Where(p => p.Value != 0).OrderBy(p => p.Key.Name, StringComparer.Ordinal).ThenBy(p => p.Key.Value))
            await c.ExecuteAsync(
                """
                INSERT INTO statistic_counts (name, value, players) VALUES (@name, @value, @delta)
                ON CONFLICT (name, value) DO UPDATE SET players = statistic_counts.players + excluded.players
                """, new { name, value, delta }, tx);
        await tx.CommitAsync();
    }

    public void Dispose()
    {
        jobs.Writer.TryComplete();
        loop.Wait(TimeSpan.FromSeconds(10));
    }
}
