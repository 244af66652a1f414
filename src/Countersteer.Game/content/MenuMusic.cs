using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>
/// The menu's music tracks, synthesised once: short loops of bass, chords and a beat in a few keys and tempos,
/// so the playlist has something to change between without shipping audio files.
/// </summary>
public static class MenuMusic
{
    public const int SampleRate = 22050;

    sealed record Track(string name, float bpm, int rootMidi, int[][] chords, int bars);

    static readonly Track[] Tracks =
    [
        new("Garage Groove", 112f, 45, [[0, 3, 7], [-4, 0, 3], [-2, 2, 5], [-5, -1, 2]], 8),
        new("Night Lights", 96f, 50, [[0, 4, 7], [-3, 0, 4], [5, 9, 12], [7, 11, 14]], 8),
        new("Tyre Smoke", 128f, 43, [[0, 3, 7], [0, 3, 7], [-2, 2, 5], [3, 7, 10]], 8),
    ];

    static AudioClip[]? clips;
    static Task<float[][]>? synthesis;

    /// <summary>
    /// Starts synthesising the tracks on worker threads (one each), so the menu finds them ready instead of
    /// spending its first frame on them; <see cref="Clips"/> waits for whatever is left.
    /// </summary>
    public static void Prefetch() => synthesis ??= Task.WhenAll(Tracks.Select(t => Task.Run(() => Render(t))));

    public static IReadOnlyList<AudioClip> Clips
    {
        get
        {
            if (clips != null) return clips;
            Prefetch();
            var data = synthesis!.GetAwaiter().GetResult();
            // Clips are engine objects: made here, on the game thread.
            return clips = Tracks.Select((t, i) => new AudioClip(t.name, SampleRate, 1, data[i])).ToArray();
        }
    }

    static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>The track's samples; touches nothing shared, so it runs on any thread.</summary>
    static float[] Render(Track t)
    {
        using var _ = StartupTrace.Phase("music " + t.name);
        float beat = 60f / t.bpm;
        int beatsPerBar = 4;
        int total = (int)(t.bars * beatsPerBar * beat * SampleRate);
        var data = new float[total];
        var noise = new System.Random(t.rootMidi);
        for (int bar = 0; bar < t.bars; bar++)
        {
            var chord = t.chords[bar % t.chords.Length];
            for (int b = 0; b < beatsPerBar; b++)
            {
                int start = (int)((bar * beatsPerBar + b) * beat * SampleRate);
                int len = (int)(beat * SampleRate);
                // Bass on every beat, an octave jump on the off-beats.
                AddNote(data, start, len, Freq(t.rootMidi + chord[0] - 12 + (b % 2) * 12), 0.28f, 6f, Wave.Square);
                // Arpeggio in eighths.
                for (int e = 0; e < 2; e++)
                {
                    int note = chord[(b * 2 + e) % chord.Length] + 12;
                    AddNote(data, start + e * len / 2, len / 2, Freq(t.rootMidi + note), 0.12f, 9f, Wave.Triangle);
                }
                // Kick on 1 and 3, hat on every off-beat.
                if (b % 2 == 0) AddKick(data, start);
                AddHat(data, start + len / 2, noise);
            }
            // A soft pad holding the chord for the bar.
            int barStart = (int)(bar * beatsPerBar * beat * SampleRate);
            int barLen = (int)(beatsPerBar * beat * SampleRate);
            foreach (var n in chord) AddNote(data, barStart, barLen, Freq(t.rootMidi + n + 12), 0.05f, 0.6f, Wave.Sine);
        }
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Tanh(data[i] * 1.2f) * 0.8f;
        return data;
    }

    enum Wave { Sine, Square, Triangle }

    static void AddNote(float[] d, int start, int len, float f, float amp, float decay, Wave w)
    {
        for (int i = 0; i < len && start + i < d.Length; i++)
        {
            float t = (float)i / SampleRate;
            float ph = f * t % 1f;
            float s = w switch
            {
                Wave.Square => ph < 0.5f ? 1f : -1f,
                Wave.Triangle => 4f * MathF.Abs(ph - 0.5f) - 1f,
                _ => MathF.Sin(2f * MathF.PI * ph),
            };
            float attack = Math.Min(1f, i / (0.005f * SampleRate));
            float release = Math.Min(1f, (len - i) / (0.01f * SampleRate));
            d[start + i] += s * amp * MathF.Exp(-decay * t) * attack * release;
        }
    }

    static void AddKick(float[] d, int start)
    {
        int len = (int)(0.18f * SampleRate);
        float phase = 0f;
        for (int i = 0; i < len && start + i < d.Length; i++)
        {
            float t = (float)i / SampleRate;
            phase += (45f + 110f * MathF.Exp(-30f * t)) / SampleRate;
            d[start + i] += MathF.Sin(2f * MathF.PI * phase) * 0.5f * MathF.Exp(-14f * t);
        }
    }

    static void AddHat(float[] d, int start, System.Random rng)
    {
        int len = (int)(0.04f * SampleRate);
        for (int i = 0; i < len && start + i < d.Length; i++)
            d[start + i] += ((float)rng.NextDouble() * 2f - 1f) * 0.06f * MathF.Exp(-90f * i / SampleRate);
    }
}
