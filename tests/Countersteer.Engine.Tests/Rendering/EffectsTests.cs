/*
 * Drives the particle system, the skid marks and the projector as components in a headless host
 * and checks their state as numbers. Each test creates its HeadlessHost first, lets Spawn put the
 * component on a new GameObject, and disposes the host at the end. The particle tests advance time
 * with host.Run in frames of 1/60 s, while the skid mark and projector tests call the component
 * directly and need no frames.
 */
using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Engine.Tests.Rendering;

[Collection("Engine")]
public class EffectsTests
{
    /// <summary>
    /// Hands init to AddComponent instead of setting fields on the returned component, so that
    /// settings such as playOnAwake = false arrive with the creation.
    /// </summary>
    static T Spawn<T>(Action<T> init) where T : Component, new()
    {
        var go = new GameObject("fx");
        return go.AddComponent(init);
    }

    [Fact]
    public void Particles_follow_the_emission_rate_live_their_lifetime_and_outlive_stop()
    {
        using var host = new HeadlessHost();
        var ps = Spawn<ParticleSystem>(p => { p.emissionRate = 30; p.startLifetime = 1f; p.maxParticles = 1000; });
        host.Run(30, 1f / 60f); // half a second
        // 30 per second over 30 frames of 1/60 s is 15, with one either side for rounding at the
        // frame edges.
        Assert.InRange(ps.particleCount, 14, 16);

        host.Run(60, 1f / 60f); // steady state: one second's worth alive
        // After 1.5 s about 45 have been emitted and the first 15 have outlived their 1 s, which
        // leaves about 30, far below maxParticles.
        Assert.InRange(ps.particleCount, 28, 31);

        ps.Stop();
        Assert.False(ps.isPlaying);
        host.Run(30, 1f / 60f);
        // Stop ends the emission only: the 15 or so born in the last half second before it are
        // still alive.
        Assert.InRange(ps.particleCount, 1, 16);
        // 70 frames after Stop is about 1.17 s, longer than the 1 s lifetime of even the youngest
        // particle.
        host.Run(40, 1f / 60f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Particles_move_in_world_space_with_gravity_and_emit_beyond_capacity_replaces_the_oldest()
    {
        using var host = new HeadlessHost();
        var ps = Spawn<ParticleSystem>(p =>
        {
            p.playOnAwake = false; p.startVelocity = Vector3.Zero; p.velocitySpread = 0; p.drag = 1;
            p.gravity = new Vector3(0, -10, 0); p.startLifetime = 10; p.maxParticles = 4;
        });
        ps.transform.position = new Vector3(1, 5, 0);
        ps.Emit(1);
        ps.transform.position = new Vector3(50, 0, 0); // moving the emitter leaves the particle behind
        host.Run(60, 1f / 60f);
        var p0 = ps.Particles[0];
        Assert.Equal(1f, p0.position.X, 3);
        // Free fall at 10 for 1 s covers about 5 units. Asking for more than 4 leaves room for the
        // error of stepping by frames.
        Assert.True(p0.position.Y < 5f - 4f, $"fell to {p0.position.Y}");

        ps.Emit(10);
        Assert.Equal(4, ps.particleCount);
        // The first particle is 1 s old by now, so an age above 0.5 would mean that it had kept
        // its slot.
        Assert.DoesNotContain(ps.Particles.ToArray(), p => p.age > 0.5f);
    }

    [Fact]
    public void Skid_marks_link_strips_skip_close_points_and_unlink_what_the_ring_overwrites()
    {
        using var host = new HeadlessHost();
        var marks = Spawn<SkidMarks>(m => { m.width = 0.4f; m.minDistance = 0.1f; });
        marks.capacity = 4;

        int a = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1, -1);
        Assert.Equal(a, marks.AddSkidMark(new Vector3(0, 0, 0.05f), Vector3.UnitY, 1, a)); // too close: same index
        // Passing a as the last argument joins the new point to it, where -1 starts a strip.
        int b = marks.AddSkidMark(new Vector3(0, 0, 1), Vector3.UnitY, 1, a);
        var seg = marks.Segments[b];
        Assert.Equal(a, seg.previous);
        Assert.Equal(0.4f, Vector3.Distance(seg.left, seg.right), 3);
        // Strip across +Z: the edges lie to the sides (x), on the ground.
        Assert.Equal(0f, seg.left.Z - seg.right.Z, 3);
        Assert.Equal(marks.groundOffset, seg.left.Y, 3);
        // a was added without a predecessor, so it had no direction of its own. Its edges are
        // checked once b has given it one.
        Assert.Equal(0.4f, Vector3.Distance(marks.Segments[a].left, marks.Segments[a].right), 3);

        int c = marks.AddSkidMark(new Vector3(0, 0, 2), Vector3.UnitY, 1, b);
        int d = marks.AddSkidMark(new Vector3(0, 0, 3), Vector3.UnitY, 1, c);
        int e = marks.AddSkidMark(new Vector3(0, 0, 4), Vector3.UnitY, 1, d); // wraps onto a's slot
        Assert.Equal(a, e);
        Assert.Equal(4, marks.Count);
        // This link held a's index, and that slot now has the point at z = 4. Kept, it would join
        // z = 1 to z = 4.
        Assert.Equal(-1, marks.Segments[b].previous); // b no longer joins to the new point
        Assert.Equal(d, marks.Segments[e].previous);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Projector_maps_its_axis_to_the_image_centre_and_near_far_to_the_depth_range(bool ortho)
    {
        using var host = new HeadlessHost();
        var p = Spawn<Projector>(pr => { pr.orthographic = ortho; pr.orthographicSize = 2; pr.fieldOfView = 40; pr.nearClipPlane = 1; pr.farClipPlane = 9; });
        p.transform.position = new Vector3(3, 10, 0);
        p.transform.rotation = Quaternion.Euler(90, 0, 0); // looking down
        var m = p.WorldToProjection();
        // Dividing by W matters in the perspective case, and lets the same assertions serve both
        // modes.
        Vector3 Ndc(Vector3 w) { var c = Vector4.Transform(new Vector4(w, 1), m); return new Vector3(c.X, c.Y, c.Z) / c.W; }

        var mid = Ndc(new Vector3(3, 5, 0));
        Assert.Equal(0f, mid.X, 3);
        Assert.Equal(0f, mid.Y, 3);
        // The projector is at y = 10 looking down, so the near plane (1 away) is at y = 9 and the
        // far plane (9 away) at y = 1.
        Assert.Equal(-1f, Ndc(new Vector3(3, 9, 0)).Z, 3);
        Assert.Equal(1f, Ndc(new Vector3(3, 1, 0)).Z, 3);
        // +X in the world is +X of the image for a projector looking down with no roll.
        Assert.True(Ndc(new Vector3(4, 5, 0)).X > 0);
    }
}
