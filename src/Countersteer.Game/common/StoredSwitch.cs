using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Common;

/// <summary>A toggle bound to an integer switch key that holds 1 for off and 0 for on, like the game's sound switches.</summary>
public static class StoredSwitch
{
    public static bool IsOn(string key) => SecurePrefs.GetInt(key) != 1;

    public static void Set(string key, bool on) => SecurePrefs.SetInt(key, on ? 0 : 1);

    /// <summary>Shows the stored state on <paramref name="toggle"/> and stores every change.</summary>
    public static Toggle Bind(Toggle toggle, string key)
    {
        toggle.SetIsOnWithoutNotify(IsOn(key));
        toggle.onValueChanged.AddListener(on => Set(key, on));
        return toggle;
    }
}
