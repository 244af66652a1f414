/*
 * Converts preference entries to an indented JSON document and back. Encode goes through Document,
 * which writes the format header and calls WriteEntry for each entry; Decode checks that header
 * and passes each array element to ReadEntry. The type name stored beside each value selects how
 * it is read, so TypeName and the switch in ReadEntry must agree. One bad entry fails the whole
 * document: Decode throws and returns no partial result.
 */
using System.Globalization;
using System.Text.Json;

namespace Countersteer.Engine.Storage;

/// <summary>
/// The plain store's file format: one readable JSON document,
/// <c>{"format":"countersteer-prefs","version":1,"entries":[{"key":"k","type":"float","value":1.5}, …]}</c>.
/// Colours are "#RRGGBBAA", vectors arrays of numbers, non-finite floats the texts "NaN", "Infinity",
/// "-Infinity". A cut file is not valid JSON, so it is caught like any other damage.
/// </summary>
internal sealed class PlainCodec : IPrefsCodec
{
    /// <summary>
    /// Decode demands this exact name and version, so changing either makes files already on disk
    /// unreadable to it.
    /// </summary>
    const string FormatName = "countersteer-prefs";
    const int Version = 1;

    public byte[] Encode(KeyValuePair<string, PrefValue>[] entries) => Document(FormatName, Version, entries, "");

