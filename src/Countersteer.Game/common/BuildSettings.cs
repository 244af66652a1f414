using System.Reflection;

namespace Countersteer.Game.Common;

/// <summary>
/// Settings fixed when the game is built: MSBuild properties of the game project (override with
/// <c>dotnet build -p:SupportAddress=…</c>), carried as assembly metadata.
/// </summary>
public static class BuildSettings
{
    static readonly Dictionary<string, string> values = typeof(BuildSettings).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Where(a => a.Value is not null)
        .GroupBy(a => a.Key, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.Last().Value!, StringComparer.Ordinal);

    // The values are set in the game project file; a build without them reads "".
    static string Get(string key) => values.TryGetValue(key, out var v) ? v : "";

    /// <summary>The maker's address that feedback mail goes to.</summary>
    public static string SupportAddress => Get("SupportAddress");
    /// <summary>The maker's Instagram handle, without "@".</summary>
    public static string InstagramHandle => Get("InstagramHandle");
    /// <summary>The maker's YouTube channel address.</summary>
    public static string YoutubeChannel => Get("YoutubeChannel");
    /// <summary>The game's own page, where players rate it.</summary>
    public static string StorePage => Get("StorePage");
    /// <summary>The game's identifier at the advertising service.</summary>
    public static string AdvertGameId => Get("AdvertGameId");
    /// <summary>The game's title identifier at the account service (sent with recovery requests).</summary>
    public static string BackendTitleId => Get("BackendTitleId");
    /// <summary>Which advertising service serves: "house" (the game's own showcase adverts) or "none".</summary>
    public static string AdvertProvider => Get("AdvertProvider");
}
