using Countersteer.Engine;

namespace Countersteer.Game.Race;

/// <summary>Kinds of marked places in a level; each is a trigger tagged with <see cref="Tag"/>.</summary>
public enum LevelZoneKind
{
    DriftZone,
    Drift360Zone,
    DanceSpot,
    JumpZone,
    ResetZone,
}

/// <summary>
/// A marked place: a trigger volume of <see cref="size"/> at the object, tagged so the car reacts on entering.
/// FreeStyle candidates start inactive; the race controller activates the chosen one.
/// </summary>
public sealed class LevelZone : Component
{
    public LevelZoneKind kind;
    /// <summary>Trigger box size in metres.</summary>
    public System.Numerics.Vector3 size = new(20f, 4f, 20f);

    public static string Tag(LevelZoneKind kind) => kind switch
    {
        LevelZoneKind.DriftZone => "DriftZone",
        LevelZoneKind.Drift360Zone => "DriftZone360",
        LevelZoneKind.DanceSpot => "DanceZone",
        LevelZoneKind.JumpZone => "JumpZone",
        _ => "Reset",
    };
}
