/*
 * Renders short blocks of sound in memory and measures them, to check the mixer's gains, its
 * playback rules and the wav round trip. Left pulls one block through AudioMixer.Mix; Rms and
 * Crossings then turn it into a loudness and a pitch. The mixer carries its play position from one
 * Mix call to the next, so the order and the length of the Left calls within a test matter. The
 * wav test stands apart and works on a file in a temporary directory.
 */
using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Engine.Tests.Audio;

/// <summary>
/// Test classes in one xunit collection do not run in parallel, which matters here because
/// AudioListener.volume and AudioListener.pause are static.
/// </summary>
[Collection("Engine")]
public class AudioMixerTests
{
    const int Rate = 8000;

    /// <summary>
    /// The peak is 0.5, so a whole number of cycles has an RMS of 0.5 / sqrt(2), about 0.354. The
    /// 200 Hz half-second clip holds exactly 100 cycles, so its end meets its start when looped.
    /// </summary>
    static AudioClip Sine(float hz, float seconds, int rate = Rate) =>
        new("Sine", rate, 1, Enumerable.Range(0, (int)(seconds * rate)).Select(i => 0.5f * MathF.Sin(MathF.Tau * hz * i / rate)).ToArray());

    /// <summary>
    /// Mix fills interleaved stereo, hence two floats a frame with the left channel at the even
    /// indexes. Each call also moves the playing sounds on by that many frames.
    /// </summary>
    static float[] Left(AudioMixer m, int frames)
    {
        var s = new float[frames * 2];
        m.Mix(s);
        return Enumerable.Range(0, frames).Select(i => s[2 * i]).ToArray();
    }

    static float Rms(float[] s) => MathF.Sqrt(s.Sum(x => x * x) / Math.Max(1, s.Length));

    /// <summary>
    /// Counts upward zero crossings, one per cycle, so a one-second block gives the frequency in
    /// Hz. The block must not be empty, or Range gets a count of -1 and throws.
    /// </summary>
    static int Crossings(float[] s) => Enumerable.Range(1, s.Length - 1).Count(i => s[i - 1] < 0 && s[i] >= 0);

