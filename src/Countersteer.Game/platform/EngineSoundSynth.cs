using Countersteer.Engine;
using Countersteer.Game.Content;

namespace Countersteer.Game.Platform;

/// <summary>
/// Synthesises an engine as a continuous mono PCM stream from normalised rpm (0 idle .. 1 red line), throttle
/// (0..1) and gear. Three timbre layers (low, mid, high) are crossfaded by rpm; each is a set of harmonics of the
/// firing frequency with a firing-order pulse train and combustion noise. Inputs are slewed per sample so that
/// jumps never click. Pure C#: the desktop pulls samples with <see cref="Fill"/>.
/// </summary>
public sealed class EngineSoundSynth
{
    public readonly int sampleRate;
    public readonly int cylinders;

    /// <summary>Normalised engine speed, 0 = idle, 1 = red line.</summary>
    public float rpm;
    public float throttle;
    public int gear = 1;
    public float idleRpm = 850f, maxRpm = 7200f;
    /// <summary>0 = dull and mellow, 1 = bright and raspy.</summary>
    public float brightness = 0.5f;
    public float volume = 0.8f;

    double phase;          // in engine revolutions, wraps every 2 (one four-stroke cycle)
    float curRpm, curThrottle;
    uint noiseState;
    float lowpass, crackle;

    public EngineSoundSynth(int sampleRate = 44100, int cylinders = 4, uint seed = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.sampleRate = sampleRate;
        this.cylinders = Math.Clamp(cylinders, 1, 16);
        noiseState = seed == 0 ? 1u : seed;
    }

    /// <summary>Engine speed in revolutions per minute for a normalised value.</summary>
    public float RpmOf(float normalised) => idleRpm + Math.Clamp(normalised, 0f, 1f) * (maxRpm - idleRpm);

    /// <summary>Frequency of the firing pulses in Hz at a normalised rpm.</summary>
    public float FiringFrequency(float normalised) => RpmOf(normalised) / 60f * cylinders / 2f;

    float Noise()
    {
        noiseState ^= noiseState << 13; noiseState ^= noiseState >> 17; noiseState ^= noiseState << 5;
        return (noiseState & 0xffffff) / (float)0x800000 - 1f;
    }

    /// <summary>Writes the next <paramref name="buffer"/>.Length samples in -1..1.</summary>
    public void Fill(Span<float> buffer)
    {
        float targetRpm = Math.Clamp(rpm, 0f, 1f), targetThrottle = Math.Clamp(throttle, 0f, 1f);
        // About 30 ms to follow an input step.
        float slew = 1f - MathF.Exp(-1f / (0.03f * sampleRate));
        float load = Math.Clamp(0.75f + 0.05f * Math.Max(0, gear), 0.5f, 1.1f);
        for (int i = 0; i < buffer.Length; i++)
        {
            curRpm += (targetRpm - curRpm) * slew;
            curThrottle += (targetThrottle - curThrottle) * slew;
            buffer[i] = Sample(curRpm, curThrottle, load);
        }
    }

    float Sample(float r, float thr, float load)
    {
        double revPerSecond = RpmOf(r) / 60.0;
        phase += revPerSecond / sampleRate;
        if (phase >= 2.0) phase -= 2.0;
        // One four-stroke cycle is two revolutions; the firing phase runs cylinders times per cycle.
        double cyc = phase / 2.0;
        double fire = cyc * cylinders;
        float firePhase = (float)(fire - Math.Floor(fire));
        int firing = (int)Math.Floor(fire) % cylinders;

        float wLow = Math.Clamp(1f - r * 2.2f, 0f, 1f);
        float wHigh = Math.Clamp(r * 2f - 1f, 0f, 1f);
        float wMid = Math.Clamp(1f - wLow - wHigh, 0f, 1f);

        float bright = brightness * 0.6f + thr * 0.4f;
        float tone = 0f;
        for (int k = 1; k <= 6; k++)
        {
            // Low layer: strong fundamental and sub-harmonic lope; high layer: more upper harmonics.
            float amp = wLow * (1f / (k * k)) + wMid * (1f / (k * 1.4f)) + wHigh * (0.9f / k) * (0.5f + bright);
            tone += amp * MathF.Sin((float)(fire * k * Math.Tau));
        }
        tone += (wLow * 0.5f + wMid * 0.25f) * MathF.Sin((float)(cyc * Math.Tau)); // once per cycle: uneven firing

        // Each cylinder's pulse differs a little in strength, as real firing orders do.
        float pulseGain = 0.85f + 0.15f * MathF.Sin(firing * 2.39996f);
        float pulse = MathF.Exp(-firePhase * (6f + 10f * r)) * pulseGain;
        float n = Noise();
        lowpass += (n - lowpass) * (0.15f + 0.5f * bright);
        float combustion = lowpass * pulse * (0.25f + 0.6f * thr);

        float onLevel = 0.45f + 0.55f * thr * load;
        float s = (tone * 0.35f * (0.6f + 0.4f * pulse) + combustion) * onLevel;

        // Off throttle at speed the exhaust crackles now and then.
        if (thr < 0.2f && r > 0.3f)
        {
            if (Noise() > 0.9995f - r * 0.0008f) crackle = 1f;
        }
        crackle *= 0.995f;
        s += crackle * Noise() * 0.5f;
        return MathF.Tanh(s * 1.6f) * volume;
    }

    /// <summary>
    /// Renders a seamless loop at a steady rpm and throttle: the length is a whole number of engine cycles and the
    /// tail is crossfaded into the head so the noise joins too.
    /// </summary>
    public AudioClip RenderLoop(string name, float normalisedRpm, float throttleValue, float seconds)
    {
        rpm = normalisedRpm; throttle = throttleValue;
        curRpm = normalisedRpm; curThrottle = throttleValue;
        double cycleHz = RpmOf(normalisedRpm) / 60.0 / 2.0;
        int cycles = Math.Max(1, (int)Math.Round(seconds * cycleHz));
        int n = (int)Math.Round(cycles / cycleHz * sampleRate);
        int fade = Math.Min(n / 4, sampleRate / 20);
        var raw = new float[n + fade];
        phase = 0;
        Fill(raw);
        var loop = new float[n];
        Array.Copy(raw, loop, n);
        for (int i = 0; i < fade; i++)
        {
            float t = (float)i / fade;
            loop[i] = raw[i] * t + raw[n + i] * (1f - t);
        }
        return new AudioClip(name, sampleRate, 1, loop);
    }
}

/// <summary>
/// The player's engine voice on the fitted exhaust: the car sets <see cref="rpm"/>, <see cref="throttle"/> and
/// <see cref="gear"/> each frame and the desktop pulls the stream through <see cref="Read"/>.
/// </summary>
public sealed class EngineSoundStream : Behaviour
{
    public int cylinders = 4;
    public float brightness = 0.5f;
    public float volume = 0.8f;
    public float rpm, throttle;
    public int gear = 1;

    [NonCloned] EngineSoundSynth? synth;

    public EngineSoundSynth Synth => synth ??= new EngineSoundSynth(44100, cylinders) { brightness = brightness, volume = volume };

    /// <summary>Fills <paramref name="buffer"/> with the next mono samples at the current inputs (silence while the listener is paused).</summary>
    public void Read(Span<float> buffer)
    {
        if (AudioListener.pause) { buffer.Clear(); return; }
        var s = Synth;
        s.rpm = rpm; s.throttle = throttle; s.gear = gear; s.volume = volume * AudioListener.volume;
        s.Fill(buffer);
    }
}
