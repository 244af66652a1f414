using Countersteer.Backend.Contracts;
using Countersteer.Game.Common;

namespace Countersteer.Game.Account;

/// <summary>A failed backend call: the service's code, its short message and its full report.</summary>
public sealed record BackendError(string Error, string ErrorMessage, string Report)
{
    /// <summary>The full report shown in red by the account flows: the short message, then the service's report.</summary>
    public string GenerateErrorReport() => ErrorMessage + "\n" + Report;

    /// <summary>
    /// The same error with the short message in the player's language when the game knows the code; the report
    /// stays as the service wrote it, for whoever reads the log.
    /// </summary>
    public BackendError InPlayersLanguage()
    {
        string key = "account.error." + Error;
        return Texts.Table(TextSet.Original).ContainsKey(key) ? this with { ErrorMessage = Texts.Get(key) } : this;
    }
}

/// <summary>
/// The account service as the game uses it. Every call is asynchronous and ends in exactly one of its two
/// handlers, which run on the game thread between frames (never on a background thread).
/// </summary>
public interface IBackendClient
{
    /// <summary>The game title sent with recovery requests; set from the build's setting before the first call.</summary>
    string? TitleId { get; set; }

    /// <summary>True once a sign-in or registration gave this client a session.</summary>
    bool HasSession { get; }

    void LoginWithEmail(string email, string password, Action<SessionResult> ok, Action<BackendError> fail);
    void Register(string email, string password, string username, Action<SessionResult> ok, Action<BackendError> fail);
    void SendRecoveryEmail(string email, string titleId, Action ok, Action<BackendError> fail);
    /// <summary>Sets a new password with the code of a recovery e-mail.</summary>
    void ResetPassword(string code, string newPassword, Action ok, Action<BackendError> fail);
    void UpdateStatistics(IReadOnlyList<StatisticValue> statistics, Action ok, Action<BackendError> fail);
    void GetStatistics(Action<List<StatisticValue>> ok, Action<BackendError> fail);
    void GetLeaderboardAroundPlayer(string statistic, int max, Action<List<LeaderboardEntry>> ok, Action<BackendError> fail);
    void GetLeaderboard(string statistic, int start, int max, Action<List<LeaderboardEntry>> ok, Action<BackendError> fail);
    void UpdateUserData(IReadOnlyDictionary<string, string> data, Action ok, Action<BackendError> fail);
    /// <summary>The answer's map is null when the player has no user data.</summary>
    void GetUserData(Action<Dictionary<string, UserDataRecord>?> ok, Action<BackendError> fail);
    void GetPlayerProfile(Action<PlayerProfile> ok, Action<BackendError> fail);
    void UpdateDisplayName(string displayName, Action<string> ok, Action<BackendError> fail);
    void UpdateAvatarUrl(string avatarUrl, Action ok, Action<BackendError> fail);
    void RedeemCoupon(string code, Action<List<GrantedItem>> ok, Action<BackendError> fail);

    /// <summary>Forgets the session (sign-out).</summary>
    void ForgetSession();
}
