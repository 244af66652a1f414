/*
 * Checks that the menu music goes on to another track when one ends, muted or not, and starts none
 * while time is slowed. Both tests run frames on a MenuFixture and watch the account's audio
 * source.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Tests.Menu;

namespace Countersteer.Game.Tests.Shell;

[Collection("Engine")]
public sealed class MenuMusicTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_playlist_moves_on_when_a_track_ends_muted_or_not(int musicActive, bool muted)
    {
        using var f = new MenuFixture(() => SecurePrefs.SetInt(StoredKeys.MusicActive, musicActive));
        var music = f.Account.menuMusic!;
        Assert.True(music.isPlaying);
        Assert.Equal(muted, music.mute);
        Assert.True(f.Account.musicClips.Count >= 3);
        var first = music.clip!;
        // Sixty frames per second of track plus five go just past its end: a 2.5 s track gets 155
        // frames.
        f.Host.Run((int)(first.length * 60) + 5);
        Assert.True(music.isPlaying);
        Assert.True(music.time < first.length);
        Assert.Equal(muted, music.mute);
    }

    [Fact]
    public void A_paused_level_starts_no_new_track()
    {
        using var f = new MenuFixture();
        var music = f.Account.menuMusic!;
        music.Stop();
        // Half speed is enough to hold the playlist back.
        Time.timeScale = 0.5f;
        f.Host.Run(3);
        Assert.False(music.isPlaying);
        Time.timeScale = 1f;
        f.Host.Run(1);
        Assert.True(music.isPlaying);
    }
}
