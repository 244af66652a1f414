namespace Countersteer.Engine;

/// <summary>
/// A sound emitter. Headless it only keeps the play state and the play head (advanced by scaled frame time
/// times pitch); the desktop mixes the sources it finds in the scene.
/// </summary>
public sealed class AudioSource : Behaviour
{
    static readonly List<AudioSource> enabledSources = new();

    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>0 = plain stereo, 1 = fully positioned in 3D.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;

    [NonCloned] bool playing;
    [NonCloned] bool paused;
    [NonCloned] float head;
    [NonCloned] internal List<(AudioClip clip, float volume)>? oneShots;
    /// <summary>Counts starts and seeks, so a mixer knows when to move its own read position.</summary>
    [NonCloned] internal int playSerial;

    public static ListView<AudioSource> All => new(enabledSources);

    public bool isPlaying => playing && !paused;

    /// <summary>Play head in seconds.</summary>
    public float time
    {
        get => head;
        set
        {
            head = clip is null ? 0f : Math.Clamp(value, 0f, clip.length);
            playSerial++;
        }
    }

    public override void OnEnable()
    {
        enabledSources.Add(this);
        if (playOnAwake && clip is not null && !playing) Play();
    }

    public override void OnDisable()
    {
        enabledSources.Remove(this);
        playing = false;
        paused = false;
    }

    public void Play()
    {
        if (clip is null) return;
        playing = true;
        paused = false;
        head = 0f;
        playSerial++;
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        head = 0f;
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>Plays a clip once on top of whatever this source plays; the desktop drains these.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is not null) (oneShots ??= new()).Add((oneShot, volumeScale));
    }

    /// <summary>One-shots queued since the last call.</summary>
    public (AudioClip clip, float volume)[] TakeOneShots()
    {
        if (oneShots is null) return [];
        var result = oneShots.ToArray();
        oneShots.Clear();
        return result;
    }

    public override void Update()
    {
        if (!playing || paused || AudioListener.pause || clip is null) return;
        head += Time.deltaTime * MathF.Abs(pitch);
        if (head < clip.length) return;
        if (loop) head %= clip.length;
        else Stop();
    }

    static AudioSource() => HeadlessHost.EngineReset += () =>
    {
        enabledSources.Clear();
        AudioListener.ClearAll();
        AudioGenerator.ClearAll();
        AudioListener.pause = false;
        AudioListener.volume = 1f;
    };
}

/// <summary>The ear of the scene; its statics are the master volume and the global pause.</summary>
public sealed class AudioListener : Behaviour
{
    static float masterVolume = 1f;
    static readonly List<AudioListener> enabledListeners = new();

    /// <summary>The listener the mix is heard from: the last one enabled.</summary>
    public static AudioListener? current => enabledListeners.Count > 0 ? enabledListeners[^1] : null;

    public override void OnEnable() => enabledListeners.Add(this);
    public override void OnDisable() => enabledListeners.Remove(this);

    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While set, no source advances and the desktop outputs silence.</summary>
    public static bool pause { get; set; }

    internal static void ClearAll() => enabledListeners.Clear();
}
