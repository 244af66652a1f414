/*
 * Pins the names, numbers and defaults that saved data and the screens depend on: stored mode
 * texts, enumeration values, preference keys, car defaults and the time format. The tests call the
 * lookups directly, with an in-memory store where a preference is needed, so no scene is loaded. A
 * failure in the key or enumeration tests means that data saved earlier could be read wrongly.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Common;

public class CatalogueTests
{
    /// <summary>
    /// Matching is exact in case and spacing, so "race" and "Drift " fall back to Drift. MainMenu
    /// falls back too, although it is a member of the enumeration.
    /// </summary>
    [Theory]
    [InlineData("Drift", GameMode.Drift)]
    [InlineData("Race", GameMode.Race)]
    [InlineData("FreeStyle", GameMode.FreeStyle)]
    [InlineData("Networking", GameMode.Networking)]
    [InlineData("", GameMode.Drift)]
    [InlineData(null, GameMode.Drift)]
    [InlineData("race", GameMode.Drift)]
    [InlineData("MainMenu", GameMode.Drift)]
    [InlineData("Drift ", GameMode.Drift)]
    public void A_stored_mode_text_that_is_not_a_listed_mode_counts_as_Drift(string? text, GameMode expected) =>
        Assert.Equal(expected, GameModes.ParseStored(text));

    [Fact]
    public void Shared_enumerations_have_the_spec_numbers()
    {
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<GameMode>().Select(m => (int)m));
        Assert.Equal(["MainMenu", "Drift", "Race", "FreeStyle", "Networking"], Enum.GetValues<GameMode>().Select(m => m.StoredName()));
        Assert.Equal([0, 1], Enum.GetValues<VehicleMode>().Select(m => (int)m));
        Assert.Equal(["PRE_START", "COUNTDOWN", "RACING", "FINISHED"], Enum.GetValues<RaceState>().Select(s => s.ToString()));
        Assert.Equal(3, (int)RaceState.FINISHED);
    }

    /// <summary>
    /// The level index and the scene number differ: index 0 becomes scene 4, and the scene number
    /// is what ends the key. The mode is part of the key, so a Drift time leaves the Race key
    /// unset.
    /// </summary>
    [Fact]
    public void Per_level_keys_join_prefix_mode_name_and_scene_number()
    {
        // The first level of the menu's list is scene 4.
        Assert.Equal("QN5_BestTimeRace4", StoredKeys.BestTime(GameMode.Race, StoredKeys.LevelScene(0)));
        Assert.Equal("QN5_LevelStarNetworking12", StoredKeys.LevelStar(GameMode.Networking, 12));

        using var store = PreferenceStore.CreateInMemory();
        store.SetFloat(StoredKeys.BestTime(GameMode.Drift, 5), 61.5f);
        Assert.True(store.HasKey("QN5_BestTimeDrift5"));
        Assert.False(store.HasKey("QN5_BestTimeRace5"));
    }

    [Fact]
    public void Per_car_and_per_decal_keys_follow_the_catalogue()
    {
        Assert.Equal("Wheel_Car", CarKeys.For(CarKeys.Wheel, "Car"));
        Assert.Equal("Spoiller_GT86", CarKeys.For(CarKeys.Spoiller, "GT86"));
        Assert.Equal("2DPos_Car", CarKeys.Decal(2, CarKeys.DPos, "Car"));
        Assert.Equal("5CurDecals_Car", CarKeys.Decal(5, CarKeys.CurDecals, "Car"));
    }

    /// <summary>
    /// The store starts empty, so both reads have to fall through to the defaults.
    /// </summary>
    [Fact]
    public void An_uncustomised_car_reads_the_catalogue_defaults()
    {
        using var store = PreferenceStore.CreateInMemory();
        string id = "Car";
        int wheel = store.HasKey(CarKeys.For(CarKeys.Wheel, id)) ? store.GetInt(CarKeys.For(CarKeys.Wheel, id)) : CarDefaults.Wheel;
        Color glass = store.GetColor(CarKeys.For(CarKeys.GlassColor, id), CarDefaults.GlassColor);
        Assert.Equal(21, wheel);
        Assert.Equal(new Color(0, 0, 0, 0.2f), glass);
        Assert.Equal((0.5f, 0.25f, 3f, 3f, 2f), (CarDefaults.BodyRef, CarDefaults.RimRef, CarDefaults.SupFront, CarDefaults.SupRear, CarDefaults.LightTimer));
        Assert.Equal(Color.White, CarDefaults.BodyColor);
    }

    /// <summary>
    /// Hundredths are cut off, not rounded: 83.456 s is 1 minute and 23.45 s. Minutes are not
    /// carried into hours, so 6000 s shows as 100 minutes.
    /// </summary>
    [Theory]
    [InlineData(83.456f, "01:23.45")]
    [InlineData(0f, "00:00.00")]
    [InlineData(59.999f, "00:59.99")]
    [InlineData(61.5f, "01:01.50")]
    [InlineData(6000f, "100:00.00")]
    [InlineData(0.009f, "00:00.00")]
    public void FormatSeconds_shows_two_digit_minutes_seconds_and_hundredths(float seconds, string expected) =>
        Assert.Equal(expected, TimeFormat.FormatSeconds(seconds));
}
