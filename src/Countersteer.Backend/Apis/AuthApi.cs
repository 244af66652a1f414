/*
 * Serves the account endpoints that work without a session: signing in, registering, mailing a
 * recovery code and setting a new password with it. Each handler checks its input, then its rate
 * limits, and only then goes to the database. Login and Register both end in OpenSession, which
 * issues the bearer token. Recovery and Reset are two halves of one flow joined by a
 * recovery_tokens row: Recovery stores the hash of the code it mails, and Reset consumes that row.
 * Passwords, session tokens and recovery codes are written here only as hashes.
 */
using Countersteer.Backend.Contracts;
using Countersteer.Backend.Data;
using Countersteer.Backend.Mail;
using Countersteer.Backend.Security;
using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;
using MimeKit;

namespace Countersteer.Backend.Apis;

/// <summary>Accounts by e-mail: sign-in, registration, the recovery e-mail and its password reset.</summary>
public static class AuthApi
{
    public static void MapAuthApi(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/auth");
        g.MapPost("/login", Login);
        g.MapPost("/register", Register);
        g.MapPost("/recovery", Recovery);
        g.MapPost("/reset", Reset);
    }

    /// <summary>
    /// Dapper fills this record through its constructor, so the column aliases in Login's query
    /// must keep matching these names and types.
    /// </summary>
    sealed record PlayerLogin(string Id, string PasswordHash);

    static async Task<Results<Ok<SessionResult>, JsonHttpResult<ApiError>>> Login(
        LoginRequest req, HttpContext ctx, Database db, RateLimiter limits, BackendOptions options, TimeProvider clock, ILogger<Program> log)
    {
        // The password needs just one character here; the MinPassword rule applies where a
        // password is set, in Register and Reset.
        if ((Check.Email(req.Email) ?? Check.Text(req.Password, "password", 1, BackendLimits.MaxPassword)) is { } bad) return Fail.Invalid(bad);
        string email = Check.NormaliseEmail(req.Email!);
        // Every attempt counts against the address; only failed ones against the account, so a player who
        // signs in often is never locked out by his own successes.
        if (!await limits.TryHitAsync("login-ip:" + ctx.ClientAddress(), options.RateLimits.SignInPerAddress)
            || await limits.IsSpentAsync("login:" + email, options.RateLimits.SignInPerAccount))
        {
            log.LogWarning("Sign-in rate limit reached for an account from {Address}", ctx.ClientAddress());
            return Fail.TooMany("sign-in");
        }
        // The read connection is closed again before the password check, so the hash work does not
        // hold it open.
        PlayerLogin? player;
        await using (var read = await db.OpenAsync())
            player = await read.QuerySingleOrDefaultAsync<PlayerLogin>(
                "SELECT id AS Id, password_hash AS PasswordHash FROM players WHERE email = @email", new { email });
        // For an unknown e-mail the password is verified against a decoy hash, so that case costs
        // a verification too instead of answering at once. The null test at the end keeps a match
        // with the decoy from counting as a sign-in.
        bool ok = Passwords.Verify(req.Password!, player?.PasswordHash ?? Passwords.Decoy(options.PasswordIterations)) && player is not null;
        if (!ok)
        {
            // IsSpentAsync above only looks at the account's counter; this is the place that
            // raises it, for unknown addresses as well.
            await limits.TryHitAsync("login:" + email, options.RateLimits.SignInPerAccount);
            return Fail.With(StatusCodes.Status401Unauthorized, "InvalidCredentials", "Wrong e-mail or password",
                "No account matches this e-mail address and password.");
        }
        log.LogInformation("Player {PlayerId} signed in", player!.Id);
        await using var c = await db.OpenForWriteAsync();
        return TypedResults.Ok(await OpenSession(c, player.Id, options, clock, newlyCreated: false));
    }

