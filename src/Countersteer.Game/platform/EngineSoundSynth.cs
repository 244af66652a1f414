using Countersteer.Driving;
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
        // Harmonics by the sine recurrence sin((k+1)x) = 2 cos x sin kx − sin((k−1)x): one sine and cosine per sample.
        float x = (float)((fire - Math.Floor(fire)) * Math.Tau);
        float s1 = MathF.Sin(x), c2 = 2f * MathF.Cos(x), sPrev = 0f, sk = s1;
        for (int k = 1; k <= 6; k++)
        {
            // Low layer: strong fundamental and sub-harmonic lope; high layer: more upper harmonics.
            float amp = wLow * (1f / (k * k)) + wMid * (1f / (k * 1.4f)) + wHigh * (0.9f / k) * (0.5f + bright);
            tone += amp * sk;
            float next = c2 * sk - sPrev;
            sPrev = sk;
            sk = next;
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
/// The player's engine voice on the fitted exhaust: each frame it takes rpm, throttle, gear and load from the
/// car it sits on (fields stay writable for a car-less preview) and the mixer pulls the synthesised stream.
/// Louder with revs and load, as an engine is.
/// </summary>
public sealed class EngineSoundStream : AudioGenerator
{
    public int cylinders = 4;
    public float brightness = 0.5f;
    public float rpm, throttle, load = 0.5f;
    public int gear = 1;
    public bool running = true;

    [NonCloned] EngineSoundSynth? synth;
    [NonCloned] VehicleCar? car;
    [NonCloned] bool looked;
    [NonCloned] float level;

    public EngineSoundStream()
    {
        volume = 0.8f;
        minDistance = 5f;
        maxDistance = 250f;
    }

    public override void Update()
    {
        if (!looked) { car = GetComponentInParent<VehicleCar>(); looked = true; }
        if (car == null) return;
        var p = car.engineSound;
        (rpm, throttle, gear, load, running) = (p.rpm01, p.throttle, Math.Max(0, p.gear), p.load, p.running);
    }

    /// <summary>Gain of the stream at the current inputs: 0.35 at idle up to 1 at the limit, a little more under load.</summary>
    public float Loudness => running ? (0.35f + 0.65f * Math.Clamp(rpm, 0f, 1f)) * (0.8f + 0.2f * Math.Clamp(load, 0f, 1f)) : 0f;

    public override void Generate(Span<float> mono, int sampleRate)
    {
        if (synth is null || synth.sampleRate != sampleRate)
            synth = new EngineSoundSynth(sampleRate, cylinders, (uint)(cylinders * 7 + 1)) { brightness = brightness, volume = 1f };
        synth.rpm = rpm; synth.throttle = throttle; synth.gear = gear;
        synth.Fill(mono);
        // Ease the gain over the buffer so a change of revs never steps.
        float target = Loudness, from = level;
        for (int i = 0; i < mono.Length; i++) mono[i] *= from + (target - from) * (i + 1) / mono.Length;
        level = target;
    }
}

/// <summary>
/// A charger's sound on the exhaust (child 3 super-charger whine, child 4 turbo whistle): it rises in pitch with
/// revs and swells with throttle; the turbo blows off when the throttle is lifted after it has spooled.
/// </summary>
public sealed class ChargerSound : Behaviour
{
    public bool turbo;
    public AudioClip? blowOff;
    public float maxVolume = 0.35f;

    [NonCloned] AudioSource? source;
    [NonCloned] VehicleCar? car;
    [NonCloned] bool looked;
    [NonCloned] float spool;

    public override void Update()
    {
        if (!looked) { car = GetComponentInParent<VehicleCar>(); source = GetComponent<AudioSource>(); looked = true; }
        if (source == null || car == null) return;
        var p = car.engineSound;
        float r = p.running ? p.rpm01 : 0f;
        float k = Math.Clamp(Time.deltaTime * (turbo ? 3f : 10f), 0f, 1f);
        float was = spool;
        // A turbo lags the throttle; a super-charger is belt-driven and follows the revs at once.
        spool += ((turbo ? p.throttle * r : 0.3f + 0.7f * r) - spool) * k;
        source.volume = maxVolume * (turbo ? spool : spool * (0.4f + 0.6f * p.throttle));
        source.pitch = turbo ? 0.6f + 0.8f * spool : 0.5f + 1.1f * r;
        if (turbo && blowOff != null && was > 0.45f && p.throttle < 0.1f && spool < was - 0.01f && !blewOff)
        {
            source.PlayOneShot(blowOff, 0.8f);
            blewOff = true;
        }
        if (p.throttle > 0.5f) blewOff = false;
    }

    [NonCloned] bool blewOff;
}
