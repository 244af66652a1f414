namespace Countersteer.Engine.Storage;

/// <summary>
/// A text whose in-memory form is hidden: the characters are kept XOR-ed with a key stream drawn for
/// every new value, so the plain text never sits in the heap between uses. Converts to and from
/// <see cref="string"/> implicitly; <c>default</c> and a null text read back as null, like a string field.
/// Every read builds a new string, so keep it for account texts, not for per-frame work.
/// </summary>
public readonly struct ProtectedString : IEquatable<ProtectedString>
{
    readonly int key;
    readonly char[]? data; // never changed after construction, so copies may share it

    public ProtectedString(string? value)
    {
        key = ProtectedMask.Next();
        if (value == null)
        {
            data = null;
            return;
        }
        data = new char[value.Length];
        for (int i = 0; i < value.Length; i++) data[i] = (char)(value[i] ^ Stream(key, i));
    }

    public string? Value
    {
        get
        {
            if (data == null) return null;
            return string.Create(data.Length, this, static (span, self) =>
            {
                for (int i = 0; i < span.Length; i++) span[i] = (char)(self.data![i] ^ Stream(self.key, i));
            });
        }
    }

    public int Length => data?.Length ?? 0;

    static ushort Stream(int key, int index)
    {
        uint x = unchecked((uint)key + (uint)index * 0x9E3779B9u);
        x ^= x >> 15;
        x *= 0x2C1B3C6Du;
        x ^= x >> 12;
        return (ushort)x;
    }

    public static implicit operator string?(ProtectedString p) => p.Value;
    public static implicit operator ProtectedString(string? value) => new(value);

    public static bool operator ==(ProtectedString x, ProtectedString y) => x.Equals(y);
    public static bool operator !=(ProtectedString x, ProtectedString y) => !x.Equals(y);

    /// <summary>Ordinal comparison of the plain texts; two nulls are equal.</summary>
    public bool Equals(ProtectedString other) => string.Equals(Value, other.Value, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj switch
    {
        ProtectedString p => Equals(p),
        string s => string.Equals(Value, s, StringComparison.Ordinal),
        _ => false,
    };
    public override int GetHashCode() => Value is { } s ? StringComparer.Ordinal.GetHashCode(s) : 0;
    /// <summary>The plain text, or "" for null.</summary>
    public override string ToString() => Value ?? "";
}
