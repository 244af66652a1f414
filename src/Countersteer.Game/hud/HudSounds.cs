using Countersteer.Engine;

using Countersteer.Game.Content;

namespace Countersteer.Game.Hud;

/// <summary>
/// The HUD's sounds: the countdown clips on the countdown text's source, cheers and boos on the drift wheel's
/// source, and the results screen's cheer or boo on the HUD's own source (the driving screen is hidden by then),
/// played on the HUD's cues. Picks among several clips with its own random source, so sound never shifts
/// the game's seeded draws.
/// </summary>
public sealed class HudSounds : Behaviour
{
    public GameUI? ui;
    public AudioClip? countDown3, countDown2, countDown1, countStart, TrueDance;
    public AudioClip[] positiveSounds = [], negativeSounds = [];
    public AudioSource? countdownSource, hudSource, resultsSource;

    [NonCloned] System.Random? pick;
    [NonCloned] GameUI? subscribed;

    public override void Start()
    {
        ui ??= GetComponent<GameUI>();
        if (ui == null) return;
        subscribed = ui;
        ui.Cue += OnCue;
    }

    public override void OnDestroy()
    {
        if (subscribed is not null) subscribed.Cue -= OnCue;
    }

    /// <summary>Plays what a cue names: "countDown0".."countDown3", "positive", "negative", "dance", "resultsPositive", "resultsNegative".</summary>
    public void OnCue(string cue)
    {
        switch (cue)
        {
            case "countDown0": Countdown(countDown3); break;
            case "countDown1": Countdown(countDown2); break;
            case "countDown2": Countdown(countDown1); break;
            case "countDown3": Countdown(countStart); break;
            case "positive": OneOf(positiveSounds, hudSource); break;
            case "negative": OneOf(negativeSounds, hudSource); break;
            case "resultsPositive": OneOf(positiveSounds, resultsSource); break;
            case "resultsNegative": OneOf(negativeSounds, resultsSource); break;
            case "dance": if (TrueDance != null) hudSource?.PlayOneShot(TrueDance); break;
        }
    }

    void Countdown(AudioClip? clip)
    {
        if (countdownSource == null || clip == null) return;
        countdownSource.clip = clip;
        countdownSource.Play();
    }

    void OneOf(AudioClip[] clips, AudioSource? on)
    {
        if (on == null || clips.Length == 0) return;
        on.PlayOneShot(clips[(pick ??= new System.Random(12)).Next(clips.Length)]);
    }

    /// <summary>Adds the HUD's sounds with the game's clips (level builders call this).</summary>
    public static HudSounds AddTo(GameObject hud, GameUI ui, GameObject? countdownText, GameObject? driftWheel)
    {
        AudioSource Source(GameObject? on) => (on ?? hud).AddComponent<AudioSource>(a => { a.playOnAwake = false; a.spatialBlend = 0f; });
        var countdown = Source(countdownText);
        var wheel = Source(driftWheel);
        var results = hud.AddComponent<AudioSource>(a => { a.playOnAwake = false; a.spatialBlend = 0f; });
        return hud.AddComponent<HudSounds>(s =>
        {
            s.ui = ui;
            (s.countDown3, s.countDown2, s.countDown1, s.countStart) = (CarSounds.Countdown(0), CarSounds.Countdown(1), CarSounds.Countdown(2), CarSounds.Countdown(3));
            s.positiveSounds = CarSounds.Positive();
            s.negativeSounds = CarSounds.Negative();
            s.TrueDance = CarSounds.Positive()[0];
            s.countdownSource = countdown;
            s.hudSource = wheel;
            s.resultsSource = results;
        });
    }
}
