namespace Countersteer.Game.Content;

/// <summary>A rim design. Sizes are in the wheel model's own units: the tyre has radius 0.25 and width 0.17.</summary>
public sealed record WheelStyle(string name, string kind, int spokes, float rimRadius, float spokeWidth, float twist, float dish, float hubRadius, string finish);

/// <summary>A spoiler, roof or hood design; null entries of the lists mean "nothing fitted".</summary>
public sealed record PartStyle(string name, string kind, float height = 0f, float chord = 0f, float angle = 0f);

sealed record WheelFile(IReadOnlyList<WheelStyle> wheels);
sealed record PartsFile(IReadOnlyList<PartStyle?> spoilers, IReadOnlyList<PartStyle?> roofs, IReadOnlyList<PartStyle?> hoods, IReadOnlyList<string> randomColors);

/// <summary>The part designs of content/parts, read once.</summary>
public static class PartsData
{
    static readonly LoadOnce<WheelFile> wheels = new(() => ContentJson.Load<WheelFile>("parts/wheels.json"));
    static readonly LoadOnce<PartsFile> parts = new(() => ContentJson.Load<PartsFile>("parts/parts.json"));

    public static IReadOnlyList<WheelStyle> Wheels => wheels.Value.wheels;
    static PartsFile Parts => parts.Value;
    public static IReadOnlyList<PartStyle?> Spoilers => Parts.spoilers;
    public static IReadOnlyList<PartStyle?> Roofs => Parts.roofs;
    public static IReadOnlyList<PartStyle?> Hoods => Parts.hoods;
    public static IReadOnlyList<string> RandomColors => Parts.randomColors;
}
