/*
 * Sends malformed, oversized and too frequent requests and checks that each is refused with the
 * expected error. The table-driven test posts raw text, because the typed request classes could
 * not produce most of these bodies. It and the password test take a snapshot of the store before
 * the refused calls and compare it afterwards. The rate limit tests read their counts from the
 * options, so they follow a changed limit without edits.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Countersteer.Backend.Contracts;

namespace Countersteer.Backend.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the snapshot comparisons rely on:
/// a write by another test in between would look like a change made by the refused request.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class BadInputTests(ServiceFixture fixture)
{
    /// <summary>
    /// Too long for a user name, a user data value or an avatar, yet small enough that the field
    /// check answers with InvalidInput. The 70,000 character row at the end of the table is the one
    /// that trips the body size limit instead.
    /// </summary>
    static readonly string Long = new('x', 5000);

    /// <summary>
    /// The four strings bind to the test's parameters by position. An empty body means that none is
    /// sent, as in the GET rows. The value 99999999999 is valid JSON but exceeds int.MaxValue
    /// (2147483647), so it tests the number range and not the syntax.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases() => new()
    {
        // method, path, body, the error code expected
        { "POST", "/auth/login", "{\"email\": \"a@b.c\", \"password\": ", "InvalidInput" },
        { "POST", "/auth/login", "[1, 2, 3]", "InvalidInput" },
        { "POST", "/auth/login", "{\"email\": 5, \"password\": true}", "InvalidInput" },
        { "POST", "/auth/login", "{}", "InvalidInput" },
        { "POST", "/auth/register", "{\"email\": \"not-an-address\", \"password\": \"secret1\", \"username\": \"abc\"}", "InvalidInput" },
        { "POST", "/auth/register", "{\"email\": \"a@b.c\", \"password\": \"123\", \"username\": \"abc\"}", "InvalidInput" },
        { "POST", "/auth/register", $"{{\"email\": \"a@b.c\", \"password\": \"secret1\", \"username\": \"{Long}\"}}", "InvalidInput" },
        { "POST", "/auth/register", "{\"email\": \"a@b.c\", \"password\": \"secret1\", \"username\": \"Robert'); DROP TABLE players;--\"}", "InvalidInput" },
        { "POST", "/auth/recovery", "{\"email\": \"a@b.c\"}", "InvalidInput" },
        { "PUT", "/statistics", "{\"statistics\": []}", "InvalidInput" },
        { "PUT", "/statistics", "{\"statistics\": [{\"name\": \"PlayerCoins\", \"value\": 99999999999}]}", "InvalidInput" },
        { "PUT", "/statistics", "{\"statistics\": [{\"name\": \"bad name\", \"value\": 1}]}", "InvalidInput" },
        { "PUT", "/statistics", "{\"statistics\": [null]}", "InvalidInput" },
        { "PUT", "/userdata", $"{{\"data\": {{\"Cars\": \"{Long}\"}}}}", "InvalidInput" },
        { "PUT", "/userdata", "{\"data\": {\"\": \"1\"}}", "InvalidInput" },
        { "PUT", "/profile/displayname", "{\"displayName\": \"ab\"}", "InvalidInput" },
        { "PUT", "/profile/displayname", "{\"displayName\": \"line\\nbreak\"}", "InvalidInput" },
        { "PUT", "/profile/avatar", $"{{\"avatarUrl\": \"{Long}\"}}", "InvalidInput" },
        { "POST", "/coupons/redeem", "{\"code\": \"\"}", "InvalidInput" },
        { "POST", "/coupons/redeem", "{\"code\": \"NO-SUCH-COUPON\"}", "CouponCodeNotFound" },
        { "GET", "/leaderboard?statistic=PlayerScore&max=100000", "", "InvalidInput" },
        { "GET", "/leaderboard?statistic=&max=1", "", "InvalidInput" },
        { "GET", "/leaderboard/around?statistic=PlayerScore&max=abc", "", "InvalidInput" },
        { "PUT", "/userdata", "{\"data\": {\"Cars\": \"" + new string('1', 70_000) + "\"}}", "RequestTooLarge" },
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task Bad_requests_get_a_clear_error_and_change_nothing(string method, string path, string body, string error)
    {
        var svc = await fixture.Get("sqlite");
        var p = await svc.RegisterAsync();
        // Taken after registration, which itself writes to the store; taken any earlier, the
        // comparison at the end would fail.
        string before = await svc.SnapshotAsync();
        // The request must carry the player's session, or the rows for protected paths would end
        // in NotAuthenticated instead of the expected error.
        var m = p.Request(new HttpMethod(method), path);
        if (body.Length > 0) m.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var r = await svc.Http.SendAsync(m);
        string text = await r.Content.ReadAsStringAsync();
        // Any 4xx status will do here; the precise expectation is the error name from the table.
        Assert.InRange((int)r.StatusCode, 400, 499);
        var e = System.Text.Json.JsonSerializer.Deserialize<ApiError>(text, System.Text.Json.JsonSerializerOptions.Web);
        // The reply text is passed as the failure message, so a failing row shows what the service
        // really said. A null reply fails here too, which makes the e! below valid.
        Assert.True(e?.Error == error, text);
        Assert.False(string.IsNullOrWhiteSpace(e!.Message));
        Assert.False(string.IsNullOrWhiteSpace(e.Report));
        Assert.Equal(before, await svc.SnapshotAsync());
    }

    [Theory, Store("sqlite"), Store("postgres")]
    public async Task A_hundred_wrong_passwords_are_refused_then_rate_limited_and_open_nothing(string store)
    {
        var svc = await fixture.Get(store);
        var p = await svc.RegisterAsync();
        // Read from the running service, whose limits may differ from the defaults.
        int limit = svc.Options.RateLimits.SignInPerAccount;
        // Successful sign-ins never count against the account.
        for (int i = 0; i < limit + 2; i++)
            Assert.Equal(HttpStatusCode.OK, (await svc.Http.PostAsJsonAsync("/auth/login", new LoginRequest(p.Email, p.Password))).StatusCode);
        // Taken after the good sign-ins, because those open sessions and so change the store.
        string before = await svc.SnapshotAsync();
        var statuses = new List<HttpStatusCode>();
        // Sent one at a time, so the list order is the order in which the attempts were counted.
        // Each password is different, so the count has to be per account. The 100 must stay above
        // the limit for refusals by rate to appear.
        for (int i = 0; i < 100; i++)
            statuses.Add((await svc.Http.PostAsJsonAsync("/auth/login", new LoginRequest(p.Email, "wrong-" + i))).StatusCode);
        // With a limit of 10, the first 10 answers would be 401 and the other 90 would be 429. Had
        // the limit + 2 good sign-ins counted, the 429s would start at once.
        Assert.All(statuses.Take(limit), s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.All(statuses.Skip(limit), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
        // The limit holds for the right password too until the window passes, and another account is not affected.
        var right = await svc.Http.PostAsJsonAsync("/auth/login", new LoginRequest(p.Email, p.Password));
        Assert.Equal("TooManyAttempts", (await right.Content.ReadFromJsonAsync<ApiError>())!.Error);
        // Equal snapshots show that even the attempt with the right password opened no session.
        Assert.Equal(before, await svc.SnapshotAsync());
        var other = await svc.RegisterAsync();
        // Same client, other account: the block follows the account and not the caller.
        Assert.Equal(HttpStatusCode.OK, (await svc.Http.PostAsJsonAsync("/auth/login", new LoginRequest(other.Email, other.Password))).StatusCode);
    }

    [Fact]
    public async Task Registration_recovery_and_coupons_are_rate_limited_by_default()
    {
        // Replaces the test service's limits with the defaults, so that the registration limit
        // under test is the default one.
        await using var svc = await TestService.StartAsync("sqlite", o => o.RateLimits = new RateLimitOptions());
        var d = new RateLimitOptions();
        // Awaits each call before the next, so the last status belongs to the call that goes over
        // the limit.
        async Task<List<HttpStatusCode>> Repeat(int n, Func<int, Task<HttpResponseMessage>> call)
        {
            var s = new List<HttpStatusCode>();
            for (int i = 0; i < n; i++) s.Add((await call(i)).StatusCode);
            return s;
        }
        // One call more than allowed, each with a new address. The user name repeats and all but
        // the last still succeed, so names need not be unique.
        var reg = await Repeat(d.RegisterPerAddress + 1, _ => svc.Http.PostAsJsonAsync("/auth/register", new RegisterRequest(TestService.NewEmail(), "secret1", "someone")));
        Assert.Equal(HttpStatusCode.TooManyRequests, reg.Last());
        Assert.All(reg.SkipLast(1), s => Assert.Equal(HttpStatusCode.OK, s));

        // The first service has used up its registrations for this address, so the player needs a
        // second one. It starts without overrides, and the checks below need its recovery and
        // coupon limits to equal the defaults in d.
        await using var other = await TestService.StartAsync("sqlite");
        var p = await other.RegisterAsync();
        var rec = await Repeat(d.RecoveryPerAccount + 1, _ => other.Http.PostAsJsonAsync("/auth/recovery", new RecoveryRequest(p.Email, other.Options.TitleId)));
        Assert.Equal(HttpStatusCode.TooManyRequests, rec.Last());
        // One mail per accepted request and none for the refused one; this needs an outbox that
        // starts empty.
        Assert.Equal(d.RecoveryPerAccount, Directory.GetFiles(other.Options.OutboxDir).Length);

        // Unknown codes count against the player as well, which is what limits guessing.
        var coupons = await Repeat(d.CouponPerPlayer + 1, i => p.SendAsync(HttpMethod.Post, "/coupons/redeem", new RedeemCouponRequest("GUESS" + i)));
        Assert.All(coupons.SkipLast(1), s => Assert.Equal(HttpStatusCode.NotFound, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, coupons.Last());
    }
}
