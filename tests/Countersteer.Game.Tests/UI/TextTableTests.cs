/*
 * Checks the text tables from three sides: the tables against each other, the keys named in the
 * source code against the tables, and the texts that running scenes show. Problems are collected
 * in lists and reported together at the end. The current set and the record of fallbacks are
 * static, so the tests clear or restore them around their work.
 */
using System.Text.RegularExpressions;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Tests.UI;

/// <summary>Every text the game shows comes from the three tables, and each table has every text.</summary>
[Collection("Engine")]
public sealed partial class TextTableTests
{
    /// <summary>
    /// Captures the key from Texts.Get("key" and from Texts.In(set, "key". Only keys written as
    /// literals are found; a key held in a variable or put together at run time is not checked.
    /// </summary>
    [GeneratedRegex("Texts\\.(?:Get\\(|In\\([^,]+,\\s*)\"([^\"]+)\"")]
    private static partial Regex KeyUse();

    /// <summary>
    /// The source tree is expected beside the content folder, so the test needs the sources on
    /// disk.
    /// </summary>
    static string SourceFolder => Path.Combine(Directory.GetParent(ContentPaths.Root)!.FullName, "src");

    [Fact]
    public void Every_set_has_every_key_and_every_key_the_code_uses()
    {
        var original = Texts.Table(TextSet.Original);
        var problems = new List<string>();
        foreach (var set in Texts.Sets)
        {
            var table = Texts.Table(set);
            // Compared in both directions with the original set: this finds keys a set lacks, the
            // next line those it has in excess.
            problems.AddRange(original.Keys.Except(table.Keys).Select(k => $"{set} lacks {k}"));
            problems.AddRange(table.Keys.Except(original.Keys).Select(k => $"{set} has {k}, which the original set lacks"));
            problems.AddRange(table.Where(e => string.IsNullOrWhiteSpace(e.Value)).Select(e => $"{set}/{e.Key} is empty"));
            // The English set must not show a Chinese text and the Persian set no Chinese one either: that is a copy left untranslated.
            if (set != TextSet.Original)
                problems.AddRange(table.Where(e => e.Value.Any(c => c is >= '\u4E00' and <= '\u9FFF')).Select(e => $"{set}/{e.Key} is Chinese: {e.Value}"));
        }
        var used = Directory.EnumerateFiles(SourceFolder, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => KeyUse().Matches(File.ReadAllText(f)).Select(m => (file: Path.GetFileName(f), key: m.Groups[1].Value)))
            .ToArray();
        // Guards against a pattern or path that no longer finds anything, which would let the key
        // check pass unnoticed.
        Assert.NotEmpty(used);
        problems.AddRange(used.Where(u => !original.ContainsKey(u.key)).Select(u => $"{u.file} uses {u.key}, which no table has"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_missing_key_shows_its_name_and_is_remembered()
    {
        // Cleared first so that the entry found below comes from this lookup.
        Texts.ClearFallbacks();
        Assert.Equal("[no.such.key]", Texts.In(TextSet.English, "no.such.key"));
        Assert.Contains("English/no.such.key", Texts.Fallbacks);
        // A key that exists is formatted with its arguments: the 3 ends up in "Level 3".
        Assert.Equal("Level 3", Texts.In(TextSet.English, "levels.level", 3));
        // Cleared again so the deliberate miss does not show up in a later test.
        Texts.ClearFallbacks();
    }

    public static TheoryData<TextSet> AllSets() => new(Texts.Sets);

    [Theory]
    [MemberData(nameof(AllSets))]
    public void Every_scene_shows_its_texts_in_the_stored_set(TextSet set)
    {
        int[] scenes;
        using (var probe = new HeadlessHost(1, GameScenes.Register)) scenes = SceneManager.RegisteredIndices.ToArray();
        var wrong = new List<string>();
        try
        {
            foreach (int index in scenes)
            {
                // Emptied per scene, so every fallback found afterwards belongs to the scene with
                // this index.
                Texts.ClearFallbacks();
                using var host = new HeadlessHost(1, GameScenes.Register);
                // The original set is tested as the default, with no stored value at all; the
                // others are stored by number. This must come before the scene is loaded, as the
                // texts are expected in the stored set from then on.
                if (set == TextSet.Original) SecurePrefs.DeleteKey(StoredKeys.Language);
                else SecurePrefs.SetInt(StoredKeys.Language, (int)set);
                host.LoadScene(index);
                host.Run(2);
                // Confirms the stored choice was taken up; otherwise the checks below would judge
                // the wrong set.
                Assert.Equal(set, Texts.Current);
                wrong.AddRange(Texts.Fallbacks.Select(f => $"scene {index}: {f} fell back"));
                foreach (var t in EngineObject.FindObjectsOfType<Text>(includeInactive: true))
                {
                    // Judges what is displayed: tags are written in Latin letters and would only
                    // add noise.
                    string shown = t.supportRichText ? RichText.Strip(t.text) : t.text;
                    if (set != TextSet.Original && shown.Any(c => c is >= '\u4E00' and <= '\u9FFF'))
                        wrong.Add($"scene {index}, '{t.name}' is Chinese: \"{t.text}\"");
                    // Persian is drawn as presentation forms; a bare Arabic letter means the text skipped the shaper.
                    if (shown.Any(c => c is >= '\u0621' and <= '\u064A' or >= '\u0671' and <= '\u06D3'))
                        wrong.Add($"scene {index}, '{t.name}' is not shaped: \"{t.text}\"");
                    // Goes by whole code points, so a surrogate pair is looked up once and not as
                    // two halves.
                    foreach (var r in shown.EnumerateRunes())
                        if (!GlyphCoverageTests.Covered(r.Value))
                            wrong.Add($"scene {index}, '{t.name}' has U+{r.Value:X4}, which no bundled font has");
                }
            }
        }
        finally
        {
            // Runs even when an assertion throws, since a set left behind would change the texts
            // of later tests.
            Texts.Current = TextSet.Original;
        }
        // Distinct merges identical reports from objects with the same name and text in one scene.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
    }

    [Fact]
    public void The_results_title_follows_the_set_in_every_mode()
    {
        try
        {
            foreach (var (set, drift, race) in new[] { (TextSet.Original, "漂移", "RACE"), (TextSet.English, "DRIFT", "RACE") })
            {
                // Chosen before the modes are created, so the title is right whether it is read at
                // construction or on demand.
                Texts.Current = set;
                Assert.Equal(drift, new DriftMode().ResultsTitle);
                Assert.Equal(race, new RaceMode().ResultsTitle);
            }
            Texts.Current = TextSet.Persian;
            // Tests the script instead of exact words: each character must be an Arabic letter or
            // a space, so a title left in English or Chinese fails.
            Assert.All(new[] { new DriftMode().ResultsTitle, new RaceMode().ResultsTitle },
                t => Assert.True(t!.All(c => PersianText.IsArabicLetter(c) || c == ' '), t));
        }
        finally
        {
            Texts.Current = TextSet.Original;
        }
    }
}
