using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Menu;

/// <summary>A headless game with the menu scene open; stored keys can be set before the menu starts.</summary>
public sealed class MenuFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public MainMenu Menu => MainMenu.manage ?? throw new InvalidOperationException("no menu");
    public AccountControl Account => AccountControl.instance ?? throw new InvalidOperationException("no account controller");
    public List<int> Loads { get; } = new();

    public MenuFixture(Action? beforeMenu = null, int frames = 2)
    {
        Host = new HeadlessHost(7, GameScenes.Register);
        beforeMenu?.Invoke();
        Host.LoadScene(1);
        SceneManager.sceneLoaded += (s, _) => Loads.Add(s.buildIndex);
        Host.Run(frames);
    }

    public PreferenceStore Store => SecurePrefs.Store;

    /// <summary>Sets the balance and lets a frame show it.</summary>
    public void SetCoins(int coins)
    {
        Account.PlayerCoins = coins;
        Host.Run(1);
    }

    public void Dispose() => Host.Dispose();
}
