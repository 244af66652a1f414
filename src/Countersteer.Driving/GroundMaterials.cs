using Countersteer.Engine;

namespace Countersteer.Driving;

/// <summary>
/// One kind of ground: matched by the ground collider's physic material or, failing that, by the ground object's tag.
/// Stiffness values multiply the wheel's friction curves while it stands on this ground.
/// </summary>
public sealed class GroundMaterialFriction
{
    public PhysicMaterial? groundMaterial;
    /// <summary>Tag of the ground object ("Asphalt", "Grass", "Sand"); used when no material matches.</summary>
    public string tag = "";
    public float forwardStiffness = 1f;
    public float sidewaysStiffness = 1f;
    /// <summary>Extra rolling resistance as a share of the wheel's load (a brake force of load × this): grass and sand slow the car.</summary>
    public float rollingResistance;
    /// <summary>
    /// Loose ground (grass, sand, gravel) has no grip peak to fall from: a spinning or sliding tyre digs in and keeps
    /// most of its grip instead of losing it as on tarmac.
    /// </summary>
    public bool loose;
    /// <summary>Whether a sliding wheel leaves skid marks and smoke here (dust and grass throw no rubber smoke).</summary>
    public bool skidmarks = true;
    public bool smoke = true;

    public GroundMaterialFriction() { }

    public GroundMaterialFriction(string tag, float forward, float sideways, float rolling, bool skid, bool smoke, bool loose = false)
    {
        this.loose = loose;
        this.tag = tag;
        forwardStiffness = forward;
        sidewaysStiffness = sideways;
        rollingResistance = rolling;
        skidmarks = skid;
        this.smoke = smoke;
    }
}

/// <summary>
/// The grounds of the current level. The first entry is the fallback for ground that matches none (plain road).
/// Levels may replace the list; a fresh engine starts with asphalt, grass and sand.
/// </summary>
public static class GroundMaterials
{
    static GroundMaterials() => HeadlessHost.EngineReset += ResetDefaults;

    public static List<GroundMaterialFriction> frictions { get; private set; } = Defaults();

    public static List<GroundMaterialFriction> Defaults() =>
    [
        new("Asphalt", 1f, 1f, 0f, true, true),
        new("Grass", 0.7f, 0.65f, 0.03f, false, false, loose: true),
        new("Sand", 0.6f, 0.55f, 0.06f, false, false, loose: true),
    ];

    public static void ResetDefaults() => frictions = Defaults();

    /// <summary>The entry for what a wheel stands on: its physic material first, then its tag; index −1 when none matched.</summary>
    public static (GroundMaterialFriction entry, int index) Find(Collider? ground)
    {
        var list = frictions;
        if (ground is not null && list.Count > 0)
        {
            var mat = ground.sharedMaterial;
            if (mat is not null)
                for (int i = 0; i < list.Count; i++)
                    if (list[i].groundMaterial == mat) return (list[i], i);
            string tag = ground.gameObject.tag;
            for (int i = 0; i < list.Count; i++)
                if (list[i].tag.Length > 0 && list[i].tag == tag) return (list[i], i);
        }
        return (list.Count > 0 ? list[0] : Fallback, -1);
    }

    static readonly GroundMaterialFriction Fallback = new("Asphalt", 1f, 1f, 0f, true, true);
}
