using Countersteer.Engine;
using Countersteer.Game.Common;

namespace Countersteer.Game.Vehicles;

/// <summary>What one frame of the drift display asks the HUD to draw.</summary>
/// <param name="Praise">praise text to flash this frame, or null</param>
/// <param name="WheelSpin">degrees to turn the drift wheel about its view axis this frame</param>
/// <param name="DriftText">the current drift's coin text (empty when no drift scores)</param>
/// <param name="AlphaTarget">the drift group fades towards this alpha</param>
/// <param name="WheelBarFill">fill of the drift-wheel bar, 0..0.7</param>
public readonly record struct DriftFrame(string? Praise, float WheelSpin, string DriftText, float AlphaTarget, float WheelBarFill);

/// <summary>
/// The HUD's drift bookkeeping: the amount of the running drift, its coins before and after the
/// multiplier, the banked total, and the switches the car's detector reads. Plain state so the rules can
/// be driven step by step without a scene.
/// </summary>
public sealed class DriftTally
{
    public const string X1 = " X 1", X2 = " X 2", X3 = " X 3", X4 = " X 4", X5 = " X 5";
    public static string PraiseGood => Texts.Get("hud.praise.good");
    public static string PraiseGreat => Texts.Get("hud.praise.great");
    public static string PraiseAwesome => Texts.Get("hud.praise.awesome");
    public static string PraiseAmazing => Texts.Get("hud.praise.amazing");

    /// <summary>Drift amount of the running drift; +2 per scoring physics step.</summary>
    public int driftAmount;
    /// <summary>Coins of the running drift before the multiplier.</summary>
    public int earnCoins;
    /// <summary>Coins of the running drift after the multiplier.</summary>
    public int totalEarnCoins;
    /// <summary>Banked coins of the run.</summary>
    public int LasttotalDriftCoins;
    /// <summary>Banked plus running coins, the shown total.</summary>
    public int totalDriftCoins;
    public string driftX = "";
    public bool canDrift;
    public bool carPenalty;
    public bool carWrongWay;
    /// <summary>Seconds spent off-road with <see cref="carPenalty"/>.</summary>
    public float penaltyTime;
    public int currentStarts;

    /// <summary>
    /// One drawing frame of the drift display. <paramref name="driftTime"/> is the car's drift meter.
    /// The multiplier label climbs at most one band per frame and only from the band just below, so a
    /// drift that jumps a band keeps its old label while the higher factor already counts.
    /// </summary>
    int shownCoins = -1;
    string? shownX;
    string shownText = "";

    public DriftFrame Display(float driftTime, float deltaTime)
    {
        float alphaTarget = 1f;
        if (driftTime == 0f)
        {
            canDrift = true;
            alphaTarget = 0f;
        }
        if (carPenalty) penaltyTime += deltaTime;

        string? praise = null;
        float spin = 0f;
        string text = "";
        if (driftAmount > 100)
        {
            int coins = (driftAmount - 100) / 2;
            spin = deltaTime * (earnCoins < coins ? -200f : -50f);
            earnCoins = coins;
            // Made again only when the coins or the label changed: the display asks every frame.
            if (earnCoins != shownCoins || !ReferenceEquals(driftX, shownX))
            {
                shownCoins = earnCoins;
                shownX = driftX;
                shownText = earnCoins + "<color=white><size=30>" + driftX + "</size></color>";
            }
            text = shownText;
            (int factor, string? from, string to, string? words) = Band(earnCoins);
            totalEarnCoins = earnCoins * factor;
            if (from == null) driftX = to;
            else if (driftX == from)
            {
                driftX = to;
                praise = words;
            }
        }
        else if (canDrift)
        {
            if (totalEarnCoins > 0)
            {
                LasttotalDriftCoins = totalDriftCoins;
                totalEarnCoins = 0;
            }
            earnCoins = 0;
        }
        totalDriftCoins = LasttotalDriftCoins + totalEarnCoins;
        return new DriftFrame(praise, spin, text, alphaTarget, Mathf.Clamp(driftTime / 0.7f, 0f, 0.7f));
    }

    /// <summary>Multiplier band of a drift's coins: factor, the label it climbs from (null: always set), the label, the praise.</summary>
    public static (int factor, string? from, string to, string? praise) Band(int coins) => coins switch
    {
        <= 250 => (1, null, X1, null),
        <= 600 => (2, X1, X2, PraiseGood),
        <= 1000 => (3, X2, X3, PraiseGreat),
        <= 2500 => (4, X3, X4, PraiseAwesome),
        _ => (5, X4, X5, PraiseAmazing),
    };

    /// <summary>
    /// Banks the running drift at the results and stops it. The shown total already holds the running
    /// drift, so it is banked once, not added a second time.
    /// </summary>
    public void BankForResults()
    {
        totalDriftCoins = LasttotalDriftCoins + totalEarnCoins;
        LasttotalDriftCoins = totalDriftCoins;
        totalEarnCoins = 0;
        earnCoins = 0;
        driftAmount = 0;
    }
}
