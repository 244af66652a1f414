using System.Numerics;

namespace Countersteer.Engine;

/// <summary>
/// Global physics settings and scene queries against the active scene's world. Queries see bodies where the last
/// fixed step left them (plus transform moves synced by <see cref="SyncTransforms"/>). Triggers are reported unless
/// a query says <see cref="QueryTriggerInteraction.Ignore"/> or <see cref="queriesHitTriggers"/> is off.
/// Rays that start inside a collider do not report it; a zero, negative or NaN distance reports nothing.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Whether rays report triangle-mesh faces seen from behind (on by default, so a mesh's winding does not decide
    /// whether a road is there). Off, only faces wound counter-clockwise as seen by the ray are hit.
    /// </summary>
    public static bool queriesHitBackfaces { get; set; } = true;

    /// <summary>m/s²; (0, −9.81, 0) by default.</summary>
    public static Vector3 gravity
    {
        get => PhysicsSystem.Gravity;
        set => PhysicsSystem.Gravity = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        LayerMatrix.Set(layer1, layer2, !ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return !LayerMatrix.Collides(layer1, layer2);
    }

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "layer must be 0..31");
    }

    /// <summary>Applies transform moves made since the last step to the bodies, so queries see them.</summary>
    public static void SyncTransforms() => PhysicsSystem.SyncToWorld();

    internal static QueryFilter Filter(int layerMask, QueryTriggerInteraction q) =>
        new(layerMask, q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers));

    // ---- ray casts ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!PhysicsSystem.World.Raycast(origin, direction, maxDistance, Filter(layerMask, queryTriggerInteraction), out var h)) return false;
        hitInfo = ToHit(h);
        return true;
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        hitInfo = default;
        return len > 0f && Raycast(start, d, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray (one hit each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<QueryHit>();
        PhysicsSystem.World.RaycastAll(origin, direction, maxDistance, Filter(layerMask, queryTriggerInteraction), list);
        list.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var result = new RaycastHit[list.Count];
        for (int i = 0; i < result.Length; i++) result[i] = ToHit(list[i]);
        return result;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps a sphere; colliders it overlaps at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!PhysicsSystem.World.SphereCast(origin, radius, direction, maxDistance, Filter(layerMask, queryTriggerInteraction), out var h)) return false;
        hitInfo = ToHit(h);
        return true;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps ----

    /// <summary>Colliders touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var shapes = new List<PhysicsShape>();
        if (radius >= 0f && float.IsFinite(radius))
            PhysicsSystem.World.OverlapSphere(position, radius, Filter(layerMask, queryTriggerInteraction), shapes);
        var result = new List<Collider>(shapes.Count);
        foreach (var s in shapes) if (s.Owner is Collider c) result.Add(c);
        return result.ToArray();
    }

    static readonly List<PhysicsShape> overlapShapes = new();

    /// <summary>
    /// Colliders touching or inside the sphere, written into <paramref name="results"/> without allocating; returns
    /// how many were written (at most its length, so a full buffer may mean more were there).
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        overlapShapes.Clear();
        if (radius >= 0f && float.IsFinite(radius))
            PhysicsSystem.World.OverlapSphere(position, radius, Filter(layerMask, queryTriggerInteraction), overlapShapes);
        int n = 0;
        for (int i = 0; i < overlapShapes.Count && n < results.Length; i++)
            if (overlapShapes[i].Owner is Collider c) results[n++] = c;
        overlapShapes.Clear();
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(position, radius, layerMask, queryTriggerInteraction).Length > 0;

    static RaycastHit ToHit(in QueryHit h) => new()
    {
        point = h.Point,
        normal = h.Normal,
        distance = h.Distance,
        collider = (Collider)h.Shape.Owner!,
    };
}
