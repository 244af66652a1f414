using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>Synthesised traffic sounds: car horn, crash thump, the police start tone and four siren tones.</summary>
public static class TrafficSounds
{
    const int Rate = 22050;
    static AudioClip? horn, crash, startTone, danceHit;
    static AudioClip[]? sirens;

    public static AudioClip Horn => horn ??= Tone("Horn", 0.6f, t => 0.5f * (Square(t * 415f) + Square(t * 523f)) * 0.35f);

    /// <summary>A short bright chime for a dance key hit in its window.</summary>
    public static AudioClip DanceHit => danceHit ??= Tone("DanceHit", 0.25f, t => MathF.Sin(t * 1320f * MathF.Tau) * MathF.Exp(-t * 14f) * 0.5f);

    public static AudioClip Crash => crash ??= Noise("Crash", 0.5f, 18f);

    public static AudioClip StartTone => startTone ??= Tone("PoliceStart", 1.2f, t => Square(t * (t < 0.3f ? 700f : t < 0.6f ? 950f : t < 0.9f ? 700f : 950f)) * 0.3f);

    /// <summary>Wail, yelp, hi-lo and a fast phaser: each loops cleanly over its length.</summary>
    public static AudioClip[] Sirens => sirens ??=
    [
        Sweep("SirenWail", 4f, 4f, 650f, 1450f),
        Sweep("SirenYelp", 2f, 0.25f, 700f, 1500f),
        Tone("SirenHiLo", 2f, t => Square(t * ((int)(t * 2f) % 2 == 0 ? 960f : 770f)) * 0.3f),
        Sweep("SirenPhaser", 1f, 0.08f, 900f, 1700f),
    ];

    static float Square(float cycles) => (cycles - MathF.Floor(cycles)) < 0.5f ? 1f : -1f;

    static AudioClip Tone(string name, float seconds, Func<float, float> f)
    {
        var d = new float[(int)(seconds * Rate)];
        for (int i = 0; i < d.Length; i++) d[i] = f(i / (float)Rate);
        return new AudioClip(name, Rate, 1, d);
    }

    /// <summary>A tone gliding up and down between two pitches once per <paramref name="period"/>; the phase is integrated so it never clicks.</summary>
    static AudioClip Sweep(string name, float seconds, float period, float low, float high)
    {
        var d = new float[(int)(seconds * Rate)];
        double phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)Rate;
            float u = 0.5f - 0.5f * MathF.Cos(t / period * MathF.Tau);
            phase += (low + (high - low) * u) / Rate;
            d[i] = (float)Math.Sin(phase * Math.Tau) * 0.4f + (phase % 1 < 0.5 ? 0.08f : -0.08f);
        }
        return new AudioClip(name, Rate, 1, d);
    }

    static AudioClip Noise(string name, float seconds, float decay)
    {
        var d = new float[(int)(seconds * Rate)];
        uint s = 12345;
        float low = 0;
        for (int i = 0; i < d.Length; i++)
        {
            s = s * 1664525 + 1013904223;
            float n = (s >> 8) / (float)(1 << 24) * 2f - 1f;
            low += (n - low) * 0.2f;
            d[i] = low * MathF.Exp(-decay * i / Rate) * 0.9f;
        }
        return new AudioClip(name, Rate, 1, d);
    }
}
