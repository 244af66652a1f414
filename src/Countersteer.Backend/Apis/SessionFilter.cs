using Countersteer.Backend.Data;
using Dapper;
using Countersteer.Backend.Security;

namespace Countersteer.Backend.Apis;

/// <summary>Lets a call through only with a live session token ("Authorization: Bearer …").</summary>
public sealed class SessionFilter(Database db, TimeProvider clock) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var ctx = context.HttpContext;
        if (TokenHash(ctx) is not { } hash) return Fail.NotSignedIn();
        string? player;
        // The connection goes back to the pool before the call runs: held across it, a burst of calls would
        // keep every pooled connection while their writes wait for one.
        await using (var c = await db.OpenAsync(ctx.RequestAborted))
            player = await c.QuerySingleOrDefaultAsync<string>(
                "SELECT player_id FROM sessions WHERE token_hash = @hash AND expires_at > @now",
                new { hash, now = clock.GetUtcNow().ToUnixTimeSeconds() });
        if (player is null) return Fail.NotSignedIn();
        ctx.SetPlayerId(player);
        return await next(context);
    }

    /// <summary>The stored form of the call's session token, or null when it carries none.</summary>
    public static string? TokenHash(HttpContext ctx)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.Ordinal) || header.Length > 200) return null;
        return Tokens.HashOf(header[prefix.Length..].Trim());
    }
}

public static class SessionFilterExtensions
{
    public static RouteGroupBuilder RequireSession(this RouteGroupBuilder group)
    {
        group.AddEndpointFilter<SessionFilter>();
        return group;
    }
}
