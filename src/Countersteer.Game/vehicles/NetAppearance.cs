using Countersteer.Engine;
using Countersteer.Game.Content;
using Countersteer.Online.Protocol;
using Color = Countersteer.Engine.Color;

namespace Countersteer.Game.Vehicles;

/// <summary>
/// The look a player shows the others in a room: paint, rims, glass, smoke colour, plate, suspension and fitted
/// parts, as the record's fields stand when the player enters the room. Head lights, exhaust, decals and the
/// upgrade levels stay at home.
/// </summary>
public sealed record NetLook(
    Color body, float bodyRef, Color rim, float rimRef, int tyre, Color glass, Color smoke, string plate,
    float supFront, float supRear, float camberFront, float camberRear, float disFront, float disRear,
    int wheel, int spoiler, int roof, int hood, int pattern)
{
    /// <summary>An uncustomised model's look: what a missing or refused value falls back to.</summary>
    public static NetLook Default => new(
        Color.White, 0.5f, Color.White, 0.25f, 0, new Color(0f, 0f, 0f, 0.2f), Color.White, VehicleProperties.DefaultPlate,
        3f, 3f, 0f, 0f, 0f, 0f, PartsCatalogue.DefaultWheelIndex, 0, 0, 0, 0);

    public static NetLook Of(VehicleProperties vp) => new(
        vp.currentBodyColor, vp.currentBodyRef, vp.currentRimColor, vp.currentRimRef, vp.currentWheelTex,
        vp.currentGlassColor, vp.currentSmokeColor, vp.currentPlate,
        vp.currentSupFront, vp.currentSupRear, vp.currentCamberFront, vp.currentCamberRear, vp.currentDisFront, vp.currentDisRear,
        vp.currentWheel, vp.currentSpoiller, vp.currentRoof, vp.currentHood, vp.currentPattern);
}

/// <summary>
/// The look as player properties of the room: 29 typed values written in one update. The reader trusts nothing:
/// a value of the wrong type, not finite, outside the customisation panel's range or naming a part the catalogue
/// lacks is replaced by the uncustomised model's value, and the refused keys are named.
/// </summary>
public static class NetAppearance
{
    public const string BodyR = "currentBodyColor_r", BodyG = "currentBodyColor_g", BodyB = "currentBodyColor_b", BodyRef = "currentBodyRef";
    public const string RimR = "currentRimColor_r", RimG = "currentRimColor_g", RimB = "currentRimColor_b", RimRef = "currentRimRef";
    public const string WheelTex = "currentWheelTex";
    public const string GlassR = "currentGlassColor_r", GlassG = "currentGlassColor_g", GlassB = "currentGlassColor_b", GlassA = "currentGlassColor_a";
    public const string SmokeR = "currentSmokeColor_r", SmokeG = "currentSmokeColor_g", SmokeB = "currentSmokeColor_b", SmokeA = "currentSmokeColor_a";
    public const string Plate = "currentPlate";
    public const string SupFront = "currentSupFront", SupRear = "currentSupRear", CamberFront = "currentCamberFront", CamberRear = "currentCamberRear";
    public const string DisFront = "currentDistanceFront", DisRear = "currentDistanceRear";
    public const string Wheel = "currentWheel", Spoiller = "currentSpoiller", Roof = "currentRoof", Hood = "currentHood", Pattern = "currentPattern";

    /// <summary>The customisation panel's slider ranges; a player's own game never stores more.</summary>
    public const float SupMin = 1f, SupMax = 6f, CamberLimit = 10f, DistanceLimit = 5f;

