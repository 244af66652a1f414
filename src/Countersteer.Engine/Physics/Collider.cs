using System.Numerics;

namespace Countersteer.Engine;

/// <summary>
/// A collision shape on an object. Under a <see cref="Rigidbody"/> (on the object or a parent) it is part of that
/// body's compound shape; otherwise it is static. Sizes follow the transform's scale. A trigger reports overlaps
/// (OnTriggerEnter/Stay/Exit) instead of colliding.
/// </summary>
public abstract class Collider : Behaviour
{
    bool trigger;
    PhysicMaterial? physicMaterial;

    [NonCloned] internal PhysicsShape? shape;
    [NonCloned] internal PhysicsBody? staticBody;
    [NonCloned] internal Rigidbody? owner;
    [NonCloned] internal bool registered;
    [NonCloned] internal int syncedVersion = int.MinValue;
    [NonCloned] internal Vector3 syncedScale;

    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            if (shape != null) { shape.IsTrigger = value; shape.Body?.ShapesChanged(); }
        }
    }

    public PhysicMaterial? sharedMaterial
    {
        get => physicMaterial;
        set { physicMaterial = value; ApplyMaterial(); }
    }

    /// <summary>Same as <see cref="sharedMaterial"/>: materials are shared assets here.</summary>
    public PhysicMaterial? material
    {
        get => physicMaterial;
        set => sharedMaterial = value;
    }

    public Rigidbody? attachedRigidbody => registered ? owner : PhysicsSystem.FindRigidbody(this);

    /// <summary>World-space bounding box (empty at the transform's position while not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            if (shape?.Body == null) return new Bounds(transform.position, Vector3.Zero);
            var (min, max) = PhysicsWorld.Bounds(shape);
            return new Bounds((min + max) / 2, max - min);
        }
    }

    /// <summary>Nearest point on the collider to <paramref name="position"/>; a point inside is returned unchanged.</summary>
    public Vector3 ClosestPoint(Vector3 position) =>
        shape?.Body == null ? transform.position : PhysicsWorld.ClosestPoint(shape, position);

    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        var b = bounds;
        return Vector3.Clamp(position, b.min, b.max);
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (shape?.Body == null) return false;
        if (!PhysicsSystem.World.RaycastShape(shape, ray.origin, ray.direction, maxDistance, out var h)) return false;
        hitInfo = new RaycastHit { point = h.Point, normal = h.Normal, distance = h.Distance, collider = this };
        return true;
    }

    /// <summary>Builds the geometry for the given world scale; null for colliders without a body shape.</summary>
    internal abstract PhysicsShape? CreateShape(Vector3 scale);

    /// <summary>Offset of the shape from the transform, in the transform's (unscaled) frame.</summary>
    internal virtual Vector3 ScaledCenter(Vector3 scale) => Vector3.Zero;

    /// <summary>Extra rotation of the shape relative to the transform.</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    internal void ApplyMaterial()
    {
        if (shape == null) return;
        shape.Friction = physicMaterial?.dynamicFriction ?? 0.6f;
        shape.FrictionCombine = physicMaterial?.frictionCombine ?? PhysicMaterialCombine.Average;
        shape.Bounciness = physicMaterial?.bounciness ?? 0f;
        shape.Body?.ShapesChanged();
    }

    /// <summary>Rebuilds the shape after a geometry property changed.</summary>
    protected void GeometryChanged()
    {
        if (registered) PhysicsSystem.Reattach(this);
    }

    public override void OnEnable() => PhysicsSystem.AddCollider(this);
    public override void OnDisable() => PhysicsSystem.RemoveCollider(this);
}

public sealed class BoxCollider : Collider
{
    Vector3 centerValue;
    Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { centerValue = value; GeometryChanged(); } }
    public Vector3 size { get => sizeValue; set { sizeValue = value; GeometryChanged(); } }

    internal override PhysicsShape CreateShape(Vector3 scale) => PhysicsShape.Box(sizeValue * Abs(scale));
    internal override Vector3 ScaledCenter(Vector3 scale) => centerValue * scale;

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

public sealed class SphereCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { centerValue = value; GeometryChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = value; GeometryChanged(); } }

    internal override PhysicsShape CreateShape(Vector3 scale) => PhysicsShape.Sphere(radiusValue * MaxAbs(scale));
    internal override Vector3 ScaledCenter(Vector3 scale) => centerValue * scale;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>Capsule along the local X (0), Y (1) or Z (2) axis; <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;
    float heightValue = 2f;
    int directionValue = 1;

    public Vector3 center { get => centerValue; set { centerValue = value; GeometryChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = value; GeometryChanged(); } }
    public float height { get => heightValue; set { heightValue = value; GeometryChanged(); } }
    public int direction { get => directionValue; set { directionValue = Math.Clamp(value, 0, 2); GeometryChanged(); } }

    internal override PhysicsShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float axisScale = directionValue switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float radialScale = directionValue switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = radiusValue * radialScale;
        return PhysicsShape.Capsule(r, MathF.Max(heightValue * axisScale, 2 * r));
    }

    internal override Vector3 ScaledCenter(Vector3 scale) => centerValue * scale;

    internal override Quaternion ShapeRotation => directionValue switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };
}

/// <summary>
/// A mesh as collision geometry: the convex hull of its vertices when <see cref="convex"/>, else the triangles
/// themselves (static only; under a rigidbody the hull is used instead).
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    bool convexValue;

    public Mesh? sharedMesh { get => mesh; set { mesh = value; GeometryChanged(); } }
    public bool convex { get => convexValue; set { convexValue = value; GeometryChanged(); } }

    internal override PhysicsShape? CreateShape(Vector3 scale)
    {
        if (mesh == null || mesh.vertices.Length == 0) return null;
        var verts = new Vector3[mesh.vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = mesh.vertices[i] * scale;
        bool useHull = convexValue || PhysicsSystem.FindRigidbody(this) != null;
        if (useHull)
        {
            try { return PhysicsShape.Convex(verts); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Warning($"mesh collider on '{name}' has no volume ({e.Message}); it is left out");
                return null;
            }
        }
        var tris = mesh.triangles;
        if (tris.Length < 3) return null;
        return PhysicsShape.Mesh(verts, tris.AsSpan(0, tris.Length - tris.Length % 3));
    }
}
