using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.AI;

/// <summary>
/// Moves the player's car round a loop of points at a steady speed, held kinematic: a stand-in driver for
/// headless soaks and benches of free roam, so traffic keeps spawning and despawning round a moving player.
/// </summary>
public sealed class TownTour : Behaviour
{
    public Transform? car;
    public Vector3[] route = [];
    /// <summary>Metres per second.</summary>
    public float speed = 14f;
    public int leg;

    /// <summary>A loop through the grid's junctions (column, row), kept in the right-hand lane.</summary>
    public static Vector3[] Route(float[] columns, float[] rows, float height, params (int c, int r)[] junctions) =>
        junctions.Select(j => new Vector3(columns[j.c] + 3.5f, height, rows[j.r] - 3.5f)).ToArray();

    public override void FixedUpdate()
    {
        if (car == null || route.Length == 0) return;
        var target = route[leg % route.Length];
        var p = car.position;
        var d = target - p;
        d.Y = 0f;
        if (d.Length() < 2f)
        {
            leg++;
            return;
        }
        var dir = Vector3.Normalize(d);
        var rb = car.GetComponent<Rigidbody>();
        if (rb == null)
        {
            car.SetPositionAndRotation(p + dir * speed * Time.fixedDeltaTime, Quaternion.LookRotation(dir, Vector3.UnitY));
            return;
        }
        rb.isKinematic = true;
        rb.MovePosition(p + dir * speed * Time.fixedDeltaTime);
        rb.MoveRotation(Quaternion.LookRotation(dir, Vector3.UnitY));
    }
}
