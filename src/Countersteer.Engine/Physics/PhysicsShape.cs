using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Countersteer.Engine;

/// <summary>Library shape that knows which engine shape it belongs to (queries and filters map back through it).</summary>
internal sealed class ShapePart(RigidBodyShape inner, PhysicsShape owner) : TransformedShape(inner, JVector.Zero)
{
    public readonly PhysicsShape Owner = owner;
    readonly RigidBodyShape inner = inner;

    /// <summary>Smallest extent of the primitive's own box (its thinnest side), for deciding when sweeps are needed.</summary>
    public readonly float Thickness = MinExtent(inner);

    static float MinExtent(RigidBodyShape shape)
    {
        var q = JQuaternion.Identity;
        var o = JVector.Zero;
        shape.CalculateBoundingBox(in q, in o, out var box);
        var d = box.Max - box.Min;
        return MathF.Min(d.X, MathF.Min(d.Y, d.Z));
    }

    /// <summary>
    /// Rays go to the inner primitive's exact test: the base class would use the generic support-map cast, which
    /// costs several times more and dominates the wheels' per-step work. The transform is a rotation (scale is baked).
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var m = Transformation;
        var o = JVector.TransposedTransform(JVector.Subtract(origin, Translation), m);
        var d = JVector.TransposedTransform(direction, m);
        if (!inner.LocalRayCast(o, d, out var n, out lambda)) { normal = JVector.Zero; return false; }
        normal = JVector.Transform(n, m);
        return true;
    }
}

internal sealed class TrianglePart(TriangleMesh mesh, int index, PhysicsShape owner) : TriangleShape(mesh, index)
{
    public readonly PhysicsShape Owner = owner;

    /// <summary>
    /// Queries only (contacts use the support map). The library's test takes the strict interior of the front face,
    /// so a ray down an edge shared by two road triangles missed both, and a triangle wound the other way was not
    /// there at all.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var t = ref Mesh.Indices[Index];
        var v = Mesh.Vertices;
        return TriangleRay.Intersect(origin, direction, v[t.IndexA], v[t.IndexB], v[t.IndexC], Physics.queriesHitBackfaces, out normal, out lambda);
    }
}

internal enum ShapeKind { Box, Sphere, Capsule, Convex, Mesh }

/// <summary>
/// One collider's geometry inside a body: a primitive posed in the body's frame, or (static only) a triangle
/// mesh baked into the body's frame. Sizes are already scaled.
/// </summary>
internal sealed class PhysicsShape
{
    static int nextId;

    public readonly int Id = Interlocked.Increment(ref nextId);
    public readonly ShapeKind Kind;
    internal readonly RigidBodyShape[] Parts;

    /// <summary>The component (collider) this shape stands for; null in raw worlds.</summary>
    public object? Owner;
    public PhysicsBody? Body { get; internal set; }
    public int Layer;
    public bool IsTrigger;
    public bool Enabled = true;
    public float Friction = 0.6f;
    public PhysicMaterialCombine FrictionCombine;
    public float Bounciness;

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;

    PhysicsShape(ShapeKind kind, Func<PhysicsShape, RigidBodyShape[]> build)
    {
        Kind = kind;
        Parts = build(this);
    }

    public static PhysicsShape Box(Vector3 size) =>
        Primitive(ShapeKind.Box, new BoxShape(MathF.Max(Math.Abs(size.X), 1e-3f), MathF.Max(Math.Abs(size.Y), 1e-3f), MathF.Max(Math.Abs(size.Z), 1e-3f)));

    public static PhysicsShape Sphere(float radius) => Primitive(ShapeKind.Sphere, new SphereShape(MathF.Max(radius, 1e-3f)));

    /// <summary>Capsule along the local Y axis; <paramref name="height"/> includes both caps.</summary>
    public static PhysicsShape Capsule(float radius, float height)
    {
        radius = MathF.Max(radius, 1e-3f);
        float length = MathF.Max(height - 2 * radius, 0f);
        return length <= 1e-4f
            ? Primitive(ShapeKind.Capsule, new SphereShape(radius))
            : Primitive(ShapeKind.Capsule, new CapsuleShape(radius, length));
    }

    /// <summary>Convex hull of the points (interior points are allowed).</summary>
    public static PhysicsShape Convex(ReadOnlySpan<Vector3> points)
    {
        var pts = new JVector[points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = points[i].ToJ();
        return Primitive(ShapeKind.Convex, new PointCloudShape(pts));
    }

    /// <summary>Static triangle mesh; vertices are in the body's frame. Degenerate triangles are dropped.</summary>
    public static PhysicsShape Mesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        var verts = new JVector[vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = vertices[i].ToJ();
        var mesh = new TriangleMesh(verts, triangles, true);
        int count = mesh.Indices.Length;
        return new PhysicsShape(ShapeKind.Mesh, owner =>
        {
            var parts = new RigidBodyShape[count];
            for (int i = 0; i < count; i++) parts[i] = new TrianglePart(mesh, i, owner);
            return parts;
        });
    }

    static PhysicsShape Primitive(ShapeKind kind, RigidBodyShape inner) =>
        new(kind, owner => [new ShapePart(inner, owner)]);

    public Vector3 LocalPosition => localPosition;
    public Quaternion LocalRotation => localRotation;

    /// <summary>Pose of the shape in the body's frame (the frame whose origin is the owner's transform, not the centre of mass).</summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = rotation;
        if (Kind == ShapeKind.Mesh) return; // baked into the vertices
        Apply(Body?.LocalCenterOfMass ?? Vector3.Zero);
        Body?.ShapesChanged();
    }

    /// <summary>Places the library shape relative to the body's centre of mass, which is the library body's origin.</summary>
    internal void Apply(Vector3 centerOfMass)
    {
        if (Parts[0] is not ShapePart p) return;
        p.Translation = (localPosition - centerOfMass).ToJ();
        p.Transformation = localRotation.ToJMatrix();
    }

    /// <summary>Volume (unit density mass), centre in the body frame and inertia about the library origin.</summary>
    internal (float Mass, Vector3 Center) MassAndCenter(Vector3 centerOfMass)
    {
        float m = 0; Vector3 c = Vector3.Zero;
        foreach (var part in Parts)
        {
            part.CalculateMassInertia(out _, out var com, out float pm);
            m += pm;
            c += (com.ToV() + centerOfMass) * pm;
        }
        return (m, m > 0 ? c / m : localPosition);
    }

    internal static PhysicsShape? OwnerOf(object? proxy) => proxy switch
    {
        ShapePart p => p.Owner,
        TrianglePart t => t.Owner,
        _ => null,
    };
}
