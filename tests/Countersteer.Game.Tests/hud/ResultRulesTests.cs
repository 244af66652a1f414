/*
 * Pins the rules that turn a finished run into stars, coins, prizes, a stored rating and a best
 * time, along with gifts, place texts and standings. The tests are plain calls without a host or a
 * scene, and their rows are worked cases, several of them right on a threshold.
 */
using Countersteer.Game;

namespace Countersteer.Game.Tests.Hud;

public class ResultRulesTests
{
    /// <summary>
    /// Coins have to exceed a multiple of the target: 5001 is more than 5 × 1000 and earns five
    /// stars, 5000 earns four, and 1000 earns none.
    /// </summary>
    [Theory]
    [InlineData(5001, 5, 100, RatingRule.Force)]
    [InlineData(5000, 4, 80, RatingRule.Raise)]
    [InlineData(1001, 1, 50, RatingRule.Raise)]
    [InlineData(1000, 0, 50, RatingRule.Unchanged)]
    [InlineData(0, 0, 50, RatingRule.Unchanged)]
    public void Drift_stars_use_strict_thresholds(int coins, int stars, int track, RatingRule rule)
    {
        var r = ResultRules.Drift(coins, 1000f, raceScore: 10);
        Assert.Equal((stars, track, rule), (r.Stars, r.TrackPrize, r.Rule));
        Assert.Equal(stars == 0, r.FillZero);
    }

    /// <summary>
    /// The rule stays Unchanged even at five stars, so a network result leaves the saved rating
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(5001, 5, 150)]
    [InlineData(1001, 1, 60)]
    [InlineData(10, 0, 50)]
    public void Networking_pays_its_own_factors_and_never_stores(int coins, int stars, int track)
    {
        var r = ResultRules.Networking(coins, 1000f, 10);
        Assert.Equal((stars, track, RatingRule.Unchanged), (r.Stars, r.TrackPrize, r.Rule));
    }

    // N = 100, P = 2, L = 3, R = 20.
    [Theory]
    [InlineData(1, 97.99f, 5, 1500, 140, RatingRule.Force, false)]
    [InlineData(1, 98f, 4, 1500, 140, RatingRule.Raise, false)]
    [InlineData(2, 90f, 4, 1200, 120, RatingRule.Raise, false)]
    [InlineData(3, 90f, 3, 900, 100, RatingRule.Raise, false)]
    [InlineData(3, 118.5f, 0, 900, 100, RatingRule.Unchanged, true)]   // no star, close: fill drops
    [InlineData(3, 125f, 0, 900, 100, RatingRule.Unchanged, false)]    // no star, far: fill kept
    [InlineData(4, 90f, 2, 600, 80, RatingRule.Raise, false)]
    [InlineData(4, 115f, 1, 450, 60, RatingRule.Raise, false)]
    [InlineData(4, 120f, 0, 300, 40, RatingRule.Unchanged, true)]
    [InlineData(4, 123f, 0, 240, 20, RatingRule.Unchanged, true)]
    public void Race_stars_and_prizes_per_place(int place, float lap, int stars, int raceCoins, int track, RatingRule rule, bool fillZero)
    {
        // The lap has to be below N - P = 98 for five stars, so 98 itself gives four. In these
        // rows the race coins are L times a factor for the result (3 × 500 for a win) and the
        // track prize is R times another (20 × 7).
        var r = ResultRules.Race(place, lap, 100f, 2f, 3, 20);
        Assert.Equal((stars, raceCoins, track, rule, fillZero), (r.Stars, r.RaceCoins, r.TrackPrize, r.Rule, r.FillZero));
    }

    [Fact]
    public void Fourth_place_fourteen_seconds_over_gets_two_stars()
    {
        // The factors for two stars in fourth place are 200 and 4, so L = 1 and R = 10 give 200
        // coins and a prize of 40.
        var r = ResultRules.Race(4, 114f, 100f, 0f, 1, 10);
        Assert.Equal((2, 200, 40), (r.Stars, r.RaceCoins, r.TrackPrize));
    }

    /// <summary>
    /// Raise keeps the higher of the two, Force writes the five stars, and Unchanged leaves the
    /// stored value: a stored 4 survives a run of 3.
    /// </summary>
    [Theory]
    [InlineData(4, 3, RatingRule.Raise, 4)]
    [InlineData(4, 4, RatingRule.Raise, 4)]
    [InlineData(4, 5, RatingRule.Force, 5)]
    [InlineData(3, 4, RatingRule.Raise, 4)]
    [InlineData(3, 0, RatingRule.Unchanged, 3)]
    [InlineData(0, 2, RatingRule.Raise, 2)]
    public void Stored_rating_is_replaced_only_by_equal_or_higher(int stored, int stars, RatingRule rule, int after) =>
        Assert.Equal(after, ResultRules.NewStoredRating(stored, stars, rule));

    /// <summary>
    /// A stored 0 means no time yet, so the lap replaces it; an equal time does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 80f, true)]
    [InlineData(70f, 80f, false)]
    [InlineData(80f, 80f, false)]
    [InlineData(90f, 80f, true)]
    public void Best_time_is_replaced_only_by_a_faster_lap(float best, float lap, bool replaced) =>
        Assert.Equal(replaced, ResultRules.IsNewBest(best, lap));

    [Fact]
    public void Gift_stays_in_200_to_1999()
    {
        // The seed makes the 5000 draws repeatable; with 1800 possible values they should come
        // within about ten of both ends.
        Engine.Random.InitState(7);
        var gifts = Enumerable.Range(0, 5000).Select(_ => ResultRules.DrawGift()).ToList();
        Assert.InRange(gifts.Min(), 200, 210);
        Assert.InRange(gifts.Max(), 1990, 1999);
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(5, null)]
    [InlineData(0, null)]
    public void Position_texts(int rank, string? text) => Assert.Equal(text, ResultRules.PositionText(rank));

    [Fact]
    public void Standings_number_cars_by_descending_progress()
    {
        var cars = new List<(string name, float p)> { ("a", 27.5f), ("b", 31.2f), ("c", 31.1f), ("d", 9f) };
        var numbers = new Dictionary<string, int>();
        Standings.Rank(cars, c => c.p, (c, n) => numbers[c.name] = n);
        Assert.Equal([3, 1, 2, 4], new[] { numbers["a"], numbers["b"], numbers["c"], numbers["d"] });
    }
}
