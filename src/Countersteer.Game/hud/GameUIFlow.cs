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
    /// <summary>The level run's results: rate, pay once, save; later calls only re-stop the drift and the car.</summary>
    public void GameFinished()
    {
        drift.driftAmount = 0;
        driftWheelBarFill = 0f;
        driftWheelAngle = 0f;
        SetText(panels.driftText, "");
        var race = Race;
        if (race?.carCamera is { } cam) cam.SetView(RaceRules.ResultsCameraMode);
        var car = AIControl.CurrentVehicle;

        if (!gameFinished)
        {
            drift.BankForResults();
            var mode = Mode;
            int laps = Math.Max(1, race?.laps ?? 1);
            var ai = car?.AIVehicle;
            if (mode != GameMode.FreeStyle)
            {
                AIVehicleScript = ai;
                SetText(panels.yourTime, TimeFormat.FormatSeconds(ai?.playerLastTime ?? 0f));
                SetText(panels.penaltyTime, TimeFormat.FormatSeconds(drift.penaltyTime / laps));
                SetText(panels.resultBestTime, TimeFormat.FormatSeconds(ai?.playerBestTime ?? 0f));
                SetText(panels.normalTime, TimeFormat.FormatSeconds(normalTime));
            }
            Rate(mode, car, ai, laps);
            Show(panels.raceResults, mode != GameMode.FreeStyle);
            Show(panels.freeResults, mode == GameMode.FreeStyle);
            Show(panels.gameFinish, true);
            Show(panels.gamePlay, false);
            Show(panels.gamePuased, false);
            Show(panels.gameStart, false);
            Pay(mode);
        }
        if (car != null) car.playerGameFinished = true;
        gameFinished = true;
    }

    void Rate(GameMode mode, CarController? car, AIVehicle? ai, int laps)
    {
        int score = car?.playerRaceScore ?? 0;
        RunRating rating;
        switch (mode)
        {
            case GameMode.Drift:
                SetText(panels.DRText, "漂移");
                rating = ResultRules.Drift(drift.totalDriftCoins, normalScore, score);
                break;
            case GameMode.Race:
                SetText(panels.DRText, "RACE");
                rating = ResultRules.Race(playerRank, ai?.playerLastTime ?? 0f, normalTime, drift.penaltyTime / laps, levelRank, score);
                break;
            case GameMode.Networking:
                rating = ResultRules.Networking(drift.totalDriftCoins, normalScore, score);
                break;
            default:
                return;
        }
        trackPrize = rating.TrackPrize;
        totalRaceCoins = rating.RaceCoins;
        resultStars = rating.Stars;
        if (rating.Stars > 0)
        {
            saveStar(rating.Stars);
            starsFill = ResultRules.StarFill(rating.Stars);
        }
        else if (rating.FillZero) starsFill = 0f;
        for (int i = 0; i < panels.resultStars.Length; i++) Show(panels.resultStars[i], i < rating.Stars);
        if (rating.Rule != RatingRule.Unchanged && Race is { } r)
        {
            string key = StoredKeys.LevelStar(mode, r.SceneNumber);
            int stored = SecurePrefs.GetInt(key, 0);
            int next = ResultRules.NewStoredRating(stored, rating.Stars, rating.Rule);
            if (next != stored) SecurePrefs.SetInt(key, next);
        }
    }

    void Pay(GameMode mode)
    {
        if (mode == GameMode.FreeStyle)
        {
            SetText(policeUI.playTime, "时间 :  " + TimeFormat.FormatSeconds(playtime));
            SetText(policeUI.coins, "分数 :  <color=yellow>" + drift.totalDriftCoins + "</color>");
            SetText(policeUI.stars, "星星 :  <color=yellow>" + drift.currentStarts + "</color>");
            saveCoin(drift.totalDriftCoins);
            saveStar(drift.currentStarts);
        }
        else
        {
            giftScore = ResultRules.DrawGift();
            totalPrize = drift.totalDriftCoins + totalRaceCoins + trackPrize + giftScore;
            SetText(panels.trackPrize, trackPrize.ToString());
            SetText(panels.driftPrize, (drift.totalDriftCoins + totalRaceCoins).ToString());
            SetText(panels.Gift, giftScore.Value.ToString());
            SetText(panels.totalPrize, totalPrize.ToString());
            saveCoin(totalPrize);
        }
        AccountControl.manage?.SetPlayerData();
    }

    public static void saveStar(int value)
    {
        if (AccountControl.manage is { } a) a.Record.AddStars(value);
    }

    public static void saveCoin(int value)
    {
        if (AccountControl.manage is { } a) a.Record.AddCoins(value);
    }

    // ---- pause panel ----

    public void PauseGame()
    {
        if (gameRest) return;
        gamePaused = true;
        AudioListener.pause = true;
        Show(panels.gamePuased, true);
        Show(panels.gameStart, false);
        Show(panels.gamePlay, false);
        if (Mode == GameMode.FreeStyle)
        {
            Show(panels.driftStar, false);
            Show(panels.drift360?.gameObject, false);
        }
        Time.timeScale = 0f;
    }

    public void ResumeGame()
    {
        if (gameRest) return;
        gamePaused = false;
        AudioListener.pause = false;
        AudioListener.volume = SecurePrefs.GetInt(StoredKeys.AudioActive, 0) != 0 ? 0f : 1f;
        Show(panels.gamePuased, false);
        Show(panels.gameStart, true);
        Show(panels.gamePlay, true);
        Time.timeScale = 1f;
    }

    public void RestartGame()
    {
        if (gameRest) return;
        AudioListener.pause = true;
        Time.timeScale = 1f;
        currentLevelNumber = SceneManager.GetActiveScene().buildIndex;
        gameRest = true;
        StartCoroutine(LoadLevelGame(1.5f));
    }

    public void MainMenu()
    {
        if (gameRest) return;
        if (Mode == GameMode.FreeStyle && !gameFinished)
        {
            drift.BankForResults();
            saveCoin(drift.totalDriftCoins);
            saveStar(drift.currentStarts);
            AccountControl.manage?.SetPlayerData();
        }
        AudioListener.pause = true;
        Time.timeScale = 1f;
        currentLevelNumber = 1;
        gameRest = true;
        StartCoroutine(LoadLevelGame(1.5f));
    }

    /// <summary>Fade, wait, show the loading notice, then load with activation held until the bar runs ahead.</summary>
    IEnumerator LoadLevelGame(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        Show(panels.loading, true);
        yield return new WaitForSeconds(0.4f);
        if (SceneManager.NameOf(currentLevelNumber) == null)
        {
            Log.Error($"Scene {currentLevelNumber} is not in the catalogue");
            yield break;
        }
        var op = SceneManager.LoadSceneAsync(currentLevelNumber);
        op.allowSceneActivation = false;
        sceneLoadingOperation = op;
        while (!(op.isDone && op.progress >= 0.9f)) yield return null;
    }

    /// <summary>The loading bar runs 0.2 ahead of the load at half a bar per second and releases the activation once ahead.</summary>
    public void LoadingBarStep(float dt)
    {
        var op = sceneLoadingOperation!;
        float target = op.progress + 0.2f;
        if (loadingBarFill < target) loadingBarFill = Mathf.MoveTowards(loadingBarFill, target, dt * 0.5f);
        if (loadingBarFill > op.progress) op.allowSceneActivation = true;
    }

    public void TakeScreenShot()
    {
        screenshotActive = true;
        Show(panels.takeScreenShotPanel, true);
        Show(panels.gamePuased, false);
        Show(panels.gameStart, false);
        Show(panels.gamePlay, false);
    }

    public void BackToMenu()
    {
        screenshotActive = false;
        Show(panels.takeScreenShotPanel, false);
        Show(panels.gamePuased, true);
    }

    public void ScreenDistance(float value) => screenShotDistance = Mathf.Clamp(screenShotDistance, 5f, 10f) + value;

    // ---- settings (stored 1 = off) ----

    public void DisableAudio(bool on)
    {
        if (on) SecurePrefs.SetInt(StoredKeys.AudioActive, 0);
        else
        {
            AudioListener.volume = 0f;
            SecurePrefs.SetInt(StoredKeys.AudioActive, 1);
        }
    }

    public void DisableMusic(bool on)
    {
        SecurePrefs.SetInt(StoredKeys.MusicActive, on ? 0 : 1);
        AccountControl.instance?.SetMusicMuted(!on);
    }

    /// <summary>The music button: another track of the account controller's playlist.</summary>
    public void ChangeMusic() => AccountControl.instance?.PlayAnotherTrack();

    public void DisableVibrate(bool on) => SecurePrefs.SetInt(StoredKeys.VibrateActive, on ? 0 : 1);

    public void EditSensitivity()
    {
        float v = panels.sensitivity?.value ?? StoredKeys.DefaultSensitivity;
        SecurePrefs.SetFloat(StoredKeys.Sensitivity, v);
        PhysicsSettings.UIButtonSensitivity = v * 5f;
        PhysicsSettings.gyroSensitivity = v * 2f;
    }

    public void ControlModeButtons(bool on)
    {
        if (on) SecurePrefs.SetString(StoredKeys.ControlMode, StoredKeys.ControlButtons);
        PhysicsSettings.touchScheme = TouchScheme.Buttons;
    }

    public void ControlModeAccel(bool on)
    {
        if (on) SecurePrefs.SetString(StoredKeys.ControlMode, StoredKeys.ControlAccel);
        PhysicsSettings.touchScheme = TouchScheme.Tilt;
    }

    public void ControlModeWheel(bool on)
    {
        if (on) SecurePrefs.SetString(StoredKeys.ControlMode, StoredKeys.ControlSteer);
        PhysicsSettings.touchScheme = TouchScheme.SteeringWheel;
    }

    /// <summary>Quality 1..4 from the pause panel; other values change nothing.</summary>
    public void QualitySetting(int quality)
    {
        if (quality < 1 || quality > 4) return;
        RenderQuality.level = quality - 1;
        ApplyFarClip(quality - 1);
    }
}
