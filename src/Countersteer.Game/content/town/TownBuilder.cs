/*
 * Turns a night flag into a named scene atmosphere.
 */
namespace Countersteer.Game;

public static partial class TownBuilder
{
    /// <summary>
    /// False passes "day".
    /// </summary>
    public static void Build(bool night) => SceneAtmosphere.Apply(night ? "night" : "day");
}
