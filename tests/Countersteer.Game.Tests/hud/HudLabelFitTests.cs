/*
 * Measures the driving screen's overflowing labels in each text set, once in the town and once on
 * a track. For each scene a fresh host is built, the language stored, the scene loaded and run
 * once, and then the HUD's texts are compared with their boxes. Misfits are collected over both
 * scenes and reported together at the end.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Hud;

/// <summary>The driving screen's fixed labels never overflow: they are drawn past their box, over their neighbours.</summary>
[Collection("Engine")]
public sealed class HudLabelFitTests
{
    public static TheoryData<TextSet> AllSets() => new(Texts.Sets);

    [Theory]
    [MemberData(nameof(AllSets))]
    public void Fixed_labels_fit_their_boxes_in_town_and_on_a_track(TextSet set)
    {
        var wrong = new List<string>();
        try
        {
            foreach (int scene in new[] { GameScenes.FreeStyleDayScene, LevelCatalogue.FirstTrackScene })
            {
                using var host = new HeadlessHost(1, GameScenes.Register);
                // The original texts are represented by a missing key, other sets by their number.
                // This comes before LoadScene so that the HUD is built in the chosen language.
                if (set == TextSet.Original) SecurePrefs.DeleteKey(StoredKeys.Language);
                else SecurePrefs.SetInt(StoredKeys.Language, (int)set);
                host.LoadScene(scene);
                host.Run(1);
                var hud = GameUI.manage!.gameObject;
                foreach (var t in hud.GetComponentsInChildren<Text>(true))
                {
                    // Labels that wrap are skipped, and so are blank ones, which have nothing to
                    // measure. Hidden labels are included by the search above.
                    if (t.horizontalOverflow != HorizontalWrapMode.Overflow || string.IsNullOrWhiteSpace(t.text)) continue;
                    float need = t.preferredWidth, room = t.rectTransform.rect.width;
                    // One unit of slack absorbs rounding: 101 in a box of 100 passes, 101.5 does
                    // not.
                    if (need > room + 1f) wrong.Add($"scene {scene}, '{t.name}' under '{t.transform.parent?.name}': \"{t.text}\" needs {need:0} of {room:0}");
                }
            }
        }
        finally
        {
            // Texts.Current is static, so it is restored even when a scene throws; otherwise later
            // tests would read another language.
            Texts.Current = TextSet.Original;
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
