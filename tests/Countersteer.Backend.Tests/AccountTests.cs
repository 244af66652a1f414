/*
 * Drives registration, sign-in, session checks and password recovery over HTTP, and looks for
 * secrets left on disk or in the log. Each test takes a service from the fixture, registers its
 * own player and compares status codes and error names. Where a reply proves too little, it reads
 * the database, the outbox folder or the captured log lines directly. Checks on stored data are
 * narrowed to the player's own id or address, so rows left by other tests do not disturb them.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Countersteer.Backend.Contracts;
using Dapper;

namespace Countersteer.Backend.Tests;

[Collection(ServiceCollection.Name)]
public sealed class AccountTests(ServiceFixture fixture)
{
    [Theory, Store("sqlite"), Store("postgres")]
    public async Task Register_then_sign_in_opens_sessions_for_the_same_player(string store)
    {
        var svc = await fixture.Get(store);
        var p = await svc.RegisterAsync("alice_1");
        Assert.True(p.Session.NewlyCreated);

        // E-mail addresses compare without case; a second registration is refused.
        var again = await svc.Http.PostAsJsonAsync("/auth/register", new RegisterRequest(p.Email.ToUpperInvariant(), "other-pass", "bob_1"));
        // Password and user name differ from the first registration, so the address alone causes
        // the conflict.
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Equal("EmailAddressNotAvailable", (await again.Content.ReadFromJsonAsync<ApiError>())!.Error);

        // The upper-case address must find the account here too, or a player could register but
        // fail to sign in with other casing.
        var login = await svc.Http.PostAsJsonAsync("/auth/login", new LoginRequest(p.Email.ToUpperInvariant(), p.Password));
        var session = (await login.Content.ReadFromJsonAsync<SessionResult>())!;
        Assert.Equal(p.Id, session.PlayerId);
        Assert.False(session.NewlyCreated);
        // Each sign-in hands out a token of its own; only the player id links the two sessions.
        Assert.NotEqual(p.Session.SessionToken, session.SessionToken);

        var wrong = await svc.Http.PostAsJsonAsync("/auth/login", new LoginRequest(p.Email, "not-the-pass"));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        var unknown = await svc.Http.PostAsJsonAsync("/auth/login", new LoginRequest(TestService.NewEmail(), p.Password));
        // The whole bodies are compared, so a wrong password and an unknown address must read
        // alike. A field that differs per request, such as an id or a time, would break this.
        Assert.Equal((await wrong.Content.ReadAsStringAsync()), (await unknown.Content.ReadAsStringAsync()));
    }

    [Theory, Store("sqlite"), Store("postgres")]
    public async Task Calls_without_a_live_session_are_refused(string store)
    {
        var svc = await fixture.Get(store);
        var p = await svc.RegisterAsync();
        // A valid body, so a refused save can only come from the session check and not from input
        // validation.
        var save = new UpdateStatisticsRequest([new("PlayerCoins", 5)]);
        // Saves check their session in the writer's batch, reads in the session filter: both refuse alike.
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Put })
        foreach (var auth in new[] { null, "Bearer nonsense", "Basic " + p.Session.SessionToken, "Bearer " })
        {
            // A request message can be sent only once, so each of the 2 x 4 combinations builds a
            // new one. The "Basic" case carries a live token under the wrong scheme.
            var m = new HttpRequestMessage(method, "/statistics") { Content = method == HttpMethod.Put ? JsonContent.Create(save) : null };
            // Added without validation so that the malformed values reach the service as written;
            // null stands for no header at all.
            if (auth is not null) m.Headers.TryAddWithoutValidation("Authorization", auth);
            var r = await svc.Http.SendAsync(m);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            Assert.Equal("NotAuthenticated", (await r.Content.ReadFromJsonAsync<ApiError>())!.Error);
        }
        // An expired session is as dead as an unknown one, and a save on it writes nothing.
        await using (var c = await svc.Db.OpenAsync())
            await c.ExecuteAsync("UPDATE sessions SET expires_at = 0 WHERE player_id = @id", new { id = p.Id });
        Assert.Equal(HttpStatusCode.Unauthorized, (await p.SendAsync(HttpMethod.Get, "/statistics")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await p.SendAsync(HttpMethod.Put, "/statistics", save)).StatusCode);
        // Zero rows covers the expired save and also the earlier PUT that carried the real token
        // as "Basic".
        await using (var c = await svc.Db.OpenAsync())
            Assert.Equal(0, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM statistics WHERE player_id = @id", new { id = p.Id }));
    }

    [Fact]
    public async Task Recovery_mail_lands_in_the_outbox_and_its_code_sets_a_new_password_once()
    {
        var svc = await fixture.Get("sqlite");
        var p = await svc.RegisterAsync();

        // The address is registered, so only the title id can be the cause of this refusal; the
        // next request turns that round.
        var wrongTitle = await svc.Http.PostAsJsonAsync("/auth/recovery", new RecoveryRequest(p.Email, "OTHER"));
        Assert.Equal("InvalidTitleId", (await wrongTitle.Content.ReadFromJsonAsync<ApiError>())!.Error);
        var nobody = await svc.Http.PostAsJsonAsync("/auth/recovery", new RecoveryRequest(TestService.NewEmail(), svc.Options.TitleId));
        Assert.Equal(HttpStatusCode.NotFound, nobody.StatusCode);

        var sent = await svc.Http.PostAsJsonAsync("/auth/recovery", new RecoveryRequest(p.Email, svc.Options.TitleId));
        Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        // The outbox may hold mail for other players, hence the filter by address. Single also
        // proves that the refused wrong-title request left no mail, and that the file is on disk
        // by the time the reply arrives, since nothing waits for it.
        var mail = Directory.GetFiles(svc.Options.OutboxDir, "*.eml").Select(File.ReadAllText).Single(m => m.Contains(p.Email));
        // Takes the unbroken run of characters after "one hour): ". If the mail's wording changes,
        // the group is an empty string and the next check fails.
        string code = System.Text.RegularExpressions.Regex.Match(mail, @"one hour\): (\S+)").Groups[1].Value;
        Assert.NotEmpty(code);

        // Typed by hand: case, blanks and dashes do not matter.
        var reset = await svc.Http.PostAsJsonAsync("/auth/reset", new ResetPasswordRequest(code.ToLowerInvariant().Replace('-', ' '), "brand-new-pass"));
        Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await p.SendAsync(HttpMethod.Get, "/statistics")).StatusCode); // old sessions end
        // The old password has to stop working as well as the new one starting to work; either
        // check alone would miss half of the change.
        Assert.Equal(HttpStatusCode.Unauthorized, (await svc.Http.PostAsJsonAsync("/auth/login", new LoginRequest(p.Email, p.Password))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await svc.Http.PostAsJsonAsync("/auth/login", new LoginRequest(p.Email, "brand-new-pass"))).StatusCode);
        // The code is sent exactly as mailed, so it is refused for having been used and not for
        // its spelling.
        var reuse = await svc.Http.PostAsJsonAsync("/auth/reset", new ResetPasswordRequest(code, "third-pass"));
        Assert.Equal("InvalidRecoveryCode", (await reuse.Content.ReadFromJsonAsync<ApiError>())!.Error);
    }

    [Fact]
    public async Task Passwords_and_tokens_never_reach_the_database_file_or_the_log_in_the_clear()
    {
        var svc = await fixture.Get("sqlite");
        // Distinctive enough that a raw search through files and log lines cannot hit it by
        // chance.
        const string password = "Very-Secret-Pass-42";
        var p = await svc.RegisterAsync(password: password);
        await svc.Http.PostAsJsonAsync("/auth/login", new LoginRequest(p.Email, password));
        // The wrong password contains the right one, so the same search would also catch a failed
        // attempt being logged.
        await svc.Http.PostAsJsonAsync("/auth/login", new LoginRequest(p.Email, password + "x"));
        await p.OkAsync(HttpMethod.Put, "/statistics", new UpdateStatisticsRequest([new("PlayerScore", 1)]));

        await using (var c = await svc.Db.OpenAsync())
        {
            string hash = await c.QuerySingleAsync<string>("SELECT password_hash FROM players WHERE id = @id", new { id = p.Id });
            Assert.StartsWith("pbkdf2-sha256$1000$", hash);
            // Moves the write-ahead log into the main database file and empties it, so the scan
            // below finds the latest rows there.
            await c.ExecuteAsync("PRAGMA wal_checkpoint(TRUNCATE)");
        }
        // The trailing wildcard also takes in SQLite's side files, whose names extend the
        // database's name.
        var files = Directory.GetFiles(svc.Options.DataDir, "backend.db*").Select(f =>
        {
            // The service still has the database open, so the scan must allow others to read,
            // write and delete or the open could be refused.
            using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            // Latin-1 turns every byte into one character, so binary pages lose nothing and ASCII
            // text stays searchable.
            return Encoding.Latin1.GetString(ms.ToArray());
        }).ToList();
        Assert.Contains(files, f => f.Contains(p.Email)); // the scan does see the file's texts
        Assert.DoesNotContain(files, f => f.Contains(password) || f.Contains(p.Session.SessionToken));
        Assert.DoesNotContain(svc.LogLines, l => l.Contains(password) || l.Contains(p.Session.SessionToken));
        // Shows that the log is really captured; with an empty log the check above would pass
        // without proving anything.
        Assert.Contains(svc.LogLines, l => l.Contains(p.Id));
    }
}
