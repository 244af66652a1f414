using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;

namespace Countersteer.Game.Shell;

#pragma warning disable CS8981 // the game's own name for the enumeration
public enum language
{
    Persian = 1,
    English = 2,
}
#pragma warning restore CS8981

/// <summary>
/// Shows one of a scene's two text sets. The scene starts with the sets as it built them; the stored choice is
/// kept for the next visit but not applied by this component.
/// </summary>
public sealed class ChangeLanguage : Behaviour
{
    public language currentlanguage = language.Persian;
    public List<GameObject> EnglishTexts = new();
    public List<GameObject> PersianTexts = new();

    /// <summary>2 English, 1 Persian; any other number does nothing.</summary>
    public void Current(int select)
    {
        switch (select)
        {
            case (int)language.English:
                SecurePrefs.SetInt(StoredKeys.Language, 2);
                foreach (var t in PersianTexts) t?.SetActive(false);
                foreach (var t in EnglishTexts) t?.SetActive(true);
                break;
            case (int)language.Persian:
                SecurePrefs.SetInt(StoredKeys.Language, 1);
                foreach (var t in PersianTexts) t?.SetActive(true);
                foreach (var t in EnglishTexts) t?.SetActive(false);
                break;
        }
    }
}
