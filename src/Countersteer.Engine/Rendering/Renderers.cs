/*
 * Pairs a mesh with the materials it is drawn with. MeshFilter holds the mesh, and Renderer looks
 * it up on its own object whenever the world-space box is read. Shared and per-renderer materials
 * live in one array, with a flag telling whether this renderer has taken it as its own.
 */
namespace Countersteer.Engine;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>Something drawn; disabled renderers and inactive objects are not.</summary>
public abstract class Renderer : Behaviour
{
    public Material[] sharedMaterials = [];
    [NonCloned] bool ownsMaterials;
    public bool castShadows = true;
    public bool receiveShadows = true;

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => sharedMaterials = value is null ? [] : [value];
    }

    /// <summary>This renderer's own copies of its materials, made on first use, so tinting one car leaves the others.</summary>
    public Material[] materials
    {
        get
        {
            if (!ownsMaterials)
            {
                // The copies replace the shared array itself, so sharedMaterials also returns them
                // from here on.
                sharedMaterials = sharedMaterials.Select(m => new Material(m)).ToArray();
                ownsMaterials = true;
            }
            return sharedMaterials;
        }
        set
        {
            // Adopted without copying, so the next read returns these same instances while the
            // flag stays set.
            sharedMaterials = value;
            ownsMaterials = true;
        }
    }

    public Material? material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = value is null ? [] : [value];
    }

    public Bounds bounds
    {
        get
        {
            var mf = GetComponent<MeshFilter>();
            if (mf?.sharedMesh is null) return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            var lb = mf.sharedMesh.bounds;
            var b = new Bounds(transform.TransformPoint(lb.center), System.Numerics.Vector3.Zero);
            // Rotation can make any corner the outermost, so all eight are transformed: a unit
            // cube turned 45° about Y spans about 1.41 in X and Z.
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sy in new[] { -1f, 1f })
                    foreach (var sz in new[] { -1f, 1f })
                        b.Encapsulate(transform.TransformPoint(lb.center + lb.extents * new System.Numerics.Vector3(sx, sy, sz)));
            return b;
        }
    }

    /// <summary>
    /// Once cleared, the next read of materials copies whatever the array then holds.
    /// </summary>
    public override void Awake() => ownsMaterials = false;
}

public sealed class MeshRenderer : Renderer;
