namespace Countersteer.Engine;

/// <summary>
/// A sound made sample by sample (a synthesiser) rather than played from a clip. The mixer pulls it with the same
/// volume, distance and pan rules as an <see cref="AudioSource"/>; while the listener is paused it is not pulled.
/// Subclasses that override <see cref="OnEnable"/> or <see cref="OnDisable"/> call the base.
/// </summary>
public abstract class AudioGenerator : Behaviour
{
    static readonly List<AudioGenerator> enabledGenerators = new();

    public float volume = 1f;
    public bool mute;
    /// <summary>0 = plain stereo, 1 = fully positioned in 3D.</summary>
    public float spatialBlend = 1f;
    public float minDistance = 5f;
    public float maxDistance = 300f;

    public static ListView<AudioGenerator> All => new(enabledGenerators);

    public override void OnEnable() => enabledGenerators.Add(this);
    public override void OnDisable() => enabledGenerators.Remove(this);

    /// <summary>Writes the next mono samples at <paramref name="sampleRate"/>, about −1..1 before <see cref="volume"/>.</summary>
    public abstract void Generate(Span<float> mono, int sampleRate);

    internal static void ClearAll() => enabledGenerators.Clear();
}
