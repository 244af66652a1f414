/*
 * Drives one OrbitCamera with scripted mouse input in a headless host and reads its yaw and
 * distance after single frames. Each step starts from the state the last one left, so the order of
 * drag, zoom and preset matters.
 */
using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.Tests.Menu;

[Collection("Engine")]
public sealed class OrbitCameraTests
{
    [Fact]
    public void Drag_orbits_wheel_zooms_and_a_preset_move_ignores_the_player()
    {
        using var host = new HeadlessHost(1);
        var cam = new GameObject("Cam").AddComponent<OrbitCamera>(o => { o.yaw = 0; o.pitch = 10; o.distance = 6; });
        host.Run(1);
        Assert.Equal(6f, Vector3.Distance(cam.transform.position, cam.target), 3);

        // The first frame with the button down must turn nothing: it only sets where the drag
        // starts, so the next frame counts 100 units.
        Input.Next.mousePosition = new Vector2(100, 100);
        Input.Next.keys.Add(KeyCode.Mouse0);
        host.Run(1);
        Input.Next.mousePosition = new Vector2(200, 100);
        host.Run(1);
        Assert.Equal(100 * cam.dragSpeed, cam.yaw, 3);
        Input.Next.keys.Remove(KeyCode.Mouse0);
        Input.Next.mouseScrollDelta = new Vector2(0, 1);
        host.Run(1);
        Assert.Equal(6f * (1 - cam.zoomStep), cam.distance, 3);
        Input.Next.mouseScrollDelta = new Vector2(0, -100);
        host.Run(1);
        Assert.Equal(cam.maxDistance, cam.distance);

        cam.SetView(new OrbitViewPreset(90f, 20f, 5f, Vector3.Zero, 1f));
        // This wheel turn would change the distance if it were heeded; ending at exactly 5 shows
        // it was dropped.
        Input.Next.mouseScrollDelta = new Vector2(0, 5);
        host.Run(30);
        Assert.True(cam.ignoreInput);
        host.Run(40);
        Assert.False(cam.ignoreInput);
        Assert.Equal((90f, 20f, 5f), (cam.yaw, cam.pitch, cam.distance));
    }
}
