namespace Countersteer.Engine.Storage;

/// <summary>Turns a store's entries into file bytes and back. Decoding throws on anything it cannot vouch for.</summary>
internal interface IPrefsCodec
{
    byte[] Encode(KeyValuePair<string, PrefValue>[] entries);

    /// <summary>Throws (<see cref="InvalidDataException"/>, a cryptographic or JSON exception) when the bytes are not a whole, authentic file.</summary>
    Dictionary<string, PrefValue> Decode(byte[] bytes);
}
