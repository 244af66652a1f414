/*
 * Shapes the error answers, checks request text and carries the player id through a request for
 * the endpoint classes. A handler runs the Check methods first, chained with ?? so that the first
 * fault wins, and hands that text to Fail.Invalid. The HttpContext helpers keep the id in the
 * request's Items, so SetPlayerId has to run before PlayerId reads it.
 */
using Countersteer.Backend.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Countersteer.Backend.Apis;

/// <summary>Every failure of the service, as typed results with a stable code, a short message and a report.</summary>
public static class Fail
{
    /// <summary>
    /// Without a report the message stands in: With(404, "X", "Gone") reports "X (404): Gone".
    /// </summary>
    public static JsonHttpResult<ApiError> With(int status, string code, string message, string? report = null) =>
        TypedResults.Json(new ApiError(code, message, $"{code} ({status}): {report ?? message}"), statusCode: status);

    public static JsonHttpResult<ApiError> Invalid(string report) =>
        With(StatusCodes.Status400BadRequest, "InvalidInput", "Invalid input", report);

    public static JsonHttpResult<ApiError> NotSignedIn() =>
        With(StatusCodes.Status401Unauthorized, "NotAuthenticated", "Not signed in", "The session is missing, unknown or expired; sign in again.");

    public static JsonHttpResult<ApiError> TooMany(string what) =>
        With(StatusCodes.Status429TooManyRequests, "TooManyAttempts", "Too many attempts, try again later",
            $"Too many {what} attempts in a short time; wait a few minutes and try again.");
}

/// <summary>Field checks at the boundary; each returns the report of the first fault, or null.</summary>
public static class Check
{
    /// <summary>
    /// Null is tested first because the later tests read the value; both limits are inclusive.
    /// </summary>
    public static string? Text(string? value, string field, int min, int max)
    {
        if (value is null) return $"'{field}' is missing.";
        if (value.Length < min) return $"'{field}' must have at least {min} characters.";
        if (value.Length > max) return $"'{field}' must have at most {max} characters.";
        if (value.Any(char.IsControl)) return $"'{field}' must not contain control characters.";
        return null;
    }

    public static string? Email(string? value)
    {
        if (Text(value, "email", 3, BackendLimits.MaxEmail) is { } bad) return bad;
        int at = value!.IndexOf('@');
        if (at <= 0 || at != value.LastIndexOf('@') || at == value.Length - 1 || value.Any(char.IsWhiteSpace)
            || !System.Net.Mail.MailAddress.TryCreate(value, out _))
            return "'email' is not an e-mail address.";
        return null;
    }

    public static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();

    /// <summary>
    /// True for an empty string, since All finds no offender; callers run Text with a minimum
    /// first.
    /// </summary>
    public static bool IsName(string s) => s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_');
}

public static class HttpContextPlayer
{
    const string Key = "countersteer.player";

    public static void SetPlayerId(this HttpContext ctx, string id) => ctx.Items[Key] = id;

    /// <summary>The signed-in player; only inside groups that require a session.</summary>
    public static string PlayerId(this HttpContext ctx) => (string)ctx.Items[Key]!;

    /// <summary>
    /// Callers without a remote address share the one rate-limit key that ends in "unknown".
    /// </summary>
    public static string ClientAddress(this HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
