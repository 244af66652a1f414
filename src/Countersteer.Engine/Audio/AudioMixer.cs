using System.Numerics;

namespace Countersteer.Engine;

/// <summary>
/// Mixes every enabled <see cref="AudioSource"/> (clip, loop, pitch, one-shots) and <see cref="AudioGenerator"/>
/// into one interleaved stereo stream, heard from the current <see cref="AudioListener"/> (else the main camera):
/// 3D sources fall off with distance past their minimum distance and are panned by the side they sit on. The
/// listener's volume scales everything; while it is paused the mix is silent and nothing advances.
/// <para>
/// The mixer keeps its own read position per source (the source's play head follows game time, the mix follows
/// the output) and moves it to the source's head whenever the source is started or seeked.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;
    /// <summary>Gain on the sum: several cars, music and effects at once stay below full scale.</summary>
    public float headroom = 0.7f;

    public readonly int sampleRate;

    sealed class Voice
    {
        public double pos;
        public int serial;
        public bool seen;
    }

    struct Shot
    {
        public AudioSource source;
        public Vector3 position;
        public AudioClip clip;
        public float volume;
        public double pos;
    }

    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> gone = new();
    readonly List<Shot> shots = new();
    float[] mono = [];

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.sampleRate = sampleRate;
    }

    /// <summary>Voices the mixer follows (sources it has seen and one-shots still sounding).</summary>
    public int VoiceCount => voices.Count + shots.Count;

    /// <summary>Overwrites <paramref name="output"/> (interleaved left, right) with the next <c>Length / 2</c> frames.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0) return;
        if (mono.Length < frames) mono = new float[frames];
        var earT = AudioListener.current?.transform ?? Camera.main?.transform;
        var ear = earT?.position ?? Vector3.Zero;
        var right = earT?.right ?? Vector3.UnitX;
        float master = AudioListener.volume;
        bool paused = AudioListener.pause;

        foreach (var v in voices.Values) v.seen = false;
        var sources = AudioSource.All;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.oneShots is { Count: > 0 })
            {
                foreach (var (clip, scale) in s.oneShots)
                    shots.Add(new Shot { source = s, position = s.transform.position, clip = clip, volume = scale });
                s.oneShots.Clear();
            }
            if (s.clip is not { } c) continue;
            if (!voices.TryGetValue(s, out var voice))
            {
                voice = new Voice { serial = s.playSerial - 1 };
                voices[s] = voice;
            }
            voice.seen = true;
            if (voice.serial != s.playSerial)
            {
                voice.serial = s.playSerial;
                voice.pos = s.time * (double)c.frequency;
            }
            if (paused || !s.isPlaying) continue;
            double step = c.frequency / (double)sampleRate * MathF.Abs(s.pitch);
            var (gl, gr) = s.mute ? (0f, 0f) : Gains(s.transform.position, s.spatialBlend, s.minDistance, s.maxDistance, ear, right, s.volume * master);
            voice.pos = Render(c, voice.pos, step, s.loop, gl, gr, output, frames, out _);
        }
        foreach (var (s, v) in voices) if (!v.seen) gone.Add(s);
        foreach (var s in gone) voices.Remove(s);
        gone.Clear();

        if (paused) return;
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            var shot = shots[i];
            // A source destroyed mid-shot still holds its settings; the shot stays where it was.
            var src = shot.source;
            if (src) shot.position = src.transform.position;
            float vol = shot.volume * src.volume * master;
            var (gl, gr) = src.mute ? (0f, 0f) : Gains(shot.position, src.spatialBlend, src.minDistance, src.maxDistance, ear, right, vol);
            double step = shot.clip.frequency / (double)sampleRate * MathF.Abs(src.pitch);
            shot.pos = Render(shot.clip, shot.pos, step, false, gl, gr, output, frames, out bool ended);
            if (ended) shots.RemoveAt(i);
            else shots[i] = shot;
        }

        MixGenerators(output, frames, ear, right, master);
        Limit(output);
    }

    /// <summary>Headroom gain, then a soft knee above 0.8 so a loud moment bends instead of clipping.</summary>
    void Limit(Span<float> output)
    {
        float h = headroom;
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i] * h;
            float a = MathF.Abs(x);
            if (a > 0.8f) x = MathF.CopySign(0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f), x);
            output[i] = x;
        }
    }

    void MixGenerators(Span<float> output, int frames, Vector3 ear, Vector3 right, float master)
    {
        var gens = AudioGenerator.All;
        var buf = mono.AsSpan(0, frames);
        for (int i = 0; i < gens.Count; i++)
        {
            var g = gens[i];
            if (g.mute) continue;
            var (gl, gr) = Gains(g.transform.position, g.spatialBlend, g.minDistance, g.maxDistance, ear, right, g.volume * master);
            if (gl <= 0f && gr <= 0f) continue;
            g.Generate(buf, sampleRate);
            for (int f = 0; f < frames; f++)
            {
                float x = buf[f];
                output[2 * f] += x * gl;
                output[2 * f + 1] += x * gr;
            }
        }
    }

    /// <summary>
    /// Left and right gain of a source: inverse-distance fall-off past <paramref name="min"/>, faded to nothing
    /// over the last fifth before <paramref name="max"/>, and a balance pan by the side it is heard from.
    /// </summary>
    public static (float left, float right) Gains(Vector3 position, float blend, float min, float max, Vector3 ear, Vector3 earRight, float volume)
    {
        if (volume <= 0f) return (0f, 0f);
        blend = Math.Clamp(blend, 0f, 1f);
        if (blend <= 0f) return (volume, volume);
        var d = position - ear;
        float dist = d.Length();
        float att = dist <= min ? 1f : min / dist;
        if (max > 0f) att *= Math.Clamp((max - dist) / (0.2f * max), 0f, 1f);
        // Never fully in one ear: a source straight to the side still reaches the far ear a little.
        float pan = dist > 1e-4f ? Vector3.Dot(d, earRight) / dist * blend * 0.8f : 0f;
        float g = volume * (1f - blend + blend * att);
        return (g * MathF.Min(1f, 1f - pan), g * MathF.Min(1f, 1f + pan));
    }

    /// <summary>Adds the clip from <paramref name="pos"/> (in clip frames) with linear interpolation; returns the new position.</summary>
    static double Render(AudioClip clip, double pos, double step, bool loop, float gl, float gr, Span<float> output, int frames, out bool ended)
    {
        ended = false;
        int len = clip.samples;
        if (len == 0) { ended = true; return 0; }
        if (gl <= 0f && gr <= 0f)
        {
            pos += step * frames;
            if (pos >= len)
            {
                if (loop) pos %= len;
                else { ended = true; pos = len; }
            }
            return pos;
        }
        var d = clip.data;
        int ch = clip.channels;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= len)
            {
                if (!loop) { ended = true; return len; }
                pos %= len;
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1 < len ? i0 + 1 : loop ? 0 : i0;
            float l, r;
            if (ch == 1)
            {
                float a = d[i0];
                l = r = a + (d[i1] - a) * t;
            }
            else
            {
                float a = d[i0 * ch], b = d[i0 * ch + 1];
                l = a + (d[i1 * ch] - a) * t;
                r = b + (d[i1 * ch + 1] - b) * t;
            }
            output[2 * f] += l * gl;
            output[2 * f + 1] += r * gr;
            pos += step;
        }
        if (pos >= len)
        {
            if (loop) pos %= len;
            else ended = true;
        }
        return pos;
    }
}
