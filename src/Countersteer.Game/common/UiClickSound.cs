using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Common;

/// <summary>Plays the click clip whenever a button or toggle of the scene's UI is clicked.</summary>
public sealed class UiClickSound : Behaviour
{
    public AudioClip? click;
    [NonCloned] AudioSource? source;

    public override void OnEnable()
    {
        source ??= gameObject.AddComponent<AudioSource>(a => { a.playOnAwake = false; a.spatialBlend = 0f; a.volume = 0.5f; });
        Selectable.Clicked += OnClicked;
    }

    public override void OnDisable() => Selectable.Clicked -= OnClicked;

    void OnClicked(Selectable _)
    {
        if (click != null && source != null) source.PlayOneShot(click);
    }
}
