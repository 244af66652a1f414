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
            // Statements the service repeats are prepared on each pooled connection, so the server plans them once
            // (a batch save's planning costs more than running it), unless the connection string says otherwise.
            var pg = new NpgsqlConnectionStringBuilder(options.PostgresConnection) { MaxPoolSize = options.PostgresPoolSize };
            if (pg.MaxAutoPrepare == 0) pg.MaxAutoPrepare = 64;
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

    /// <summary>SQLite's one writer turn, held until disposed (a no-op for PostgreSQL, which takes many writers).</summary>
    public async Task<IDisposable> WriterTurnAsync(CancellationToken ct = default)
    {
        if (postgres is not null) return NoTurn.Instance;
        await sqliteWriter.WaitAsync(ct);
        return new Turn(sqliteWriter);
    }

    sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        int released;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) gate.Release();
        }
    }

    sealed class NoTurn : IDisposable
    {
        public static readonly NoTurn Instance = new();
        public void Dispose() { }
    }

    /// <summary>
    /// An open SQLite connection set up for writing; the caller takes the writer turn around each transaction.
    /// Kept open by a writer that reuses its prepared statements and page cache.
    /// </summary>
    public SqliteConnection OpenSqliteWriter()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        try
        {
            using var cmd = c.CreateCommand();
            // NORMAL under WAL: a commit is in the OS once written, so a killed service loses nothing it acknowledged;
            // a power cut can lose what was committed since the last checkpoint flushed the WAL (the timer's, each
            // second), never the file's consistency.
            // The writer's own checkpoint only past 40 MB of WAL, should the timer fall behind.
            cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA wal_autocheckpoint = 10000;";
            cmd.ExecuteNonQuery();
            Configure(c);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A connection for a call that writes: with SQLite it holds the one writer turn until disposed, so keep
    /// slow work (password hashing) outside it.
    /// </summary>
    public async Task<DbConnection> OpenForWriteAsync(CancellationToken ct = default)
    {
        if (postgres is not null) return await OpenAsync(ct);
        var turn = await WriterTurnAsync(ct);
        try
        {
            var c = OpenSqliteWriter();
            c.Disposed += (_, _) => turn.Dispose();
            return c;
        }
        catch
        {
            turn.Dispose();
            throw;
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres is not null) return await postgres.OpenConnectionAsync(ct);
        // A busy file is retried for the command timeout (DefaultTimeout) by the driver itself.
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        try
        {
            Configure(c);
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
        return c;
    }

    // Pooled connections keep their native handle, so each handle is set up once, not at every open.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> configured = new();

    /// <summary>
    /// Reads through a memory map of the file: every write empties a connection's own page cache (another
    /// connection may have changed the file), and the map spares re-reading those pages with a call each.
    /// </summary>
    void Configure(SqliteConnection c)
    {
        if (c.Handle is not { } handle || configured.TryGetValue(handle, out _)) return;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA mmap_size = 1073741824";
        cmd.ExecuteNonQuery();
        configured.AddOrUpdate(handle, handle);
    }
}
