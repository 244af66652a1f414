namespace Countersteer.Engine.Storage;

/// <summary>
/// A boolean whose in-memory form is hidden (a random word whose parity against a random mask is the
/// value). Converts to and from <see cref="bool"/> implicitly. <c>default</c> is false.
/// </summary>
public readonly struct ProtectedBool : IEquatable<ProtectedBool>
{
    readonly int mask;
    readonly int hidden;

    public ProtectedBool(bool value)
    {
        mask = ProtectedMask.Next();
        // Any random word whose lowest bit, once unmasked, is the value.
        int noise = ProtectedMask.Next() & ~1;
        hidden = (noise | (value ? 1 : 0)) ^ mask;
    }

    public bool Value => ((hidden ^ mask) & 1) != 0;

    public static implicit operator bool(ProtectedBool p) => p.Value;
    public static implicit operator ProtectedBool(bool value) => new(value);

    public static bool operator ==(ProtectedBool x, ProtectedBool y) => x.Value == y.Value;
    public static bool operator !=(ProtectedBool x, ProtectedBool y) => x.Value != y.Value;

    public bool Equals(ProtectedBool other) => Value == other.Value;
    public override bool Equals(object? obj) => obj switch
    {
        ProtectedBool p => Equals(p),
        bool b => Value == b,
        _ => false,
    };
    public override int GetHashCode() => Value.GetHashCode();
    /// <summary>"True" or "False", as <see cref="bool.ToString()"/>.</summary>
    public override string ToString() => Value.ToString();
}
