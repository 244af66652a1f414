/*
 * Goes from a level to the menu and on to another level, looking after each change for static
 * fields that still hold a destroyed engine object. StaleStatics finds them by reflection over the
 * game's assembly and returns their names, so a failure says which field to clear.
 */
using System.Reflection;
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Race;

/// <summary>No static instance of the game outlives its object: levels come and go through the menu.</summary>
[Collection("Engine")]
public sealed class StaticReferenceTests
{
    /// <summary>Static fields of the game (auto-properties included) that hold a destroyed engine object.</summary>
    static List<string> StaleStatics()
    {
        var stale = new List<string>();
        foreach (var type in typeof(GameScenes).Assembly.GetTypes())
        {
            // A static field of an open generic type has no value to read; GetValue would throw.
            if (type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsLiteral || f.FieldType.IsValueType) continue;
                // The type pattern sees the bare reference, while == on an engine object also
                // reports null once it is destroyed. Both holding at once means destroyed but
                // still referenced.
                if (f.GetValue(null) is EngineObject o && o == null) stale.Add($"{type.Name}.{f.Name}");
            }
        }
        return stale;
    }

    [Theory]
    [InlineData("Race", 4, 2)]
    [InlineData("FreeStyle", 2, 5)]
    [InlineData("Drift", 6, 3)]
    public void Level_menu_level_leaves_no_static_reference_to_a_destroyed_object(string mode, int first, int second)
    {
        using var host = new HeadlessHost(4, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply(mode, 0, autopilot: true));
        new GameObject("AccountControl").AddComponent<AccountControl>().KeepAcrossLoads();
        host.LoadScene(first);
        host.Run(120, 1 / 60f);
        Assert.NotNull(GameUI.manage);
        host.LoadScene(1);
        host.Run(30, 1 / 60f);
        Assert.Empty(StaleStatics());
        // With no level open these must be truly empty, not just free of destroyed objects.
        Assert.Null(AIControl.CurrentVehicle);
        Assert.Null(GameUI.manage);
        host.LoadScene(second);
        host.Run(120, 1 / 60f);
        Assert.Empty(StaleStatics());
        Assert.Same(AIControl.manage!.run.Player, AIControl.CurrentVehicle);
        Assert.Same(AIControl.manage.run, GameUI.manage!.run);
    }
}
