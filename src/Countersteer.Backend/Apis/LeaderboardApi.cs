using System.Data.Common;
using Countersteer.Backend.Contracts;
using Countersteer.Backend.Data;
using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Countersteer.Backend.Apis;

/// <summary>
/// Leaderboards over one statistic: higher values first (equal values in player-id order), positions 0-based
/// and shared by equal values (a position is the number of players with a higher value). Each entry carries
/// the player's profile (display name, avatar address, every statistic).
/// </summary>
public static class LeaderboardApi
{
    public static void MapLeaderboardApi(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/leaderboard").RequireSession();
        g.MapGet("/", Top);
        g.MapGet("/around", AroundPlayer);
    }


    static string? CheckStatistic(string? statistic) =>
        Check.Text(statistic, "statistic", 1, BackendLimits.MaxStatisticName) ?? (Check.IsName(statistic!) ? null : "'statistic' may hold only letters, digits and '_'.");

    static async Task<Results<Ok<LeaderboardResult>, JsonHttpResult<ApiError>>> Top(string? statistic, int? start, int? max, Database db)
    {
        int from = start ?? 0, count = max ?? 25;
        if (CheckStatistic(statistic) is { } bad) return Fail.Invalid(bad);
        if (from < 0 || count < 1 || count > BackendLimits.MaxLeaderboardPage)
            return Fail.Invalid($"'start' must be 0 or more and 'max' from 1 to {BackendLimits.MaxLeaderboardPage}.");
        var sql = BoardSql.For(statistic!);
        await using var c = await db.OpenAsync();
        var rows = await sql.Page(c, statistic!, from, count);
        return TypedResults.Ok(new LeaderboardResult(await Entries(c, statistic!, rows)));
    }

    static async Task<Results<Ok<LeaderboardResult>, JsonHttpResult<ApiError>>> AroundPlayer(string? statistic, int? max, HttpContext ctx, Database db)
    {
        int count = max ?? 1;
        if (CheckStatistic(statistic) is { } bad) return Fail.Invalid(bad);
        if (count < 1 || count > BackendLimits.MaxLeaderboardPage) return Fail.Invalid($"'max' must be from 1 to {BackendLimits.MaxLeaderboardPage}.");
        string player = ctx.PlayerId();
        var sql = BoardSql.For(statistic!);
        await using var c = await db.OpenAsync();
        // The player's row and place in one query: the common call (max = 1) needs nothing more but the profile.
        var me = await c.QuerySingleOrDefaultAsync<BoardRow>(sql.Select + " AND s.player_id = @player", new { statistic, player });
        if (me is null)
        {
            // Not on the board yet: shown with 0 after everyone who has the statistic.
            var absent = await c.QuerySingleAsync<BoardRow>(
                "SELECT id AS PlayerId, display_name AS DisplayName, avatar_url AS AvatarUrl, 0 AS Value FROM players WHERE id = @player", new { player });
            int all = await c.ExecuteScalarAsync<int>(sql.Players, new { statistic });
            return TypedResults.Ok(new LeaderboardResult(await Entries(c, statistic!, [absent], all)));
        }
        int position = (int)me.Position;
        if (count == 1) return TypedResults.Ok(new LeaderboardResult(await Entries(c, statistic!, [me], position)));
        // The player's row in board order: everyone with a higher value, then equal values with a smaller id.
        int row = position + await c.ExecuteScalarAsync<int>(sql.EqualBefore, new { statistic, value = (int)me.Value, player });
        // The page is centred on the player where the board allows it.
        int from = Math.Max(0, row - (count - 1) / 2);
        var rows = await sql.Page(c, statistic!, from, count);
        return TypedResults.Ok(new LeaderboardResult(await Entries(c, statistic!, rows)));
    }

