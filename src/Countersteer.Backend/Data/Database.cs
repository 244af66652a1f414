using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Countersteer.Backend.Data;

/// <summary>Opens connections to the one store: the SQLite file by default, PostgreSQL when configured.</summary>
public sealed class Database
{
    readonly string connectionString;
    readonly NpgsqlDataSource? postgres;

    public bool IsPostgres => postgres is not null;

    public Database(BackendOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.PostgresConnection))
        {
            postgres = NpgsqlDataSource.Create(options.PostgresConnection);
            connectionString = options.PostgresConnection;
        }
        else
        {
            Directory.CreateDirectory(options.DataDir);
            connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = options.SqlitePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres is not null) return await postgres.OpenConnectionAsync(ct);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        // Writers queue behind each other instead of failing at once; NORMAL is durable enough under WAL.
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }
}
