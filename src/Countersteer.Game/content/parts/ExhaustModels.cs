/*
 * Builds exhaust templates in which one mesh holds the tips and separate child objects make the
 * sounds. Template keeps one shared object per index, while Build makes a new one on each call,
 * for callers that place it inside another template. Build gathers the tips in a single
 * MeshBuilder, attaches the result to "Pipes", then adds the sound children. Children are found by
 * position, so the order of those calls is part of the contract.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Platform;
using static Countersteer.Game.Content.TemplateKit;

namespace Countersteer.Game.Content;

/// <summary>
/// Exhausts: tips pointing backwards (-Z) from the car's exhaust mount, plus their sounds. Children, in order:
/// 0 "Pipes" (model), 1 "EngineSound" (the player's synthesised engine), 2 "Backfire", 3 "SuperCharger",
/// 4 "TurboCharger" — the appearance code switches 3 and 4 by charger choice.
/// </summary>
public static class ExhaustModels
{
    public static readonly string[] Names = ["Street", "Twin", "Oval", "Square Twin", "Quad", "Triple"];
    /// <summary>
    /// Read by the same index as Names, so a new exhaust needs an entry here as well as a case in
    /// Build.
    /// </summary>
    static readonly int[] cylinders = [4, 4, 6, 6, 8, 8];
    /// <summary>
    /// Sized from Names, which must stay declared above it because static fields initialise in
    /// textual order.
    /// </summary>
    static readonly GameObject?[] cache = new GameObject?[Names.Length];
    static readonly Material chrome = Mat("ExhaustChrome", new Color(0.8f, 0.8f, 0.82f), 0.9f);
    static readonly Material soot = Mat("ExhaustSoot", new Color(0.04f, 0.04f, 0.04f));
    static readonly Material burnt = Mat("ExhaustBurnt", new Color(0.35f, 0.3f, 0.45f), 0.7f);

    public static int Count => Names.Length;

    /// <summary>The shared registry template of exhaust <paramref name="index"/>.</summary>
    public static GameObject Template(int index) => cache[index] ??= Build(index);

    /// <summary>A fresh exhaust template (for building into another template).</summary>
    public static GameObject Build(int index)
    {
        var root = GameObject.CreateTemplate($"Exhaust{index:00}");
        var pipes = Child(root.transform, "Pipes", Vector3.Zero);
        var mb = new MeshBuilder();
        var tip = index == 4 ? burnt : chrome;
        // Draws under whatever placement mb holds at the time, which lets the oval reuse it.
        void Round(float x, float y, float r)
        {
            mb.Cylinder(tip, new Vector3(x, y, 0.05f), Vector3.UnitZ, r, 0.16f, 12, soot);
            mb.Cylinder(soot, new Vector3(x, y, 0.2f), Vector3.UnitZ, r * 0.7f, 0.16f, 8);
        }
        switch (index)
        {
            case 0: Round(0, 0, 0.04f); break;
            case 1: Round(-0.06f, 0, 0.042f); Round(0.06f, 0, 0.042f); break;
            case 2:
                // The scale widens x only: a radius of 0.05 becomes a half-width of 0.08 while the
                // height stays the same.
                using (mb.Place(Matrix4x4.CreateScale(1.6f, 1f, 1f))) Round(0, 0, 0.05f);
                break;
            case 3:
                foreach (var x in new[] { -0.07f, 0.07f })
                {
                    mb.Box(tip, new Vector3(x, 0, 0.05f), new Vector3(0.1f, 0.07f, 0.16f));
                    mb.Box(soot, new Vector3(x, 0, 0.04f), new Vector3(0.08f, 0.05f, 0.17f));
                }
                break;
            case 4: foreach (var x in new[] { -0.15f, -0.05f, 0.05f, 0.15f }) Round(x, 0, 0.038f); break;
            // Index 5 lands here.
            default: foreach (var x in new[] { -0.09f, 0f, 0.09f }) Round(x, 0.01f, 0.036f); break;
        }
        mb.Attach(pipes, $"Exhaust{index:00}");

        var engine = Child(root.transform, "EngineSound", Vector3.Zero);
        // Brightness climbs with the index, from 0.3 for exhaust 0 to 0.9 for exhaust 5.
        engine.AddComponent<EngineSoundStream>(e => { e.cylinders = cylinders[index]; e.brightness = 0.3f + index * 0.12f; });
        Source(root, "Backfire", EngineClips.Pop(), loop: false, play: false, volume: 0.8f);
        Source(root, "SuperCharger", EngineClips.SuperChargerWhine(), loop: true, play: true, volume: 0.35f)
            .AddComponent<ChargerSound>(c => c.maxVolume = 0.3f);
        Source(root, "TurboCharger", EngineClips.TurboWhistle(), loop: true, play: true, volume: 0.3f)
            .AddComponent<ChargerSound>(c => { c.turbo = true; c.maxVolume = 0.25f; c.blowOff = CarSounds.BlowOff(); });
        return root;
    }

    /// <summary>
    /// Returns the new child rather than the AudioSource, so that the caller can chain a
    /// ChargerSound onto the same object.
    /// </summary>
    static GameObject Source(GameObject root, string name, AudioClip clip, bool loop, bool play, float volume)
    {
        var go = Child(root.transform, name, Vector3.Zero);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip; s.loop = loop; s.playOnAwake = play; s.volume = volume;
        s.spatialBlend = 1f; s.minDistance = 2f; s.maxDistance = 60f;
        return go;
    }
}
