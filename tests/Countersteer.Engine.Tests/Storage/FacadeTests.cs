/*
 * Runs the static facades DataFolder, SecurePrefs and PlainPrefs against a real temporary folder.
 * A test points them at the folder with DataFolder.Initialise, sets values, brings them to disk
 * through FlushAll, Flush, a scene change or Shutdown, and then looks at the files or opens the
 * stores again. The infinite delay passed to Initialise keeps timed writes out, so a file that
 * appears is the work of the call under test. The facades are shared by the whole process, which
 * is why Dispose has to put them back.
 */
using System.Numerics;
using Countersteer.Engine.Storage;

namespace Countersteer.Engine.Tests.Storage;

[Collection("Engine")] // the static log and facades
public sealed class FacadeTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Read while the test object is built, before the test body can call Initialise, so that
    /// Dispose has the earlier value to restore.
    /// </summary>
    readonly string previousPath = DataFolder.Path;

    public void Dispose()
    {
        DataFolder.InitialiseInMemory(); // leave no facade pointing at a deleted folder
        // Set after InitialiseInMemory, so that nothing that call does to the path can undo the
        // restoring.
        DataFolder.Path = previousPath;
        folder.Dispose();
    }

    [Fact]
    public void Initialise_opens_both_stores_in_the_folder_and_a_reopen_reads_back()
    {
        DataFolder.Initialise(folder.Path, Timeout.InfiniteTimeSpan);
        Assert.Equal(folder.Path, DataFolder.Path);
        SecurePrefs.SetInt("PlayerCoins", 42);
        SecurePrefs.SetVector3("1DPos_Car", new Vector3(1, 2, 3));
        SecurePrefs.SetColor("BodyColor_Car", Color.Red);
        PlainPrefs.SetFloat("MinimapCameraHeight", 120f);
        DataFolder.FlushAll();
        Assert.True(File.Exists(folder.File(PreferenceStore.ObscuringFileName)));
        Assert.True(File.Exists(folder.File(PreferenceStore.PlainFileName)));
        Assert.Contains("MinimapCameraHeight", File.ReadAllText(folder.File(PreferenceStore.PlainFileName)));

        // Opening the same folder again makes the reads below depend on what FlushAll wrote.
        DataFolder.Initialise(folder.Path, Timeout.InfiniteTimeSpan);
        Assert.Equal(42, SecurePrefs.GetInt("PlayerCoins"));
        Assert.Equal(new Vector3(1, 2, 3), SecurePrefs.GetVector3("1DPos_Car"));
        Assert.Equal(Color.Red, SecurePrefs.GetColor("BodyColor_Car"));
        Assert.Equal(120f, PlainPrefs.GetFloat("MinimapCameraHeight"));
        // The facades have separate stores, so a key set through one is absent from the other.
        Assert.False(PlainPrefs.HasKey("PlayerCoins"));
    }

    [Fact]
    public void A_scene_change_flushes_both_stores()
    {
        using var host = new HeadlessHost(registerScenes: () =>
        {
            SceneManager.Register(0, "A", _ => { });
            SceneManager.Register(1, "B", _ => { });
        });
        // Scene 0 is loaded before the stores are opened, which leaves the move to scene 1 as the
        // only change that can flush them.
        host.LoadScene(0);
        DataFolder.Initialise(folder.Path, Timeout.InfiniteTimeSpan);
        SecurePrefs.SetInt("QN5_CurrentVehicle", 3);
        PlainPrefs.SetFloat("MinimapCameraHeight", 50f);
        // Nothing is on disk yet, so the value read back below must have been written by
        // LoadScene.
        Assert.False(File.Exists(folder.File(PreferenceStore.ObscuringFileName)));

        host.LoadScene(1);

        Assert.False(SecurePrefs.Store.HasUnsavedChanges);
        Assert.False(PlainPrefs.Store.HasUnsavedChanges);
        // A separate store reads the file itself, since the facade would answer from memory.
        using var reread = PreferenceStore.OpenObscuring(folder.Path, Timeout.InfiniteTimeSpan);
        Assert.Equal(3, reread.GetInt("QN5_CurrentVehicle"));
    }

    [Fact]
    public void DeleteAll_on_both_facades_empties_both_stores()
    {
        DataFolder.Initialise(folder.Path, Timeout.InfiniteTimeSpan);
        SecurePrefs.SetString("EMAIL", "a@b.c");
        PlainPrefs.SetFloat("MinimapCameraHeight", 1f);
        PlainPrefs.DeleteAll();
        SecurePrefs.DeleteAll();
        DataFolder.Shutdown(); // flushes and closes

        DataFolder.Initialise(folder.Path, Timeout.InfiniteTimeSpan);
        Assert.Equal(0, SecurePrefs.Store.Count);
        Assert.Equal(0, PlainPrefs.Store.Count);
        Assert.False(SecurePrefs.HasKey("EMAIL"));
    }

    [Fact]
    public void The_default_folder_follows_XDG_DATA_HOME_when_it_is_absolute()
    {
        // The variable belongs to the whole process, so the finally block restores it. A null
        // saved value removes it again.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder.Path);
            Assert.Equal(Path.Combine(folder.Path, "countersteer"), DataFolder.DefaultPath());

            // A relative path is ignored and the default falls back to .local/share under the home
            // folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(Path.Combine(home, ".local", "share", "countersteer"), DataFolder.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void A_new_data_folder_is_created_user_only()
    {
        if (OperatingSystem.IsWindows()) return;
        // Neither "new" nor "data" exists yet, so Initialise has to create both levels. The mode
        // is checked on the inner one.
        string nested = Path.Combine(folder.Path, "new", "data");
        DataFolder.Initialise(nested, Timeout.InfiniteTimeSpan);
        SecurePrefs.SetInt("a", 1);
        SecurePrefs.Flush();
        Assert.True(File.Exists(Path.Combine(nested, PreferenceStore.ObscuringFileName)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(nested));
    }
}
