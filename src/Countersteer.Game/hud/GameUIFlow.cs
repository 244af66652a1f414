/*
 * Drives the HUD's way through a run: showing results, pausing, restarting, leaving, and passing
 * settings controls on to GameSettings. ShowResults copies a RunResult into the panels, and Rules
 * decides which of the timed or free-roam layouts is filled. RestartGame and MainMenu end alike:
 * they choose a scene in currentLevelNumber, raise gameRest and start the loading coroutine. From
 * then on gameRest makes pause, resume, restart and menu calls return at once. The coroutine hands
 * its load operation to sceneLoadingOperation, from which LoadingBarStep advances the bar.
 */
using System.Collections;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.AI;
using Countersteer.Game.Account;
using Countersteer.Game.Common;
using Countersteer.Game.Menu;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Hud;

public sealed partial class GameUI
{
    /// <summary>Ends the level's run; the results show once, when it reports its end.</summary>
    public void GameFinished() => run.Finish();

    /// <summary>The results screen of the run that just ended (paying and saving happen in the payout).</summary>
    void ShowResults(RunResult r)
    {
        // The drift wheel and text are cleared first, so the last drift's numbers do not stay in
        // the HUD behind the results.
        driftWheelBarFill = 0f;
        driftWheelAngle = 0f;
        SetText(panels.driftText, "");
        var rules = Rules;
        var ai = run.Player?.AIVehicle;
        if (rules.Timed)
        {
            AIVehicleScript = ai;
            SetText(panels.yourTime, TimeFormat.FormatSeconds(r.LastLap));
            SetText(panels.penaltyTime, TimeFormat.FormatSeconds(r.PenaltyPerLap));
            SetText(panels.resultBestTime, TimeFormat.FormatSeconds(r.BestLap));
            SetText(panels.normalTime, TimeFormat.FormatSeconds(normalTime));
        }
        // Only a rated run sets the prize, coin and star fields; without a rating they keep the
        // values they had before.
        if (r.Rating is { } rating)
        {
            if (rules.ResultsTitle is { } title) SetText(panels.DRText, title);
            trackPrize = rating.TrackPrize;
            totalRaceCoins = rating.RaceCoins;
            resultStars = rating.Stars;
            // No stars and no FillZero leaves starsFill untouched.
            if (rating.Stars > 0) starsFill = ResultRules.StarFill(rating.Stars);
            else if (rating.FillZero) starsFill = 0f;
            // Star i shows when i is below the rating: with 2 stars, icons 0 and 1 show and the
            // rest are hidden.
            for (int i = 0; i < panels.resultStars.Length; i++) Show(panels.resultStars[i], i < rating.Stars);
        }
        // The finishing place of a ranked run, e.g. "2nd"; nothing where cars are not ranked.
        SetText(panels.finishPlace, rules.RanksCars ? ResultRules.PositionText(playerRank) ?? "" : "");
        // The mode's title makes room for the place beside it, and is centred where there is none.
        if (panels.DRText is { } heading && panels.finishPlace is { } place)
            heading.rectTransform.anchoredPosition = new System.Numerics.Vector2(place.text.Length > 0 ? -90f : 0f, heading.rectTransform.anchoredPosition.Y);
        Show(panels.raceResults, rules.Timed);
        Show(panels.freeResults, !rules.Timed);
        Show(panels.gameFinish, true);
        Show(panels.gamePlay, false);
        Show(panels.gamePuased, false);
        Show(panels.gameStart, false);
        if (!rules.Timed)
        {
            SetText(policeUI.playTime, Texts.Get("hud.free.time", TimeFormat.FormatSeconds(r.PlayTime)));
            SetText(policeUI.coins, Texts.Get("hud.free.score", r.DriftCoins));
            SetText(policeUI.stars, Texts.Get("hud.free.stars", r.FreeStars));
        }
        else
        {
            // This must follow the rating block, because the prize texts below read trackPrize and
            // totalRaceCoins, which are set there.
            giftScore = r.Gift;
            totalPrize = r.TotalPrize;
            SetText(panels.trackPrize, trackPrize.ToString());
            // The drift prize shown is the run's drift coins plus the rating's race coins, added
            // through Saturating.Add because a plain sum of large scores could wrap round to a
            // negative number.
            SetText(panels.driftPrize, Saturating.Add(r.DriftCoins, totalRaceCoins).ToString());
            SetText(panels.Gift, giftScore.Value.ToString());
            SetText(panels.totalPrize, totalPrize.ToString());
        }
        // A cheer for a run that earned a star, a boo for one that did not.
        Cue?.Invoke(r.Stars > 0 || r.FreeStars > 0 ? "resultsPositive" : "resultsNegative");
    }

    // ---- pause panel ----

    public void PauseGame()
    {
        // Once a scene change has begun, a pause would put timeScale back to 0 in the middle of
        // the fade and load.
        if (gameRest) return;
        gamePaused = true;
        AudioListener.pause = true;
        Show(panels.gamePuased, true);
        Show(panels.gameStart, false);
        Show(panels.gamePlay, false);
        if (Rules.ZonesActive)
        {
            Show(panels.driftStar, false);
            Show(panels.drift360?.gameObject, false);
        }
        // Stops scaled time, so whatever steps by Time.deltaTime stands still until ResumeGame,
        // RestartGame or MainMenu sets the scale back to 1.
        Time.timeScale = 0f;
    }

