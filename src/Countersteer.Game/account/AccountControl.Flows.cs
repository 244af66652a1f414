using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;
using Countersteer.Game.Content;

namespace Countersteer.Game.Account;

/// <summary>
/// The account controller's life around the menu: the menu music as a playlist, the developer coin grant,
/// and the scene handling of deleting and erasing the save. Sign-in, registration and the account panels
/// are the cloud account's part of this class.
/// </summary>
public partial class AccountControl
{
    /// <summary>Menu music tracks; synthesised loops when the scene gives none.</summary>
    public List<AudioClip> musicClips = new();
    /// <summary>The music player; lives on this object, so it survives scene loads with the controller.</summary>
    public AudioSource? menuMusic;

    /// <summary>The cloud account's start: title identifier, the remembered-password move, automatic sign-in.</summary>
    partial void StartCloudAccount();

    /// <summary>The cloud account's per-frame step (profile texts).</summary>
    partial void UpdateCloudAccount();

    /// <summary>Implemented by the cloud account: shows its account panel.</summary>
    partial void OnShowAccountPanel();

    /// <summary>Shows the account interface (the menu has re-parented this object under its canvas).</summary>
    public void ShowAccountPanel() => OnShowAccountPanel();

    partial void StartAccountFlows()
    {
        if (menuMusic is null)
        {
            menuMusic = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
            menuMusic.playOnAwake = false;
            menuMusic.loop = false;
            menuMusic.volume = 0.6f;
        }
        if (musicClips.Count == 0) musicClips.AddRange(MenuMusic.Clips);
        if (SecurePrefs.GetInt(StoredKeys.MusicActive) != 0) menuMusic.mute = true;
        PlayAnotherTrack();
        StartCloudAccount();
        int grant = DevOptions.TakeGrant();
        if (grant > 0)
        {
            AddCoins(grant);
            SetPlayerData();
            Log.Info($"developer grant: {grant} coins");
        }
    }

    /// <summary>Plays a track drawn uniformly from <see cref="musicClips"/> (the HUD's music button too).</summary>
    public void PlayAnotherTrack()
    {
        if (menuMusic is null || musicClips.Count == 0) return;
        menuMusic.clip = musicClips[Countersteer.Engine.Random.ViewRange(0, musicClips.Count)];
        menuMusic.Play();
    }

    /// <summary>The music switches of the menu and the HUD.</summary>
    public void SetMusicMuted(bool muted)
    {
        if (menuMusic is not null) menuMusic.mute = muted;
    }

    /// <summary>The playlist: at normal speed a finished track is followed by another; a paused level waits.</summary>
    public override void Update()
    {
        if (instance != this) return;
        UpdateCloudAccount();
        if (menuMusic is null) return;
        if (Time.timeScale == 1f && !menuMusic.isPlaying) PlayAnotherTrack();
    }

    partial void AfterDeleteSave()
    {
        KeepAcrossLoads();
        SceneManager.LoadScene(0);
    }

    /// <summary>
    /// Erase save's sign-out: the stores are already empty; the controller goes with its in-memory record, so
    /// the next menu starts a fresh one from the cleared store and nothing of the old progress is saved back.
    /// </summary>
    public void SignOutForErase()
    {
        if (transform.parent != null) transform.SetParent(null, worldPositionStays: true);
        if (ReferenceEquals(instance, this)) instance = null;
        Destroy(gameObject);
    }
}
