/*
 * Turns a snapshot of preference entries into one encrypted, authenticated byte array and back,
 * touching no files itself. Encode serialises each entry with EncodeEntry, seals it, appends it to
 * a ByteWriter and ends with a MAC over the whole buffer. Decode runs the other way and checks
 * that MAC before it parses the entry count or any entry. The two directions share the keys
 * derived in the constructor, so a file opens only with the install key that wrote it. Damage
 * surfaces as an exception, which PreferenceStore.Open answers by setting the file aside and
 * starting empty.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Countersteer.Engine.Storage;

/// <summary>
/// The obscuring store's file format. Nothing in it is readable without the install's key file:
/// <code>
/// "CSPF" | version u8 = 1 | 3 zero bytes | entry count u32
/// per entry: HMAC-SHA256(name key, name) [32] | nonce [12] | sealed length u32 | sealed bytes | GCM tag [16]
/// HMAC-SHA256(file key, every byte above) [32]
/// </code>
/// The sealed bytes are AES-256-GCM over (type u8 | name length u32 | name | value), with the entry's name
/// hash as associated data, so an entry cannot be moved under another name. The file MAC catches
/// truncation, reordering and dropped entries. Texts are UTF-16LE so any .NET string round-trips exactly.
/// The three keys are derived from the 32-byte install key with HKDF-SHA256.
/// </summary>
internal sealed class ObscuringCodec : IPrefsCodec
{
    static readonly byte[] Magic = "CSPF"u8.ToArray();
    const byte Version = 1;
    /// <summary>
    /// Magic 4 + version 1 + zero bytes 3 + entry count 4 = 12. Decode reads the count at bytes 8
    /// to 11, so the header layout and this size must change together.
    /// </summary>
    const int HeaderSize = 12;
    const int HashSize = 32;
    const int NonceSize = 12;
    const int TagSize = 16;

    readonly byte[] encryptionKey;
    readonly byte[] nameKey;
    readonly byte[] fileKey;

    /// <summary>
    /// Keeps only the derived keys and no reference to the install key, so the caller can wipe its
    /// array as soon as this returns.
    /// </summary>
    public ObscuringCodec(byte[] installKey)
    {
        if (installKey.Length != StoreKeyFile.KeySize) throw new ArgumentException("install key must be 32 bytes", nameof(installKey));
        encryptionKey = Derive(installKey, "countersteer prefs values");
        nameKey = Derive(installKey, "countersteer prefs names");
        fileKey = Derive(installKey, "countersteer prefs file");
    }

    /// <summary>
    /// The info label is what makes the three keys differ, since the input key is the same.
    /// Changing a label makes existing files fail to decode.
    /// </summary>
    static byte[] Derive(byte[] ikm, string info) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, ikm, 32, salt: null, info: Encoding.ASCII.GetBytes(info));

    public byte[] Encode(KeyValuePair<string, PrefValue>[] entries)
    {
        // The capacity is only a guess: 64 bytes of hash, nonce, length and tag, plus 32 for the
        // sealed part. Longer entries make the writer grow.
        var w = new ByteWriter(HeaderSize + entries.Length * 96);
        w.Bytes(Magic);
        w.U8(Version);
        w.Bytes([0, 0, 0]);
        w.U32((uint)entries.Length);

        using var gcm = new AesGcm(encryptionKey, TagSize);
        Span<byte> nameHash = stackalloc byte[HashSize];
        Span<byte> nonce = stackalloc byte[NonceSize];
        Span<byte> tag = stackalloc byte[TagSize];
        foreach (var (name, value) in entries)
        {
            byte[] plain = EncodeEntry(name, value);
            byte[] sealedBytes = new byte[plain.Length];
            HashName(name, nameHash);
            // GCM breaks down if a nonce repeats under one key, and this key serves all entries in
            // every save, so each entry draws a fresh random nonce.
            RandomNumberGenerator.Fill(nonce);
            // GCM output is as long as its input, so sealedBytes has the size of plain. The tag
            // also covers nameHash, which is stored in the clear beside it.
            gcm.Encrypt(nonce, plain, sealedBytes, tag, nameHash);
            CryptographicOperations.ZeroMemory(plain);
            w.Bytes(nameHash);
            w.Bytes(nonce);
            w.U32((uint)sealedBytes.Length);
            w.Bytes(sealedBytes);
            w.Bytes(tag);
        }
        Span<byte> fileMac = stackalloc byte[HashSize];
        // The MAC must be taken before it is appended, because Written covers whatever has been
        // written so far.
        HMACSHA256.HashData(fileKey, w.Written, fileMac);
        w.Bytes(fileMac);
        return w.ToArray();
    }

    public Dictionary<string, PrefValue> Decode(byte[] bytes)
    {
        // A file with no entries is exactly 12 + 32 = 44 bytes. Anything shorter would make the
        // slices below fail.
        if (bytes.Length < HeaderSize + HashSize) throw new InvalidDataException($"file too short ({bytes.Length} bytes)");
        ReadOnlySpan<byte> all = bytes;
        // Magic and version are tested ahead of the MAC so that a foreign file or another format
        // version gets its own message instead of a failed authentication.
        if (!all[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a preference file");
        if (all[4] != Version) throw new InvalidDataException($"unknown format version {all[4]}");

        // The body keeps the header, so the magic, version, zero bytes and count are authenticated
        // too. In a 200-byte file the body is 168 bytes and the reader starts after the first 12,
        // with 156 left.
        ReadOnlySpan<byte> body = all[..^HashSize];
        Span<byte> expected = stackalloc byte[HashSize];
        HMACSHA256.HashData(fileKey, body, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, all[^HashSize..]))
            throw new CryptographicException("file authentication failed");

        var r = new ByteReader(body[HeaderSize..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(all[8..12]);
        // The count only hints at the capacity and is capped at 4096; a larger store still loads,
        // as the dictionary grows.
        var result = new Dictionary<string, PrefValue>((int)Math.Min(count, 4096u), StringComparer.Ordinal);
        using var gcm = new AesGcm(encryptionKey, TagSize);
        Span<byte> nameHash = stackalloc byte[HashSize];
        for (uint n = 0; n < count; n++)
        {
            ReadOnlySpan<byte> storedHash = r.Take(HashSize);
            ReadOnlySpan<byte> nonce = r.Take(NonceSize);
            // A length above int.MaxValue throws OverflowException here. Take then compares it
            // with the bytes left, so the plain array is allocated only for a length the file
            // really holds.
            int length = checked((int)r.U32());
            ReadOnlySpan<byte> sealedBytes = r.Take(length);
            ReadOnlySpan<byte> tag = r.Take(TagSize);
            byte[] plain = new byte[length];
            // Throws a CryptographicException if the hash, nonce, sealed bytes or tag differ from
            // what was sealed.
            gcm.Decrypt(nonce, sealedBytes, tag, plain, storedHash);
            var (name, value) = DecodeEntry(plain);
            // Wiping is possible here because DecodeEntry has already copied the texts into new
            // strings.
            CryptographicOperations.ZeroMemory(plain);
            // Decryption proves the stored hash belongs to this entry; hashing the decrypted name
            // again proves the hash was made from that name.
            HashName(name, nameHash);
            if (!nameHash.SequenceEqual(storedHash)) throw new CryptographicException("entry name does not match its hash");
            if (!result.TryAdd(name, value)) throw new InvalidDataException("duplicate entry");
        }
        if (!r.AtEnd) throw new InvalidDataException("trailing bytes after the last entry");
        return result;
    }

    /// <summary>
    /// Hashes the UTF-16 bytes of the name under its own key. The result is the same for a name on
    /// every save, which lets Decode recompute and compare it.
    /// </summary>
    void HashName(string name, Span<byte> destination) =>
        HMACSHA256.HashData(nameKey, MemoryMarshal.AsBytes(name.AsSpan()), destination);

    static byte[] EncodeEntry(string name, PrefValue v)
    {
        var w = new ByteWriter(16 + name.Length * 2 + (v.S?.Length ?? 0) * 2);
        w.U8((byte)v.Type);
        w.Text(name);
        switch (v.Type)
        {
            // These three types share the integer slot, so each takes four bytes; the type byte
            // tells them apart on reading.
            case PrefType.Int:
            case PrefType.Bool:
            case PrefType.Color:
                w.I32(v.I);
                break;
            case PrefType.Float:
                w.F32(v.X);
                break;
            case PrefType.Vector2:
                w.F32(v.X);
                w.F32(v.Y);
                break;
            case PrefType.Vector3:
                w.F32(v.X);
                w.F32(v.Y);
                w.F32(v.Z);
                break;
            case PrefType.String:
                w.Text(v.S ?? "");
                break;
            default:
                throw new InvalidOperationException($"unknown preference type {v.Type}");
        }
        return w.ToArray();
    }

    static (string, PrefValue) DecodeEntry(ReadOnlySpan<byte> plain)
    {
        var r = new ByteReader(plain);
        var type = (PrefType)r.U8();
        string name = r.Text();
        // Arguments are evaluated left to right, so the reads follow the X, Y, Z order in which
        // EncodeEntry wrote them.
        PrefValue value = type switch
        {
            PrefType.Int => PrefValue.OfInt(r.I32()),
            PrefType.Bool => r.I32() switch
            {
                0 => PrefValue.OfBool(false),
                1 => PrefValue.OfBool(true),
                _ => throw new InvalidDataException("bad boolean"),
            },
            PrefType.Color => PrefValue.OfPackedColor(r.I32()),
            PrefType.Float => PrefValue.OfFloat(r.F32()),
            PrefType.Vector2 => PrefValue.OfVector2(r.F32(), r.F32()),
            PrefType.Vector3 => PrefValue.OfVector3(r.F32(), r.F32(), r.F32()),
            PrefType.String => PrefValue.OfString(r.Text()),
            _ => throw new InvalidDataException($"unknown preference type {(byte)type}"),
        };
        if (!r.AtEnd) throw new InvalidDataException("trailing bytes in an entry");
        return (name, value);
    }

    /// <summary>Little-endian append buffer.</summary>
    sealed class ByteWriter
    {
        byte[] buffer;
        int length;

        public ByteWriter(int capacity)
        {
            buffer = new byte[Math.Max(capacity, 16)];
        }

        public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

        /// <summary>
        /// Reserves n bytes at the end and returns them for the caller to fill. With 14 of 16 bytes
        /// used, a request for 4 needs 18, so the buffer doubles to 32. Fill the span before the
        /// next call, since a resize moves the data to a new array.
        /// </summary>
        Span<byte> Grow(int n)
        {
            if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
            var span = buffer.AsSpan(length, n);
            length += n;
            return span;
        }

        public void U8(byte v) => Grow(1)[0] = v;
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
        public void Bytes(ReadOnlySpan<byte> v) => v.CopyTo(Grow(v.Length));

        public void Text(string s)
        {
            var raw = MemoryMarshal.AsBytes(s.AsSpan());
            U32((uint)raw.Length);
            Bytes(raw);
        }

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>Bounds-checked little-endian reader; running past the end is a corrupt file.</summary>
    ref struct ByteReader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> data = data;
        int position;

        public readonly bool AtEnd => position == data.Length;

        public ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with the remaining length avoids computing position + n, which could
            // overflow for a huge n.
            if (n < 0 || n > data.Length - position) throw new InvalidDataException("file is cut short");
            var span = data.Slice(position, n);
            position += n;
            return span;
        }

        public byte U8() => Take(1)[0];
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        /// <summary>
        /// The prefix counts bytes, not characters: "abc" is stored as 6 followed by 6 bytes. An
        /// odd count cannot be whole UTF-16 units and is refused.
        /// </summary>
        public string Text()
        {
            uint n = U32();
            if ((n & 1) != 0) throw new InvalidDataException("odd text length");
            var raw = Take(checked((int)n));
            return new string(MemoryMarshal.Cast<byte, char>(raw));
        }
    }
}
