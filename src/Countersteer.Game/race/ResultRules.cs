using Countersteer.Engine;
using Countersteer.Game.AI;

namespace Countersteer.Game.Race;

/// <summary>How a run's star count touches the stored rating of the level.</summary>
public enum RatingRule
{
    /// <summary>The stored rating is left alone.</summary>
    Unchanged,
    /// <summary>Stored when it is at least the stored value.</summary>
    Raise,
    /// <summary>Stored whatever was there.</summary>
    Force,
}

/// <summary>The rating of a finished run.</summary>
/// <param name="Stars">stars awarded, 0..5</param>
/// <param name="TrackPrize">prize for the progress made</param>
/// <param name="RaceCoins">position prize (Race only)</param>
/// <param name="FillZero">the star fill drops to 0 (false with no stars: the fill keeps what it had)</param>
public readonly record struct RunRating(int Stars, int TrackPrize, int RaceCoins, bool FillZero, RatingRule Rule);

/// <summary>Stars and prizes per mode. Every threshold is a strict comparison.</summary>
public static class ResultRules
{
    public const int GiftMin = 200, GiftMaxExclusive = 2000;

    static readonly int[] DriftFactors = [5, 5, 6, 7, 8, 10];
    static readonly int[] NetFactors = [5, 6, 7, 8, 10, 15];

    /// <summary>Stars of a drift score: k stars when coins beat k times the level's reference score.</summary>
    public static int DriftStars(int coins, float normalScore)
    {
        for (int k = 5; k >= 1; k--)
            if (coins > k * normalScore) return k;
        return 0;
    }

    public static RunRating Drift(int coins, float normalScore, int raceScore)
    {
        int k = DriftStars(coins, normalScore);
        var rule = k == 5 ? RatingRule.Force : k > 0 ? RatingRule.Raise : RatingRule.Unchanged;
        return new RunRating(k, raceScore * DriftFactors[k], 0, k == 0, rule);
    }

    /// <summary>Online rating: drift score only, never stored.</summary>
    public static RunRating Networking(int coins, float normalScore, int raceScore)
    {
        int k = DriftStars(coins, normalScore);
        return new RunRating(k, raceScore * NetFactors[k], 0, k == 0, RatingRule.Unchanged);
    }

    /// <summary>
    /// Race rating: a star level is reached when the last lap beats the reference lap plus the level's
    /// offset, less the penalty per lap; the best reachable level counts. Lower places cannot reach the
    /// top levels at all.
    /// </summary>
    /// <param name="place">finishing position, 1-based</param>
    /// <param name="lastLap">time of the last lap (T)</param>
    /// <param name="normalTime">reference lap time (N)</param>
    /// <param name="penaltyPerLap">penalty seconds divided by the laps (P)</param>
    /// <param name="levelRank">multiplier of the position prize (L)</param>
    /// <param name="raceScore">whole progress count (R)</param>
    public static RunRating Race(int place, float lastLap, float normalTime, float penaltyPerLap, int levelRank, int raceScore)
    {
        bool Beats(float offset) => lastLap < normalTime + offset - penaltyPerLap;
        int topStars = place switch { 1 => 5, 2 => 4, 3 => 3, _ => 2 };
        int stars = 0;
        for (int k = topStars; k >= 1; k--)
        {
            if (Beats(OffsetFor(k))) { stars = k; break; }
        }
        var rule = stars == 0 ? RatingRule.Unchanged : place == 1 && stars == 5 ? RatingRule.Force : RatingRule.Raise;
        bool close = Beats(25f);
        if (place is >= 1 and <= 3)
        {
            int coins = levelRank * (600 - 100 * place);
            int track = raceScore * (8 - place);
            return new RunRating(stars, track, coins, stars == 0 && close, rule);
        }
        return stars switch
        {
            2 => new RunRating(2, raceScore * 4, levelRank * 200, false, rule),
            1 => new RunRating(1, raceScore * 3, levelRank * 150, false, rule),
            _ => close
                ? new RunRating(0, raceScore * 2, levelRank * 100, true, rule)
                : new RunRating(0, raceScore * 1, levelRank * 80, true, rule),
        };
    }

    /// <summary>Seconds over the reference lap allowed for k stars.</summary>
    public static float OffsetFor(int stars) => (5 - stars) * 5f;

    /// <summary>The stored rating after a run of <paramref name="stars"/> under <paramref name="rule"/>.</summary>
    public static int NewStoredRating(int stored, int stars, RatingRule rule) => rule switch
    {
        RatingRule.Force => stars,
        RatingRule.Raise when stars >= stored => stars,
        _ => stored,
    };

    /// <summary>A gift of 200..1999 coins.</summary>
    public static int DrawGift() => Engine.Random.Range(GiftMin, GiftMaxExclusive);

    /// <summary>A best lap is replaced only by a faster one; 0 counts as no best time yet.</summary>
    public static bool IsNewBest(float best, float lap) => LapBook.IsNewBest(best, lap);

    /// <summary>"1st".."4th" for positions 1..4, null otherwise (the text keeps what it shows).</summary>
    public static string? PositionText(int rank) => rank switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        4 => "4th",
        _ => null,
    };

    public static float StarFill(int stars) => 0.2f * stars;
}
