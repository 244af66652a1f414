using Countersteer.Engine;
using Rl = Raylib_cs;

namespace Countersteer.Desktop.Audio;

/// <summary>
/// The game's sound out: once per frame the engine's mixer renders the frame's time into stereo, which goes to the
/// window library's audio device when there is one (else nowhere: a null sink) and, when asked, to a WAV file.
/// The device takes fixed-size buffers; a small queue between the two absorbs the difference in rhythm and is
/// trimmed when it grows, so a slow frame costs a gap, never a growing delay.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    const int DeviceBufferFrames = 1024;
    const int MaxQueuedFrames = DeviceBufferFrames * 4;

    readonly AudioMixer mixer;
    WavWriter? wav;
    readonly bool device;
    readonly Rl.AudioStream stream;
    readonly Queue<float> queue = new();
    readonly float[] chunk = new float[DeviceBufferFrames * 2];
    float[] mix = [];
    double owed;

    public AudioMixer Mixer => mixer;
    /// <summary>Whether sound reaches a device (false: the null sink).</summary>
    public bool HasDevice => device;

    AudioOutput(AudioMixer mixer, WavWriter? wav, bool device, Rl.AudioStream stream)
    {
        this.mixer = mixer;
        this.wav = wav;
        this.device = device;
        this.stream = stream;
    }

    /// <summary>
    /// Opens the output: the audio device when <paramref name="tryDevice"/> and one answers, else the null sink
    /// (one information line). <paramref name="recordPath"/> also records the mix; creating it may throw IO errors.
    /// </summary>
    public static AudioOutput Open(bool tryDevice, string? recordPath)
    {
        var mixer = new AudioMixer();
        var wav = recordPath is null ? null : new WavWriter(recordPath, mixer.sampleRate, 2);
        bool device = false;
        Rl.AudioStream stream = default;
        if (tryDevice)
        {
            // The library reports a missing device as a warning of its own; the game says it once, as information.
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.None);
            AlsaQuiet.Apply();
            Rl.Raylib.InitAudioDevice();
            device = Rl.Raylib.IsAudioDeviceReady();
            if (device)
            {
                Rl.Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
                stream = Rl.Raylib.LoadAudioStream((uint)mixer.sampleRate, 32, 2);
                Rl.Raylib.PlayAudioStream(stream);
            }
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        }
        Log.Info(device
            ? $"Audio: playing on the sound device at {mixer.sampleRate} Hz"
            : $"Audio: no sound device{(tryDevice ? "" : " in a headless run")}; mixing into a null sink");
        if (wav is not null) Log.Info($"Audio: recording the mix to {wav.Path}");
        return new AudioOutput(mixer, wav, device, stream);
    }

    /// <summary>Mixes <paramref name="seconds"/> of sound (the frame's real time) and hands it on.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f)) return;
        owed += Math.Min(seconds, 1f) * mixer.sampleRate;
        int frames = (int)owed;
        owed -= frames;
        if (frames == 0) return;
        if (mix.Length < frames * 2) mix = new float[frames * 2];
        var span = mix.AsSpan(0, frames * 2);
        mixer.Mix(span);
        if (wav is not null) Record(span);
        if (device) Feed(span);
    }

    /// <summary>A recording that cannot be written (a full disk, a vanished folder) stops with its cause; the game plays on.</summary>
    void Record(ReadOnlySpan<float> samples)
    {
        try
        {
            wav!.Write(samples);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Audio: recording to {wav!.Path} stopped after {wav.Seconds:F1} s: {e.Message}");
            try { wav.Dispose(); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            wav = null;
        }
    }

    unsafe void Feed(ReadOnlySpan<float> samples)
    {
        foreach (var x in samples) queue.Enqueue(x);
        while (queue.Count > MaxQueuedFrames * 2) queue.Dequeue();
        while (Rl.Raylib.IsAudioStreamProcessed(stream))
        {
            for (int i = 0; i < chunk.Length; i++) chunk[i] = queue.Count > 0 ? Math.Clamp(queue.Dequeue(), -1f, 1f) : 0f;
            fixed (float* p = chunk) Rl.Raylib.UpdateAudioStream(stream, p, DeviceBufferFrames);
        }
    }

    public void Dispose()
    {
        try { wav?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Audio: the recording {wav!.Path} could not be finished: {e.Message}");
        }
        if (device)
        {
            Rl.Raylib.UnloadAudioStream(stream);
            Rl.Raylib.CloseAudioDevice();
        }
    }
}
