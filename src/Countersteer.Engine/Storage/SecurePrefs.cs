namespace Countersteer.Engine.Storage;

/// <summary>
/// The obscuring preference store of the game, as static calls. Every
/// key of the game lives here. Key names and values are hidden on disk; see
/// <see cref="PreferenceStore.OpenObscuring"/>.
/// </summary>
public sealed class SecurePrefs : PrefsFacade<SecurePrefs>
{
    SecurePrefs() { }
}
