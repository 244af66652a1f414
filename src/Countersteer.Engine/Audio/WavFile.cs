/*
 * Turns float samples into a 16-bit PCM WAV file and reads such a file back into floats. WavWriter
 * puts a 44-byte header down first, appends samples behind it, and returns to the start to refresh
 * the sizes as its byte count grows. WavReader loads the whole file, walks its chunks to the
 * format and then the samples, and shares no state with the writer.
 */
using System.Buffers.Binary;

namespace Countersteer.Engine;

/// <summary>
/// Writes float stereo (or mono) frames as a 16-bit PCM WAV file. The header's sizes are rewritten about once a
/// second and on dispose, so a run that is killed still leaves a playable file up to its last second.
/// </summary>
public sealed class WavWriter : IDisposable
{
    const int HeaderBytes = 44;
    readonly FileStream file;
    readonly int sampleRate, channels;
    byte[] bytes = [];
    /// <summary>
    /// Sample bytes written after the header; the header sizes and Seconds are both derived from
    /// this count.
    /// </summary>
    long dataBytes;
    /// <summary>
    /// Samples, not frames, since the last header rewrite.
    /// </summary>
    long sinceHeader;

    public string Path { get; }

    public WavWriter(string path, int sampleRate, int channels)
    {
        Path = path;
        this.sampleRate = sampleRate;
        this.channels = channels;
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    /// <summary>Seconds written so far.</summary>
    public double Seconds => dataBytes / 2.0 / channels / sampleRate;

    /// <summary>Appends interleaved samples, clipped to −1..1.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        // The buffer only grows and is reused, so it may be longer than this call needs; the file
        // write below therefore passes an explicit length.
        if (bytes.Length < samples.Length * 2) bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float x = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps +1 inside the short range. For example, 0.5 gives 16383.5,
            // which rounds to the even 16384 and reads back as 0.5.
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)MathF.Round(x * 32767f));
        }
        file.Write(bytes, 0, samples.Length * 2);
        dataBytes += samples.Length * 2;
        sinceHeader += samples.Length;
        // One second of samples: at 44100 Hz stereo the header is rewritten after 88200 samples.
        if (sinceHeader >= sampleRate * channels)
        {
            sinceHeader = 0;
            WriteHeader();
        }
    }

    void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 - 8 = 36 plus the data. Both
        // size fields are 32-bit and stop at their maximum.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue, dataBytes));
        long at = file.Position;
        file.Position = 0;
        file.Write(h);
        // On the first call the position was 0, so this moves to byte 44, where samples begin;
        // later calls return to the end of the data.
        file.Position = Math.Max(at, HeaderBytes);
        file.Flush();
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        // Brings in the samples written since the last periodic rewrite; it has to run before the
        // file is closed.
        WriteHeader();
        file.Dispose();
    }

    bool closed;
}

/// <summary>Reads a 16-bit PCM WAV file back (checks and tools).</summary>
public static class WavReader
{
    /// <summary>Interleaved samples in −1..1; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static (int sampleRate, int channels, float[] samples) Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a WAV file");
        int rate = 0, channels = 0, bits = 0;
        for (int at = 12; at + 8 <= b.Length;)
        {
            var id = b.AsSpan(at, 4);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk must come before the data: until it is read, bits is 0 and this
                // throws.
                if (bits != 16 || channels == 0) throw new InvalidDataException($"{path}: only 16-bit PCM is read");
                // A stated size that runs past the end of the file is cut to the bytes present.
                size = Math.Min(size, b.Length - body);
                var s = new float[size / 2];
                for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + i * 2)) / 32768f;
                return (rate, channels, s);
            }
            // Chunks are padded to an even length, so a 5-byte body advances by 6.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
