/*
 * Fills a lobby row from a room and its ping, and keeps that room so that a later join press can
 * hand it to the current menu.
 */
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Online;

namespace Countersteer.Game.Menu;

/// <summary>One row of the lobby's room list.</summary>
public sealed class RoomInfoRow : Behaviour
{
    public Text? RoomNameText, MapNameText, PlayersText, PingText;
    public GameObject? JoinButton, FullText, locked;
    public RoomInfo? cacheInfo;

    public void GetInfo(RoomInfo room, int ping)
    {
        cacheInfo = room;
        if (RoomNameText) RoomNameText!.text = room.Name;
        // A room without the scene property is listed as level 0.
        int level = room.Props.TryGetValue(PropiertiesKeys.SceneNameKey, out var v) ? v.AsInt : 0;
        if (MapNameText) MapNameText!.text = LobbyTexts.RowLevel(level);
        if (PlayersText) PlayersText!.text = room.PlayerCount + "/" + room.MaxPlayers;
        if (PingText) PingText!.text = ping.ToString(System.Globalization.CultureInfo.InvariantCulture);
        locked?.SetActive(room.IsPrivate);
        bool full = room.PlayerCount >= room.MaxPlayers;
        JoinButton?.SetActive(room.Open && !full);
        FullText?.SetActive(!room.Open || full);
        // Closed wins over full: a closed room at 4/4 reads Running, an open one Full.
        if (FullText?.GetComponentInChildren<Text>() is { } t) t.text = !room.Open ? LobbyTexts.Running : LobbyTexts.Full;
    }

    /// <summary>
    /// Passes null until GetInfo has run; does nothing while no menu is published.
    /// </summary>
    public void JoinRoom() => MainMenu.manage?.JoinListedRoom(cacheInfo);
}
