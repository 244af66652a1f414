/*
 * Drives the player's car on the starting grid with each charger fitted in turn and reads the
 * volume, pitch and one-shots of its audio sources. Charge 2 makes the turbo source active and
 * charge 1 the supercharger, and each test phase compares a held throttle with the idle before it.
 */
using Countersteer.Engine;
using Countersteer.Game.Content;

namespace Countersteer.Game.Tests.Audio;

[Collection("Engine")]
public class ChargerSoundTests
{
    /// <summary>
    /// Clears the keys afterwards as well, so that no key stays held into the next stretch.
    /// </summary>
    static void Hold(HeadlessHost host, int frames, params KeyCode[] keys)
    {
        Input.Next.keys.Clear();
        Input.Next.keys.UnionWith(keys);
        host.Run(frames);
        Input.Next.keys.Clear();
    }

    [Fact]
    public void The_chosen_charger_spools_with_the_throttle_and_the_turbo_blows_off_when_it_is_lifted()
    {
        using var host = new HeadlessHost(5, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("Drift", 0, autopilot: false));
        host.LoadScene(4);
        host.Run(2);
        var vp = AIControl.CurrentVehicle!.VP!;
        vp.SetExhaustCharge(2);
        var exhaust = vp.NewExhaustSound!.transform;
        var super = exhaust.GetChild(3).GetComponent<AudioSource>()!;
        var turbo = exhaust.GetChild(4).GetComponent<AudioSource>()!;
        Assert.False(super.gameObject.activeInHierarchy);
        Assert.True(turbo.isPlaying);

        // On the grid the handbrake holds the car, so the engine revs freely.
        host.Run(30);
        float idle = turbo.volume;
        Hold(host, 60, KeyCode.W);
        Assert.True(turbo.volume > idle + 0.1f, $"the turbo spools: {idle:F2} -> {turbo.volume:F2}");
        // Taking the one-shots empties the list, so a blow-off found after the next stretch can
        // only come from lifting the throttle.
        turbo.TakeOneShots();
        Hold(host, 20);
        Assert.Contains(turbo.TakeOneShots(), s => s.clip == CarSounds.BlowOff());
        Hold(host, 20);
        Assert.Empty(turbo.TakeOneShots());

        vp.SetExhaustCharge(1);
        Assert.True(super.isPlaying && !turbo.gameObject.activeInHierarchy);
        host.Run(30);
        float lowPitch = super.pitch;
        Hold(host, 40, KeyCode.W);
        Assert.True(super.pitch > lowPitch + 0.3f, $"the whine rises with the revs: {lowPitch:F2} -> {super.pitch:F2}");
    }
}
