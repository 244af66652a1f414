using System.Numerics;

namespace Countersteer.Engine.Storage;

/// <summary>The type a preference was written with; reading it as another type gives that type's default.</summary>
public enum PrefType : byte
{
    Int = 1,
    Float = 2,
    String = 3,
    Bool = 4,
    Color = 5,
    Vector2 = 6,
    Vector3 = 7,
}

/// <summary>
/// One stored value. Numbers are compared bit for bit, so rewriting the same float (even NaN) is no change.
/// A colour is kept as its four 8-bit channels packed R, G, B, A from the low byte up.
/// </summary>
internal readonly struct PrefValue : IEquatable<PrefValue>
{
    public readonly PrefType Type;
    /// <summary>Int value, bool as 0/1, or packed colour.</summary>
    public readonly int I;
    public readonly float X, Y, Z;
    public readonly string? S;

    PrefValue(PrefType type, int i = 0, float x = 0, float y = 0, float z = 0, string? s = null)
    {
        Type = type;
        I = i;
        X = x;
        Y = y;
        Z = z;
        S = s;
    }

    public static PrefValue OfInt(int v) => new(PrefType.Int, i: v);
    public static PrefValue OfFloat(float v) => new(PrefType.Float, x: v);
    public static PrefValue OfString(string v) => new(PrefType.String, s: v);
    public static PrefValue OfBool(bool v) => new(PrefType.Bool, i: v ? 1 : 0);
    public static PrefValue OfPackedColor(int rgba) => new(PrefType.Color, i: rgba);
    public static PrefValue OfVector2(float x, float y) => new(PrefType.Vector2, x: x, y: y);
    public static PrefValue OfVector3(float x, float y, float z) => new(PrefType.Vector3, x: x, y: y, z: z);

    /// <summary>Rounds each channel to 8 bits (clamped to 0..1) and packs them.</summary>
    public static PrefValue OfColor(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return OfPackedColor(Pack(r, g, b, a));
    }

    public static int Pack(byte r, byte g, byte b, byte a) => r | g << 8 | b << 16 | a << 24;

    public Color AsColor() => Color.FromBytes((byte)I, (byte)(I >> 8), (byte)(I >> 16), (byte)(I >> 24));
    public Vector2 AsVector2() => new(X, Y);
    public Vector3 AsVector3() => new(X, Y, Z);

    public bool Equals(PrefValue o) =>
        Type == o.Type && I == o.I
        && BitConverter.SingleToInt32Bits(X) == BitConverter.SingleToInt32Bits(o.X)
        && BitConverter.SingleToInt32Bits(Y) == BitConverter.SingleToInt32Bits(o.Y)
        && BitConverter.SingleToInt32Bits(Z) == BitConverter.SingleToInt32Bits(o.Z)
        && string.Equals(S, o.S, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PrefValue o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Type, I, X, Y, Z, S);
}
