using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>Which customisation tabs a car model offers; the random look fits spoiler, roof and hood only where set.</summary>
public sealed record CarCapabilities(
    bool haveBodyColor, bool havePattern, bool haveDecals, bool haveWinColor, bool haveRimColor,
    bool haveRim, bool haveSpoiller, bool haveRoof, bool haveHood);

/// <summary>Outer size in metres; the car stands on y = 0 and faces +Z.</summary>
public sealed record CarDimensions(float length, float width, float height, float groundClearance);

/// <summary>
/// The silhouette: heights of the side profile (metres above ground) and the z stations of the greenhouse
/// (rear window base → roof → windscreen base, rear to front), plus which details the model carries.
/// </summary>
public sealed record CarShape(
    float tailHeight, float deckHeight, float hoodHeight, float noseHeight,
    float rearWindowBase, float roofRear, float roofFront, float windscreenBase,
    float roofWidth, float chamfer, float taper, float bedLength, bool openTop,
    bool hoodScoop, bool roofRails, bool rearWing, bool sideSkirts, bool bullBar,
    string grille, string lampStyle, bool lightBar = false);

public sealed record WheelPlacement(string name, Vector3 position);

/// <summary>Mounting points (car-local) and the uniform scales given to fitted parts.</summary>
public sealed record CarParts(
    float wheelSize, float spoilerSize, float roofSize, float hoodSize,
    Vector3 spoilerPoint, Vector3 roofPoint, Vector3 hoodPoint, DecalSurface decalSurface);

/// <summary>The right body side where decals go: centre and size (length along z, height).</summary>
public sealed record DecalSurface(Vector3 center, Vector2 size);

public sealed record CarLights(
    IReadOnlyList<Vector3> head, IReadOnlyList<Vector3> brake, IReadOnlyList<Vector3> indicatorsFront,
    IReadOnlyList<Vector3> indicatorsRear, IReadOnlyList<Vector3> reverse);

/// <summary>Figures for the physics mapping: torque in N·m, rpm, km/h, kg.</summary>
public sealed record CarEngine(float torque, float maxRpm, float maxSpeed, float mass);

public sealed record DashNeedles(Vector3 rpm, Vector3 kmh);

/// <summary>One car model of the catalogue. Positions are car-local metres.</summary>
public sealed record CarModelInfo(
    int index, string vehicleId, string name, string style, int carPower, int price, bool ownedAtStart,
    string defaultColor, CarCapabilities capabilities, CarDimensions dimensions, CarShape shape,
    IReadOnlyList<WheelPlacement> wheels, float wheelRadius, float wheelWidth, CarParts parts,
    Vector3 frontPoint, CarLights lights, Vector3 exhaustPoint, Vector3 driverSeat, Vector3 steeringWheel,
    DashNeedles needles, CarEngine engine)
{
    [JsonIgnore] public Color Paint => ContentJson.ParseColor(defaultColor);
}

sealed record CarFile(IReadOnlyList<CarModelInfo> cars);
sealed record TrafficFile(IReadOnlyList<CarModelInfo> traffic, CarModelInfo police);

/// <summary>The car models of the garage (in garage order), the traffic models and the police car, read once from content.</summary>
public static class CarCatalogue
{
    static readonly LoadOnce<CarFile> cars = new(() => ContentJson.Load<CarFile>("cars/cars.json"));
    static readonly LoadOnce<TrafficFile> traffic = new(() => ContentJson.Load<TrafficFile>("cars/traffic.json"));

    public static IReadOnlyList<CarModelInfo> Cars => cars.Value.cars;

    public static IReadOnlyList<CarModelInfo> Traffic => traffic.Value.traffic;

    public static CarModelInfo Police => traffic.Value.police;

    public static CarModelInfo? ById(string vehicleId) => Cars.FirstOrDefault(c => c.vehicleId == vehicleId);
}

/// <summary>
/// Reads content JSON: from the content folder on disk when it can be found (so data edits need no rebuild),
/// else from the copy embedded in this assembly.
/// </summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        Converters = { new Vector3Converter(), new Vector2Converter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The content folder, or null when only the embedded copy exists.</summary>
    public static string? Folder => ContentPaths.TryGetRoot(out var root) ? root : null;

    /// <exception cref="ContentException">The file is missing, unreadable or not the JSON expected.</exception>
    public static T Load<T>(string relativePath) => ContentException.Guard(relativePath, () =>
    {
        using var stream = Open(relativePath);
        return JsonSerializer.Deserialize<T>(stream, Options);
    });

    static Stream Open(string relativePath)
    {
        if (Folder is string f)
        {
            var path = Path.Combine(f, relativePath.Replace('/', Path.DirectorySeparatorChar));
            if (File.Exists(path)) return File.OpenRead(path);
        }
        var asm = Assembly.GetExecutingAssembly();
        return asm.GetManifestResourceStream("content/" + relativePath)
            ?? throw new FileNotFoundException($"content/{relativePath} is neither on disk nor embedded");
    }

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static Color ParseColor(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8)) throw new FormatException($"colour '{hex}' is not #rrggbb[aa]");
        byte B(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return Color.FromBytes(B(0), B(2), B(4), h.Length == 8 ? B(6) : (byte)255);
    }

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var a = JsonSerializer.Deserialize<float[]>(ref reader, options);
            if (a is not { Length: 3 }) throw new JsonException("a position is written as [x, y, z]");
            return new Vector3(a[0], a[1], a[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z }, options);
    }

    sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var a = JsonSerializer.Deserialize<float[]>(ref reader, options);
            if (a is not { Length: 2 }) throw new JsonException("a size is written as [x, y]");
            return new Vector2(a[0], a[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.X, value.Y }, options);
    }
}
