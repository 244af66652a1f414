using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Online;
using Countersteer.Online.Protocol;

using Countersteer.Game.Common;

namespace Countersteer.Game.Menu;

/// <summary>Lobby panels by number (there is no 2).</summary>
public enum NetworkPanels { OutSide = 0, Menu = 1, Levels = 3, Settings = 4, Ready = 5, Join = 6 }

/// <summary>The lobby's sub-panels.</summary>
public sealed class NetPanels
{
    public GameObject? Menu, Settings, Ready, Join, EnterPassword, Loading, Log;
}

/// <summary>The lobby's widgets.</summary>
public sealed class NetworkUI
{
    public NetPanels Panels = new();
    public Transform? infoList;
    public GameObject? roomInfo;
    public GameObject? StartGameButton, WaitForPlayers;
    public Text? TiltMasterClient, loadingText, logText, roomName, playersNum;
    public InputField? roomNameInput, roomPassword, roomEnterPassword;
    public Dropdown? maxPlayersDrop;
    public Text?[] playerStatus = [];
    /// <summary>One picture per garage car, by car number (the leaderboard draws the same ones).</summary>
    public IReadOnlyList<Texture2D> Cars = [];
    /// <summary>One car picture per slot, shown while the slot is taken.</summary>
    public Image?[] playerCar = [];
    /// <summary>The name of the slot's car beside its picture.</summary>
    public Text?[] playerCarName = [];
    public RoomInfo? myCacheInfo;
    public Toggle? privateT;
    public GameObject? passowrdUI;
    public Text? levelTextUISettings, levelTextUIReady;
}

/// <summary>Room and player property keys of the online protocol.</summary>
public static class PropiertiesKeys
{
    /// <summary>The room's level number, as decimal text.</summary>
    public const string SceneNameKey = "4";
    public const string PlayerName = "PlayerName", PlayerCar = "PlayerCar", PlayerPos = "PlayerPos";
}

/// <summary>The lobby's texts, as the game shows them.</summary>
public static class LobbyTexts
{
    public static string TitleMenu => Texts.Get("lobby.title.menu");
    public static string TitleLevels => Texts.Get("lobby.title.levels");
    public static string TitleSettings => Texts.Get("lobby.title.settings");
    public static string TitleReady => Texts.Get("lobby.title.ready");
    public static string TitleJoin => Texts.Get("lobby.title.join");
    public static string Owner => Texts.Get("lobby.owner");
    public static string Player => Texts.Get("lobby.player");
    public static string Connecting => Texts.Get("lobby.connecting");
    public static string EnteringLobby => Texts.Get("lobby.entering");
    public static string Creating => Texts.Get("lobby.creating");
    public static string JoiningPrivate => Texts.Get("lobby.joining_private");
    public static string Joining => Texts.Get("lobby.joining");
    public static string Leaving => Texts.Get("lobby.leaving");
    public static string WrongPassword => Texts.Get("lobby.wrong_password");
    public static string NameExists => Texts.Get("lobby.error.name_in_room");
    public static string Running => Texts.Get("lobby.running");
    public static string Full => Texts.Get("lobby.full");

    public static string LevelLine(int level) => Texts.Get("lobby.level_line", level + 1);
    public static string RoomLine(string name) => Texts.Get("lobby.room_line", name);
    public static string EmptySlot(int slot) => (slot + 1) + " :  ----------";
    public static string TakenSlot(int pos, string name) => (pos + 1) + " :  " + name;
    public static string PlayerCount(int players, int size) => Texts.Get("lobby.player_count", players, size);
    public static string RowLevel(int level) => Texts.Get("lobby.row_level", level + 1);

    public static string JoinFailed(int code) => code switch
    {
        ErrorCode.NameTakenInRoom => Texts.Get("lobby.error.name_taken", code),
        ErrorCode.RoomDoesNotExist => Texts.Get("lobby.error.no_game", code),
        ErrorCode.RoomFull => Texts.Get("lobby.error.full", code),
        ErrorCode.RoomClosed => Texts.Get("lobby.error.running", code),
        ErrorCode.WrongPassword => WrongPassword,
        _ => Texts.Get("lobby.error.other", code),
    };

    public static string CreateFailed(int code) =>
        code == ErrorCode.RoomNameTaken ? Texts.Get("lobby.error.room_name_taken", code) : Texts.Get("lobby.error.other", code);

    /// <summary>Connecting failed, with the cause's name.</summary>
    public static string ConnectFailed(DisconnectCause cause) => Texts.Get("lobby.error.connect", cause.ToString());
    /// <summary>The connection was lost, with the cause's name.</summary>
    public static string Disconnected(DisconnectCause cause) => Texts.Get("lobby.error.disconnected", cause.ToString());
}
