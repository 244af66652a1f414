using System.Security.Cryptography;
using System.Text;

namespace Countersteer.Engine.Storage;

/// <summary>
/// One small secret in an encrypted file readable by the user only, for machines without an OS secret store:
/// AES-GCM under a key of its own (a separate 0600 key file), written atomically. A damaged or foreign file
/// reads as no secret (and is replaced by the next save), never as a crash.
/// </summary>
public sealed class SecretFile(string folder, string name = "account-secret")
{
    static readonly byte[] Tag = "CSS1"u8.ToArray();
    string DataPath => Path.Combine(folder, name + ".bin");
    string KeyPath => Path.Combine(folder, name + ".key");

    /// <summary>Stores <paramref name="secret"/> for <paramref name="account"/>; false (with the cause in the log) when the folder is not writable.</summary>
    public bool Save(string account, string secret)
    {
        try
        {
            Directory.CreateDirectory(folder);
            byte[] key = StoreKeyFile.LoadOrCreate(KeyPath, out _);
            byte[] plain = Encoding.UTF8.GetBytes(account + "\n" + secret);
            byte[] nonce = RandomNumberGenerator.GetBytes(12), tag = new byte[16], cipher = new byte[plain.Length];
            using (var gcm = new AesGcm(key, 16)) gcm.Encrypt(nonce, plain, cipher, tag, Tag);
            AtomicFile.Write(DataPath, [.. Tag, .. nonce, .. tag, .. cipher], beforeRename: null);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"remembered password not saved in {DataPath}: {e.Message}");
            return false;
        }
    }

    /// <summary>The secret stored for <paramref name="account"/>, or null.</summary>
    public string? Load(string account)
    {
        try
        {
            if (!File.Exists(DataPath) || !File.Exists(KeyPath)) return null;
            byte[] bytes = File.ReadAllBytes(DataPath);
            if (bytes.Length < Tag.Length + 28 || !bytes.AsSpan(0, Tag.Length).SequenceEqual(Tag)) throw new InvalidDataException("not a secret file");
            byte[] key = StoreKeyFile.LoadOrCreate(KeyPath, out _);
            var nonce = bytes.AsSpan(Tag.Length, 12);
            var tag = bytes.AsSpan(Tag.Length + 12, 16);
            var cipher = bytes.AsSpan(Tag.Length + 28);
            byte[] plain = new byte[cipher.Length];
            using (var gcm = new AesGcm(key, 16)) gcm.Decrypt(nonce, cipher, tag, plain, Tag);
            string text = Encoding.UTF8.GetString(plain);
            int cut = text.IndexOf('\n');
            return cut >= 0 && text[..cut] == account ? text[(cut + 1)..] : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or CryptographicException)
        {
            Log.Warning($"remembered password unreadable in {DataPath} ({e.Message}); signing in needs the password again");
            return null;
        }
    }

    public void Delete()
    {
        try { File.Delete(DataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"remembered password not removed from {DataPath}: {e.Message}"); }
    }
}
