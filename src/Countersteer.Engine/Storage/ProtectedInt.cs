namespace Countersteer.Engine.Storage;

/// <summary>
/// A 32-bit signed integer whose in-memory form is hidden: the value is kept XOR-ed with a random mask
/// drawn for every new value, so a memory scan for the plain number finds nothing. It converts to and
/// from <see cref="int"/> implicitly, so arithmetic, comparison and formatting work as on a plain int
/// (<c>coins += 100</c>, <c>coins &gt;= price</c>). <c>default</c> is 0.
/// </summary>
/// <remarks>This hides values from casual memory editors; it is not a security boundary.</remarks>
public readonly struct ProtectedInt : IEquatable<ProtectedInt>, IComparable<ProtectedInt>, IFormattable
{
    readonly int mask;
    readonly int hidden;

    public ProtectedInt(int value)
    {
        mask = ProtectedMask.Next();
        hidden = value ^ mask;
    }

    public int Value => hidden ^ mask;

    public static implicit operator int(ProtectedInt p) => p.hidden ^ p.mask;
    public static implicit operator ProtectedInt(int value) => new(value);

    public static ProtectedInt operator ++(ProtectedInt p) => new(p.Value + 1);
    public static ProtectedInt operator --(ProtectedInt p) => new(p.Value - 1);
    public static bool operator ==(ProtectedInt x, ProtectedInt y) => x.Value == y.Value;
    public static bool operator !=(ProtectedInt x, ProtectedInt y) => x.Value != y.Value;

    public bool Equals(ProtectedInt other) => Value == other.Value;
    public override bool Equals(object? obj) => obj switch
    {
        ProtectedInt p => Equals(p),
        int i => Value == i,
        _ => false,
    };
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(ProtectedInt other) => Value.CompareTo(other.Value);
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);
}

/// <summary>Masks for the protected value types: cheap, thread-safe, and independent of the game's seeded random.</summary>
internal static class ProtectedMask
{
    public static int Next()
    {
        // Never 0, so no value is ever kept in the clear.
        int m = (int)System.Random.Shared.NextInt64();
        return m == 0 ? unchecked((int)0x9E3779B9) : m;
    }
}