    static async Task<Results<Ok<SessionResult>, JsonHttpResult<ApiError>>> Register(
        RegisterRequest req, HttpContext ctx, Database db, RateLimiter limits, BackendOptions options, TimeProvider clock, ILogger<Program> log)
    {
        // The ?? chain stops at the first fault, so the player gets one report, in the order
        // e-mail, password, username.
        string? bad = Check.Email(req.Email)
            ?? Check.Text(req.Password, "password", BackendLimits.MinPassword, BackendLimits.MaxPassword)
            ?? Check.Text(req.Username, "username", BackendLimits.MinUsername, BackendLimits.MaxUsername);
        // Runs only when the checks above found nothing, which also guarantees that the username
        // is not null here.
        if (bad is null && !Check.IsName(req.Username!)) bad = "'username' may hold only letters, digits and '_'.";
        if (bad is not null) return Fail.Invalid(bad);
        // Counted after validation, so a mistyped form does not use up the address's
        // registrations.
        if (!await limits.TryHitAsync("register-ip:" + ctx.ClientAddress(), options.RateLimits.RegisterPerAddress))
            return Fail.TooMany("registration");
        string email = Check.NormaliseEmail(req.Email!);
        string id = Tokens.NewPlayerId();
        // Hashing is slow by design, so it is done before the write connection is opened.
        string hash = Passwords.Hash(req.Password!, options.PasswordIterations);
        await using var c = await db.OpenForWriteAsync();
        // The unique e-mail decides in the insert itself: of two simultaneous registrations one
        // adds a row and the other gets 0, with no lookup beforehand that could go stale. The
        // username also becomes the first display name.
        int added = await c.ExecuteAsync(
            """
            INSERT INTO players (id, email, username, password_hash, display_name, created_at)
            VALUES (@id, @email, @username, @hash, @username, @now)
            ON CONFLICT (email) DO NOTHING
            """, new { id, email, username = req.Username, hash, now = clock.GetUtcNow().ToUnixTimeSeconds() });
        if (added == 0)
            return Fail.With(StatusCodes.Status409Conflict, "EmailAddressNotAvailable", "E-mail address already registered",
                "An account with this e-mail address exists already; sign in or send a recovery e-mail.");
        log.LogInformation("Player {PlayerId} registered", id);
        return TypedResults.Ok(await OpenSession(c, id, options, clock, newlyCreated: true));
    }

    /// <summary>
    /// Needs a connection opened for writing, which stays the caller's to dispose. The plain token
    /// exists only in the returned result; the table gets its hash, so a lost token cannot be read
    /// back.
    /// </summary>
    static async Task<SessionResult> OpenSession(System.Data.Common.DbConnection c, string playerId, BackendOptions options, TimeProvider clock, bool newlyCreated)
    {
        string token = Tokens.New();
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        // Unix seconds: with SessionDays = 30 the session ends 2,592,000 seconds from now. The L
        // suffix makes the multiplication 64-bit.
        long expires = now + options.SessionDays * 86400L;
        // Clears this player's expired sessions only; live ones stay, so signing in on a second
        // device does not end the first.
        await c.ExecuteAsync("DELETE FROM sessions WHERE player_id = @playerId AND expires_at <= @now", new { playerId, now });
        await c.ExecuteAsync("INSERT INTO sessions (token_hash, player_id, expires_at) VALUES (@hash, @playerId, @expires)",
            new { hash = Tokens.HashOf(token), playerId, expires });
        return new SessionResult(playerId, token, expires, newlyCreated);
    }

