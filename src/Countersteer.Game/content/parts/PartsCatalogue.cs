using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>
/// The exchangeable wheel models, spoilers, roofs and hoods, built on first use and kept for the run.
/// Entry 0 of spoilers, roofs and hoods is null: nothing fitted.
/// </summary>
public sealed class PartsCatalogue
{
    public sealed record WheelEntry(GameObject wheel);

    public IReadOnlyList<WheelEntry> wheels { get; }
    public IReadOnlyList<GameObject?> spoillers { get; }
    public IReadOnlyList<GameObject?> roofs { get; }
    public IReadOnlyList<GameObject?> hoods { get; }

    /// <summary>The wheel model a never-customised car wears.</summary>
    public const int DefaultWheelIndex = 21;

    static PartsCatalogue? shared;

    PartsCatalogue()
    {
        wheels = Enumerable.Range(0, PartsData.Wheels.Count).Select(i => new WheelEntry(WheelModels.Build(i))).ToArray();
        spoillers = Enumerable.Range(0, PartsData.Spoilers.Count).Select(PartModels.Spoiler).ToArray();
        roofs = Enumerable.Range(0, PartsData.Roofs.Count).Select(PartModels.Roof).ToArray();
        hoods = Enumerable.Range(0, PartsData.Hoods.Count).Select(PartModels.Hood).ToArray();
    }

    public static PartsCatalogue Instance => shared ??= new PartsCatalogue();

    public static GameObject DefaultWheel => Instance.wheels[DefaultWheelIndex].wheel;

    public static IReadOnlyList<GameObject?> Spoilers => Instance.spoillers;
}
