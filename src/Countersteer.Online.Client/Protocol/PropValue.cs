/*
 * Stores a number or bool as bits in a long and a string as a reference, with Kind telling which
 * applies. Values enter through Of or the implicit conversions, and the As properties convert from
 * whatever kind is held, falling back to zero or false instead of throwing. Record equality
 * compares kind and bits, so Of(1) and Of(1f) differ.
 */
using System.Globalization;

namespace Countersteer.Online.Protocol;

/// <summary>
/// MessageWriter.Value sends these numbers as the kind byte. None is 0, so a default PropValue
/// matches no kind.
/// </summary>
public enum PropKind : byte { Int = 1, Float = 2, Double = 3, Text = 4, Bool = 5 }

/// <summary>One typed value of a property table or a call argument.</summary>
public readonly record struct PropValue
{
    public PropKind Kind { get; }
    readonly long bits;
    readonly string? text;

    PropValue(PropKind kind, long bits, string? text) { Kind = kind; this.bits = bits; this.text = text; }

    public static PropValue Of(int v) => new(PropKind.Int, v, null);
    /// <summary>
    /// A negative float's bits are sign-extended into the long; AsFloat casts back to int, which
    /// drops the extension.
    /// </summary>
    public static PropValue Of(float v) => new(PropKind.Float, BitConverter.SingleToInt32Bits(v), null);
    public static PropValue Of(double v) => new(PropKind.Double, BitConverter.DoubleToInt64Bits(v), null);
    public static PropValue Of(string v) => new(PropKind.Text, 0, v ?? "");
    public static PropValue Of(bool v) => new(PropKind.Bool, v ? 1 : 0, null);

    public static implicit operator PropValue(int v) => Of(v);
    public static implicit operator PropValue(float v) => Of(v);
    public static implicit operator PropValue(double v) => Of(v);
    public static implicit operator PropValue(string v) => Of(v);
    public static implicit operator PropValue(bool v) => Of(v);

    /// <summary>
    /// Fractions are cut, so 2.9f gives 2; text that is not a whole number, such as "1.5", gives 0.
    /// </summary>
    public int AsInt => Kind switch
    {
        PropKind.Int => (int)bits,
        PropKind.Float => (int)AsFloat,
        PropKind.Double => (int)AsDouble,
        PropKind.Bool => (int)bits,
        _ => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0,
    };
    /// <summary>
    /// Text is not parsed here: "7" gives 0, while AsInt gives 7.
    /// </summary>
    public float AsFloat => Kind switch
    {
        PropKind.Float => BitConverter.Int32BitsToSingle((int)bits),
        PropKind.Double => (float)AsDouble,
        PropKind.Int or PropKind.Bool => (int)bits,
        _ => 0f,
    };
    public double AsDouble => Kind switch
    {
        PropKind.Double => BitConverter.Int64BitsToDouble(bits),
        PropKind.Float => AsFloat,
        PropKind.Int or PropKind.Bool => (int)bits,
        _ => 0d,
    };
    public bool AsBool => Kind switch { PropKind.Text => false, _ => bits != 0 };
    public string AsText => Kind switch
    {
        PropKind.Text => text!,
        PropKind.Int => ((int)bits).ToString(CultureInfo.InvariantCulture),
        PropKind.Float => AsFloat.ToString(CultureInfo.InvariantCulture),
        PropKind.Double => AsDouble.ToString(CultureInfo.InvariantCulture),
        _ => bits != 0 ? "True" : "False",
    };

    public override string ToString() => AsText;
}
