using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Online;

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
    /// <summary>One line per slot naming the slot's car (the garage pictures are not drawn in the lobby).</summary>
    public Text?[] playerCar = [];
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
    public const string TitleMenu = "<color=YELLOW>在线</COLOR>";
    public const string TitleLevels = "选择赛道 - <color=YELLOW>漂移</COLOR>";
    public const string TitleSettings = "<color=YELLOW>房间设置</COLOR>";
    public const string TitleReady = "<color=YELLOW>准备</COLOR>";
    public const string TitleJoin = "<color=YELLOW>加入</COLOR>";
    public const string Owner = "房主", Player = "玩家";
    public const string Connecting = "连接中...", EnteringLobby = "进入大厅...", Creating = "创建服务器...", JoiningPrivate = "加入房间...",
        Joining = "Joining...", Leaving = "离开房间 ...";
    public const string WrongPassword = "密码错误 !";
    public const string NameExists = "Player Name Already Exists: ";
    public const string Running = "RUNNING", Full = "FULL";

    public static string LevelLine(int level) => "赛道 " + (level + 1) + " - <color=yellow>漂移</color>";
    public static string RoomLine(string name) => "房间 : <color=yellow>" + name + "</color>";
    public static string EmptySlot(int slot) => (slot + 1) + " :  ----------";
    public static string TakenSlot(int pos, string name) => (pos + 1) + " :  " + name;
    public static string PlayerCount(int players, int size) => "玩家 (<color=yellow>" + players + "/" + size + "</color>)";
    public static string RowLevel(int level) => "Track " + (level + 1);

    public static string JoinFailed(int code) => code switch
    {
        32746 => "Player Name Already Exists: " + code,
        32758 => "Game Dose Not Exist: " + code,
        32765 => "Game Full " + code,
        32764 => "Game Runing " + code,
        Online.Protocol.ErrorCode.WrongPassword => WrongPassword,
        _ => "Error: " + code,
    };

    public static string CreateFailed(int code) => code == 32766 ? "Room Name Already Exists: " + code : "Error: " + code;
}