    /// <summary>How many players have a higher value than <paramref name="value"/>: the place of a player with it.</summary>
    public static Task<int> Position(DbConnection c, string statistic, int value) =>
        c.ExecuteScalarAsync<int>(BoardSql.For(statistic).Above, new { statistic, value });

    /// <summary>
    /// The statements of one board. On a ranked statistic its name is written into the text (one of
    /// <see cref="Board.Ranked"/>, never the caller's text) so that the partial rank index applies, and places are
    /// sums over the per-value counts; on any other the name is a parameter and places are counted over the table.
    /// </summary>
    sealed class BoardSql
    {
        static readonly Dictionary<string, BoardSql> RankedBoards = Board.Ranked.ToDictionary(n => n, n => new BoardSql($"'{n}'", true), StringComparer.Ordinal);
        static readonly BoardSql Other = new("@statistic", false);

        public static BoardSql For(string statistic) => RankedBoards.GetValueOrDefault(statistic) ?? Other;

        /// <summary>Rows of the board (add conditions with AND).</summary>
        public readonly string Select;
        /// <summary>Players above @value.</summary>
        public readonly string Above;
        /// <summary>Players on the board.</summary>
        public readonly string Players;
        /// <summary>Players with @value and a smaller id than @player.</summary>
        public readonly string EqualBefore;

        BoardSql(string name, bool ranked)
        {
            string above(string value) => ranked
                ? $"(SELECT COALESCE(SUM(sc.players), 0) FROM statistic_counts sc WHERE sc.name = {name} AND sc.value > {value})"
                : $"(SELECT COUNT(*) FROM statistics o WHERE o.name = {name} AND o.value > {value})";
            Select = $"""
                SELECT s.player_id AS PlayerId, p.display_name AS DisplayName, p.avatar_url AS AvatarUrl, s.value AS Value,
                    {above("s.value")} AS Position
                FROM statistics s JOIN players p ON p.id = s.player_id WHERE s.name = {name}
                """;
            Above = "SELECT " + above("@value");
            Players = ranked
                ? $"SELECT COALESCE(SUM(players), 0) FROM statistic_counts WHERE name = {name}"
                : $"SELECT COUNT(*) FROM statistics WHERE name = {name}";
            EqualBefore = $"SELECT COUNT(*) FROM statistics WHERE name = {name} AND value = @value AND player_id < @player";
        }

        /// <summary>Rows <paramref name="from"/> onward of the board, in board order.</summary>
        public async Task<List<BoardRow>> Page(DbConnection c, string statistic, int from, int count) =>
            (await c.QueryAsync<BoardRow>(Select + " ORDER BY s.value DESC, s.player_id LIMIT @count OFFSET @from",
                new { statistic, count, from })).ToList();
    }

    /// <param name="fixedPosition">The position of a lone row not on the board; null = the rows' own.</param>
    static async Task<List<LeaderboardEntry>> Entries(DbConnection c, string statistic, List<BoardRow> rows, int? fixedPosition = null)
    {
        if (rows.Count == 0) return [];
        var ids = rows.Select(r => r.PlayerId).ToList();
        var stats = (await c.QueryAsync<StatRow>(
                $"SELECT player_id AS PlayerId, name AS Name, value AS Value FROM statistics WHERE player_id IN ({string.Join(", ", ids.Select((_, i) => "@p" + i))}) ORDER BY name",
                Parameters(ids)))
            .ToLookup(s => s.PlayerId);
        return rows.Select(r => new LeaderboardEntry(r.PlayerId, r.DisplayName, (int)r.Value, fixedPosition ?? (int)r.Position,
            new PlayerProfile(r.PlayerId, r.DisplayName, r.AvatarUrl, null,
                stats[r.PlayerId].Select(s => s.ToValue()).ToList()))).ToList();
    }

    static DynamicParameters Parameters(List<string> ids)
    {
        var p = new DynamicParameters();
        for (int i = 0; i < ids.Count; i++) p.Add("p" + i, ids[i]);
        return p;
    }
}
