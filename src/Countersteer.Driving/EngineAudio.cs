using Countersteer.Engine;

namespace Countersteer.Driving;

/// <summary>
/// The car's own engine sound from looping clips: idle, and low, medium and high bands with on-throttle and
/// off-throttle variants. Bands cross-fade with engine speed and are pitched within their band; the audio type
/// says which bands play (one source: the low band over the whole range; two: low and high; three: low, medium
/// and high). Off plays nothing (another object, such as a fitted exhaust, makes the sound).
/// </summary>
public partial class VehicleCar
{
    public AudioClip? engineClipIdle, engineClipLow, engineClipLowOff, engineClipMed, engineClipMedOff, engineClipHigh, engineClipHighOff;
    /// <summary>Loudness of the engine at full throttle and revs.</summary>
    public float engineVolume = 0.8f;

    [NonCloned] AudioSource?[]? engineSources;
    [NonCloned] EngineAudioType builtFor = (EngineAudioType)(-1);

    // Band centres on the rev range; one source covers all of it.
    static readonly (float centre, float width)[] OneSourceBands = [(0.5f, 2f), (0.5f, 2f), (0.5f, 2f)],
        TwoSourceBands = [(0.2f, 0.6f), (0.2f, 0.6f), (0.8f, 0.6f)],
        ThreeSourceBands = [(0.2f, 0.35f), (0.5f, 0.35f), (0.85f, 0.35f)];

    /// <summary>Each frame: builds the sources for the current audio type when it changed, then sets their volume and pitch.</summary>
    protected virtual void UpdateEngineAudio()
    {
        if (audioType != builtFor) BuildEngineSources();
        if (engineSources is null) return;
        var s = engineSound;
        float r = s.running ? s.rpm01 : 0f;
        float t = s.throttle;
        float level = s.running ? engineVolume : 0f;
        var bands = audioType switch
        {
            EngineAudioType.OneSource => OneSourceBands,
            EngineAudioType.TwoSource => TwoSourceBands,
            _ => ThreeSourceBands,
        };
        float idleWeight = 1f - Mathf.SmoothStep(0f, 1f, r / 0.12f);
        Set(0, engineClipIdle, idleWeight * level, 1f);
        for (int b = 0; b < 3; b++)
        {
            var (centre, width) = bands[b];
            if (audioType == EngineAudioType.TwoSource && b == 1) { Set(1 + b * 2, null, 0, 1); Set(2 + b * 2, null, 0, 1); continue; }
            float w = Mathf.Clamp01(1f - MathF.Abs(r - centre) / width) * (1f - idleWeight);
            float pitch = 1f + (r - centre) * 0.9f;
            var on = b switch { 0 => engineClipLow, 1 => engineClipMed, _ => engineClipHigh };
            var off = b switch { 0 => engineClipLowOff, 1 => engineClipMedOff, _ => engineClipHighOff };
            bool hasOff = off is not null;
            Set(1 + b * 2, on, w * level * (hasOff ? 0.35f + 0.65f * t : 0.6f + 0.4f * t), pitch);
            Set(2 + b * 2, off, w * level * (1f - t) * 0.7f, pitch);
        }
    }

    void Set(int i, AudioClip? clip, float volume, float pitch)
    {
        var src = engineSources![i];
        if (src is null) return;
        if (clip is null) { src.volume = 0f; return; }
        src.volume = volume;
        src.pitch = Math.Clamp(pitch, 0.5f, 2.5f);
    }

    void BuildEngineSources()
    {
        builtFor = audioType;
        if (engineSources is not null)
            foreach (var s in engineSources) if (s is not null) Destroy(s.gameObject);
        engineSources = null;
        if (audioType == EngineAudioType.Off) return;
        AudioClip?[] clips = [engineClipIdle, engineClipLow, engineClipLowOff, engineClipMed, engineClipMedOff, engineClipHigh, engineClipHighOff];
        if (clips.All(c => c is null)) return;
        engineSources = new AudioSource?[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            if (clips[i] is not { } clip) continue;
            var go = new GameObject("EngineSound" + i);
            go.transform.SetParent(transform, false);
            engineSources[i] = go.AddComponent<AudioSource>(a =>
            {
                a.clip = clip;
                a.loop = true;
                a.volume = 0f;
                a.spatialBlend = 1f;
                a.minDistance = 5f;
                a.playOnAwake = true;
            });
        }
    }
}
