/*
 * Loads every registered scene in a fresh engine and looks up each character of its canvas texts
 * in the bundled fonts, taking inactive objects too. Missing characters are gathered over all
 * scenes and reported together. A second test checks fixed samples of the scripts directly against
 * the fonts.
 */
using System.Text;
using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Tests.UI;

/// <summary>Every text a scene builder puts on a canvas must be drawable with the bundled fonts.</summary>
[Collection("Engine")]
public sealed class GlyphCoverageTests
{
    static readonly FontFile[] Faces = BundledFonts.Chain.Select(f => new FontFile(Path.Combine(ContentPaths.Fonts, f))).ToArray();

    /// <summary>
    /// Line breaks and tabs pass without a glyph; for the rest one face in the chain is enough.
    /// </summary>
    internal static bool Covered(int cp) => cp is '\n' or '\r' or '\t' || Faces.Any(f => f.Covers(cp));

    [Fact]
    public void Every_canvas_text_of_every_scene_is_covered_by_the_bundled_fonts()
    {
        // Keyed by code point, so each missing character is listed once, in order, with the first
        // text that had it.
        var missing = new SortedDictionary<int, string>();
        int texts = 0;
        int[] scenes;
        // Registration happens in the host, so a short-lived one supplies the scene list and is
        // disposed before the loop starts its own.
        using (var probe = new HeadlessHost(1, GameScenes.Register)) scenes = SceneManager.RegisteredIndices.ToArray();
        Assert.Contains(0, scenes);
        foreach (int index in scenes)
        {
            using var host = new HeadlessHost(1, GameScenes.Register);
            host.LoadScene(index);
            host.Run(2);
            foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>(includeInactive: true))
            {
                foreach (var t in canvas.GetComponentsInChildren<Text>(includeInactive: true))
                {
                    texts++;
                    // Tags are not drawn when rich text is on, so their characters must not count;
                    // when it is off they are shown and do.
                    string shown = t.supportRichText ? RichText.Strip(t.text) : t.text;
                    foreach (var r in shown.EnumerateRunes())
                        if (!Covered(r.Value)) missing.TryAdd(r.Value, $"scene {index}, '{t.name}': \"{t.text}\"");
                }
            }
        }
        // Without this the test would pass if the search found no text at all.
        Assert.True(texts > 0, "no canvas texts were found");
        Assert.True(missing.Count == 0, "glyphs no bundled font has:\n" + string.Join("\n", missing.Select(m => $"U+{m.Key:X4} in {m.Value}")));
    }

    [Fact]
    public void The_fallback_chain_covers_the_scripts_the_game_writes()
    {
        var sample = new StringBuilder()
            .Append("Countersteer 0123456789 :.,!?%+-()/ ")
            .Append("开始 在线 漂移 设置 车库 ")
            .Append("سلام تنظیمات گاراژ پژو ")
            .ToString();
        var missing = sample.EnumerateRunes().Where(r => !Covered(r.Value)).Select(r => r.ToString()).ToArray();
        Assert.Empty(missing);
        // Shows that coverage can be denied: a font claiming every code point would make the
        // checks above worthless.
        Assert.False(Faces.Any(f => f.Covers(0xE000)), "a private-use code point should not be claimed by any face");
    }
}
