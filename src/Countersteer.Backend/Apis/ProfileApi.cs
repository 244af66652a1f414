/*
 * Serves the signed-in player's profile under /profile: one read and two single-column updates.
 * SessionFilter runs ahead of each handler and puts the session's player id on the HttpContext, so
 * handlers take the player from there and not from the request. Updates trim and check their input
 * first, and only then open a write connection.
 */
using Countersteer.Backend.Contracts;
using Countersteer.Backend.Data;
using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Countersteer.Backend.Apis;

/// <summary>The signed-in player's own profile: display name, avatar address (the game keeps a social handle there), e-mail.</summary>
public static class ProfileApi
{
    public static void MapProfileApi(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/profile").RequireSession();
        g.MapGet("/", Read);
        g.MapPut("/displayname", UpdateDisplayName);
        g.MapPut("/avatar", UpdateAvatar);
    }

    /// <summary>
    /// Dapper fills this through its constructor, which works because the selected columns are all
    /// TEXT; integer columns need a settable class like StatRow.
    /// </summary>
    sealed record ProfileRow(string Id, string? DisplayName, string? AvatarUrl, string Email);

    static async Task<Ok<PlayerProfile>> Read(HttpContext ctx, Database db)
    {
        string player = ctx.PlayerId();
        await using var c = await db.OpenAsync();
        // Throws unless exactly one row matches, which ErrorsAsResults turns into a 500.
        var p = await c.QuerySingleAsync<ProfileRow>(
            "SELECT id AS Id, display_name AS DisplayName, avatar_url AS AvatarUrl, email AS Email FROM players WHERE id = @player", new { player });
        var stats = await c.QueryAsync<StatRow>(
            "SELECT name AS Name, value AS Value FROM statistics WHERE player_id = @player ORDER BY name", new { player });
        return TypedResults.Ok(new PlayerProfile(p.Id, p.DisplayName, p.AvatarUrl, p.Email, stats.Select(r => r.ToValue()).ToList()));
    }

    static async Task<Results<Ok<DisplayNameResult>, JsonHttpResult<ApiError>>> UpdateDisplayName(DisplayNameRequest req, HttpContext ctx, Database db)
    {
        string? name = req.DisplayName?.Trim();
        if (Check.Text(name, "displayName", BackendLimits.MinDisplayName, BackendLimits.MaxDisplayName) is { } bad) return Fail.Invalid(bad);
        // With SQLite this holds the single writer turn until disposed, so refused input returns
        // before taking it.
        await using var c = await db.OpenForWriteAsync();
        await c.ExecuteAsync("UPDATE players SET display_name = @name WHERE id = @player", new { name, player = ctx.PlayerId() });
        return TypedResults.Ok(new DisplayNameResult(name!));
    }

    static async Task<Results<Ok<OkResult>, JsonHttpResult<ApiError>>> UpdateAvatar(AvatarRequest req, HttpContext ctx, Database db)
    {
        string? url = req.AvatarUrl?.Trim();
        if (Check.Text(url, "avatarUrl", 0, BackendLimits.MaxAvatarUrl) is { } bad) return Fail.Invalid(bad);
        await using var c = await db.OpenForWriteAsync();
        // A blank address clears the avatar: "  " trims to "", passes the minimum length of 0 and
        // is stored as NULL.
        await c.ExecuteAsync("UPDATE players SET avatar_url = @url WHERE id = @player",
            new { url = url!.Length == 0 ? null : url, player = ctx.PlayerId() });
        return TypedResults.Ok(new OkResult("Avatar address updated"));
    }
}