    /// <summary>The property table in publishing order (an ordered list; the service keeps it as one update).</summary>
    public static List<KeyValuePair<string, PropValue>> Properties(NetLook l) =>
    [
        new(BodyR, l.body.r), new(BodyG, l.body.g), new(BodyB, l.body.b), new(BodyRef, l.bodyRef),
        new(RimR, l.rim.r), new(RimG, l.rim.g), new(RimB, l.rim.b), new(RimRef, l.rimRef),
        new(WheelTex, l.tyre),
        new(GlassR, l.glass.r), new(GlassG, l.glass.g), new(GlassB, l.glass.b), new(GlassA, l.glass.a),
        new(SmokeR, l.smoke.r), new(SmokeG, l.smoke.g), new(SmokeB, l.smoke.b), new(SmokeA, l.smoke.a),
        new(Plate, l.plate),
        new(SupFront, l.supFront), new(SupRear, l.supRear), new(CamberFront, l.camberFront), new(CamberRear, l.camberRear),
        new(DisFront, l.disFront), new(DisRear, l.disRear),
        new(Wheel, l.wheel), new(Spoiller, l.spoiler), new(Roof, l.roof), new(Hood, l.hood), new(Pattern, l.pattern),
    ];

    /// <summary>Reads a received table against <paramref name="parts"/>; <paramref name="refused"/> lists the keys
    /// that were missing or bad.</summary>
    public static NetLook Read(IReadOnlyDictionary<string, PropValue>? p, VehicleParts parts, out List<string> refused)
    {
        var bad = new List<string>();
        var d = NetLook.Default;

        float F(string key, float min, float max, float fallback)
        {
            if (p != null && p.TryGetValue(key, out var v) && v.Kind == PropKind.Float && float.IsFinite(v.AsFloat) && v.AsFloat >= min && v.AsFloat <= max)
                return v.AsFloat;
            bad.Add(key);
            return fallback;
        }
        int I(string key, int count, int fallback)
        {
            if (p != null && p.TryGetValue(key, out var v) && v.Kind == PropKind.Int && v.AsInt >= 0 && v.AsInt < count)
                return v.AsInt;
            bad.Add(key);
            return fallback;
        }
        float Unit(string key, float fallback) => F(key, 0f, 1f, fallback);

        var look = new NetLook(
            new Color(Unit(BodyR, d.body.r), Unit(BodyG, d.body.g), Unit(BodyB, d.body.b), 1f), Unit(BodyRef, d.bodyRef),
            new Color(Unit(RimR, d.rim.r), Unit(RimG, d.rim.g), Unit(RimB, d.rim.b), 1f), Unit(RimRef, d.rimRef),
            I(WheelTex, parts.wheelTextures.Count, d.tyre),
            new Color(Unit(GlassR, d.glass.r), Unit(GlassG, d.glass.g), Unit(GlassB, d.glass.b), Unit(GlassA, d.glass.a)),
            new Color(Unit(SmokeR, d.smoke.r), Unit(SmokeG, d.smoke.g), Unit(SmokeB, d.smoke.b), Unit(SmokeA, d.smoke.a)),
            PlateOf(p, bad, d.plate),
            F(SupFront, SupMin, SupMax, d.supFront), F(SupRear, SupMin, SupMax, d.supRear),
            F(CamberFront, -CamberLimit, CamberLimit, d.camberFront), F(CamberRear, -CamberLimit, CamberLimit, d.camberRear),
            F(DisFront, -DistanceLimit, DistanceLimit, d.disFront), F(DisRear, -DistanceLimit, DistanceLimit, d.disRear),
            // An empty catalogue (content missing) leaves the model's own parts: the default index fits nothing then.
            I(Wheel, parts.wheels.Count, d.wheel), I(Spoiller, parts.spoillers.Count, d.spoiler),
            I(Roof, parts.roofs.Count, d.roof), I(Hood, parts.hoods.Count, d.hood), I(Pattern, parts.patterns.Count, d.pattern));
        refused = bad;
        return look;
    }

    /// <summary>Plate text without control characters, cut to what a plate shows.</summary>
    static string PlateOf(IReadOnlyDictionary<string, PropValue>? p, List<string> bad, string fallback)
    {
        if (p == null || !p.TryGetValue(Plate, out var v) || v.Kind != PropKind.Text)
        {
            bad.Add(Plate);
            return fallback;
        }
        string text = string.Concat(v.AsText.Where(c => !char.IsControl(c)));
        return text.Length > NumberPlate.MaxLength ? text[..NumberPlate.MaxLength] : text;
    }
}
