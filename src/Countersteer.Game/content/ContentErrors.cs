using System.Text.Json;

namespace Countersteer.Game.Content;

/// <summary>A content file that is missing or cannot be used; <see cref="Exception.Message"/> is one line naming it.</summary>
public sealed class ContentException(string file, string reason, Exception? inner = null)
    : Exception($"content file {file} {reason}", inner)
{
    /// <summary>The file as the content folder names it, e.g. <c>tracks/1_gale.json</c>.</summary>
    public string File { get; } = file;

    /// <summary>Runs <paramref name="load"/> and turns any failure into one naming <paramref name="file"/>.</summary>
    public static T Guard<T>(string file, Func<T?> load)
    {
        try
        {
            return load() ?? throw new ContentException(file, "is empty");
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(file, "is missing", e);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or NotSupportedException
                                   or NullReferenceException or ArgumentException or InvalidOperationException or OverflowException)
        {
            throw new ContentException(file, $"is damaged ({FirstLine(e.Message)})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, $"cannot be read ({FirstLine(e.Message)})", e);
        }
    }

    static string FirstLine(string s)
    {
        int n = s.IndexOfAny(['\r', '\n']);
        return n < 0 ? s : s[..n];
    }
}

/// <summary>Loads every catalogue the scenes read, so damaged content is found before a scene needs it.</summary>
public static class ContentValidation
{
    /// <summary>Null when all content loads; otherwise one line naming the first file that does not.</summary>
    public static string? FirstProblem()
    {
        using var _ = Countersteer.Engine.StartupTrace.Phase("content load check");
        try
        {
            Touch("cars/cars.json", () => CarCatalogue.Cars.Count);
            Touch("cars/traffic.json", () => CarCatalogue.Traffic.Count + (CarCatalogue.Police.vehicleId.Length > 0 ? 1 : 0));
            Touch("parts/wheels.json", () => PartsData.Wheels.Count);
            Touch("parts/parts.json", () => PartsData.Spoilers.Count + PartsData.Roofs.Count + PartsData.Hoods.Count + PartsData.RandomColors.Count);
            Touch("town/town.json", () => TownData.Load().Blocks.Park.Length);
            Touch("tracks", () => LevelCatalogue.Tracks.Count);
            return null;
        }
        catch (ContentException e)
        {
            return e.Message;
        }
    }

    // A list that is null in the file shows up as a null reference on first use: that is damage of this file.
    static void Touch(string file, Func<int> use) => ContentException.Guard(file, () => (object)use());
}
