using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Content;
using Random = Countersteer.Engine.Random;

namespace Countersteer.Game.AI;

/// <summary>
/// A pedestrian: strolls between points of the walkable area, steps aside from a car coming at it, and when a
/// car hits it falls over as a loose body, then lies still until it is cleared away.
/// </summary>
public sealed class TrafficHuman : Behaviour
{
    public float walkSpeed = 1.3f;
    public float sideStepSpeed = 3.5f;
    /// <summary>Impact speed (m/s) that knocks a pedestrian over.</summary>
    public float knockSpeed = 2f;
    public const float LookAhead = 9f, ClearAfter = 12f;

    public bool knocked;
    public Vector3 target;
    [NonCloned] Rigidbody? rigid;
    [NonCloned] float pause, knockedTime, sideStep;

    public override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        PickTarget();
    }

    /// <summary>Upright and strolling again, for a reused pedestrian placed at its new spot.</summary>
    public void ResetState()
    {
        knocked = false;
        knockedTime = sideStep = 0f;
        lastAway = Vector3.UnitX;
        PickTarget();
    }

    void PickTarget()
    {
        var r = Random.insideUnitCircle * 25f;
        target = WalkableArea.SamplePosition(transform.position + new Vector3(r.X, 0f, r.Y), out var p, 25f) ? p : transform.position;
        pause = Random.Range(0f, 2f);
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (knocked)
        {
            knockedTime += dt;
            if (knockedTime > ClearAfter) AIContoller.Release(gameObject);
            return;
        }
        Vector3 pos = transform.position;
        Vector3 step = Vector3.Zero;
        if (CarComing(pos, out Vector3 away)) sideStep = 1.2f;
        if (sideStep > 0f)
        {
            sideStep -= dt;
            step = away * sideStepSpeed * dt;
        }
        else if (pause > 0f) pause -= dt;
        else
        {
            Vector3 d = target - pos;
            d.Y = 0f;
            float len = d.Length();
            if (len < 0.5f) PickTarget();
            else
            {
                step = d / len * MathF.Min(len, walkSpeed * dt);
                transform.rotation = Quaternion.LookRotation(d / len, Vector3.UnitY);
            }
        }
        if (step == Vector3.Zero) return;
        Vector3 next = pos + step;
        // Stay on the walkable area (a side step may not leave it either).
        if (WalkableArea.SamplePosition(next, out var onArea, 0.6f)) next = onArea;
        else { PickTarget(); return; }
        if (rigid != null) rigid.MovePosition(next);
        else transform.position = next;
    }

    Vector3 lastAway = Vector3.UnitX;

    /// <summary>A moving car within reach whose path passes close by: the way to step (to the side of its path).</summary>
    bool CarComing(Vector3 pos, out Vector3 away)
    {
        away = lastAway;
        var manager = AIContoller.manager;
        if (manager == null) return false;
        var bodies = manager.carBodies;
        for (int i = -1; i < bodies.Count; i++)
        {
            var rb = i < 0 ? manager.PlayerBody : bodies[i];
            if (rb == null || rb.isKinematic) continue;
            if (Vector3.DistanceSquared(rb.position, pos) > LookAhead * LookAhead) continue;
            Vector3 v = rb.velocity;
            v.Y = 0f;
            float speed = v.Length();
            if (speed < 2f) continue;
            Vector3 rel = pos - rb.position;
            rel.Y = 0f;
            Vector3 dir = v / speed;
            float along = Vector3.Dot(rel, dir);
            if (along < 0f) continue;
            Vector3 side = rel - dir * along;
            if (side.Length() > 2.5f) continue;
            Vector3 s = side.LengthSquared() > 1e-4f ? Vector3.Normalize(side) : Vector3.Cross(Vector3.UnitY, dir);
            away = lastAway = s;
            return true;
        }
        return false;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (knocked || collision.rigidbody is not { } other || other.isKinematic) return;
        if (collision.relativeVelocity.Length() < knockSpeed && other.velocity.Length() < knockSpeed) return;
        KnockOver(other.velocity);
    }

    /// <summary>Falls as a loose body, pushed along the car's travel and tipped over.</summary>
    public void KnockOver(Vector3 carVelocity)
    {
        knocked = true;
        if (rigid == null) return;
        rigid.isKinematic = false;
        Vector3 push = carVelocity * 0.6f + new Vector3(0f, 2.5f, 0f);
        rigid.velocity = push;
        Vector3 axis = Vector3.Cross(Vector3.UnitY, carVelocity.LengthSquared() > 1e-4f ? Vector3.Normalize(carVelocity) : Vector3.UnitZ);
        rigid.angularVelocity = axis * 6f;
    }
}
