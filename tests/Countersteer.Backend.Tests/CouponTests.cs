/*
 * Creates coupons, both directly through CouponsApi and through the admin command, and redeems
 * them over HTTP as registered players. Redeem reduces each reply to a status and a short text, so
 * a check is one tuple comparison. The command test runs the backend assembly as a separate
 * process on the data folder of the running service, so both work on one store.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Countersteer.Backend.Apis;
using Countersteer.Backend.Contracts;

namespace Countersteer.Backend.Tests;

[Collection(ServiceCollection.Name)]
public sealed class CouponTests(ServiceFixture fixture)
{
    /// <summary>
    /// Gives the granted item classes joined by commas on success, such as (OK, "300K"), and the
    /// error name otherwise, such as (Conflict, "CouponAlreadyRedeemed").
    /// </summary>
    static async Task<(HttpStatusCode, string)> Redeem(Player p, string code)
    {
        var r = await p.SendAsync(HttpMethod.Post, "/coupons/redeem", new RedeemCouponRequest(code));
        string body = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, r.IsSuccessStatusCode
            ? string.Join(",", (await r.Content.ReadFromJsonAsync<RedeemCouponResult>())!.Items.Select(i => i.ItemClass))
            : (await r.Content.ReadFromJsonAsync<ApiError>())!.Error);
    }

    [Theory, Store("sqlite"), Store("postgres")]
    public async Task A_coupon_grants_its_class_once_per_player_and_only_as_often_as_its_uses(string store)
    {
        var svc = await fixture.Get(store);
        string code = await CouponsApi.CreateAsync(svc.Db, "300K", uses: 2, code: null, TimeProvider.System);
        // The random part keeps the chosen code unique in a store that may hold coupons from
        // earlier runs.
        string odd = await CouponsApi.CreateAsync(svc.Db, "GOLD", uses: 1, code: "ODD-" + Guid.NewGuid().ToString("N")[..8], TimeProvider.System);
        var a = await svc.RegisterAsync();
        var b = await svc.RegisterAsync();
        var c = await svc.RegisterAsync();

        Assert.Equal((HttpStatusCode.OK, "300K"), await Redeem(a, code));
        // This refusal must not consume one of the two uses, or the redemption by b below would
        // fail.
        Assert.Equal((HttpStatusCode.Conflict, "CouponAlreadyRedeemed"), await Redeem(a, code));
        Assert.Equal((HttpStatusCode.OK, "300K"), await Redeem(b, code));
        // Both uses are spent by now, so the three refusals that follow must leave the store as it
        // is.
        string before = await svc.SnapshotAsync();
        Assert.Equal((HttpStatusCode.Conflict, "CouponAlreadyRedeemed"), await Redeem(c, code)); // used up
        Assert.Equal((HttpStatusCode.NotFound, "CouponCodeNotFound"), await Redeem(c, "NO-SUCH-CODE"));
        Assert.Equal((HttpStatusCode.NotFound, "CouponCodeNotFound"), await Redeem(c, code.ToLowerInvariant())); // codes match as typed
        Assert.Equal(before, await svc.SnapshotAsync());
        Assert.Equal((HttpStatusCode.OK, "GOLD"), await Redeem(c, odd)); // the service hands out any class; the game decides what it pays
    }

    [Fact]
    public async Task The_admin_command_creates_a_coupon_in_the_service_store()
    {
        var svc = await fixture.Get("sqlite");
        string dll = typeof(BackendHost).Assembly.Location;
        // The double underscore in the variable name is .NET configuration's section separator, so
        // it sets Backend:DataDir.
        var psi = new ProcessStartInfo("dotnet", [dll, "create-coupon", "--class", "500K", "--uses", "3"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
            Environment = { ["Backend__DataDir"] = svc.Options.DataDir },
        };
        using var proc = Process.Start(psi)!;
        // Output is drained before waiting for the exit; a child blocked on a full pipe would
        // never end.
        string output = await proc.StandardOutput.ReadToEndAsync();
        Assert.True(proc.WaitForExit(60_000));
        Assert.True(proc.ExitCode == 0, await proc.StandardError.ReadToEndAsync());
        // Only the last line is the code, so other output may come before it.
        string code = output.Trim().Split('\n').Last().Trim();
        Assert.Matches("^[A-Z2-9]{12}$", code);
        // The running service accepts the code without a restart.
        Assert.Equal((HttpStatusCode.OK, "500K"), await Redeem(await svc.RegisterAsync(), code));

        // The start info is reused for its redirections and data folder; without the clear, the
        // new arguments would be appended to the old ones.
        psi.ArgumentList.Clear();
        foreach (var a in new[] { dll, "create-coupon", "--class", "500K", "--code", code }) psi.ArgumentList.Add(a);
        using var dup = Process.Start(psi)!;
        string err = await dup.StandardError.ReadToEndAsync();
        Assert.True(dup.WaitForExit(60_000));
        Assert.Equal(1, dup.ExitCode);
        Assert.Contains("exists already", err);
    }
}
