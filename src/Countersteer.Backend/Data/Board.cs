namespace Countersteer.Backend.Data;

/// <summary>
/// The statistics whose boards are kept ready for reading: per-value player counts and a rank index, so a place
/// is a sum over distinct values and a page an index range. Boards of any other statistic give the same answers
/// by reading the table. The schema's rank index and counts follow this list (see the migrations).
/// </summary>
public static class Board
{
    public static readonly IReadOnlyList<string> Ranked = ["PlayerScore"];

    public static bool IsRanked(string statistic) => Ranked.Contains(statistic, StringComparer.Ordinal);

    /// <summary>The ranked names as SQL literals (the service's own names, never a caller's text).</summary>
    public static string RankedList => string.Join(", ", Ranked.Select(n => $"'{n}'"));
}
