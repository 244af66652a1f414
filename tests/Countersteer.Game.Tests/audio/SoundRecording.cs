using Countersteer.Engine;

namespace Countersteer.Game.Tests.Audio;

/// <summary>
/// Runs a headless host frame by frame and mixes each frame's time into a WAV file, as the desktop does, keeping
/// the sample offset of every frame so a test can line the sound up with what the game did.
/// </summary>
sealed class SoundRecording : IDisposable
{
    public const int Rate = 22050;
    readonly AudioMixer mixer = new(Rate);
    readonly WavWriter wav;
    readonly string dir;
    float[] buffer = [];
    double owed;
    long written;

    public SoundRecording()
    {
        dir = Directory.CreateTempSubdirectory("cs-sound").FullName;
        wav = new WavWriter(System.IO.Path.Combine(dir, "run.wav"), Rate, 2);
    }

    public string Path => wav.Path;

    /// <summary>Frames (sample pairs) written so far.</summary>
    public long Position => written;

    /// <summary>One game frame, then its share of the mix into the file.</summary>
    public void Frame(HeadlessHost host, float dt = 1f / 60f)
    {
        host.Frame(dt);
        owed += dt * Rate;
        int n = (int)owed;
        owed -= n;
        if (buffer.Length < n * 2) buffer = new float[n * 2];
        mixer.Mix(buffer.AsSpan(0, n * 2));
        wav.Write(buffer.AsSpan(0, n * 2));
        written += n;
    }

    /// <summary>The file as written so far, as mono (left + right) / 2.</summary>
    public float[] ReadMono()
    {
        wav.Dispose();
        var (rate, channels, s) = WavReader.Read(Path);
        Assert.Equal((Rate, 2), (rate, channels));
        var m = new float[s.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = (s[2 * i] + s[2 * i + 1]) * 0.5f;
        return m;
    }

    public void Dispose()
    {
        wav.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>Loudness measures on recorded samples.</summary>
static class Loudness
{
    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>RMS of the part above <paramref name="hz"/> (second-order high-pass).</summary>
    public static float HighBandRms(ReadOnlySpan<float> s, float hz, int rate) => Rms(Biquad(s, hz, rate, high: true));

    /// <summary>RMS of the part below <paramref name="hz"/> (second-order low-pass).</summary>
    public static float LowBandRms(ReadOnlySpan<float> s, float hz, int rate) => Rms(Biquad(s, hz, rate, high: false));

    static float[] Biquad(ReadOnlySpan<float> s, float hz, int rate, bool high)
    {
        double w = 2 * Math.PI * hz / rate, c = Math.Cos(w), alpha = Math.Sin(w) / Math.Sqrt(2);
        double b0 = high ? (1 + c) / 2 : (1 - c) / 2, b1 = high ? -(1 + c) : 1 - c, b2 = b0;
        double a0 = 1 + alpha, a1 = -2 * c, a2 = 1 - alpha;
        var y = new float[s.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double x0 = s[i];
            double y0 = (b0 * x0 + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            (x2, x1, y2, y1) = (x1, x0, y1, y0);
            y[i] = (float)y0;
        }
        return y;
    }
}
