using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>
/// Synthesised effect clips: tyre squeal, crash, nitro hiss, turbo blow-off, the countdown beeps, HUD cheers and
/// boos and the UI click. Built once; loops join seamlessly (whole cycles, tail crossfaded into the head).
/// </summary>
public static class CarSounds
{
    public const int SampleRate = 22050;
    static readonly Dictionary<string, AudioClip> cache = new();

    static AudioClip Cached(string name, Func<AudioClip> build)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var c)) cache[name] = c = build();
            return c;
        }
    }

    /// <summary>Tyre squeal: a wavering tone near 1 kHz over bright, band-limited hiss (most energy above 2 kHz).</summary>
    public static AudioClip Skid() => Cached("Skid", () => Loop("Skid", 1f, 3, (t, n, st) =>
    {
        float wob = 1f + 0.04f * MathF.Sin(t * MathF.Tau * 5f) + 0.02f * MathF.Sin(t * MathF.Tau * 13f);
        st.phase += MathF.Tau * 1050f * wob / SampleRate;
        st.phase2 += MathF.Tau * 2900f * wob / SampleRate;
        st.hp += (n - st.hp) * 0.65f;
        float hiss = n - st.hp * 0.9f;
        return 0.28f * MathF.Sin(st.phase) + 0.22f * MathF.Sin(st.phase2) + 0.35f * hiss;
    }));

    /// <summary>Nitro: a steady rushing hiss.</summary>
    public static AudioClip Nitro() => Cached("Nitro", () => Loop("Nitro", 1f, 5, (t, n, st) =>
    {
        st.lp += (n - st.lp) * 0.35f;
        return 0.5f * st.lp + 0.15f * (n - st.lp);
    }));

    /// <summary>A crash: a low thump with a clatter of noise, about half a second.</summary>
    public static AudioClip Crash() => Cached("Crash", () => Shot("Crash", 0.6f, 9, (t, n, st) =>
    {
        st.lp += (n - st.lp) * 0.25f;
        float thump = MathF.Sin(MathF.Tau * (70f - 40f * t) * t) * MathF.Exp(-t * 9f);
        float clatter = st.lp * MathF.Exp(-t * 6f) * (0.6f + 0.4f * MathF.Sin(t * MathF.Tau * 31f));
        return 0.7f * thump + 0.6f * clatter;
    }));

    /// <summary>Turbo blow-off: a short falling burst of hiss.</summary>
    public static AudioClip BlowOff() => Cached("BlowOff", () => Shot("BlowOff", 0.45f, 13, (t, n, st) =>
    {
        float k = 0.7f - 0.5f * t;
        st.lp += (n - st.lp) * k;
        float env = MathF.Min(1f, t * 60f) * MathF.Exp(-t * 7f);
        return 0.55f * (n - st.lp * 0.5f) * env;
    }));

    /// <summary>Countdown: three short beeps (index 0..2), then a longer, higher start tone (index 3).</summary>
    public static AudioClip Countdown(int index) => Cached("Countdown" + index, () =>
        index >= 3 ? Tone("CountStart", 1320f, 0.7f, 3f) : Tone("CountDown" + (3 - index), 660f, 0.25f, 10f));

    /// <summary>Cheers of the HUD (praise, good dance): rising two-note chimes.</summary>
    public static AudioClip[] Positive() =>
    [
        Cached("Positive0", () => Notes("Positive0", [784f, 1175f], 0.12f)),
        Cached("Positive1", () => Notes("Positive1", [659f, 988f, 1319f], 0.1f)),
    ];

    /// <summary>Boos of the HUD (respawn, bad dance): a falling buzz.</summary>
    public static AudioClip[] Negative() =>
    [
        Cached("Negative0", () => Shot("Negative0", 0.5f, 17, (t, n, st) =>
        {
            st.phase += MathF.Tau * (330f - 180f * t) / SampleRate;
            float saw = (st.phase / MathF.Tau) % 1f * 2f - 1f;
            return 0.35f * saw * MathF.Exp(-t * 3f);
        })),
    ];

    /// <summary>The UI click: a very short tick.</summary>
    public static AudioClip Click() => Cached("Click", () => Shot("Click", 0.05f, 21, (t, n, st) =>
        (0.5f * MathF.Sin(MathF.Tau * 1800f * t) + 0.3f * n) * MathF.Exp(-t * 120f)));

    sealed class State
    {
        public float phase, phase2, lp, hp;
    }

    static AudioClip Shot(string name, float seconds, uint seed, Func<float, float, State, float> f)
    {
        int n = (int)(seconds * SampleRate);
        var d = new float[n];
        var st = new State();
        uint s = seed;
        for (int i = 0; i < n; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float noise = (s & 0xffff) / 32768f - 1f;
            float t = (float)i / SampleRate;
            // A few milliseconds of fade at the end so a shot never ends in a click.
            float tail = MathF.Min(1f, (n - i) / (0.005f * SampleRate));
            d[i] = Math.Clamp(f(t, noise, st) * tail, -1f, 1f);
        }
        return new AudioClip(name, SampleRate, 1, d);
    }

    static AudioClip Loop(string name, float seconds, uint seed, Func<float, float, State, float> f)
    {
        int n = (int)(seconds * SampleRate), fade = SampleRate / 20;
        var raw = Shot(name, (n + fade) / (float)SampleRate, seed, (t, x, st) => f(t, x, st)).data;
        var d = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = raw[i];
            if (i < fade) v = v * i / fade + raw[n + i] * (1f - (float)i / fade);
            d[i] = v;
        }
        return new AudioClip(name, SampleRate, 1, d);
    }

    static AudioClip Tone(string name, float hz, float seconds, float decay) => Shot(name, seconds, 1, (t, n, st) =>
        (0.45f * MathF.Sin(MathF.Tau * hz * t) + 0.12f * MathF.Sin(MathF.Tau * 2f * hz * t)) * MathF.Min(1f, t * 200f) * MathF.Exp(-t * decay));

    static AudioClip Notes(string name, float[] hz, float noteSeconds) => Shot(name, noteSeconds * hz.Length + 0.25f, 1, (t, n, st) =>
    {
        int k = Math.Min(hz.Length - 1, (int)(t / noteSeconds));
        float local = t - k * noteSeconds;
        return 0.35f * MathF.Sin(MathF.Tau * hz[k] * t) * MathF.Min(1f, local * 300f) * MathF.Exp(-local * 6f);
    });
}
