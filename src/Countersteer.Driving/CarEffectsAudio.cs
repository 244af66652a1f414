using Countersteer.Engine;

namespace Countersteer.Driving;

/// <summary>
/// The car's effect sounds: tyre squeal by how hard the wheels skid, nitro hiss while it burns, and a crash
/// one-shot whose loudness follows the impact speed. Sources are made the first time their clip is set.
/// </summary>
public partial class VehicleCar
{
    public AudioClip? skidClip, nitroClip, crashClip;
    /// <summary>Impact speed (m/s) at which a crash plays at full volume; softer hits play quieter, down to 0.1.</summary>
    public float crashFullVolumeSpeed = 25f;

    [NonCloned] AudioSource? skidSource, nitroSource, crashSource;
    [NonCloned] float skidLevel, nitroLevel;

    /// <summary>Loudness 0..1 the squeal is heading for this frame (the loudest skidding wheel).</summary>
    public float skidSoundTarget
    {
        get
        {
            float a = 0f;
            foreach (var w in wheels) if (w.skidding) a = MathF.Max(a, w.skidAmount);
            return a;
        }
    }

    /// <summary>Each frame: squeal and hiss follow the car's state, easing so they swell rather than click.</summary>
    protected virtual void UpdateEffectsAudio()
    {
        float k = Math.Clamp(Time.deltaTime * 12f, 0f, 1f);
        skidLevel += (skidSoundTarget - skidLevel) * k;
        nitroLevel += ((nosBurning ? 1f : 0f) - nitroLevel) * k;
        if (skidClip is not null && (skidSource ??= EffectSource("SkidSound", skidClip, true)) is { } skid)
        {
            skid.volume = skidLevel * 0.9f;
            skid.pitch = 0.85f + 0.3f * skidLevel;
        }
        if (nitroClip is not null && (nitroSource ??= EffectSource("NitroSound", nitroClip, true)) is { } nos)
            nos.volume = nitroLevel * 0.6f;
    }

    /// <summary>A hit at <paramref name="impact"/> m/s: the crash clip once, louder for harder hits.</summary>
    protected void PlayCrash(float impact)
    {
        if (crashClip is null) return;
        crashSource ??= EffectSource("CrashSound", null, false);
        crashSource?.PlayOneShot(crashClip, Math.Clamp(impact / crashFullVolumeSpeed, 0.1f, 1f));
    }

    AudioSource? EffectSource(string name, AudioClip? clip, bool loop)
    {
        if (gameObject.IsTemplate) return null;
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        return go.AddComponent<AudioSource>(a =>
        {
            a.clip = clip;
            a.loop = loop;
            a.volume = 0f;
            a.spatialBlend = 1f;
            a.minDistance = 5f;
            a.maxDistance = 250f;
            a.playOnAwake = loop;
        });
    }
}
