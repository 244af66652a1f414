using Countersteer.Engine;

namespace Countersteer.Game.Menu;

/// <summary>The garage scenery's one shape: a unit box, scaled per piece.</summary>
public static class MenuMeshes
{
    static Mesh? unitBox;

    public static Mesh UnitBox => unitBox ??= Primitives.UnitBox();
}
