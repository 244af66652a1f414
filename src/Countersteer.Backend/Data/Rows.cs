using Countersteer.Backend.Contracts;

namespace Countersteer.Backend.Data;

// Query rows as settable classes: SQLite hands integers back as 64-bit, PostgreSQL as 32-bit, and Dapper
// converts into properties (not into constructor parameters).

public sealed class StatRow
{
    public string PlayerId { get; set; } = "";
    public string Name { get; set; } = "";
    public long Value { get; set; }

    public StatisticValue ToValue() => new(Name, (int)Value);
}

public sealed class BoardRow
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
    public long Value { get; set; }
    /// <summary>Players with a higher value: the row's 0-based place.</summary>
    public long Position { get; set; }
}
