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
/// The language switch. Besides showing one of the scene's own two text sets, it makes the chosen table current
/// and builds the scene again, so that every text follows the choice and not only the ones listed here.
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
                Rebuild();
                break;
            case (int)language.Persian:
                SecurePrefs.SetInt(StoredKeys.Language, 1);
                foreach (var t in PersianTexts) t?.SetActive(true);
                foreach (var t in EnglishTexts) t?.SetActive(false);
                Rebuild();
                break;
        }
    }

    static void Rebuild()
    {
        var before = Texts.Current;
        Texts.ApplyStored();
        int scene = SceneManager.GetActiveScene().buildIndex;
        if (Texts.Current != before && SceneManager.NameOf(scene) != null) SceneManager.LoadScene(scene);
    }
}
