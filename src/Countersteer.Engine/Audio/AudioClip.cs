namespace Countersteer.Engine;

/// <summary>Sound as float PCM in -1..1, channels interleaved. Clips are assets: sources share them.</summary>
public sealed class AudioClip : EngineObject
{
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Interleaved samples; <see cref="samples"/> counts frames (one sample per channel).</summary>
    public float[] data { get; }

    public AudioClip(string name, int frequency, int channels, float[] data)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (data.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count", nameof(data));
        this.name = name;
        this.frequency = frequency;
        this.channels = channels;
        this.data = data;
    }

    /// <summary>Frames in the clip.</summary>
    public int samples => data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;
}
