using Countersteer.Backend.Data;
using Dapper;

namespace Countersteer.Backend.Security;

/// <summary>
/// Fixed-window attempt counters kept in the database (not in the process), so every instance behind one
/// PostgreSQL sees the same counts and a restart forgets nothing.
/// </summary>
public sealed class RateLimiter(Database db, BackendOptions options, TimeProvider clock)
{
    /// <summary>True while <paramref name="bucket"/> has used up its window's limit (counts nothing).</summary>
    public async Task<bool> IsSpentAsync(string bucket, int limit, CancellationToken ct = default)
    {
        var rl = options.RateLimits;
        if (!rl.Enabled) return false;
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        await using var c = await db.OpenAsync(ct);
        int hits = await c.ExecuteScalarAsync<int?>("SELECT hits FROM rate_hits WHERE bucket = @bucket AND window_start = @window",
            new { bucket, window = now - now % rl.WindowSeconds }) ?? 0;
        return hits >= limit;
    }

    /// <summary>Counts one attempt on <paramref name="bucket"/>; false when the window's limit is already used up.</summary>
    public async Task<bool> TryHitAsync(string bucket, int limit, CancellationToken ct = default)
    {
        var rl = options.RateLimits;
        if (!rl.Enabled) return true;
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        long window = now - now % rl.WindowSeconds;
        await using var c = await db.OpenForWriteAsync(ct);
        int hits = await c.ExecuteScalarAsync<int>(
            """
            INSERT INTO rate_hits (bucket, window_start, hits) VALUES (@bucket, @window, 1)
            ON CONFLICT (bucket, window_start) DO UPDATE SET hits = rate_hits.hits + 1
            RETURNING hits
            """, new { bucket, window });
        // Old windows are dropped now and then by whoever passes.
        if (Random.Shared.Next(200) == 0)
            await c.ExecuteAsync("DELETE FROM rate_hits WHERE window_start < @old", new { old = window - rl.WindowSeconds });
        return hits <= limit;
    }
}
