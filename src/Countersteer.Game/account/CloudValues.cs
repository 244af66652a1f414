using Countersteer.Backend.Contracts;

namespace Countersteer.Game.Account;

/// <summary>
/// Checks on what the cloud sends before it reaches the progress record or the screen: numbers in range,
/// flag texts of digits only and of a sane length, names and handles that cannot carry markup or links.
/// </summary>
public static class CloudValues
{
    public const int MaxFlagText = 1024, MaxDisplayName = 25, MaxHandle = 30;

    /// <summary>Coins and stars: never negative.</summary>
    public static bool IsBalance(int value) => value >= 0;

    /// <summary>A car number of the catalogue.</summary>
    public static bool IsCar(int value, int carCount) => value >= 0 && value < Math.Max(1, carCount);

    /// <summary>The text form of owned flags: digits only, at most <see cref="MaxFlagText"/> characters.</summary>
    public static bool IsFlagText(string? text) => text is { Length: > 0 and <= MaxFlagText } && text.All(char.IsAsciiDigit);

    /// <summary>A display name as the UI may show it: trimmed, no control characters or rich-text brackets; null when unusable.</summary>
    public static string? DisplayName(string? name)
    {
        name = name?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > MaxDisplayName) return null;
        return name.Any(c => char.IsControl(c) || c is '<' or '>') ? null : name;
    }

    /// <summary>A social handle: letters, digits, '.' and '_' only (it goes into a link); null when unusable.</summary>
    public static string? Handle(string? handle)
    {
        handle = handle?.Trim();
        if (string.IsNullOrEmpty(handle) || handle.Length > MaxHandle) return null;
        return handle.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_') ? handle : null;
    }

    /// <summary>The value of the statistic <paramref name="name"/>, or null when absent.</summary>
    public static int? Statistic(IEnumerable<StatisticValue>? stats, string name) =>
        stats?.LastOrDefault(s => s?.Name == name) is { } s ? s.Value : null;
}