    static async Task<Results<Ok<OkResult>, JsonHttpResult<ApiError>>> Recovery(
        RecoveryRequest req, HttpContext ctx, Database db, RateLimiter limits, BackendOptions options, IMailer mailer, TimeProvider clock, ILogger<Program> log)
    {
        if ((Check.Email(req.Email) ?? Check.Text(req.TitleId, "titleId", 1, 64)) is { } bad) return Fail.Invalid(bad);
        if (req.TitleId != options.TitleId)
            return Fail.With(StatusCodes.Status400BadRequest, "InvalidTitleId", "Unknown game title", $"This service answers for another title than '{req.TitleId}'.");
        string email = Check.NormaliseEmail(req.Email!);
        // The || stops at the first refusal, so a call refused for its address does not use up the
        // account's recovery allowance.
        if (!await limits.TryHitAsync("recovery-ip:" + ctx.ClientAddress(), options.RateLimits.RecoveryPerAddress)
            || !await limits.TryHitAsync("recovery:" + email, options.RateLimits.RecoveryPerAccount))
            return Fail.TooMany("recovery");
        string? playerId;
        await using (var read = await db.OpenAsync())
            playerId = await read.QuerySingleOrDefaultAsync<string>("SELECT id FROM players WHERE email = @email", new { email });
        if (playerId is null)
            return Fail.With(StatusCodes.Status404NotFound, "AccountNotFound", "No account with this e-mail address",
                "No account is registered under this e-mail address.");
        // The code is mailed as generated but hashed in its normalised form. Reset normalises what
        // the player types in the same way, and both sides must keep doing so for the hashes to
        // match.
        string token = Tokens.NewRecoveryCode();
        // Stored before the mail goes out, so the code already works when it arrives, and the
        // connection is closed before the mail server is contacted. The one-hour life is also
        // stated in the mail text and in Reset's error report; change them together.
        await using (var c = await db.OpenForWriteAsync())
            await c.ExecuteAsync("INSERT INTO recovery_tokens (token_hash, player_id, expires_at) VALUES (@hash, @playerId, @expires)",
            new { hash = Tokens.HashOf(Tokens.NormaliseRecoveryCode(token)), playerId, expires = clock.GetUtcNow().AddHours(1).ToUnixTimeSeconds() });
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(options.Smtp.From));
        message.To.Add(MailboxAddress.Parse(email));
        message.Subject = "Countersteer account recovery";
        message.Body = new TextPart("plain")
        {
            Text = $"Someone asked to reset the password of your Countersteer account.\n\nYour recovery code (valid for one hour): {token}\n\n"
                 + "Enter it with your new password under \"Forgot password\" in the game's account panel.\n"
                 + "If this was not you, ignore this e-mail.\n",
        };
        // Cancellation, such as the client hanging up, passes through; other failures become a 503
        // so that the player knows no mail is coming.
        try { await mailer.SendAsync(message, ctx.RequestAborted); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError("Recovery e-mail for player {PlayerId} not sent: {Error}", playerId, e.Message);
            return Fail.With(StatusCodes.Status503ServiceUnavailable, "MailNotSent", "The e-mail could not be sent", "The mail server did not take the message: " + e.Message);
        }
        log.LogInformation("Recovery e-mail sent for player {PlayerId}", playerId);
        return TypedResults.Ok(new OkResult("Recovery e-mail sent"));
    }

    static async Task<Results<Ok<OkResult>, JsonHttpResult<ApiError>>> Reset(
        ResetPasswordRequest req, HttpContext ctx, Database db, RateLimiter limits, BackendOptions options, TimeProvider clock)
    {
        if ((Check.Text(req.Token, "token", 1, 100) ?? Check.Text(req.Password, "password", BackendLimits.MinPassword, BackendLimits.MaxPassword)) is { } bad)
            return Fail.Invalid(bad);
        // Uses the recovery limit's setting but its own key, so resets and recovery requests from
        // one address are counted apart.
        if (!await limits.TryHitAsync("reset-ip:" + ctx.ClientAddress(), options.RateLimits.RecoveryPerAddress)) return Fail.TooMany("password reset");
        // Hashed before the transaction starts, to keep the transaction short.
        string newHash = Passwords.Hash(req.Password!, options.PasswordIterations);
        await using var c = await db.OpenForWriteAsync();
        await using var tx = await c.BeginTransactionAsync();
        // Codes mailed before the short form were stored as typed.
        string hash = Tokens.HashOf(Tokens.NormaliseRecoveryCode(req.Token!)), raw = Tokens.HashOf(req.Token!);
        // Checking and consuming the code is one statement, so of two calls with the same code
        // only one gets the player id. A code whose expires_at equals the current second is
        // already refused.
        var playerId = await c.QuerySingleOrDefaultAsync<string>(
            "DELETE FROM recovery_tokens WHERE token_hash IN (@hash, @raw) AND expires_at > @now RETURNING player_id",
            new { hash, raw, now = clock.GetUtcNow().ToUnixTimeSeconds() }, tx);
        if (playerId is null)
            return Fail.With(StatusCodes.Status400BadRequest, "InvalidRecoveryCode", "Unknown or expired recovery code", "The recovery code is unknown, used or older than one hour.");
        await c.ExecuteAsync("UPDATE players SET password_hash = @ph WHERE id = @playerId",
            new { ph = newHash, playerId }, tx);
        // A new password ends every old session.
        await c.ExecuteAsync("DELETE FROM sessions WHERE player_id = @playerId", new { playerId }, tx);
        // Used code, new password and ended sessions take effect together; a failure before this
        // point rolls back, and the code can be used again.
        await tx.CommitAsync();
        return TypedResults.Ok(new OkResult("Password changed"));
    }
}
