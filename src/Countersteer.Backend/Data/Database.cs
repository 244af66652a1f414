using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Countersteer.Backend.Data;

/// <summary>Opens connections to the one store: the SQLite file by default, PostgreSQL when configured.</summary>
public sealed class Database : IDisposable
{
    readonly string connectionString;
    readonly NpgsqlDataSource? postgres;

    public bool IsPostgres => postgres is not null;

    public Database(BackendOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.PostgresConnection))
        {
            // A burst of calls waits for a pooled connection instead of using up the server's slots, which
            // several instances share.
            var pg = new NpgsqlConnectionStringBuilder(options.PostgresConnection) { MaxPoolSize = options.PostgresPoolSize };
            connectionString = pg.ConnectionString;
            postgres = NpgsqlDataSource.Create(connectionString);
        }
        else
        {
            // The file holds password hashes and sessions: the folder is the service user's alone.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(options.DataDir);
            else Directory.CreateDirectory(options.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = options.SqlitePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
            checkpoints = new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
        }
    }

    // The WAL is copied back into the file by a timer, not inside a writer's commit: that copy ends in a flush
    // to disk, which would otherwise hold up every save queued behind it. A passive checkpoint waits for no one.
    static readonly TimeSpan CheckpointEvery = TimeSpan.FromSeconds(1);
    readonly Timer? checkpoints;
    int checkpointing;

    void Checkpoint()
    {
        if (Interlocked.Exchange(ref checkpointing, 1) == 1) return;
        try
        {
            using var c = new SqliteConnection(connectionString);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException) { } // the next tick tries again; a writer's own checkpoint stays as a backstop
        finally { Volatile.Write(ref checkpointing, 0); }
    }

    public void Dispose()
    {
        checkpoints?.Dispose();
        postgres?.Dispose();
    }

    // SQLite takes one writer at a time; queueing writers here is far quicker than its busy-wait retries.
    readonly SemaphoreSlim sqliteWriter = new(1, 1);

    /// <summary>
    /// A connection for a call that writes: with SQLite it holds the one writer turn until disposed, so keep
    /// slow work (password hashing) outside it.
    /// </summary>
    public async Task<DbConnection> OpenForWriteAsync(CancellationToken ct = default)
    {
        if (postgres is not null) return await OpenAsync(ct);
        await sqliteWriter.WaitAsync(ct);
        SqliteConnection c;
        try { c = (SqliteConnection)await OpenAsync(ct); }
        catch
        {
            sqliteWriter.Release();
            throw;
        }
        c.Disposed += (_, _) => sqliteWriter.Release();
        try
        {
            // Per connection, and only writers need them; NORMAL is durable enough under WAL.
            using var cmd = c.CreateCommand();
            // The writer's own checkpoint only past 40 MB of WAL, should the timer fall behind.
            cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA wal_autocheckpoint = 10000;";
            await cmd.ExecuteNonQueryAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres is not null) return await postgres.OpenConnectionAsync(ct);
        // A busy file is retried for the command timeout (DefaultTimeout) by the driver itself.
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }
}
