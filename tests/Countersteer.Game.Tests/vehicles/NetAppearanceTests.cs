using Countersteer.Engine;
using Countersteer.Online.Protocol;

namespace Countersteer.Game.Tests.Vehicles;

/// <summary>The look as room properties: what one player publishes the others read back, and nothing a
/// modified client sends gets past the reader.</summary>
public class NetAppearanceTests
{
    /// <summary>A catalogue of 3 wheels, 2 tyres, 2 spoilers, 2 roofs, 2 hoods and 4 patterns.</summary>
    static readonly VehicleParts Parts = new()
    {
        wheels = new GameObject?[3], wheelTextures = new Texture2D?[2], spoillers = new GameObject?[2],
        roofs = new GameObject?[2], hoods = new GameObject?[2], patterns = new Texture2D?[4],
    };

    static readonly NetLook Custom = new(
        new Color(0.9f, 0.1f, 0.2f, 1f), 0.7f, new Color(0.1f, 0.2f, 0.3f, 1f), 0.4f, 1,
        new Color(0.2f, 0.3f, 0.4f, 0.6f), new Color(1f, 0f, 1f, 0.5f), "BOB 7",
        4.5f, 2f, -3f, 2.5f, 1.5f, -2f, 2, 1, 1, 1, 3);

    static Dictionary<string, PropValue> Table(NetLook look) => NetAppearance.Properties(look).ToDictionary(StringComparer.Ordinal);

    [Fact]
    public void A_published_look_reads_back_whole_with_opaque_body_and_rims()
    {
        var table = Table(Custom with { body = Custom.body with { a = 0.3f } });
        Assert.Equal(29, table.Count);
        var read = NetAppearance.Read(table, Parts, out var refused);
        Assert.Empty(refused);
        Assert.Equal(Custom, read);
        Assert.Equal(0.6f, read.glass.a);
        Assert.Equal(PropKind.Int, table[NetAppearance.Wheel].Kind);
        Assert.Equal(PropKind.Float, table[NetAppearance.SupFront].Kind);
    }

    public static TheoryData<string, PropValue> BadValues() => new()
    {
        { NetAppearance.BodyR, float.NaN },
        { NetAppearance.BodyG, 1.5f },
        { NetAppearance.RimRef, -0.1f },
        { NetAppearance.GlassA, float.PositiveInfinity },
        { NetAppearance.BodyB, 1 },                 // an int where a float belongs
        { NetAppearance.Wheel, 3 },                 // one past the catalogue
        { NetAppearance.Pattern, -1 },
        { NetAppearance.WheelTex, 1f },             // a float where an int belongs
        { NetAppearance.Hood, int.MaxValue },
        { NetAppearance.SupRear, 60f },
        { NetAppearance.CamberFront, -11f },
        { NetAppearance.DisRear, 5.5f },
        { NetAppearance.Plate, 42 },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_falls_back_to_the_uncustomised_one_and_is_named(string key, PropValue value)
    {
        var table = Table(Custom);
        table[key] = value;
        var read = NetAppearance.Read(table, Parts, out var refused);
        Assert.Equal([key], refused);
        var fallback = NetAppearance.Read(Table(Custom).Where(p => p.Key != key).ToDictionary(), Parts, out var missing);
        Assert.Equal([key], missing);
        Assert.Equal(fallback, read);
        Assert.NotEqual(Custom, read);
    }

    [Fact]
    public void No_table_gives_the_uncustomised_look_and_a_plate_is_cut_to_what_a_plate_shows()
    {
        var none = NetAppearance.Read(null, Parts, out var refused);
        Assert.Equal(29, refused.Count);
        Assert.Equal(NetLook.Default, none);

        var table = Table(Custom);
        table[NetAppearance.Plate] = "AB\nCD\u0007EFGHIJKLMNOP";
        Assert.Equal("ABCDEFGHIJ", NetAppearance.Read(table, Parts, out refused).plate);
        Assert.Empty(refused);
    }
}
