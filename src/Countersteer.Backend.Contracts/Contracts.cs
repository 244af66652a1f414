namespace Countersteer.Backend.Contracts;

// Wire records of the account service (JSON, camelCase). Every failure answers with ApiError.

/// <summary>A failed call: a stable code, a short message for the player and a full report.</summary>
public sealed record ApiError(string Error, string Message, string Report);

public sealed record LoginRequest(string? Email, string? Password);
public sealed record RegisterRequest(string? Email, string? Password, string? Username);
public sealed record RecoveryRequest(string? Email, string? TitleId);
public sealed record ResetPasswordRequest(string? Token, string? Password);
/// <summary>A signed-in session: the bearer token goes in the Authorization header of later calls.</summary>
public sealed record SessionResult(string PlayerId, string SessionToken, long ExpiresAt, bool NewlyCreated);
public sealed record OkResult(string Message);

public sealed record StatisticValue(string? Name, int Value);
public sealed record UpdateStatisticsRequest(List<StatisticValue>? Statistics);
public sealed record StatisticsResult(List<StatisticValue> Statistics);

public sealed record PlayerProfile(string PlayerId, string? DisplayName, string? AvatarUrl, string? ContactEmail,
    List<StatisticValue> Statistics);
public sealed record LeaderboardEntry(string PlayerId, string? DisplayName, int StatValue, int Position, PlayerProfile Profile);
public sealed record LeaderboardResult(List<LeaderboardEntry> Leaderboard);

public sealed record UserDataRecord(string Value);
public sealed record UpdateUserDataRequest(Dictionary<string, string?>? Data);
/// <summary>The player's user data; <c>Data</c> is null when the player has none.</summary>
public sealed record UserDataResult(Dictionary<string, UserDataRecord>? Data);

public sealed record DisplayNameRequest(string? DisplayName);
public sealed record DisplayNameResult(string DisplayName);
public sealed record AvatarRequest(string? AvatarUrl);

public sealed record RedeemCouponRequest(string? Code);
public sealed record GrantedItem(string ItemClass);
public sealed record RedeemCouponResult(List<GrantedItem> Items);

/// <summary>What /health answers; <c>Service</c> lets a client tell this service from another one on the port.</summary>
public sealed record HealthResult(string Service, string Status, string TitleId);

public static class BackendLimits
{
    public const int MaxEmail = 254, MinPassword = 6, MaxPassword = 128, MinUsername = 3, MaxUsername = 20;
    public const int MinDisplayName = 3, MaxDisplayName = 25, MaxAvatarUrl = 200;
    public const int MaxStatisticName = 32, MaxStatisticsPerCall = 25;
    public const int MaxUserDataKey = 64, MaxUserDataValue = 4096, MaxUserDataKeys = 50;
    public const int MaxCouponCode = 64, MaxItemClass = 32, MaxLeaderboardPage = 100;
    public const long MaxRequestBody = 64 * 1024;
    public const string ServiceName = "countersteer-backend";
}
