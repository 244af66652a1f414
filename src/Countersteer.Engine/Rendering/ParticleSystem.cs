using System.Numerics;

namespace Countersteer.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public float rotation;
    /// <summary>Colour at birth (the system's start colour, or one of its random colours).</summary>
    public Color color;

    public readonly float normalisedAge => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A simple emitter (tyre smoke, dust, sparks): while playing it emits <see cref="emissionRate"/> particles per
/// game second at its position, moving with <see cref="startVelocity"/> (in the emitter's frame) plus a random
/// spread, pulled by <see cref="gravity"/>, growing towards <see cref="endSizeFactor"/> times their start size
/// and fading out over their lifetime. Particles live in world space, so they stay behind a moving car.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 20f;
    public Color startColor = new(0.85f, 0.85f, 0.85f, 0.6f);
    /// <summary>When set, each particle is born in one of these colours (drawn at random) instead of <see cref="startColor"/>.</summary>
    public Color[]? randomColors;
    /// <summary>Diameter in world units at birth.</summary>
    public float startSize = 0.6f;
    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime = 1.5f;
    /// <summary>Initial velocity in the emitter's local frame, units per second.</summary>
    public Vector3 startVelocity = new(0, 1f, 0);
    /// <summary>Random extra speed in any direction, units per second.</summary>
    public float velocitySpread = 0.5f;
    /// <summary>Acceleration in world space, units per second squared (negative y falls; smoke rises with positive y).</summary>
    public Vector3 gravity = Vector3.Zero;
    /// <summary>Velocity kept per second (1 = no drag).</summary>
    public float drag = 0.6f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeFactor = 3f;
    public int maxParticles = 500;
    public bool playOnAwake = true;
    /// <summary>Drawn with its colour as is, alpha blended; its "_DiffuseMap" (if any) shapes the puff.</summary>
    public Material? material;

    Particle[] particles = [];
    int count;
    float emitDebt;
    bool playing;
    [NonCloned] System.Random? rng;

    static readonly List<ParticleSystem> enabledSystems = new();

    public static ListView<ParticleSystem> All => new(enabledSystems);

    public bool isPlaying => playing;
    public int particleCount => count;

    /// <summary>The live particles; valid until the next update.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public override void Awake()
    {
        // Own random source: visual noise must not shift the game's seeded sequence.
        rng = new System.Random(GetInstanceID());
        if (playOnAwake) playing = true;
    }

    // The particle store is made when the level starts, not at the first puff of smoke in the middle of a race.
    public override void Start() => EnsureCapacity();

    public override void OnEnable() => enabledSystems.Add(this);
    public override void OnDisable() => enabledSystems.Remove(this);

    public void Play() => playing = true;

    /// <summary>Stops emitting; live particles finish their lives. With <paramref name="clear"/> they vanish at once.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitDebt = 0;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, whether playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureCapacity();
        var origin = transform.position;
        var rot = transform.rotation;
        for (int i = 0; i < n; i++)
        {
            if (count >= particles.Length)
            {
                // Full: the oldest particle makes room.
                int oldest = 0;
                for (int k = 1; k < count; k++)
                    if (particles[k].age / particles[k].lifetime > particles[oldest].age / particles[oldest].lifetime) oldest = k;
                particles[oldest] = particles[--count];
            }
            particles[count++] = new Particle
            {
                position = origin,
                velocity = Vector3.Transform(startVelocity, rot) + RandomInSphere() * velocitySpread,
                age = 0,
                lifetime = MathF.Max(0.01f, startLifetime),
                startSize = startSize,
                rotation = (float)Rand().NextDouble() * 360f,
                color = randomColors is { Length: > 0 } pick ? pick[Rand().Next(pick.Length)] : startColor,
            };
        }
    }

    public override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> game seconds and emits what is due.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        float keep = MathF.Pow(Math.Clamp(drag, 0f, 1f), dt);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            i++;
        }
        if (!playing) return;
        emitDebt += MathF.Max(0f, emissionRate) * dt;
        int due = (int)emitDebt;
        emitDebt -= due;
        Emit(due);
    }

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.startSize * (1f + (endSizeFactor - 1f) * p.normalisedAge);

    /// <summary>Colour of a particle now: its birth colour fading to transparent over its life.</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.normalisedAge;
        var c = p.color;
        c.a *= 1f - t * t;
        return c;
    }

    void EnsureCapacity()
    {
        int cap = Math.Max(1, maxParticles);
        if (particles.Length == cap) return;
        var next = new Particle[cap];
        count = Math.Min(count, cap);
        Array.Copy(particles, next, count);
        particles = next;
    }

    System.Random Rand() => rng ??= new System.Random(GetInstanceID());

    Vector3 RandomInSphere()
    {
        var r = Rand();
        while (true)
        {
            var v = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        particles = [];
        count = 0;
        emitDebt = 0;
        playing = false;
    }
}
