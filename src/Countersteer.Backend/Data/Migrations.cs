using Dapper;

namespace Countersteer.Backend.Data;

/// <summary>
/// The schema, one list of steps for both stores: only types and statements that SQLite and PostgreSQL
/// read alike (TEXT, INTEGER, BIGINT, ON CONFLICT). Applied in order at start; each step once.
/// </summary>
public static class Migrations
{
    static readonly string[] Steps =
    [
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            email TEXT NOT NULL UNIQUE,
            username TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            display_name TEXT NULL,
            avatar_url TEXT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            expires_at BIGINT NOT NULL);
        CREATE INDEX sessions_player ON sessions(player_id);
        CREATE TABLE statistics (
            player_id TEXT NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            PRIMARY KEY (player_id, name));
        CREATE INDEX statistics_rank ON statistics(name, value, player_id);
        CREATE TABLE user_data (
            player_id TEXT NOT NULL REFERENCES players(id),
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            PRIMARY KEY (player_id, key));
        CREATE TABLE coupons (
            code TEXT PRIMARY KEY,
            item_class TEXT NOT NULL,
            uses_left INTEGER NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE coupon_redemptions (
            code TEXT NOT NULL REFERENCES coupons(code),
            player_id TEXT NOT NULL REFERENCES players(id),
            redeemed_at BIGINT NOT NULL,
            PRIMARY KEY (code, player_id));
        CREATE TABLE recovery_tokens (
            token_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            expires_at BIGINT NOT NULL);
        CREATE TABLE rate_hits (
            bucket TEXT NOT NULL,
            window_start BIGINT NOT NULL,
            hits INTEGER NOT NULL,
            PRIMARY KEY (bucket, window_start));
        """,
        // Players per (statistic, value): a place on the board is a sum over distinct values, not a count over players.
        """
        CREATE TABLE statistic_counts (
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (name, value));
        INSERT INTO statistic_counts (name, value, players)
            SELECT name, value, COUNT(*) FROM statistics GROUP BY name, value;
        """,
        // Per-value counts and rank-index entries only for the statistics boards are read from (Board.Ranked):
        // the others (coins, the car) would cost every save two count rows and two index entries each, and the
        // car's few values made hot count rows that saves queued on. Boards of other statistics are counted by
        // reading the table. A change to Board.Ranked needs a step like this one.
        """
        DROP INDEX statistics_rank;
        CREATE INDEX statistics_rank ON statistics(name, value, player_id) WHERE name = 'PlayerScore';
        DELETE FROM statistic_counts WHERE name <> 'PlayerScore';
        """,
    ];

    public static int Latest => Steps.Length;

    public static async Task ApplyAsync(Database db, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        if (db.IsPostgres)
            await c.ExecuteAsync("SELECT pg_advisory_lock(7170317)"); // instances starting together migrate one at a time
        else
            await c.ExecuteAsync("PRAGMA journal_mode = WAL");
        try
        {
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
            int current = await c.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version") ?? 0;
            for (int v = current + 1; v <= Steps.Length; v++)
            {
                await using var tx = await c.BeginTransactionAsync(ct);
                await c.ExecuteAsync(Steps[v - 1], transaction: tx);
                await c.ExecuteAsync("INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)",
                    new { v, t = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }, tx);
                await tx.CommitAsync(ct);
            }
        }
        finally
        {
            if (db.IsPostgres) await c.ExecuteAsync("SELECT pg_advisory_unlock(7170317)");
        }
    }
}
