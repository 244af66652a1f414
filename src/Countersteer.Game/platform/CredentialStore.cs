using Countersteer.Engine.Storage;

namespace Countersteer.Game.Platform;

/// <summary>Where the remembered account password lives: the OS secret store, else a user-only encrypted file; never a preference store.</summary>
public interface ICredentialStore
{
    /// <summary>Keeps <paramref name="password"/> for <paramref name="email"/> (replacing any other); false when it could not be kept.</summary>
    bool Save(string email, string password);
    /// <summary>The password kept for <paramref name="email"/>, or null.</summary>
    string? Load(string email);
    /// <summary>Forgets the remembered password.</summary>
    void Delete();
}

/// <summary>The store of this run: in memory until the desktop picks the OS one (tests and headless hosts keep memory).</summary>
public static class Credentials
{
    public static ICredentialStore Current { get; set; } = new MemoryCredentialStore();
}

public sealed class MemoryCredentialStore : ICredentialStore
{
    (string Email, string Password)? kept;
    public bool Save(string email, string password) { kept = (email, password); return true; }
    public string? Load(string email) => kept is { } k && k.Email == email ? k.Password : null;
    public void Delete() => kept = null;
}

/// <summary>The fallback: an AES-GCM file in the data folder, readable by the user only.</summary>
public sealed class FileCredentialStore(string folder) : ICredentialStore
{
    readonly SecretFile file = new(folder);
    public bool Save(string email, string password) => file.Save(email, password);
    public string? Load(string email) => file.Load(email);
    public void Delete() => file.Delete();
}
