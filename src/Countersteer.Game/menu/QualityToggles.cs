using Countersteer.Engine.UI;

namespace Countersteer.Game.Menu;

/// <summary>The four quality toggles show the engine's level: 0 low … 3 ultra; any other level leaves them.</summary>
public static class QualityToggles
{
    public static void Show(int level, Toggle? low, Toggle? med, Toggle? high, Toggle? ultra)
    {
        if (level is < 0 or > 3) return;
        Toggle?[] all = [low, med, high, ultra];
        for (int i = 0; i < 4; i++)
            if (all[i] is { } t) t.isOn = i == level;
    }

    /// <summary>The same without calling the toggles' handlers.</summary>
    public static void ShowWithoutNotify(int level, Toggle? low, Toggle? med, Toggle? high, Toggle? ultra)
    {
        if (level is < 0 or > 3) return;
        Toggle?[] all = [low, med, high, ultra];
        for (int i = 0; i < 4; i++) all[i]?.SetIsOnWithoutNotify(i == level);
    }
}
