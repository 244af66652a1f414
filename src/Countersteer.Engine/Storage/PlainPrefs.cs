namespace Countersteer.Engine.Storage;

/// <summary>
/// The engine's plain preference store, as static calls: platform components keep their own entries here
/// (the minimap's camera height); the game only ever clears it. Readable JSON on disk; see
/// <see cref="PreferenceStore.OpenPlain"/>.
/// </summary>
public sealed class PlainPrefs : PrefsFacade<PlainPrefs>
{
    PlainPrefs() { }
}
