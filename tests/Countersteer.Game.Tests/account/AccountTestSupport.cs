/*
 * Gives the account tests two helpers: an account service that notes uploads as lines of text, so
 * their content and order can be compared as strings, and a uniquely named temporary folder that
 * exists from construction until Dispose.
 */
namespace Countersteer.Game.Tests.Account;

public sealed class FakeAccount : IAccountService
{
    public bool IsSignedIn { get; set; }
    public List<string> Calls { get; } = new();

    public void UploadStatistics(int coins, int score, int car) => Calls.Add($"stats {coins} {score} {car}");

    public void UploadUserData(string cars, string levels, string instagram, string youtube) =>
        Calls.Add($"data {cars} {levels} {instagram} {youtube}");
}

public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cs-game-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        // An IOException, for example from a file still open, is swallowed so that cleanup does
        // not fail a test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
