/*
 * Covers the choice of language and the shaping of Persian for display. The choice is a stored
 * number, 1 for Persian and 2 for English, which scenes read when they open and
 * ChangeLanguage.Current writes. The shaping tests only call PersianText and need no host.
 * Texts.Current is static and outlives a host, so the tests that open scenes set it back in a
 * finally block.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Shell;

[Collection("Engine")]
public sealed class LanguageTests
{
    [Fact]
    public void The_switch_shows_one_set_and_stores_the_choice()
    {
        using var host = new HeadlessHost(1);
        var go = new GameObject("Language");
        var c = go.AddComponent<ChangeLanguage>();
        var en = new GameObject("en");
        var fa = new GameObject("fa");
        c.EnglishTexts.Add(en);
        c.PersianTexts.Add(fa);

        c.Current(2);
        // Choosing the same language twice must not switch it back.
        c.Current(2);
        Assert.Equal(2, SecurePrefs.GetInt(StoredKeys.Language));
        Assert.True(en.activeSelf);
        Assert.False(fa.activeSelf);

        // Numbers outside 1 and 2 are ignored: the store and the shown texts stay at 2.
        c.Current(0);
        c.Current(3);
        Assert.Equal(2, SecurePrefs.GetInt(StoredKeys.Language));
        Assert.True(en.activeSelf);

        c.Current(1);
        Assert.Equal(1, SecurePrefs.GetInt(StoredKeys.Language));
        Assert.False(en.activeSelf);
        Assert.True(fa.activeSelf);
        Assert.Equal(language.Persian, c.currentlanguage);
    }

    [Fact]
    public void Scenes_open_in_the_stored_language_and_the_switch_rebuilds_them_in_the_new_one()
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        // Hidden labels are searched too, and Single throws unless there is exactly one start
        // label.
        string Start() => Engine.EngineObject.FindObjectsOfType<Engine.UI.Text>(includeInactive: true).Single(t => t.name == "StartLabel").text;
        try
        {
            host.LoadScene(0);
            host.Run(1);
            // With no choice stored, scenes use a third set, Original.
            Assert.Equal(Texts.In(TextSet.Original, "startup.start"), Start());

            SecurePrefs.SetInt(StoredKeys.Language, 1);
            host.LoadScene(0);
            host.Run(1);
            Assert.Equal(PersianText.ForDisplay("شروع بازی"), Start());

            // The test loads no scene here; the switch itself has the open scene rebuilt, ready
            // after one frame.
            Engine.EngineObject.FindObjectOfType<ChangeLanguage>()!.Current(2);
            host.Run(1);
            Assert.Equal("START", Start());
            Assert.Equal(TextSet.English, Texts.Current);
        }
        finally
        {
            Texts.Current = TextSet.Original;
        }
    }

    [Fact]
    public void Every_ok_button_of_the_menu_speaks_the_stored_set()
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        try
        {
            SecurePrefs.SetInt(StoredKeys.Language, 1);
            host.LoadScene(1);
            host.Run(1);
            // Buttons in closed panels are included, as the menu opens with most panels hidden.
            var oks = Engine.EngineObject.FindObjectsOfType<Engine.UI.Button>(includeInactive: true)
                .Where(b => b.name.StartsWith("Ok", StringComparison.Ordinal) || b.name.EndsWith("OK", StringComparison.Ordinal))
                .Select(b => (b.name, text: b.GetComponentInChildren<Engine.UI.Text>(true)!.text)).ToArray();
            // A check over an empty list would pass, so this fails the test if a renaming leaves
            // the filter with too few buttons.
            Assert.True(oks.Length >= 3, $"{oks.Length} ok buttons");
            Assert.All(oks, o => Assert.True(o.text == Texts.In(TextSet.Persian, "common.ok"), $"{o.name} shows \"{o.text}\""));
        }
        finally
        {
            Texts.Current = TextSet.Original;
        }
    }

    /// <summary>
    /// The expected strings hold the joined letter forms from left to right as drawn, so the first
    /// letter of a Persian word comes last. Text without Persian comes back unchanged.
    /// </summary>
    [Theory]
    // salam: initial sin, lam-alef joined to it, isolated mim; shown right to left
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    // farsi: fe initial, alef final, re isolated (alef does not join on), sin initial, Persian ye final
    [InlineData("فارسی", "\uFBFD\uFEB3\uFEAD\uFE8E\uFED3")]
    // one letter alone, and a Persian letter in the middle of a word: pe medial between be and he
    [InlineData("ب", "\uFE8F")]
    [InlineData("بپه", "\uFEEA\uFB59\uFE91")]
    // Latin and digits keep their order inside the right-to-left line
    [InlineData("نسخه 2.5", "2.5 \uFEEA\uFEA8\uFEB4\uFEE7")]
    [InlineData("ok", "ok")]
    // brackets face the same way once the line is turned round
    [InlineData("ب (2)", "(2) \uFE8F")]
    [InlineData("(ok)", "(ok)")]
    public void Persian_is_shaped_and_ordered_for_display(string text, string visual) =>
        Assert.Equal(visual, PersianText.ToVisual(text));

    [Fact]
    public void Colour_tags_keep_covering_their_words()
    {
        // The two words change places and the tags move with theirs, the opening tag still in
        // front.
        string shown = PersianText.ToVisualRich("<color=red>سلام</color> ب");
        Assert.Equal("\uFE8F <color=red>\uFEE1\uFEFC\uFEB3</color>", shown);
        // Each line is turned round by itself, so the first line stays on top.
        Assert.Equal("\uFE8F\n\uFEE1\uFEFC\uFEB3", PersianText.ForDisplay("ب\nسلام"));
    }
}