    public void ResumeGame()
    {
        // A resume during a scene change would switch the sound back on and bring the driving
        // panels up over the fade.
        if (gameRest) return;
        gamePaused = false;
        AudioListener.pause = false;
        GameSettings.ApplySound();
        Show(panels.gamePuased, false);
        Show(panels.gameStart, true);
        Show(panels.gamePlay, true);
        Time.timeScale = 1f;
    }

    public void RestartGame()
    {
        // One player cannot restart the room's race.
        if (gameRest || Rules.Mode == GameMode.Networking) return;
        AudioListener.pause = true;
        // A pause leaves timeScale at 0, so it goes back to 1 before the fade and load start;
        // anything there that runs on scaled time would otherwise stand still. The sound stays
        // paused meanwhile.
        Time.timeScale = 1f;
        FadeBackGround?.SetBool(FadeAnimator.FadeOut, true);
        // The active scene's own build index makes the loader load the same level again.
        currentLevelNumber = SceneManager.GetActiveScene().buildIndex;
        // Raised before the coroutine starts, so a second press cannot start a second load.
        gameRest = true;
        StartCoroutine(LoadLevelGame(SceneLoader.WaitTime));
    }

    public void MainMenu()
    {
        if (gameRest) return;
        // The run is told of the early exit, and an online room is left, while the level is still
        // loaded and before the scene change starts.
        run.LeaveEarly();
        if (Rules.Mode == GameMode.Networking) OnlineRace.manage?.Leave();
        AudioListener.pause = true;
        Time.timeScale = 1f;
        FadeBackGround?.SetBool(FadeAnimator.FadeOut, true);
        // The loader reads its target through a callback on this field, so it is set before the
        // coroutine starts.
        currentLevelNumber = 1;
        gameRest = true;
        StartCoroutine(LoadLevelGame(SceneLoader.WaitTime));
    }

    /// <summary>The shared scene loader with this HUD's loading notice.</summary>
    IEnumerator LoadLevelGame(float waitTime) =>
        SceneLoader.LoadLevelGame(waitTime, panels.loading, () => currentLevelNumber, op => sceneLoadingOperation = op);

    /// <summary>The loading bar runs ahead of the load and releases the activation once ahead.</summary>
    public void LoadingBarStep(float dt) => loadingBarFill = SceneLoader.AdvanceFill(loadingBarFill, sceneLoadingOperation, dt);

    public void TakeScreenShot()
    {
        // An online race offers no screenshot mode, so the panels stay as they are.
        if (Rules.Mode == GameMode.Networking) return;
        // Only panels and this flag change here. Opened from the pause panel, the mode keeps
        // timeScale at 0 and the picture shows a frozen scene.
        screenshotActive = true;
        Show(panels.takeScreenShotPanel, true);
        Show(panels.gamePuased, false);
        Show(panels.gameStart, false);
        Show(panels.gamePlay, false);
    }

    /// <summary>
    /// Leads back to the pause panel, not into the race: gamePaused and timeScale are left alone,
    /// so the player still has to resume.
    /// </summary>
    public void BackToMenu()
    {
        screenshotActive = false;
        Show(panels.takeScreenShotPanel, false);
        Show(panels.gamePuased, true);
    }

    public void ScreenDistance(float value) => screenShotDistance = Mathf.Clamp(screenShotDistance, 5f, 10f) + value;

    // ---- settings (stored 1 = off) ----

    public void DisableAudio(bool on) => GameSettings.SetSound(on);

    public void DisableMusic(bool on) => GameSettings.SetMusic(on);

    /// <summary>The music button: another track of the game's playlist.</summary>
    public void ChangeMusic() => GameServices.Music?.PlayAnotherTrack();

    public void DisableVibrate(bool on) => GameSettings.SetVibrate(on);

    /// <summary>
    /// With no slider in the panel, the default sensitivity is stored.
    /// </summary>
    public void EditSensitivity() => GameSettings.SetSensitivity(panels.sensitivity?.value ?? StoredKeys.DefaultSensitivity);

    public void ControlModeButtons(bool on) => GameSettings.SetControlScheme(StoredKeys.ControlButtons, on);

    public void ControlModeAccel(bool on) => GameSettings.SetControlScheme(StoredKeys.ControlAccel, on);

    public void ControlModeWheel(bool on) => GameSettings.SetControlScheme(StoredKeys.ControlSteer, on);

    /// <summary>Quality 1..4 from the pause panel; other values change nothing.</summary>
    public void QualitySetting(int quality)
    {
        if (quality < 1 || quality > 4) return;
        // The panel counts from 1 and the engine from 0, so button 4 sets level 3; the far clip
        // takes the same zero-based index and has to stay in step with it.
        RenderQuality.level = quality - 1;
        ApplyFarClip(quality - 1);
    }
}
