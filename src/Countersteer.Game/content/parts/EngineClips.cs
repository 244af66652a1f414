using Countersteer.Engine;
using Countersteer.Game.Platform;

namespace Countersteer.Game.Content;

/// <summary>
/// Synthesised clips: the seven engine loops of computer and remote cars (idle, low, low-off, medium, medium-off,
/// high, high-off), the charger whine and whistle, and an exhaust pop.
/// </summary>
public static class EngineClips
{
    public const int SampleRate = 22050;
    public static readonly string[] Names = ["Idle", "Low", "LowOff", "Medium", "MediumOff", "High", "HighOff"];
    static readonly (float rpm, float throttle)[] settings = [(0f, 0.15f), (0.25f, 1f), (0.25f, 0f), (0.5f, 1f), (0.5f, 0f), (0.85f, 1f), (0.85f, 0f)];
    static AudioClip[]? engine;
    static AudioClip? whine, whistle, pop;

    /// <summary>The seven engine loops in registry order.</summary>
    public static AudioClip[] All() => engine ??= settings.Select((s, i) =>
        new EngineSoundSynth(SampleRate, 4, (uint)(i + 1)) { brightness = 0.45f }.RenderLoop("Engine" + Names[i], s.rpm, s.throttle, 1f)).ToArray();

    /// <summary>Super-charger: a gear whine, tonal with a slow wobble; loops on whole cycles.</summary>
    public static AudioClip SuperChargerWhine() => whine ??= Tone("SuperCharger", 1760f, 1f, (t, ph) =>
        0.5f * MathF.Sin(ph) + 0.25f * MathF.Sin(2 * ph) + 0.1f * MathF.Sin(3 * ph + 0.5f * MathF.Sin(t * MathF.Tau * 4)));

    /// <summary>Turbo: a high whistle over breathy noise.</summary>
    public static AudioClip TurboWhistle()
    {
        if (whistle is not null) return whistle;
        var tone = Tone("TurboCharger", 3150f, 1f, (t, ph) => 0.35f * MathF.Sin(ph) + 0.08f * MathF.Sin(2 * ph));
        var data = tone.data;
        uint s = 7;
        float bp1 = 0, bp2 = 0;
        int n = data.Length, fade = SampleRate / 20;
        var noise = new float[n + fade];
        for (int i = 0; i < noise.Length; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float x = (s & 0xffff) / 32768f - 1f;
            // Two one-pole stages make a soft band around the whistle.
            bp1 += (x - bp1) * 0.6f;
            bp2 += (bp1 - bp2) * 0.6f;
            noise[i] = (bp1 - bp2) * 0.5f;
        }
        for (int i = 0; i < n; i++)
        {
            float v = noise[i];
            if (i < fade) v = v * i / fade + noise[n + i] * (1f - (float)i / fade);
            data[i] = Math.Clamp(data[i] + v, -1f, 1f);
        }
        return whistle = tone;
    }

    /// <summary>A short exhaust pop (not looped).</summary>
    public static AudioClip Pop()
    {
        if (pop is not null) return pop;
        int n = SampleRate / 4;
        var d = new float[n];
        uint s = 11;
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float x = (s & 0xffff) / 32768f - 1f;
            lp += (x - lp) * 0.3f;
            float env = MathF.Exp(-i / (SampleRate * 0.03f));
            d[i] = Math.Clamp((lp * 1.5f + 0.6f * MathF.Sin(i * MathF.Tau * 90f / SampleRate)) * env, -1f, 1f);
        }
        return pop = new AudioClip("ExhaustPop", SampleRate, 1, d);
    }

    static AudioClip Tone(string name, float hz, float seconds, Func<float, float, float> wave)
    {
        int cycles = Math.Max(1, (int)MathF.Round(hz * seconds));
        int n = (int)MathF.Round(cycles / hz * SampleRate);
        // Re-tune so the loop holds a whole number of cycles exactly.
        float f = cycles * (float)SampleRate / n;
        var d = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            d[i] = wave(t * seconds, MathF.Tau * f * i / SampleRate);
        }
        return new AudioClip(name, SampleRate, 1, d);
    }
}
