/*
 * Checks that ProtectedInt, ProtectedBool and ProtectedString act like the plain types they wrap
 * while their memory does not show the value. The behaviour tests go through the implicit
 * conversions, operators, ToString and GetHashCode. The memory tests look beneath those, at the
 * raw words of the structs or at a private field. The tests share no state and touch no files.
 */
using System.Runtime.InteropServices;
using Countersteer.Engine.Storage;

namespace Countersteer.Engine.Tests.Storage;

public class ProtectedValueTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(250_000)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Int_behaves_as_a_plain_int(int value)
    {
        ProtectedInt p = value;
        int back = p;
        Assert.Equal(value, back);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), p.ToString());
        Assert.True(p == value);
        Assert.Equal((ProtectedInt)value, p);
        // Two equal values made separately must hash alike, whatever their stored forms are.
        Assert.Equal(((ProtectedInt)value).GetHashCode(), p.GetHashCode());
        // int.MaxValue + 7 overflows, and unchecked lets both sides wrap to the same number,
        // int.MinValue + 6.
        Assert.Equal(unchecked(value + 7), unchecked(p + 7));
    }

    [Fact]
    public void Int_arithmetic_and_comparison_go_through_the_int_conversion()
    {
        ProtectedInt coins = 1000;
        // Each step reads the int, calculates and stores the result anew: 1000 + 2500 - 250 + 1 =
        // 3251.
        coins += 2500;
        coins -= 250;
        coins++;
        Assert.Equal(3251, (int)coins);
        Assert.True(coins >= 3000 && coins < 4000);
        Assert.Equal("3251", $"{coins}");
        // A default value has gone through no conversion, so its zeroed fields must read as 0 by
        // themselves.
        Assert.Equal(0, (int)default(ProtectedInt));
    }

    [Fact]
    public void Int_memory_form_is_not_the_value()
    {
        const int value = 123_456_789;
        // Repeated so that the result does not hang on the stored form of a single conversion.
        for (int i = 0; i < 100; i++)
        {
            ProtectedInt p = value;
            // Views the struct's own memory as ints. Cast throws for types that contain
            // references, so a reference field in ProtectedInt would break this test.
            var words = MemoryMarshal.Cast<ProtectedInt, int>(MemoryMarshal.CreateSpan(ref p, 1));
            Assert.DoesNotContain(value, words.ToArray());
        }
    }

    [Fact]
    public void Bool_behaves_as_a_plain_bool_and_hides_its_form()
    {
        foreach (bool value in new[] { true, false })
        {
            ProtectedBool p = value;
            Assert.Equal(value, (bool)p);
            Assert.Equal(value.ToString(), p.ToString());
            Assert.True(p == (ProtectedBool)value);
            Assert.Equal(!value, !p);
        }
        // As with the int, zeroed fields must read as the plain type's default.
        Assert.False(default(ProtectedBool));
        // The stored words differ from one true to the next: no fixed pattern marks "true".
        var forms = Enumerable.Range(0, 20).Select(_ =>
        {
            ProtectedBool p = true;
            return MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref p, 1)).ToArray();
        }).Select(Convert.ToHexString).Distinct().Count();
        // Two different forms among the 20 are enough, so an occasional repeat does no harm.
        Assert.True(forms > 1);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Guest_123456")]
    [InlineData("Zoë 漂移 \u0000 \uD83D\uDE97")]
    public void String_behaves_as_a_plain_string(string value)
    {
        ProtectedString p = value;
        string? back = p;
        Assert.Equal(value, back);
        Assert.Equal(value, p.ToString());
        Assert.Equal(value.Length, p.Length);
        Assert.True(p == value);
        // The same text in another string instance, so equality has to look at the content and not
        // at the reference.
        Assert.True(p == (ProtectedString)new string(value.ToCharArray()));
        Assert.False(p == (ProtectedString)(value + "x"));
        Assert.Equal(((ProtectedString)value).GetHashCode(), p.GetHashCode());
        Assert.Equal(value + "!", p + "!");
    }

    [Fact]
    public void String_null_stays_null_and_default_is_null()
    {
        ProtectedString p = (string?)null;
        Assert.Null((string?)p);
        Assert.Null((string?)default(ProtectedString));
        // ToString gives an empty string for null, but the conversion and == keep null and ""
        // apart.
        Assert.Equal("", p.ToString());
        Assert.True(p == default(ProtectedString));
        Assert.False(p == (ProtectedString)"");
    }

    [Fact]
    public void String_memory_form_does_not_hold_the_text()
    {
        const string secret = "correct horse battery staple";
        ProtectedString p = secret;
        // Finds the private field by its name. Renaming "data" or giving it a type other than
        // char[] breaks this test, though the behaviour may be unchanged.
        var field = typeof(ProtectedString).GetField("data", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var chars = (char[])field.GetValue(p)!;
        Assert.NotEqual(secret, new string(chars));
        // A stretch of readable text would already be a failure, even when the whole differs.
        Assert.DoesNotContain("horse", new string(chars), StringComparison.Ordinal);
    }
}
