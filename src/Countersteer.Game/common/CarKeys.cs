using System.Globalization;
using Countersteer.Engine;

namespace Countersteer.Game.Common;

/// <summary>
/// The per-car keys of the obscuring store: a prefix followed by the car's
/// <c>vehicleId</c>, and for decals the decal's number first. Absent keys use the defaults below (the game
/// asks <c>HasKey</c> first); keys without a named default read as 0 / false.
/// </summary>
public static class CarKeys
{
    public const string BodyColor = "BodyColor_";
    public const string BodyRef = "BodyRef_";
    public const string RimColor = "RimColor_";
    public const string RimRef = "RimRef_";
    public const string RimTex = "RimTex_";
    public const string GlassColor = "GlassColor_";
    public const string SmokeColor = "SmokeColor_";
    public const string SmokeColorRandom = "SmokeColorRandom_";
    public const string LightColor = "LightColor_";
    public const string LightTimer = "LightTimer_";
    public const string LightMode = "LightMode_";
    /// <summary>Text; absent = the default plate text, which is car-model content.</summary>
    public const string Plate = "Plate_";
    public const string SupFront = "SupFront_";
    public const string SupRear = "SupRear_";
    public const string CamberFront = "CamberFront_";
    public const string CamberRear = "CamberRear_";
    public const string DisFront = "DisFront_";
    public const string DisRear = "DisRear_";
    public const string Wheel = "Wheel_";
    public const string Spoiller = "Spoiller_";
    public const string Roof = "Roof_";
    public const string Hood = "Hood_";
    public const string Pattern = "Pattern_";
    public const string Exhaust = "Exhaust_";
    public const string ExhaustCharger = "ExhaustCharger_";
    public const string ExtraSpeed = "ExtraSpeed_";
    public const string ExtraBrake = "ExtraBrake_";
    public const string ExtraNitro = "ExtraNitro_";
    /// <summary>Integer: number of decals on the car, at most <see cref="MaxDecals"/>.</summary>
    public const string Decals = "Decals_";

    // Per-decal prefixes: decal number, then prefix, then vehicleId.
    /// <summary>Colour: decal tint.</summary>
    public const string DColor = "DColor_";
    /// <summary>Integer: index of the decal picture.</summary>
    public const string CurDecals = "CurDecals_";
    /// <summary>3-vector: position relative to the car body.</summary>
    public const string DPos = "DPos_";
    /// <summary>3-vector: Euler angles in degrees relative to the car body.</summary>
    public const string DRot = "DRot_";
    /// <summary>2-vector: x projection aspect ratio, y projection size.</summary>
    public const string DSize = "DSize_";

    public const int MaxDecals = 5;

    /// <summary><paramref name="prefix"/> + <paramref name="vehicleId"/>, e.g. <c>For(Wheel, "Car")</c> = "Wheel_Car".</summary>
    public static string For(string prefix, string vehicleId) => string.Concat(prefix, vehicleId);

    /// <summary>Decal number + prefix + vehicleId, e.g. <c>Decal(2, DPos, "Car")</c> = "2DPos_Car".</summary>
    public static string Decal(int decalNumber, string prefix, string vehicleId) =>
        string.Concat(decalNumber.ToString(CultureInfo.InvariantCulture), prefix, vehicleId);
}

/// <summary>What a car whose key is absent uses.</summary>
public static class CarDefaults
{
    public static Color BodyColor => Color.White;
    public const float BodyRef = 0.5f;
    public static Color RimColor => Color.White;
    public const float RimRef = 0.25f;
    public const int RimTex = 0;
    /// <summary>Black glass at alpha 0.2.</summary>
    public static Color GlassColor => new(0f, 0f, 0f, 0.2f);
    public static Color SmokeColor => Color.White;
    public const bool SmokeColorRandom = false;
    public static Color LightColor => Color.White;
    public const float LightTimer = 2f;
    public const int LightMode = 0;
    public const float SupFront = 3f;
    public const float SupRear = 3f;
    public const float Camber = 0f;
    public const float Distance = 0f;
    public const int Wheel = 21;
    public const int Part = 0;
    public const int Upgrade = 0;
    public const int Decals = 0;
}