    /// <summary><c>{"format": …, "version": …, "entries": [ … ]}</c> followed by <paramref name="trailer"/>.</summary>
    internal static byte[] Document(string format, int version, KeyValuePair<string, PrefValue>[] entries, string trailer)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64 + entries.Length * 64);
        // The writer holds output back until it is flushed, and disposing it does that. The block
        // must therefore close before the trailer is added, or the trailer could land ahead of the
        // JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", format);
            w.WriteNumber("version", version);
            w.WriteStartArray("entries");
            foreach (var (key, v) in entries) WriteEntry(w, key, v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Goes in as raw UTF-8 after the closing brace. JsonDocument.Parse accepts nothing but
        // whitespace there, so Decode rejects a document with any other trailer.
        System.Buffers.BuffersExtensions.Write(buffer, System.Text.Encoding.UTF8.GetBytes(trailer));
        return buffer.WrittenSpan.ToArray();
    }

    public Dictionary<string, PrefValue> Decode(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        // Each kind test comes before the access that relies on it, because TryGetProperty throws
        // on a non-object and GetInt32 on a non-number. Additional properties are ignored.
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName
            || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != Version
            || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("not a plain preference file");

        // Ordinal comparison keeps "Volume" and "volume" as two keys, as in the store's own
        // dictionary.
        var result = new Dictionary<string, PrefValue>(entries.GetArrayLength(), StringComparer.Ordinal);
        foreach (var e in entries.EnumerateArray())
        {
            var (key, v) = ReadEntry(e);
            // JSON parsing lets two entries carry the same key, so the clash is caught here
            // instead of letting one value win silently.
            if (!result.TryAdd(key, v)) throw new InvalidDataException("duplicate key");
        }
        return result;
    }

    /// <summary>One entry as <c>{"key": …, "type": …, "value": …}</c>.</summary>
    internal static void WriteEntry(Utf8JsonWriter w, string key, in PrefValue v)
    {
        w.WriteStartObject();
        w.WriteString("key", key);
        w.WriteString("type", TypeName(v.Type));
        w.WritePropertyName("value");
        switch (v.Type)
        {
            case PrefType.Int: w.WriteNumberValue(v.I); break;
            case PrefType.Bool: w.WriteBooleanValue(v.I != 0); break;
            case PrefType.Float: WriteFloat(w, v.X); break;
            case PrefType.String: w.WriteStringValue(v.S); break;
            // Red sits in the low byte, so the channels are taken from the low end up: a packed
            // 0x44332211 becomes "#11223344". With alpha at 0x80 or more the int is negative and
            // the shift copies the sign bit, but the byte cast drops those extra bits.
            case PrefType.Color: w.WriteStringValue(string.Create(CultureInfo.InvariantCulture,
                $"#{(byte)v.I:X2}{(byte)(v.I >> 8):X2}{(byte)(v.I >> 16):X2}{(byte)(v.I >> 24):X2}")); break;
            case PrefType.Vector2:
                w.WriteStartArray(); WriteFloat(w, v.X); WriteFloat(w, v.Y); w.WriteEndArray(); break;
            case PrefType.Vector3:
                w.WriteStartArray(); WriteFloat(w, v.X); WriteFloat(w, v.Y); WriteFloat(w, v.Z); w.WriteEndArray(); break;
            default: throw new InvalidOperationException($"unknown preference type {v.Type}");
        }
        w.WriteEndObject();
    }

    /// <summary>Reads one entry written by <see cref="WriteEntry"/>; throws <see cref="InvalidDataException"/> (or a JSON error) when it is not one.</summary>
    internal static (string key, PrefValue value) ReadEntry(JsonElement e)
    {
        // Checks the shape only; whether the value suits the type is left to the conversions
        // below.
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var value))
            throw new InvalidDataException("malformed entry");
        // A value that does not fit its type fails in the getter: 1.5 as "int" throws
        // FormatException and a number as "string" throws InvalidOperationException. A JSON null
        // passes GetString as null, hence the explicit throw.
        PrefValue v = type.GetString() switch
        {
            "int" => PrefValue.OfInt(value.GetInt32()),
            "bool" => PrefValue.OfBool(value.GetBoolean()),
            "float" => PrefValue.OfFloat(ReadFloat(value)),
            "string" => PrefValue.OfString(value.GetString() ?? throw new InvalidDataException("null text")),
            "color" => PrefValue.OfPackedColor(ReadColor(value)),
            "vector2" => ReadVector(value, 2),
            "vector3" => ReadVector(value, 3),
            var t => throw new InvalidDataException($"unknown type '{t}'"),
        };
        return (key.GetString()!, v);
    }

    /// <summary>
    /// These names are part of the file format. A new PrefType needs a name here, a case in
    /// WriteEntry and an arm in ReadEntry.
    /// </summary>
    internal static string TypeName(PrefType t) => t switch
    {
        PrefType.Int => "int",
        PrefType.Bool => "bool",
        PrefType.Float => "float",
        PrefType.String => "string",
        PrefType.Color => "color",
        PrefType.Vector2 => "vector2",
        PrefType.Vector3 => "vector3",
        _ => throw new InvalidOperationException($"unknown preference type {t}"),
    };

    /// <summary>
    /// JSON has no number for NaN or the infinities, and WriteNumberValue throws on them, so they
    /// go out as texts. NaN is tested first because f &gt; 0 is false for it and would yield
    /// "-Infinity".
    /// </summary>
    static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// The three texts are matched exactly, including case; a number written as text, such as
    /// "1.5", is refused.
    /// </summary>
    static float ReadFloat(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetSingle(),
        JsonValueKind.String => e.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => throw new InvalidDataException("bad float"),
        },
        _ => throw new InvalidDataException("bad float"),
    };

    /// <summary>
    /// Expects n to be 2 or 3. The exact length test makes the indexing below valid and stops a
    /// three-number array from loading as a vector2.
    /// </summary>
    static PrefValue ReadVector(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new InvalidDataException("bad vector");
        float x = ReadFloat(e[0]), y = ReadFloat(e[1]);
        return n == 2 ? PrefValue.OfVector2(x, y) : PrefValue.OfVector3(x, y, ReadFloat(e[2]));
    }

    static int ReadColor(JsonElement e)
    {
        string? s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        // Nine characters are "#" plus eight hex digits. AllowHexSpecifier admits no sign, spaces
        // or "0x" prefix, while lower-case digits are accepted.
        if (s is not { Length: 9 } || s[0] != '#'
            || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
            throw new InvalidDataException("bad colour");
        // The text has red first, so red is the top byte of the parsed number, whereas the packed
        // form has it lowest. "#11223344" parses to 0x11223344 and Pack turns it into 0x44332211.
        byte r = (byte)(rgba >> 24), g = (byte)(rgba >> 16), b = (byte)(rgba >> 8), a = (byte)rgba;
        return PrefValue.Pack(r, g, b, a);
    }
}
