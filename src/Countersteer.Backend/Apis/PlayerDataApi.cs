/*
 * Reads and writes the signed-in player's statistics and user data. Both updates check the whole
 * request before storing anything, so one bad entry rejects the call. Statistics go through
 * StatisticsWriter, which gets the session hash and not a player id, while user data is written
 * here in a transaction of its own. The other three routes find the player through ctx.PlayerId(),
 * which depends on the session check having run first.
 */
using Countersteer.Backend.Contracts;
using Countersteer.Backend.Data;
using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Countersteer.Backend.Apis;

/// <summary>The signed-in player's statistics (integers by name) and user data (texts by key).</summary>
public static class PlayerDataApi
{
    public static void MapPlayerDataApi(this IEndpointRouteBuilder app)
    {
        var stats = app.MapGroup("/statistics");
        // A save's session is checked by the writer, inside the transaction of the batch it is written in.
        stats.MapPut("/", UpdateStatistics);
        // The group itself has no session check, so this route adds the filter; ReadStatistics
        // needs the player id.
        stats.MapGet("/", ReadStatistics).AddEndpointFilter<SessionFilter>();
        var data = app.MapGroup("/userdata").RequireSession();
        data.MapPut("/", UpdateUserData);
        data.MapGet("/", ReadUserData);
    }

    static async Task<Results<Ok<OkResult>, JsonHttpResult<ApiError>>> UpdateStatistics(UpdateStatisticsRequest req, HttpContext ctx, StatisticsWriter writer)
    {
        // Only tests that the request carries a usable token; whether the session is live is known
        // after SaveAsync.
        if (SessionFilter.TokenHash(ctx) is not { } session) return Fail.NotSignedIn();
        var list = req.Statistics;
        if (list is null || list.Count == 0) return Fail.Invalid("'statistics' must list at least one statistic.");
        if (list.Count > BackendLimits.MaxStatisticsPerCall) return Fail.Invalid($"At most {BackendLimits.MaxStatisticsPerCall} statistics per call.");
        foreach (var s in list)
        {
            // JSON such as [null] puts a null into the list despite its non-nullable type.
            if (s is null) return Fail.Invalid("A statistic entry is empty.");
            if (Check.Text(s.Name, "name", 1, BackendLimits.MaxStatisticName) is { } bad) return Fail.Invalid(bad);
            if (!Check.IsName(s.Name!)) return Fail.Invalid($"Statistic name '{s.Name}' may hold only letters, digits and '_'.");
        }
        // False means that the writer did not accept the session, hence the same answer as for a
        // missing token.
        if (!await writer.SaveAsync(session, list)) return Fail.NotSignedIn();
        return TypedResults.Ok(new OkResult("Statistics updated"));
    }

    static async Task<Ok<StatisticsResult>> ReadStatistics(HttpContext ctx, Database db)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync<StatRow>(
            "SELECT name AS Name, value AS Value FROM statistics WHERE player_id = @player ORDER BY name", new { player = ctx.PlayerId() });
        return TypedResults.Ok(new StatisticsResult(rows.Select(r => r.ToValue()).ToList()));
    }

    static async Task<Results<Ok<OkResult>, JsonHttpResult<ApiError>>> UpdateUserData(UpdateUserDataRequest req, HttpContext ctx, Database db)
    {
        var data = req.Data;
        if (data is null || data.Count == 0) return Fail.Invalid("'data' must hold at least one key.");
        // Limits the keys in one call, not the keys a player has stored.
        if (data.Count > BackendLimits.MaxUserDataKeys) return Fail.Invalid($"At most {BackendLimits.MaxUserDataKeys} keys per call.");
        foreach (var (key, value) in data)
        {
            if (Check.Text(key, "key", 1, BackendLimits.MaxUserDataKey) is { } bad) return Fail.Invalid(bad);
            // Unlike keys, values may be empty or hold control characters such as line breaks;
            // just their length is limited. Null passes, as it asks for removal.
            if (value is not null && value.Length > BackendLimits.MaxUserDataValue)
                return Fail.Invalid($"The value of '{key}' must have at most {BackendLimits.MaxUserDataValue} characters.");
        }
        string player = ctx.PlayerId();
        await using var c = await db.OpenForWriteAsync();
        // One transaction for the whole call: if any key fails, none of the changes is kept.
        await using var tx = await c.BeginTransactionAsync();
        // A null value removes its key.
        foreach (var (key, value) in data)
        {
            // Removing a key that does not exist affects no row and still counts as success.
            // Otherwise the upsert replaces the old value, so sending the same data twice ends in
            // the same state.
            if (value is null)
                await c.ExecuteAsync("DELETE FROM user_data WHERE player_id = @player AND key = @key", new { player, key }, tx);
            else
                await c.ExecuteAsync(
                    """
                    INSERT INTO user_data (player_id, key, value) VALUES (@player, @key, @value)
                    ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value
                    """, new { player, key, value }, tx);
        }
        await tx.CommitAsync();
        return TypedResults.Ok(new OkResult("User data updated"));
    }

    /// <summary>
    /// Filled by Dapper through the constructor; the aliases in ReadUserData must match these
    /// names.
    /// </summary>
    sealed record KeyValue(string Key, string Value);

    static async Task<Ok<UserDataResult>> ReadUserData(HttpContext ctx, Database db)
    {
        await using var c = await db.OpenAsync();
        var rows = (await c.QueryAsync<KeyValue>(
            "SELECT key AS Key, value AS Value FROM user_data WHERE player_id = @player", new { player = ctx.PlayerId() })).ToList();
        // No rows gives null rather than an empty dictionary, as UserDataResult promises its
        // clients. ToDictionary throws on a repeated key, which cannot occur because the upsert's
        // conflict target keeps a key unique per player.
        return TypedResults.Ok(new UserDataResult(rows.Count == 0 ? null : rows.ToDictionary(r => r.Key, r => new UserDataRecord(r.Value))));
    }
}
