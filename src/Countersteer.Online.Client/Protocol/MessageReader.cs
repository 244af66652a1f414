using System.Buffers.Binary;
using System.Text;

namespace Countersteer.Online.Protocol;

/// <summary>A message that does not parse, or breaks a limit; the server drops its sender.</summary>
public sealed class BadMessageException(string message) : Exception(message);

/// <summary>Bounds-checked reader over one received message. Every read past the end or over a limit throws
/// <see cref="BadMessageException"/>, so a handler never acts on half a message.</summary>
public ref struct MessageReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> data = data;
    int pos;

    public readonly int Remaining => data.Length - pos;
    public readonly bool AtEnd => pos == data.Length;

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || pos + n > data.Length) throw new BadMessageException("message ends early");
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    public Op Op() => (Op)Byte();
    public byte Byte() => Take(1)[0];
    public bool Bool() => Byte() switch { 0 => false, 1 => true, _ => throw new BadMessageException("bad bool") };
    public ushort Short() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public float Float() => Finite(BinaryPrimitives.ReadSingleLittleEndian(Take(4)));
    public double Double() => Finite(BinaryPrimitives.ReadDoubleLittleEndian(Take(8)));

    static float Finite(float v) => float.IsFinite(v) ? v : throw new BadMessageException("number not finite");
    static double Finite(double v) => double.IsFinite(v) ? v : throw new BadMessageException("number not finite");

    /// <summary>A string of at most <paramref name="maxChars"/> characters; invalid UTF-8 is refused.</summary>
    public string Text(int maxChars)
    {
        int n = Short();
        if (n > maxChars * 4) throw new BadMessageException("text too long");
        var bytes = Take(n);
        string s;
        try { s = Strict.GetString(bytes); }
        catch (DecoderFallbackException) { throw new BadMessageException("text not UTF-8"); }
        if (s.Length > maxChars) throw new BadMessageException("text too long");
        return s;
    }

    public ReadOnlySpan<byte> Bytes(int maxBytes)
    {
        int n = Short();
        if (n > maxBytes) throw new BadMessageException("payload too long");
        return Take(n);
    }

    public PropValue Value() => (PropKind)Byte() switch
    {
        PropKind.Int => PropValue.Of(Int()),
        PropKind.Float => PropValue.Of(Float()),
        PropKind.Double => PropValue.Of(Double()),
        PropKind.Bool => PropValue.Of(Bool()),
        PropKind.Text => PropValue.Of(Text(Wire.MaxStringValueChars)),
        _ => throw new BadMessageException("unknown value kind"),
    };

    /// <summary>A property table within the count and byte limits shared by room and player properties.</summary>
    public Dictionary<string, PropValue> Props()
    {
        int start = pos;
        int n = Short();
        if (n > Wire.MaxProps) throw new BadMessageException("too many properties");
        var d = new Dictionary<string, PropValue>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            var k = Text(Wire.MaxKeyChars);
            d[k] = Value();
        }
        if (pos - start > Wire.MaxPropsBytes) throw new BadMessageException("properties too large");
        return d;
    }

    public void End()
    {
        if (!AtEnd) throw new BadMessageException("trailing bytes");
    }

    static readonly UTF8Encoding Strict = new(false, true);
}
