/*
 * Builds one message at a time: Start rewinds Length to zero and writes the op byte, then chained
 * calls append fields in the order a reader must take them. Each write reserves its space through
 * Take, which moves Length forward. The array is kept between messages, so a finished message has
 * to be sent or copied before the next Start overwrites it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Countersteer.Online.Protocol;

/// <summary>Little-endian writer into a reusable buffer; strings are a 16-bit byte count and UTF-8.</summary>
public sealed class MessageWriter
{
    byte[] buffer = new byte[256];
    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);
    public byte[] Buffer => buffer;

    public MessageWriter Start(Op op) { Length = 0; return Byte((byte)op); }

    /// <summary>
    /// Grows the array before reserving when n bytes do not fit: with Length 250 and n 300 the new
    /// size is max(512, 550) = 550. Growing replaces the array, so a Span or Buffer taken earlier
    /// misses later writes.
    /// </summary>
    Span<byte> Take(int n)
    {
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        var s = buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public MessageWriter Byte(byte v) { Take(1)[0] = v; return this; }
    public MessageWriter Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public MessageWriter Short(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v); return this; }
    public MessageWriter Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(Take(4), v); return this; }
    public MessageWriter Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(Take(4), v); return this; }
    public MessageWriter Double(double v) { BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v); return this; }

    public MessageWriter Text(string v)
    {
        int n = Encoding.UTF8.GetByteCount(v);
        // Checked before the count is written, so a refused string leaves Length unchanged.
        if (n > ushort.MaxValue) throw new ArgumentException("text too long", nameof(v));
        Short((ushort)n);
        Encoding.UTF8.GetBytes(v, Take(n));
        return this;
    }

    public MessageWriter Bytes(ReadOnlySpan<byte> v)
    {
        if (v.Length > ushort.MaxValue) throw new ArgumentException("payload too long", nameof(v));
        Short((ushort)v.Length);
        v.CopyTo(Take(v.Length));
        return this;
    }

    public MessageWriter Raw(ReadOnlySpan<byte> v) { v.CopyTo(Take(v.Length)); return this; }

    public MessageWriter Value(PropValue v)
    {
        // The kind goes first because the payload's width depends on it.
        Byte((byte)v.Kind);
        return v.Kind switch
        {
            PropKind.Int => Int(v.AsInt),
            PropKind.Float => Float(v.AsFloat),
            PropKind.Double => Double(v.AsDouble),
            PropKind.Bool => Bool(v.AsBool),
            _ => Text(v.AsText),
        };
    }

    public MessageWriter Props(IReadOnlyDictionary<string, PropValue> props)
    {
        Short((ushort)props.Count);
        foreach (var (k, v) in props) { Text(k); Value(v); }
        return this;
    }
}
