using Countersteer.Engine;

namespace Countersteer.Game;

/// <summary>
/// The part and texture lists a car record indexes into. The parts registry fills <see cref="Current"/>
/// when it loads; until then (and in rule tests) the lists are empty and fitting a part fits nothing.
/// </summary>
public sealed class VehicleParts
{
    public static VehicleParts Current { get; set; } = new();

    public IReadOnlyList<Texture2D?> patterns = [];
    public IReadOnlyList<Texture2D?> wheelTextures = [];
    public IReadOnlyList<GameObject?> wheels = [];
    public IReadOnlyList<GameObject?> spoillers = [];
    public IReadOnlyList<GameObject?> roofs = [];
    public IReadOnlyList<GameObject?> hoods = [];
    public IReadOnlyList<GameObject?> exhausts = [];
    public IReadOnlyList<Color> randomColors = [];
    /// <summary>Plate text of the computer cars.</summary>
    public string aiPlate = "RACER";

    public static T? At<T>(IReadOnlyList<T?> list, int index) where T : class =>
        index >= 0 && index < list.Count ? list[index] : null;
}
