using Countersteer.Engine;

namespace Countersteer.Game.Tests;

/// <summary>A level as the command line starts it: mode and the starting car stored, an account, the scene loaded.</summary>
internal static class TestLevels
{
    public static HeadlessHost Open(string mode, int scene, int seed = 3, bool autopilot = false)
    {
        var host = new HeadlessHost(seed, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply(mode, 0, autopilot));
        new GameObject("AccountControl").AddComponent<AccountControl>().KeepAcrossLoads();
        host.LoadScene(scene);
        return host;
    }
}
