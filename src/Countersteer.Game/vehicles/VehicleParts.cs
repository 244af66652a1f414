using Countersteer.Engine;
using Countersteer.Game.Content;

namespace Countersteer.Game.Vehicles;

/// <summary>
/// The part and texture lists a car record indexes into: the parts catalogue's wheels, spoilers, roofs and
/// hoods and the registry's patterns, tyre textures, exhausts and random colours, gathered on first use.
/// When the content cannot be built the lists stay empty and a record fits no parts (the model keeps its own).
/// </summary>
public sealed class VehicleParts
{
    static VehicleParts? current;

    public static VehicleParts Current
    {
        get => current ??= FromContent();
        set => current = value;
    }

    static VehicleParts FromContent()
    {
        try
        {
            var catalogue = PartsCatalogue.Instance;
            return new VehicleParts
            {
                wheels = catalogue.wheels.Select(w => (GameObject?)w.wheel).ToArray(),
                spoillers = catalogue.spoillers,
                roofs = catalogue.roofs,
                hoods = catalogue.hoods,
                patterns = Enumerable.Range(0, PatternTextures.Count).Select(i => (Texture2D?)PatternTextures.Get(i)).ToArray(),
                wheelTextures = Enumerable.Range(0, TyreTextures.Count).Select(i => (Texture2D?)TyreTextures.Get(i)).ToArray(),
                exhausts = Enumerable.Range(0, ExhaustModels.Count).Select(i => (GameObject?)ExhaustModels.Template(i)).ToArray(),
                randomColors = PartsData.RandomColors.Select(ContentJson.ParseColor).ToArray(),
            };
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Log.Warning($"Car parts unavailable ({e.Message}); cars keep their own parts");
            return new VehicleParts();
        }
    }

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
