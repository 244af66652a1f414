/*
 * Turns each account call into one HTTP request and hands its outcome to a callback. The public
 * methods of the HTTP client only pick verb, path, body and how to unwrap the answer; Send does
 * the session check, the exchange and the mapping of failures, and ParseError reads refusals.
 * Login or registration has to succeed first, because the token it returns is what the statistics,
 * profile and coupon calls need; recovery and reset go without one. A second implementation of the
 * same interface refuses every call, and AccountBackend holds the client in use, starting with the
 * refusing one.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Countersteer.Backend.Contracts;
using Countersteer.Engine;
using Countersteer.Game.Common;

namespace Countersteer.Game.Account;

/// <summary>
/// The account service over HTTP/JSON. Requests run on the thread pool; every answer is posted to the game
/// loop's callback queue (<see cref="GameLoop.Post"/>), so handlers touch game state on the game thread only.
/// The session token lives in memory only.
/// </summary>
public sealed class HttpBackendClient : IBackendClient, IDisposable
{
    /// <summary>
    /// The web defaults write camelCase names and match names without regard to case when reading,
    /// so requests, answers and error bodies must all go through these options.
    /// </summary>
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    readonly HttpClient http;
    /// <summary>
    /// Every request awaits this same task, so a failed start is reported by each call through its
    /// fail handler, not by the constructor.
    /// </summary>
    readonly Task<Uri> address;
    readonly Action<Action> post;
    /// <summary>
    /// Null means no session. Volatile, so that a thread calling in sees the latest sign-in or
    /// sign-out.
    /// </summary>
    volatile string? token;

    /// <param name="address">Where the service is; may still be starting (the embedded one), calls wait for it.</param>
    /// <param name="post">Delivers an answer to the game thread; default <see cref="GameLoop.Post"/>.</param>
    public HttpBackendClient(Task<Uri> address, Action<Action>? post = null, TimeSpan? timeout = null)
    {
        this.address = address;
        this.post = post ?? GameLoop.Post;
        // The timeout covers the HTTP exchange only; the wait for the address comes before it and
        // is not limited by it.
        http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(15) };
    }

    public HttpBackendClient(Uri address) : this(Task.FromResult(address)) { }

    public string? TitleId { get; set; }
    public bool HasSession => token is not null;
    public void ForgetSession() => token = null;

    /// <summary>
    /// The token is stored before ok runs, so the handler can start calls that need a session
    /// straight away. A failed login leaves an earlier token in place.
    /// </summary>
    public void LoginWithEmail(string email, string password, Action<SessionResult> ok, Action<BackendError> fail) =>
        Send<SessionResult>(HttpMethod.Post, "auth/login", new LoginRequest(email, password), s => { token = s.SessionToken; ok(s); }, fail, anonymous: true);

    public void Register(string email, string password, string username, Action<SessionResult> ok, Action<BackendError> fail) =>
        Send<SessionResult>(HttpMethod.Post, "auth/register", new RegisterRequest(email, password, username), s => { token = s.SessionToken; ok(s); }, fail, anonymous: true);

    public void SendRecoveryEmail(string email, string titleId, Action ok, Action<BackendError> fail) =>
        Send<OkResult>(HttpMethod.Post, "auth/recovery", new RecoveryRequest(email, titleId), _ => ok(), fail, anonymous: true);

    public void ResetPassword(string code, string newPassword, Action ok, Action<BackendError> fail) =>
        Send<OkResult>(HttpMethod.Post, "auth/reset", new ResetPasswordRequest(code, newPassword), _ => ok(), fail, anonymous: true);

    /// <summary>
    /// The list is copied before the request moves to the thread pool, so the caller may add or
    /// remove entries once this returns.
    /// </summary>
    public void UpdateStatistics(IReadOnlyList<StatisticValue> statistics, Action ok, Action<BackendError> fail) =>
        Send<OkResult>(HttpMethod.Put, "statistics", new UpdateStatisticsRequest(statistics.ToList()), _ => ok(), fail);

    public void GetStatistics(Action<List<StatisticValue>> ok, Action<BackendError> fail) =>
        Send<StatisticsResult>(HttpMethod.Get, "statistics", null, r => ok(r.Statistics ?? []), fail);

    /// <summary>
    /// The statistic name is escaped because it goes into the query: "a&amp;b" is sent as "a%26b"
    /// instead of starting a new parameter. A missing list reaches the handler as an empty one.
    /// </summary>
    public void GetLeaderboardAroundPlayer(string statistic, int max, Action<List<LeaderboardEntry>> ok, Action<BackendError> fail) =>
        Send<LeaderboardResult>(HttpMethod.Get, $"leaderboard/around?statistic={Uri.EscapeDataString(statistic)}&max={max}", null, r => ok(r.Leaderboard ?? []), fail);

    public void GetLeaderboard(string statistic, int start, int max, Action<List<LeaderboardEntry>> ok, Action<BackendError> fail) =>
        Send<LeaderboardResult>(HttpMethod.Get, $"leaderboard?statistic={Uri.EscapeDataString(statistic)}&start={start}&max={max}", null, r => ok(r.Leaderboard ?? []), fail);

    /// <summary>
    /// Builds a new dictionary on the caller's thread, as the body is only serialised later in the
    /// background; it also converts to the nullable values the request type takes.
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action ok, Action<BackendError> fail) =>
        Send<OkResult>(HttpMethod.Put, "userdata", new UpdateUserDataRequest(data.ToDictionary(p => p.Key, p => (string?)p.Value)), _ => ok(), fail);

    public void GetUserData(Action<Dictionary<string, UserDataRecord>?> ok, Action<BackendError> fail) =>
        Send<UserDataResult>(HttpMethod.Get, "userdata", null, r => ok(r.Data), fail);

    public void GetPlayerProfile(Action<PlayerProfile> ok, Action<BackendError> fail) =>
        Send(HttpMethod.Get, "profile", null, ok, fail);

    /// <summary>
    /// The handler gets the name from the service's answer, not the one that was asked for.
    /// </summary>
    public void UpdateDisplayName(string displayName, Action<string> ok, Action<BackendError> fail) =>
        Send<DisplayNameResult>(HttpMethod.Put, "profile/displayname", new DisplayNameRequest(displayName), r => ok(r.DisplayName), fail);

    public void UpdateAvatarUrl(string avatarUrl, Action ok, Action<BackendError> fail) =>
        Send<OkResult>(HttpMethod.Put, "profile/avatar", new AvatarRequest(avatarUrl), _ => ok(), fail);

    public void RedeemCoupon(string code, Action<List<GrantedItem>> ok, Action<BackendError> fail) =>
        Send<RedeemCouponResult>(HttpMethod.Post, "coupons/redeem", new RedeemCouponRequest(code), r => ok(r.Items ?? []), fail);

    /// <summary>
    /// T is a class so that null can stand for "no answer". The anonymous flag only skips the
    /// session check; a token that exists is still sent.
    /// </summary>
    void Send<T>(HttpMethod method, string path, object? body, Action<T> ok, Action<BackendError> fail, bool anonymous = false) where T : class
    {
        // Read once, so the check and the header use the same token; a sign-out during the request
        // does not change a call already begun.
        string? session = token;
        if (!anonymous && session is null)
        {
            // Refused without touching the network, yet still delivered through post, so callers
            // meet the same kind of callback as for a real answer.
            post(() => fail(new BackendError("NotAuthenticated", "Not signed in", "NotAuthenticated: sign in first.").InPlayersLanguage()));
            return;
        }
        _ = Task.Run(async () =>
        {
            T? value = null;
            BackendError? error = null;
            try
            {
                var baseUri = await address;
                // The path is resolved against the base address, so a base path must end in a
                // slash: "/api/" gives "/api/auth/login", but "/api" gives "/auth/login".
                using var request = new HttpRequestMessage(method, new Uri(baseUri, path));
                if (session is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
                if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Json);
                using var response = await http.SendAsync(request);
                string text = await response.Content.ReadAsStringAsync();
                // A success status with the JSON text null, or with no body, becomes a
                // JsonException and so ends in fail; ok never receives null.
                if (response.IsSuccessStatusCode)
                    value = JsonSerializer.Deserialize<T>(text, Json) ?? throw new JsonException("empty answer");
                else
                    error = ParseError(text, (int)response.StatusCode);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException or NotSupportedException)
            {
                // A timeout arrives here as TaskCanceledException, and an unreadable success
                // answer as JsonException; both get the same code as a lost connection.
                error = new BackendError("ServiceUnavailable", "Cannot reach the account service",
                    $"ServiceUnavailable: the account service did not answer ({e.GetType().Name}: {e.Message}).");
            }
            catch (Exception e)
            {
                // The embedded service failed to start, or something else went wrong off the game thread.
                error = new BackendError("ServiceUnavailable", "Account service unavailable", $"ServiceUnavailable: {e.Message}");
            }
            // Without an error, value was set above. The handlers run outside the try, so an
            // exception they throw is not turned into a backend error. The text lookup also waits
            // for the posted callback.
            if (error is not null) post(() => fail(error.InPlayersLanguage()));
            else post(() => ok(value!));
        });
    }

    /// <summary>
    /// Uses the service's own error only when both code and message are present. Anything else,
    /// such as an HTML page with status 502, gives "ServiceError" with the status in its text.
    /// </summary>
    static BackendError ParseError(string text, int status)
    {
        try
        {
            var e = JsonSerializer.Deserialize<ApiError>(text, Json);
            if (e is { Error: not null, Message: not null })
                return new BackendError(e.Error, e.Message, e.Report ?? e.Message);
        }
        catch (JsonException) { }
        return new BackendError("ServiceError", $"The account service refused the call ({status})", $"ServiceError ({status}): the answer was not understood.");
    }

    /// <summary>
    /// Requests still running are cancelled and end in their fail handler; calls made afterwards
    /// fail the same way.
    /// </summary>
    public void Dispose() => http.Dispose();
}

/// <summary>No account service in this run: every call fails with the same clear report.</summary>
public sealed class NoBackendClient : IBackendClient
{
    public string? TitleId { get; set; }
    public bool HasSession => false;
    public void ForgetSession() { }

    /// <summary>
    /// Queued instead of called directly, so fail does not run inside the call that caused it.
    /// </summary>
    static void No(Action<BackendError> fail) =>
        GameLoop.Post(() => fail(new BackendError("ServiceUnavailable", "No account service", "ServiceUnavailable: this run has no account service.").InPlayersLanguage()));

    public void LoginWithEmail(string email, string password, Action<SessionResult> ok, Action<BackendError> fail) => No(fail);
    public void Register(string email, string password, string username, Action<SessionResult> ok, Action<BackendError> fail) => No(fail);
    public void SendRecoveryEmail(string email, string titleId, Action ok, Action<BackendError> fail) => No(fail);
    public void ResetPassword(string code, string newPassword, Action ok, Action<BackendError> fail) => No(fail);
    public void UpdateStatistics(IReadOnlyList<StatisticValue> statistics, Action ok, Action<BackendError> fail) => No(fail);
    public void GetStatistics(Action<List<StatisticValue>> ok, Action<BackendError> fail) => No(fail);
    public void GetLeaderboardAroundPlayer(string statistic, int max, Action<List<LeaderboardEntry>> ok, Action<BackendError> fail) => No(fail);
    public void GetLeaderboard(string statistic, int start, int max, Action<List<LeaderboardEntry>> ok, Action<BackendError> fail) => No(fail);
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action ok, Action<BackendError> fail) => No(fail);
    public void GetUserData(Action<Dictionary<string, UserDataRecord>?> ok, Action<BackendError> fail) => No(fail);
    public void GetPlayerProfile(Action<PlayerProfile> ok, Action<BackendError> fail) => No(fail);
    public void UpdateDisplayName(string displayName, Action<string> ok, Action<BackendError> fail) => No(fail);
    public void UpdateAvatarUrl(string avatarUrl, Action ok, Action<BackendError> fail) => No(fail);
    public void RedeemCoupon(string code, Action<List<GrantedItem>> ok, Action<BackendError> fail) => No(fail);
}

/// <summary>The account service of this run; the desktop sets it from <c>--backend</c> or its embedded service.</summary>
public static class AccountBackend
{
    /// <summary>
    /// Starts with the refusing client, so code that runs before a real one is set gets an error
    /// callback and needs no null check.
    /// </summary>
    public static IBackendClient Client { get; set; } = new NoBackendClient();

    /// <summary>The build's backend title identifier (a build setting; the service's own "Backend:TitleId" must match).</summary>
    public static string TitleId => BuildSettings.BackendTitleId is { Length: > 0 } id ? id : "C5TR";
}
