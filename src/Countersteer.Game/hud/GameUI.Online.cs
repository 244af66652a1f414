using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Race;

namespace Countersteer.Game.Hud;

public sealed partial class GameUI
{
    /// <summary>The widgets only online runs use.</summary>
    public sealed class OnlineUI
    {
        public GameObject? root, connectionLostPanel, gameFinishedBar;
        public Text? connectionLostText, gameFinishedCD;
        /// <summary>Standings rows while driving: the row rectangle and its text.</summary>
        public RectTransform?[] rankRows = [];
        public Text?[] rankTexts = [];
        /// <summary>Result rows: name, cup, and the group whose alpha marks the local player's row.</summary>
        public Text?[] finishNames = [];
        public GameObject?[] finishCups = [];
        public CanvasGroup?[] finishRows = [];
    }

    public OnlineUI online = new();
    public float finishTimer = 5f;
    public bool connectionLost;
    [NonCloned] bool onlineShown, remotesMarked, finishBarShown;

    static readonly Color Finished = new(0.3f, 0.95f, 0.35f, 1f), Away = new(0.95f, 0.25f, 0.2f, 1f);

    /// <summary>An online run's part of the frame: nothing until the agreed start, then the standings and, once
    /// the agreed finish has passed, the finish countdown. A lost connection freezes the HUD on its panel. False
    /// when the rest of the frame's display is to be skipped.</summary>
    bool NetworkingFrame()
    {
        var race = OnlineRace.manage;
        if (race == null) return true;
        if (race.connectionLost && !gameRest && !gameFinished)
        {
            connectionLost = true;
            Show(online.connectionLostPanel, true);
            SetText(online.connectionLostText, "Disconnected: " + race.lostCause);
            Show(online.gameFinishedCD?.gameObject, false);
            Show(online.gameFinishedBar, false);
            Show(panels.gamePlay, false);
            Show(panels.gamePuased, false);
            Show(panels.gameFinish, false);
            return false;
        }
        if (!onlineShown)
        {
            onlineShown = true;
            SetUpOnline(race.RoomSize);
        }
        if (!race.StartingCountdown) return false;
        if (!remotesMarked)
        {
            remotesMarked = true;
            for (int i = 0; i < race.Remotes.Count; i++)
            {
                var car = race.Remotes[i];
                if (car == null) continue;
                (car.GetComponent<Nameplate>() ?? car.gameObject.AddComponent<Nameplate>()).enabled = true;
                AimRacerMarker(i, car.transform);
            }
        }
        if (race.OwnCarFinished && !finishBarShown)
        {
            finishBarShown = true;
            ShowOnlineFinishBar();
        }
        Networking(race);
        if (race.NetCar != null) playerRank = race.NetCar.playerNumber;
        if (ResultRules.PositionText(playerRank) is { } pos) SetText(panels.PosText, pos);
        if (race.FinishngCountdown) FinishGameTimer();
        return !gameFinished;
    }

    /// <summary>Ranks every room car by progress plus drift points and fills the standings (and, once the
    /// finish countdown runs, the result rows).</summary>
    public void Networking(OnlineRace race)
    {
        var order = race.syncs.Where(s => s != null).OrderByDescending(s => s.posDist).ToList();
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (i < online.rankTexts.Length && online.rankTexts[i] is { } text)
            {
                text.text = c.playerName + "\n<color=yellow>" + c.posDist.ToString("F2", CultureInfo.InvariantCulture) + "</color>";
                text.color = c.playerFinished ? Finished : c.gameObject.activeInHierarchy ? Color.White : Away;
            }
            if (i < online.rankRows.Length && online.rankRows[i] is { } row)
                row.anchoredPosition = new Vector2(c.CarisMine ? -80 : -55, row.anchoredPosition.Y);
            if (race.FinishngCountdown && i < online.finishNames.Length)
            {
                SetText(online.finishNames[i], c.playerName);
                if (i < online.finishRows.Length && online.finishRows[i] is { } group) group.alpha = c.CarisMine ? 1f : 0.5f;
                if (i < online.finishCups.Length) Show(online.finishCups[i], c.CarisMine && i != 3);
            }
            c.playerNumber = i + 1;
            if (c.carController != null && c.CarisMine) c.carController.playerNumber = i + 1;
        }
        if (carPenalty) drift.penaltyTime += Time.deltaTime;
    }

    /// <summary>The agreed finish has passed: a 4-second countdown, then the results.</summary>
    public void FinishGameTimer()
    {
        if (gameFinished) return;
        Show(online.gameFinishedBar, true);
        Show(online.gameFinishedCD?.gameObject, true);
        finishTimer = Mathf.MoveTowards(finishTimer, 0f, Time.deltaTime);
        SetText(online.gameFinishedCD, "GAME FINISH  <color=red>" + finishTimer.ToString("F1", CultureInfo.InvariantCulture) + "</color>");
        if (finishTimer < 1f)
        {
            Show(online.gameFinishedBar, false);
            GameFinished();
        }
    }

    /// <summary>This player's car finished: the driving screens make way for the finish bar.</summary>
    public void ShowOnlineFinishBar()
    {
        Show(panels.gamePlay, false);
        Show(panels.gamePuased, false);
        Show(panels.gameFinish, false);
        Show(online.gameFinishedBar, true);
    }

    /// <summary>Sizes the online rows to the room and shows the online widgets (a level start in an online run).</summary>
    public void SetUpOnline(int roomSize)
    {
        Show(online.root, true);
        for (int i = 0; i < online.rankRows.Length; i++) Show(online.rankRows[i]?.gameObject, i < roomSize);
        for (int i = 0; i < online.finishRows.Length; i++) Show(online.finishRows[i]?.gameObject, i < roomSize);
    }
}
