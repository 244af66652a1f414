/*
 * Checks the race rules by value, without opening a level: which cars the rivals drive, how many
 * laps a mode runs and which free-style target is picked.
 */
using System.Numerics;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Race;

public class RaceRulesTests
{
    /// <summary>
    /// The rivals drive cars 3, 2 and 1 above the player's, stopped at 27: car 25 gives 27, 27, 26.
    /// From car 28 up they drive the player's own car.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 2, 1)]
    [InlineData(5, 8, 7, 6)]
    [InlineData(25, 27, 27, 26)]
    [InlineData(26, 27, 27, 27)]
    [InlineData(27, 27, 27, 27)]
    [InlineData(28, 28, 28, 28)]
    [InlineData(30, 30, 30, 30)]
    public void Racer_cars_follow_the_players_car(int car, int a1, int a2, int a3) =>
        Assert.Equal((a1, a2, a3), RaceRules.RacerCars(car));

    [Fact]
    public void Racer_templates_are_clamped_to_the_catalogue() =>
        Assert.Equal((39, 0), (RaceRules.RacerTemplate(45), RaceRules.RacerTemplate(-1)));

    [Theory]
    [InlineData(GameMode.Drift, 3, 1)]
    [InlineData(GameMode.Race, 3, 3)]
    public void Drift_runs_one_lap(GameMode mode, int levelLaps, int laps) => Assert.Equal(laps, ModeRules.For(mode).Laps(levelLaps));

    [Fact]
    public void FreeStyle_target_must_be_far_from_the_player()
    {
        // A fixed seed makes a random pick repeat from run to run.
        Engine.Random.InitState(3);
        var near = new[] { new Vector3(10, 0, 0), new Vector3(0, 0, 99) };
        Assert.Equal(-1, RaceRules.PickTarget(near, Vector3.Zero, 100));
        // Only the second point, 150 away, lies beyond 100, so its index 1 is the one possible
        // answer.
        var mixed = new[] { new Vector3(10, 0, 0), new Vector3(0, 0, 150) };
        Assert.Equal(1, RaceRules.PickTarget(mixed, Vector3.Zero, 100));
        Assert.Equal(-1, RaceRules.PickTarget([], Vector3.Zero, 100));
    }
}
