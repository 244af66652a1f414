using System.Security.Cryptography;
using System.Text;

namespace Countersteer.Backend.Security;

/// <summary>PBKDF2-SHA256 with a per-password salt; the stored form carries its work factor, so it can be raised later.</summary>
public static class Passwords
{
    const string Scheme = "pbkdf2-sha256";

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out int iterations) || iterations < 1) return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>A hash of nothing in particular, verified when the e-mail is unknown so both cases take as long.</summary>
    public static string Decoy(int iterations) => decoy ??= Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(12)), iterations);
    static string? decoy;
}

/// <summary>Random bearer tokens; only their SHA-256 is stored, so a copy of the database opens no session.</summary>
public static class Tokens
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    // A code the player types from the mail: 60 random bits in an alphabet without look-alikes (no I, L, O, U).
    // That is plenty against guessing within its hour, since resets are rate limited.
    const string CodeAlphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    public static string NewRecoveryCode()
    {
        var b = RandomNumberGenerator.GetBytes(12);
        var chars = new char[14];
        for (int i = 0, j = 0; i < 12; i++, j++)
        {
            if (i is 4 or 8) chars[j++] = '-';
            chars[j] = CodeAlphabet[b[i] & 31];
        }
        return new string(chars);
    }

    /// <summary>A typed recovery code as it is stored: case, blanks and dashes do not matter.</summary>
    public static string NormaliseRecoveryCode(string typed) =>
        new(typed.Where(ch => ch != '-' && !char.IsWhiteSpace(ch)).Select(char.ToUpperInvariant).ToArray());

    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
