/*
 * Runs one shared round trip against two credential stores, the file-based one and the desktop
 * secret service. The file store gets further checks on what lies on disk; the service test is
 * skipped where no session bus is announced.
 */
using Countersteer.Game.Tests.Account;

namespace Countersteer.Game.Tests.Platform;

/// <summary>Runs only in a desktop session with a secret service on its bus.</summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    public SecretServiceFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
            Skip = "no session bus (DBUS_SESSION_BUS_ADDRESS unset), so no desktop secret service";
    }
}

public sealed class CredentialStoreTests
{
    /// <summary>
    /// Expects one slot, not a list: a second save overwrites the first, a different account reads
    /// null, and Delete takes no account. It ends with the slot empty.
    /// </summary>
    static void Roundtrip(ICredentialStore store)
    {
        Assert.True(store.Save("a@example.test", "first-pass"));
        Assert.True(store.Save("a@example.test", "second-pass")); // replaces
        Assert.Equal("second-pass", store.Load("a@example.test"));
        Assert.Null(store.Load("b@example.test")); // only for the account it was kept for
        store.Delete();
        Assert.Null(store.Load("a@example.test"));
    }

    [Fact]
    public void The_encrypted_file_keeps_one_password_for_its_account_readable_by_the_user_only()
    {
        using var dir = new TempDir();
        Roundtrip(new FileCredentialStore(dir.Path));

        // A new store object for each step makes every read come from the disk rather than from an
        // earlier instance's memory.
        new FileCredentialStore(dir.Path).Save("a@example.test", "plain-text-never");
        foreach (var f in Directory.GetFiles(dir.Path))
        {
            Assert.DoesNotContain("plain-text-never", File.ReadAllText(f));
            // The mode must be exactly owner read and write (0600). Windows is left out because
            // GetUnixFileMode is not supported there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
        }
        // A damaged file reads as no password (the next save replaces it), never as a crash.
        File.WriteAllBytes(Path.Combine(dir.Path, "account-secret.bin"), [1, 2, 3]);
        Assert.Null(new FileCredentialStore(dir.Path).Load("a@example.test"));
        Assert.True(new FileCredentialStore(dir.Path).Save("a@example.test", "again"));
        Assert.Equal("again", new FileCredentialStore(dir.Path).Load("a@example.test"));
    }

    [SecretServiceFact]
    public void The_desktop_secret_service_keeps_one_password_for_its_account()
    {
        using var store = SecretServiceStore.TryConnect();
        Assert.NotNull(store);
        Roundtrip(store!);
    }
}
