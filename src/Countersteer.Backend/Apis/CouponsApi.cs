/*
 * Redeems coupon codes for signed-in players and creates them for the admin command. Redeem works
 * in one transaction: it finds the coupon, records the player's redemption, then takes one use
 * from the coupon. A return before the commit disposes the transaction and undoes what was
 * written. CreateAsync supplies the rows that Redeem consumes, and both apply the same length
 * limit to codes.
 */
using System.Data.Common;
using System.Security.Cryptography;
using Countersteer.Backend.Contracts;
using Countersteer.Backend.Data;
using Countersteer.Backend.Security;
using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Countersteer.Backend.Apis;

/// <summary>Coupon codes: each grants one item of its class, a limited number of times, once per player.</summary>
public static class CouponsApi
{
    public static void MapCouponsApi(this IEndpointRouteBuilder app) =>
        app.MapGroup("/coupons").RequireSession().MapPost("/redeem", Redeem);

    static async Task<Results<Ok<RedeemCouponResult>, JsonHttpResult<ApiError>>> Redeem(
        RedeemCouponRequest req, HttpContext ctx, Database db, RateLimiter limits, BackendOptions options, TimeProvider clock, ILogger<Program> log)
    {
        if (Check.Text(req.Code, "code", 1, BackendLimits.MaxCouponCode) is { } bad) return Fail.Invalid(bad);
        string player = ctx.PlayerId();
        // Hit before the lookup, so unknown codes count as attempts and guessing is slowed down.
        if (!await limits.TryHitAsync("coupon:" + player, options.RateLimits.CouponPerPlayer)) return Fail.TooMany("coupon");
        await using var c = await db.OpenForWriteAsync();
        await using var tx = await c.BeginTransactionAsync();
        var itemClass = await c.QuerySingleOrDefaultAsync<string>("SELECT item_class FROM coupons WHERE code = @code", new { code = req.Code }, tx);
        if (itemClass is null)
            return Fail.With(StatusCodes.Status404NotFound, "CouponCodeNotFound", "Unknown coupon code", "No coupon has this code.");
        // The pair of code and player is unique, so a second redemption inserts nothing and mine
        // is 0.
        int mine = await c.ExecuteAsync(
            "INSERT INTO coupon_redemptions (code, player_id, redeemed_at) VALUES (@code, @player, @now) ON CONFLICT (code, player_id) DO NOTHING",
            new { code = req.Code, player, now = clock.GetUtcNow().ToUnixTimeSeconds() }, tx);
        if (mine == 0)
            return Fail.With(StatusCodes.Status409Conflict, "CouponAlreadyRedeemed", "Coupon already redeemed", "This player has redeemed this coupon before.");
        // The condition keeps uses_left from going below 0: with 1 left this call makes it 0, and
        // the next one matches no row. In that case the redemption row inserted above is rolled
        // back, so the player is not marked as having used the coupon.
        int left = await c.ExecuteAsync("UPDATE coupons SET uses_left = uses_left - 1 WHERE code = @code AND uses_left > 0", new { code = req.Code }, tx);
        if (left == 0)
            return Fail.With(StatusCodes.Status409Conflict, "CouponAlreadyRedeemed", "Coupon used up", "Every use of this coupon has been redeemed.");
        await tx.CommitAsync();
        log.LogInformation("Player {PlayerId} redeemed a coupon of class {ItemClass}", player, itemClass);
        return TypedResults.Ok(new RedeemCouponResult([new GrantedItem(itemClass)]));
    }

    /// <summary>
    /// Leaves out I, O, 0 and 1, which are easily misread. The 32 characters give 32^12, or 2^60,
    /// possible random codes.
    /// </summary>
    const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>Creates a coupon (the admin command); a random 12-character code when none is given.</summary>
    public static async Task<string> CreateAsync(Database db, string itemClass, int uses, string? code, TimeProvider clock)
    {
        // Bad arguments throw here instead of giving an ApiError, because the caller is a command
        // and not a web request.
        if (Check.Text(itemClass, "class", 1, BackendLimits.MaxItemClass) is { } bad) throw new ArgumentException(bad);
        if (uses < 1) throw new ArgumentException("'uses' must be 1 or more.");
        // GetInt32 excludes its upper bound, so each index is from 0 to 31.
        code ??= string.Concat(Enumerable.Range(0, 12).Select(_ => CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)]));
        if (Check.Text(code, "code", 1, BackendLimits.MaxCouponCode) is { } badCode) throw new ArgumentException(badCode);
        await using DbConnection c = await db.OpenForWriteAsync();
        int added = await c.ExecuteAsync(
            "INSERT INTO coupons (code, item_class, uses_left, created_at) VALUES (@code, @itemClass, @uses, @now) ON CONFLICT (code) DO NOTHING",
            new { code, itemClass, uses, now = clock.GetUtcNow().ToUnixTimeSeconds() });
        // An existing coupon is left as it was; its class and remaining uses do not change.
        if (added == 0) throw new ArgumentException($"A coupon with the code '{code}' exists already.");
        return code;
    }
}