    public static TheoryData<string, Vector3, float, float, float> Placements => new()
    {
        // name, position (listener at the origin facing +Z), spatial blend, expected left, expected right
        { "2D ignores place", new Vector3(50, 0, 0), 0f, 1f, 1f },
        { "inside min distance", new Vector3(0, 0, 1), 1f, 1f, 1f },
        { "ahead at 4x min", new Vector3(0, 0, 8), 1f, 0.25f, 0.25f },
        { "right side", new Vector3(2, 0, 0), 1f, 0.2f, 1f },
        { "left side", new Vector3(-2, 0, 0), 1f, 1f, 0.2f },
        { "past max distance", new Vector3(0, 0, 150), 1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Distance_falls_off_past_the_minimum_and_the_side_pans(string name, Vector3 at, float blend, float left, float right)
    {
        // With a minimum distance of 2, a source 8 ahead gets 2 / 8 = 0.25. The side rows sit
        // exactly at distance 2, so only the pan lowers the far ear, to 0.2.
        var (l, r) = AudioMixer.Gains(at, blend, 2f, 100f, Vector3.Zero, Vector3.UnitX, 1f);
        Assert.True(MathF.Abs(l - left) < 0.02f && MathF.Abs(r - right) < 0.02f, $"{name}: {l:F3}/{r:F3}");
    }

    [Fact]
    public void Sources_play_at_their_pitch_loop_or_end_and_follow_the_listener_volume_and_pause()
    {
        using var host = new HeadlessHost();
        var ear = new GameObject("Ear").AddComponent<AudioListener>();
        var tone = new GameObject("Tone").AddComponent<AudioSource>(a => { a.clip = Sine(200f, 0.5f); a.loop = true; a.spatialBlend = 0f; });
        var blip = new GameObject("Blip").AddComponent<AudioSource>(a => { a.clip = Sine(400f, 0.1f); a.playOnAwake = false; a.spatialBlend = 0f; });
        host.Run(1);
        // The RMS limits below assume a headroom of 1, where the sine's 0.5 peak reaches the
        // output unscaled.
        var mixer = new AudioMixer(Rate) { headroom = 1f };

        // One second of a 200 Hz loop made of half-second clips: it wraps without a gap.
        var second = Left(mixer, Rate);
        // 200 cycles are expected; the margin of two allows for crossings that fall on the edges
        // of the block.
        Assert.InRange(Crossings(second), 198, 202);
        Assert.InRange(Rms(second), 0.33f, 0.38f);
        tone.pitch = 2f;
        Assert.InRange(Crossings(Left(mixer, Rate)), 396, 404);
        tone.pitch = 1f;

        // The sound switch (listener volume) and the music switch (a muted source) both silence it.
        AudioListener.volume = 0f;
        Assert.Equal(0f, Rms(Left(mixer, 800)));
        AudioListener.volume = 1f;
        tone.mute = true;
        Assert.Equal(0f, Rms(Left(mixer, 800)));
        tone.mute = false;

        // Paused: silence, and the tone picks up where it stopped.
        var before = Left(mixer, 10);
        AudioListener.pause = true;
        Assert.Equal(0f, Rms(Left(mixer, 800)));
        AudioListener.pause = false;
        var after = Left(mixer, 10);
        // Predicts the next sample by carrying on the slope of the last two. At 40 samples a cycle
        // the sine bends away from that line by about 0.012 at most, well within 0.05.
        Assert.True(MathF.Abs(after[0] - (before[9] + (before[9] - before[8]))) < 0.05f, "resumes in phase");

        // A clip without loop ends; a one-shot plays once over the source; both stop by themselves.
        tone.Stop();
        blip.Play();
        // The blip lasts 0.1 s, which is 800 frames at this rate: this block uses it up and the
        // next one must be silent. The one-shot below works the same way with 400 frames.
        Assert.True(Rms(Left(mixer, 800)) > 0.3f);
        Assert.Equal(0f, Rms(Left(mixer, 800)));
        blip.PlayOneShot(Sine(300f, 0.05f));
        Assert.True(Rms(Left(mixer, 400)) > 0.2f);
        Assert.Equal(0f, Rms(Left(mixer, 400)));
        Assert.Equal(2, mixer.VoiceCount);
        _ = ear;
    }

    sealed class Hum : AudioGenerator
    {
        public int pulls;
        public override void Generate(Span<float> mono, int sampleRate)
        {
            // Counts calls, not samples, so the test can tell how many blocks asked for sound.
            pulls++;
            mono.Fill(0.5f);
        }
    }

    [Fact]
    public void Generators_are_pulled_only_while_heard()
    {
        using var host = new HeadlessHost();
        new GameObject("Ear").AddComponent<AudioListener>();
        var hum = new GameObject("Hum").AddComponent<Hum>(h => h.spatialBlend = 0f);
        host.Run(1);
        var mixer = new AudioMixer(Rate) { headroom = 1f };
        Assert.Equal(0.5f, Left(mixer, 100)[50], 3);
        AudioListener.pause = true;
        Left(mixer, 100);
        // Muted before the pause is lifted, so that no block is mixed in which the hum could be
        // heard.
        hum.mute = true;
        AudioListener.pause = false;
        Assert.Equal(0f, Rms(Left(mixer, 100)));
        // Three blocks were mixed, but only the first was audible. A paused or muted generator is
        // not called at all, rather than called and thrown away.
        Assert.Equal(1, hum.pulls);
    }

    [Fact]
    public void A_wav_recording_reads_back_and_is_playable_before_it_is_closed()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("cs-wav").FullName, "mix.wav");
        // The values are interleaved stereo, so 24000 of them make 1.5 seconds.
        var samples = Enumerable.Range(0, Rate * 3).Select(i => MathF.Sin(i * 0.01f) * 0.9f).ToArray();
        using (var w = new WavWriter(path, Rate, 2))
        {
            w.Write(samples);
            // As if the run were killed now: the header already covers the first second at least.
            var (_, _, partial) = WavReader.Read(path);
            // Rate * 2 values are one second of stereo. The file is read while the writer still
            // holds it open, so the header must already be valid.
            Assert.True(partial.Length >= Rate * 2);
            // Values beyond full scale are held to 1 and -1 on the way to the file, as the check
            // on the last two shows.
            w.Write([2f, -2f]);
        }
        var (rate, channels, back) = WavReader.Read(path);
        Assert.Equal((Rate, 2, samples.Length + 2), (rate, channels, back.Length));
        Assert.All(Enumerable.Range(0, samples.Length), i => Assert.True(MathF.Abs(back[i] - samples[i]) < 1e-4f));
        Assert.Equal([1f, -1f], back[^2..].Select(x => MathF.Round(x, 3)));
        var notWav = path + ".txt";
        File.WriteAllText(notWav, "not a recording");
        Assert.Contains("not a WAV file", Assert.Throws<InvalidDataException>(() => WavReader.Read(notWav)).Message);
    }
}
