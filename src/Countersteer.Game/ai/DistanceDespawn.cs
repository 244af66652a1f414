using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Content;

namespace Countersteer.Game.AI;

/// <summary>
/// Removes a spawned car or pedestrian once it is far from the player and no camera sees it, and frees its
/// slot in the traffic manager's count.
/// </summary>
public sealed class DistanceDespawn : Behaviour
{
    public float clearDistance = 150f;
    public GameObject? myRoot;
    public Renderer? myBody;
    public bool human, vehicle;
    /// <summary>Radius of a sphere round <see cref="myBody"/> that holds all of it (m).</summary>
    public float bodyRadius = 4f;
    [NonCloned] bool released;

    public override void Update()
    {
        var player = AIContoller.manager?.player;
        if (player == null) return;
        if (Vector3.Distance(player.position, transform.position) <= clearDistance) return;
        if (myBody != null && SeenByAnyCamera(myBody.transform.position, bodyRadius)) return;
        AIContoller.Release(myRoot ?? gameObject);
    }

    public override void OnDestroy() => Release();

    /// <summary>Frees this object's slot in the manager's count, once (removal or parking).</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        var manager = AIContoller.manager;
        if (manager == null) return;
        if (human) manager.currentHumans = Math.Max(0, manager.currentHumans - 1);
        if (vehicle) manager.currentVehicles = Math.Max(0, manager.currentVehicles - 1);
    }

    /// <summary>Back to the template's rule for a reused object.</summary>
    public void ResetFrom(DistanceDespawn template)
    {
        clearDistance = template.clearDistance;
        released = false;
    }

    /// <summary>Whether a sphere lies in the view of a screen camera (render-texture cameras such as the minimap's do not count).</summary>
    public static bool SeenByAnyCamera(Vector3 center, float radius)
    {
        var cameras = Camera.allCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.targetTexture != null) continue;
            var t = cam.transform;
            Vector3 d = center - t.position;
            float depth = Vector3.Dot(d, t.forward);
            if (depth < -radius || depth - radius > cam.farClipPlane) continue;
            if (depth <= radius) return true;
            float halfV = MathF.Tan(cam.fieldOfView * MathF.PI / 360f) * depth;
            float halfH = halfV * cam.aspect;
            float x = Vector3.Dot(d, t.right), y = Vector3.Dot(d, t.up);
            if (MathF.Abs(x) <= halfH + radius && MathF.Abs(y) <= halfV + radius) return true;
        }
        return false;
    }
}
