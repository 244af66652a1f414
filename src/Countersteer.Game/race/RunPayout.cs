using Countersteer.Engine.Storage;
using Countersteer.Game.Common;

namespace Countersteer.Game.Race;

/// <summary>
/// Pays and saves what a run gave, once, when it reports its end (or free roam is left early): stars and the
/// level's stored rating, the prize, then one save of the record.
/// </summary>
public static class RunPayout
{
    public static void Attach(LevelRun run)
    {
        run.Ended += r => Pay(run, r);
        run.LeftEarly += r => Pay(run, r);
    }

    public static void Pay(LevelRun run, RunResult r)
    {
        // A replayed run was paid when it was played.
        if (ReplayPlayback.Current != null) return;
        var ledger = GameServices.Ledger;
        if (r.Rating is { } rating)
        {
            if (rating.Stars > 0) ledger?.AddStars(rating.Stars);
            if (rating.Rule != RatingRule.Unchanged)
            {
                string key = StoredKeys.LevelStar(run.Mode, run.Scene);
                int stored = SecurePrefs.GetInt(key, 0);
                int next = ResultRules.NewStoredRating(stored, rating.Stars, rating.Rule);
                if (next != stored) SecurePrefs.SetInt(key, next);
            }
        }
        if (run.Rules.Timed) ledger?.AddCoins(r.TotalPrize);
        else
        {
            ledger?.AddCoins(r.DriftCoins);
            ledger?.AddStars(r.FreeStars);
        }
        ledger?.Save();
    }
}
