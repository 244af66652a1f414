/*
 * Holds a recorded lap as two parallel arrays of poses, plays it back through PoseAt and turns it
 * into bytes and back. Encode rounds each pose to seven integers, stores their differences as
 * varints and deflates them; Decode undoes these steps in reverse. Mm and Rot fix the units, and
 * ZigZag and WriteVarint must stay exact inverses of UnZigZag and ReadVarint. Decode checks the
 * hash before it unpacks the samples, and answers bad data with null and a reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using Countersteer.Game.Common;

namespace Countersteer.Game.Race;

/// <summary>
/// A lap as the car's poses, one per fixed step from the lap's start. Stored compact: positions in millimetres and
/// rotations in 1/32767 units, both as differences to the previous sample (small numbers, written as varints),
/// deflated, behind a header and followed by a SHA-256 of everything before it.
/// </summary>
public sealed class GhostLap
{
    public const int FormatVersion = 1;
    static ReadOnlySpan<byte> Magic => "CSGH"u8;
    const float MillimetresPerMetre = 1000f;
    const float RotationScale = 32767f;
    /// <summary>
    /// 26 bytes: magic, version, mode, then scene, car, lap time, step and sample count at 4 bytes
    /// each. Encode and Decode use the matching offsets as plain numbers, so a change of layout
    /// touches both and FormatVersion.
    /// </summary>
    const int HeaderSize = 4 + 1 + 1 + 4 + 4 + 4 + 4 + 4;

    public GameMode mode;
    public int scene;
    public int car;
    /// <summary>The lap time as the lap book measured it, in seconds.</summary>
    public float lapTime;
    /// <summary>Seconds between samples (the fixed step).</summary>
    public float step = 0.02f;
    /// <summary>
    /// Count looks only at positions, so rotations must have an entry for each of them.
    /// </summary>
    public Vector3[] positions = [];
    public Quaternion[] rotations = [];

    public int Count => positions.Length;

    /// <summary>The pose <paramref name="t"/> seconds into the lap, between the two nearest samples; the last pose after the end.</summary>
    public (Vector3 position, Quaternion rotation) PoseAt(float t)
    {
        if (Count == 0) return (Vector3.Zero, Quaternion.Identity);
        // With a step of 0.02, t = 0.05 gives f = 2.5: sample 2, halfway to sample 3. A negative t
        // gives the first pose.
        float f = Math.Max(0f, t / step);
        int i = (int)f;
        // Also keeps i + 1 inside the arrays, and covers a lap of one sample.
        if (i >= Count - 1) return (positions[^1], rotations[^1]);
        float k = f - i;
        return (Vector3.Lerp(positions[i], positions[i + 1], k), Quaternion.Slerp(rotations[i], rotations[i + 1], k));
    }

    public byte[] Encode()
    {
        var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            Span<int> last = stackalloc int[7];
            // Starting from zeros stores the first sample as its full value; Decode has to start
            // the same way.
            last.Clear();
            Span<int> now = stackalloc int[7];
            // A 32-bit value takes at most five varint bytes at 7 bits each.
            var buf = new byte[7 * 5];
            for (int i = 0; i < Count; i++)
            {
                var p = positions[i];
                var q = Quaternion.Normalize(rotations[i]);
                if (q.W < 0) q = -q; // one of the two equal rotations, so the differences stay small
                now[0] = Mm(p.X); now[1] = Mm(p.Y); now[2] = Mm(p.Z);
                now[3] = Rot(q.X); now[4] = Rot(q.Y); now[5] = Rot(q.Z); now[6] = Rot(q.W);
                int n = 0;
                for (int c = 0; c < 7; c++)
                {
                    // The differences are between rounded integers, not floats, so rounding errors
                    // do not add up over the lap. Going from 1 m to 1.25 m gives 250, zigzag 500,
                    // stored in two bytes.
                    n += WriteVarint(buf.AsSpan(n), ZigZag(now[c] - last[c]));
                    last[c] = now[c];
                }
                z.Write(buf, 0, n);
            }
        }
        // Taken after the using block, because closing the deflater writes its last bytes.
        var payload = body.ToArray();
        var bytes = new byte[HeaderSize + payload.Length + SHA256.HashSizeInBytes];
        var h = bytes.AsSpan();
        Magic.CopyTo(h);
        h[4] = FormatVersion;
        h[5] = (byte)mode;
        BinaryPrimitives.WriteInt32LittleEndian(h[6..], scene);
        BinaryPrimitives.WriteInt32LittleEndian(h[10..], car);
        BinaryPrimitives.WriteSingleLittleEndian(h[14..], lapTime);
        BinaryPrimitives.WriteSingleLittleEndian(h[18..], step);
        BinaryPrimitives.WriteInt32LittleEndian(h[22..], Count);
        payload.CopyTo(h[HeaderSize..]);
        SHA256.HashData(h[..(HeaderSize + payload.Length)], h[(HeaderSize + payload.Length)..]);
        return bytes;
    }

    /// <summary>The lap in <paramref name="bytes"/>, or null with <paramref name="why"/> naming what is wrong.</summary>
    public static GhostLap? Decode(ReadOnlySpan<byte> bytes, out string? why)
    {
        why = null;
        // The length test (at least 58 bytes) keeps the fixed header reads below in range.
        if (bytes.Length < HeaderSize + SHA256.HashSizeInBytes || !bytes[..4].SequenceEqual(Magic)) return Fail("not a ghost file", out why);
        if (bytes[4] != FormatVersion) return Fail($"format {bytes[4]}, this game reads {FormatVersion}", out why);
        int end = bytes.Length - SHA256.HashSizeInBytes;
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes[..end], hash);
        if (!hash.SequenceEqual(bytes[end..])) return Fail("damaged (check sum differs)", out why);
        var lap = new GhostLap
        {
            mode = (GameMode)bytes[5],
            scene = BinaryPrimitives.ReadInt32LittleEndian(bytes[6..]),
            car = BinaryPrimitives.ReadInt32LittleEndian(bytes[10..]),
            lapTime = BinaryPrimitives.ReadSingleLittleEndian(bytes[14..]),
            step = BinaryPrimitives.ReadSingleLittleEndian(bytes[18..]),
        };
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[22..]);
        // The step test is a negation so that NaN is refused too; PoseAt divides by step. The
        // count limit bounds the arrays made below.
        if (count is < 0 or > 1_000_000 || !(lap.step > 0f) || !float.IsFinite(lap.lapTime)) return Fail("header out of range", out why);
        try
        {
            using var z = new DeflateStream(new MemoryStream(bytes[HeaderSize..end].ToArray()), CompressionMode.Decompress);
            var raw = new MemoryStream();
            z.CopyTo(raw);
            var data = raw.GetBuffer().AsSpan(0, (int)raw.Length);
            lap.positions = new Vector3[count];
            lap.rotations = new Quaternion[count];
            Span<int> last = stackalloc int[7];
            last.Clear();
            int at = 0;
            for (int i = 0; i < count; i++)
            {
                for (int c = 0; c < 7; c++)
                {
                    if (!ReadVarint(data, ref at, out uint v)) return Fail("shorter than its sample count", out why);
                    last[c] += UnZigZag(v);
                }
                lap.positions[i] = new Vector3(last[0], last[1], last[2]) / MillimetresPerMetre;
                var q = new Quaternion(last[3], last[4], last[5], last[6]);
                lap.rotations[i] = q.LengthSquared() > 0f ? Quaternion.Normalize(q) : Quaternion.Identity;
            }
            if (at != data.Length) return Fail("longer than its sample count", out why);
        }
        catch (InvalidDataException e)
        {
            return Fail($"damaged ({e.Message})", out why);
        }
        return lap;
    }

    static GhostLap? Fail(string reason, out string? why)
    {
        why = reason;
        return null;
    }

    /// <summary>
    /// The clamp keeps the result within 2,000,000,000 either way, which fits an int.
    /// </summary>
    static int Mm(float v) => (int)MathF.Round(Math.Clamp(v, -2_000_000f, 2_000_000f) * MillimetresPerMetre);
    static int Rot(float v) => (int)MathF.Round(Math.Clamp(v, -1f, 1f) * RotationScale);
    /// <summary>
    /// Folds the sign into the lowest bit, so small negative differences stay short as well: 0, -1,
    /// 1, -2 become 0, 1, 2, 3.
    /// </summary>
    static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));
    static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    /// <summary>
    /// Lowest 7 bits first, with the high bit set on every byte but the last: 500 becomes 0xF4,
    /// 0x03.
    /// </summary>
    static int WriteVarint(Span<byte> to, uint v)
    {
        int n = 0;
        while (v >= 0x80)
        {
            to[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        to[n++] = (byte)v;
        return n;
    }

    /// <summary>
    /// False when the data ends inside a value or a fifth byte still announces another; at moves
    /// past the bytes read.
    /// </summary>
    static bool ReadVarint(ReadOnlySpan<byte> from, ref int at, out uint v)
    {
        v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= from.Length) return false;
            byte b = from[at++];
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}
