using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Menu;

/// <summary>
/// The garage camera: orbits a point by dragging with the mouse (or a finger), zooms with the wheel. A view
/// preset moves it smoothly to a rotation, distance and pan offset, ignoring the player while it moves.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    public Vector3 target = new(0, 0.7f, 0);
    public float yaw = 210f, pitch = 12f, distance = 6.5f;
    public Vector3 panOffset;
    public float minDistance = 3.5f, maxDistance = 11f;
    public float minPitch = 2f, maxPitch = 60f;
    /// <summary>Degrees per pixel of drag.</summary>
    public float dragSpeed = 0.3f;
    /// <summary>Share of the distance per wheel notch.</summary>
    public float zoomStep = 0.1f;
    public bool ignoreInput;
    /// <summary>Whether a drag orbits (off while a decal tool takes the drag) and whether it pans.</summary>
    public bool orbiting = true, panning;
    /// <summary>Orbit speed in degrees per frame (yaw, pitch) and zoom share per frame; kept after a drag and damped.</summary>
    public Vector3 orbitVelocity;
    /// <summary>Share of the orbit speed kept per frame once the drag ends.</summary>
    public float orbitDamping = 0.85f;
    /// <summary>Metres per pixel of a panning drag.</summary>
    public float panSpeed = 0.005f;
    /// <summary>The drag this frame in pixels (zero without one): what the decal tools read.</summary>
    public Vector2 dragVelocity;
    public bool isMovingToPreset => moving is not null;

    OrbitViewPreset? moving;
    float moveTime;
    (float yaw, float pitch, float distance, Vector3 pan) from;
    bool dragging;
    Vector2 lastMouse;

    /// <summary>Moves to <paramref name="preset"/> over its seconds; input is ignored until it arrives.</summary>
    public void SetView(OrbitViewPreset preset)
    {
        moving = preset;
        moveTime = 0f;
        from = (yaw, pitch, distance, panOffset);
        ignoreInput = true;
        orbitVelocity = Vector3.Zero;
    }

    public override void LateUpdate()
    {
        if (moving is { } p)
        {
            moveTime += Time.unscaledDeltaTime;
            float k = p.seconds <= 0 ? 1f : Math.Clamp(moveTime / p.seconds, 0f, 1f);
            float s = k * k * (3 - 2 * k);
            yaw = from.yaw + Mathf.DeltaAngle(from.yaw, p.yaw) * s;
            pitch = Mathf.Lerp(from.pitch, p.pitch, s);
            distance = Mathf.Lerp(from.distance, p.distance, s);
            panOffset = Vector3.Lerp(from.pan, p.panOffset, s);
            if (k >= 1f) { moving = null; ignoreInput = false; }
        }
        else if (!ignoreInput) ReadInput();
        Place();
    }

    void ReadInput()
    {
        var mouse = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            // A press over the menu's controls is theirs, not a drag; either way the drag starts from here.
            dragging = !EventSystem.current.IsPointerOverGameObject();
            lastMouse = mouse;
        }
        if (!Input.GetMouseButton(0)) dragging = false;
        dragVelocity = dragging ? mouse - lastMouse : Vector2.Zero;
        var d = dragVelocity;
        if (dragging && orbiting) orbitVelocity = new Vector3(d.X * dragSpeed, -d.Y * dragSpeed, 0);
        else if (!dragging) orbitVelocity *= orbitDamping;
        else orbitVelocity = Vector3.Zero;
        if (dragging && panning) panOffset -= (transform.right * d.X - transform.up * d.Y) * panSpeed;
        yaw += orbitVelocity.X;
        pitch = Math.Clamp(pitch + orbitVelocity.Y, minPitch, maxPitch);
        lastMouse = mouse;
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0) distance = Math.Clamp(distance * (1f - zoomStep * wheel), minDistance, maxDistance);
    }

    void Place()
    {
        transform.rotation = Quaternion.Euler(pitch, yaw, 0);
        transform.position = target + panOffset - transform.forward * distance;
    }
}
