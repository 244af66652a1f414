using System.Security.Cryptography;

namespace Countersteer.Engine.Storage;

/// <summary>
/// The per-install secret of the obscuring store: 32 random bytes behind a 4-byte tag, in a file readable
/// and writable by the user only (0600). Created on first use; a damaged one is set aside and replaced,
/// which makes the old preference file unreadable (it is then set aside in turn).
/// </summary>
internal static class StoreKeyFile
{
    public const int KeySize = 32;
    static readonly byte[] Tag = "CSK1"u8.ToArray();

    /// <summary>Reads the key at <paramref name="path"/>, creating it when absent.</summary>
    /// <exception cref="InvalidDataException">The file exists but is not a key file.</exception>
    public static byte[] LoadOrCreate(string path, out bool created)
    {
        if (File.Exists(path))
        {
            created = false;
            byte[] bytes = File.ReadAllBytes(path);
            if (bytes.Length != Tag.Length + KeySize || !bytes.AsSpan(0, Tag.Length).SequenceEqual(Tag))
                throw new InvalidDataException("not a key file");
            Restrict(path);
            return bytes[Tag.Length..];
        }
        created = true;
        byte[] key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(path, [.. Tag, .. key], beforeRename: null);
        return key;
    }

    /// <summary>Takes group and other permissions away from a key file that has them.</summary>
    static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~AtomicFile.UserOnly) != 0)
        {
            File.SetUnixFileMode(path, AtomicFile.UserOnly);
            Log.Warning($"Preference key file {path} was readable by others; permissions set to 0600");
        }
    }
}
