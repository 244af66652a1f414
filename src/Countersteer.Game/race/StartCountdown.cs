using Countersteer.Engine;
using Countersteer.Game.Common;

namespace Countersteer.Game.Race;

/// <summary>A tick of the start countdown: the text to show and the clip to play (0 = "3" … 3 = start, -1 none).</summary>
public readonly record struct CountdownTick(string Text, int Clip);

/// <summary>
/// The five-second start countdown: "3" two seconds after the level starts, then "2", "1" and "开始" a
/// second apart, which releases the cars.
/// </summary>
public sealed class StartCountdown
{
    public static string Go => Texts.Get("hud.go");
    public const int TickFontSize = 150;

    public float startTimer = 2f;
    public int startCont = 3;
    public bool gameStarted;
    /// <summary>The countdown text is hidden once the cars run and the last second has passed.</summary>
    public bool Hidden => gameStarted && startTimer == 0f;

    /// <summary>Advances by one frame; returns the tick that happened in it, if any.</summary>
    public CountdownTick? Step(float dt)
    {
        if (Hidden) return null;
        startTimer = Mathf.MoveTowards(startTimer, 0f, dt);
        if (startTimer != 0f || gameStarted) return null;
        startTimer = 1f;
        CountdownTick tick = startCont switch
        {
            3 => new CountdownTick("3", 0),
            2 => new CountdownTick("2", 1),
            1 => new CountdownTick("1", 2),
            0 => new CountdownTick(Go, 3),
            _ => new CountdownTick("", -1),
        };
        if (startCont == 0) gameStarted = true;
        startCont--;
        return tick;
    }
}
