using Countersteer.Engine;
using Countersteer.Game.AI;

namespace Countersteer.Game.Race;

/// <summary>
/// What a level scene gives its race controller and HUD: grid places, the racer path, the FreeStyle
/// candidates (inactive until chosen), lap count, reference time and score, the far clip per quality level.
/// One per level scene, on the object named "LevelInfo".
/// </summary>
public sealed class LevelInfo : Component
{
    /// <summary>Scene number of the level (level n is scene n + 4; free roam is 2 and 3).</summary>
    public int sceneNumber;
    public string levelName = "";
    public bool freeRoam;
    public bool night;

    public int laps = 2;
    /// <summary>Reference lap time in seconds for the race stars.</summary>
    public float normalTime = 100f;
    /// <summary>Reference drift score for the drift stars.</summary>
    public float normalScore = 1000f;
    /// <summary>Multiplier of the race position prize.</summary>
    public int levelRank = 1;
    /// <summary>Main camera far clip per quality level 0..3.</summary>
    public float[] FarClips = [300f, 500f, 800f, 1200f];

    public AIPath? aiPath;
    public Transform? firstAINode;
    public Transform? startPointPlayer, startPointAI1, startPointAI2, startPointAI3;
    public Transform? startPointPlayerDrift;

    public Transform[] DriftZonePoints = [];
    public Transform[] Drift360ZonePoints = [];
    public Transform[] DancePoints = [];
    public Transform[] JumpZones = [];
    public Transform[] ResetZones = [];

    /// <summary>The four grid places in the order player, racer 1, 2, 3 (missing ones are skipped).</summary>
    public IEnumerable<Transform> GridPlaces()
    {
        foreach (var t in new[] { startPointPlayer, startPointAI1, startPointAI2, startPointAI3 })
            if (t is not null) yield return t;
    }

    /// <summary>The level info of the active scene, found by name.</summary>
    public static LevelInfo? Current
    {
        get
        {
            foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
                if (root.name == ObjectName && root.GetComponent<LevelInfo>() is { } info) return info;
            return null;
        }
    }

    public const string ObjectName = "LevelInfo";
}
