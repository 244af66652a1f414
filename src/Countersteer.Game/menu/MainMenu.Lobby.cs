/*
 * Drives the online menu as a chain of requests and client events: a method sends a request and
 * shows the loading panel, and the matching event handler opens the next panel or reports the
 * failure. NetworkCurrentPanel is the central switch, and NetworkPanel holds the panel that
 * handlers consult before acting. Players describe themselves through room properties (name, car,
 * slot), from which UpdatePlayerList draws the waiting room. The race starts when the owner's
 * CallLoadRace sends a room call that OnLobbyCall answers by loading the level. UnhookLobby must
 * undo the subscriptions the Lobby property makes.
 */
using Countersteer.Engine;
using Countersteer.Game.Account;
using Countersteer.Game.Common;
using Countersteer.Game.Vehicles;
using Countersteer.Online;
using Countersteer.Online.Protocol;

namespace Countersteer.Game.Menu;

/// <summary>
/// The online lobby: connect, create a room (level, name, optional password, size) or join one from the list,
/// wait in the room's slots, and start the race as the room's owner. Private rooms are checked by the server:
/// the lobby only learns that a room has a password, and a join carries the digest of the typed one.
/// </summary>
public sealed partial class MainMenu
{
    public NetworkUI networkUI = new();
    public NetworkPanels NetworkPanel = NetworkPanels.Menu;
    public int currentMode;
    /// <summary>
    /// The panel OnLogClick opens when the player dismisses a message; Notice sets it.
    /// </summary>
    public NetworkPanels logMode = NetworkPanels.Menu;
    /// <summary>
    /// Null until the Lobby property is first read, and again after UnhookLobby; non-null means the
    /// handlers are subscribed.
    /// </summary>
    [NonCloned] RoomClient? lobbyClient;
    [NonCloned] string typedDigest = "";

    string NetworkName => accountControl ? accountControl!.userDisplayName : "Guest";

    /// <summary>
    /// Subscribes this menu's handlers on first use, then returns the cached client. The field is
    /// the guard against subscribing twice, so code that needs events should go through this
    /// property.
    /// </summary>
    RoomClient Lobby
    {
        get
        {
            if (lobbyClient != null) return lobbyClient;
            var c = lobbyClient = OnlineRooms.Client;
            c.Connected += OnConnectedToMaster;
            c.LobbyJoined += OnJoinedLobby;
            c.RoomListChanged += OnRoomListChanged;
            c.RoomJoined += OnJoinedRoom;
            c.CreateFailed += OnCreateRoomFailed;
            c.JoinFailed += OnJoinRoomFailed;
            c.ConnectFailed += OnFailedToConnect;
            c.ConnectionLost += OnConnectionLost;
            c.PlayerPropsChanged += OnPlayerPropertiesChanged;
            c.PlayerJoined += OnPlayerEnteredRoom;
            c.PlayerLeft += OnPlayerLeftRoom;
            c.OwnerChanged += OnOwnerChanged;
            c.CallReceived += OnLobbyCall;
            // A client that is already connected has raised Connected before this subscription, so
            // the account hooks are set here instead of in OnConnectedToMaster.
            if (c.IsConnected) HookAccount();
            return c;
        }
    }

    /// <summary>
    /// Mirrors the subscriptions in Lobby; a handler added there must be removed here, or the
    /// client keeps calling this menu. It tests the field, because reading Lobby would subscribe
    /// first.
    /// </summary>
    void UnhookLobby()
    {
        if (lobbyClient is not { } c) return;
        c.Connected -= OnConnectedToMaster;
        c.LobbyJoined -= OnJoinedLobby;
        c.RoomListChanged -= OnRoomListChanged;
        c.RoomJoined -= OnJoinedRoom;
        c.CreateFailed -= OnCreateRoomFailed;
        c.JoinFailed -= OnJoinRoomFailed;
        c.ConnectFailed -= OnFailedToConnect;
        c.ConnectionLost -= OnConnectionLost;
        c.PlayerPropsChanged -= OnPlayerPropertiesChanged;
        c.PlayerJoined -= OnPlayerEnteredRoom;
        c.PlayerLeft -= OnPlayerLeftRoom;
        c.OwnerChanged -= OnOwnerChanged;
        c.CallReceived -= OnLobbyCall;
        lobbyClient = null;
        UnhookAccount();
    }

    /// <summary>While connected, the account's name change and its clash check see the room's real players.</summary>
    void HookAccount()
    {
        // The room is looked up at each call, so the list follows players coming and going and is
        // empty outside a room. Both hooks are plain assignments, so hooking twice still leaves
        // one handler.
        AccountControl.OtherRoomPlayerNames = () =>
            lobbyClient?.Room?.Players.Where(p => !p.IsLocal).Select(p => p.Name).ToList() ?? [];
        AccountControl.OnNetPlayerNameChanged = _ => OnNetPlayerNameChanged();
    }

    void UnhookAccount()
    {
        AccountControl.OtherRoomPlayerNames = null;
        AccountControl.OnNetPlayerNameChanged = null;
    }

    /// <summary>
    /// Shows the loading panel, which stays up until Notice, OnJoinedLobby or a panel change hides
    /// it.
    /// </summary>
    void Busy(string text)
    {
        networkUI.Panels.Loading?.SetActive(true);
        if (networkUI.loadingText) networkUI.loadingText!.text = text;
    }

    /// <summary>
    /// Replaces the loading panel with a message and remembers where to go once it is dismissed.
    /// </summary>
    void Notice(string text, NetworkPanels back)
    {
        networkUI.Panels.Loading?.SetActive(false);
        networkUI.Panels.Log?.SetActive(true);
        if (networkUI.logText) networkUI.logText!.text = text;
        logMode = back;
    }

    void Title(string text)
    {
        if (selectLevelTitle) selectLevelTitle!.text = text;
    }

    // ---- connecting ----

    public void ConnectNetwork()
    {
        // With an open connection this goes straight to the menu panel. Otherwise the path runs
        // through OnConnectedToMaster and OnJoinedLobby, or ends in OnFailedToConnect.
        if (gameMode != GameMode.Networking) return;
        var c = Lobby;
        Title(LobbyTexts.TitleMenu);
        menuGUI.onlineRaceLevelUI?.SetActive(false);
        if (c.IsConnected)
        {
            NetworkCurrentPanel((int)NetworkPanels.Menu);
            return;
        }
        Busy(LobbyTexts.Connecting);
        OnlineRooms.Connect(NetworkName);
    }

    void OnConnectedToMaster()
    {
        HookAccount();
        Lobby.JoinLobby();
        Busy(LobbyTexts.EnteringLobby);
    }

    void OnJoinedLobby()
    {
        networkUI.Panels.Loading?.SetActive(false);
        // A player already on the Join panel stays there; from any other panel the lobby opens its
        // menu.
        if (NetworkPanel != NetworkPanels.Join) NetworkCurrentPanel((int)NetworkPanels.Menu);
    }

    void OnRoomListChanged()
    {
        // Rows are rebuilt only while they can be seen; opening the Join panel rebuilds them
        // anyway, so skipped changes are not lost.
        if (NetworkPanel == NetworkPanels.Join) RoomListUpdate();
    }

    void OnFailedToConnect(DisconnectCause cause)
    {
        UnhookAccount();
        Notice(LobbyTexts.ConnectFailed(cause), NetworkPanels.OutSide);
    }

    void OnConnectionLost(DisconnectCause cause)
    {
        // Runs before the startingGame test, so the account hooks are dropped even when a level is
        // loading and no message is shown.
        UnhookAccount();
        if (startingGame) return; // the level takes over the connection
        Notice(LobbyTexts.Disconnected(cause), NetworkPanels.OutSide);
    }

    public void OnNetPlayerNameChanged()
    {
        var c = Lobby;
        c.SetName(NetworkName);
        if (NetworkPanel == NetworkPanels.Ready && c.LocalPlayer is { } me)
        {
            // The waiting room is drawn from the properties and not from the client's name, so a
            // rename must be published again. The current slot is kept, or 0 if none was set yet.
            SetCustomProperties(me, NetworkName, currentVehicleNumber, me[PropiertiesKeys.PlayerPos]?.AsInt ?? 0);
            UpdatePlayerList();
        }
    }

    // ---- panels ----

    public void SelectNetworkMode(int current) => currentMode = current;

    public void ClickNetworkMode()
    {
        // Mode 1 opens the room list and mode 0 starts creating a room by choosing its level;
        // other values do nothing.
        if (currentMode == 1) NetworkCurrentPanel((int)NetworkPanels.Join);
        else if (currentMode == 0) NetworkCurrentPanel((int)NetworkPanels.Levels);
    }

    /// <summary>
    /// Shows one lobby panel and hides the others, ignoring numbers that are not defined panels.
    /// The new value is stored first, since handlers decide by NetworkPanel what to redraw.
    /// </summary>
    public void NetworkCurrentPanel(int current)
    {
        var p = (NetworkPanels)current;
        if (!Enum.IsDefined(p)) return;
        NetworkPanel = p;
        var c = Lobby;
        // Catches a display name that changed since the client last had it, before the name is
        // used in a room.
        if (c.IsConnected && c.Name != NetworkName) c.SetName(NetworkName);
        var ui = networkUI.Panels;
        // Leaving the online mode is not just a panel change: it drops the connection, clears the
        // account hooks and returns to mode selection, skipping the code below.
        if (p == NetworkPanels.OutSide)
        {
            OnlineRooms.Disconnect();
            UnhookAccount();
            foreach (var panel in new[] { ui.Menu, ui.Settings, ui.Ready, ui.Join, ui.EnterPassword, ui.Loading, ui.Log }) panel?.SetActive(false);
            CurrentPanel((int)Panels.SelectMode);
            return;
        }
        if (p == NetworkPanels.Join) RoomListUpdate();
        RaceTracks?.SetActive(p == NetworkPanels.Levels);
        menuGUI.onlineRaceLevelUI?.SetActive(p == NetworkPanels.Levels);
        ui.Menu?.SetActive(p == NetworkPanels.Menu);
        ui.Settings?.SetActive(p == NetworkPanels.Settings);
        ui.Ready?.SetActive(p == NetworkPanels.Ready);
        ui.Join?.SetActive(p == NetworkPanels.Join);
        // The password prompt lies over the room list, so it closes with it but survives a return
        // to Join.
        if (p != NetworkPanels.Join) ui.EnterPassword?.SetActive(false);
        ui.Loading?.SetActive(false);
        Title(p switch
        {
            NetworkPanels.Menu => LobbyTexts.TitleMenu,
            NetworkPanels.Levels => LobbyTexts.TitleLevels,
            NetworkPanels.Settings => LobbyTexts.TitleSettings,
            NetworkPanels.Ready => LobbyTexts.TitleReady,
            _ => LobbyTexts.TitleJoin,
        });
        if (p == NetworkPanels.Settings && networkUI.levelTextUISettings)
            networkUI.levelTextUISettings!.text = LobbyTexts.LevelLine(currentLevelNumber);
    }

    public void GetOutServer() => NetworkCurrentPanel((int)NetworkPanels.OutSide);

    public void OnLogClick()
    {
        networkUI.Panels.Log?.SetActive(false);
        NetworkCurrentPanel((int)logMode);
    }

    /// <summary>The password input shows exactly while the room is to be private.</summary>
    public void RefreshPasswordInput() => networkUI.passowrdUI?.SetActive(networkUI.privateT?.isOn == true);

    // ---- rooms ----

    public void CreateGame()
    {
        // Text left in the password box is ignored unless the private toggle is on.
        string password = networkUI.privateT?.isOn == true ? networkUI.roomPassword?.text ?? "" : "";
        // The dropdown's index is not the size: index 1 means 3 players. A missing dropdown or a
        // higher index gives the largest room.
        int size = networkUI.maxPlayersDrop?.value switch { 0 => 2, 1 => 3, 2 => 4, _ => Wire.MaxRoomSize };
        // The level number travels as culture-independent text, so level 3 is sent as "3";
        // OnJoinedRoom and OnLobbyCall read it back as a number.
        var props = new Dictionary<string, PropValue> { [PropiertiesKeys.SceneNameKey] = ((int)currentLevelNumber).ToString(System.Globalization.CultureInfo.InvariantCulture) };
        Lobby.CreateRoom(networkUI.roomNameInput?.text ?? "", size, props, [PropiertiesKeys.SceneNameKey], Password.Digest(password));
        Busy(LobbyTexts.Creating);
    }

    void OnCreateRoomFailed(int code, string message)
    {
        Log.Warning($"room creation failed: {code} {message}");
        Notice(LobbyTexts.CreateFailed(code), NetworkPanels.Settings);
    }

    /// <summary>
    /// Rebuilds the list from nothing: existing rows are destroyed, then the template is copied
    /// once per room. The template must not be a child of the list, or it would be destroyed with
    /// the rows.
    /// </summary>
    public void RoomListUpdate()
    {
        if (networkUI.infoList is not { } list || networkUI.roomInfo is not { } template) return;
        for (int i = list.childCount - 1; i >= 0; i--) Destroy(list.GetChild(i).gameObject);
        int row = 0;
        foreach (var room in Lobby.Rooms)
        {
            var go = Instantiate(template);
            go.transform.SetParent(list, false);
            go.SetActive(true);
            // Rows are 70 units apart going down: row 0 sits at -40, row 2 at -40 - 140 = -180.
            if (go.transform is RectTransform rt) rt.anchoredPosition = new System.Numerics.Vector2(0, -40 - row * 70);
            var info = go.GetComponent<RoomInfoRow>();
            // A copied button still calls the template's row: point it at this row.
            if (info?.JoinButton?.GetComponent<Countersteer.Engine.UI.Button>() is { } join)
            {
                join.onClick.RemoveAllListeners();
                join.onClick.AddListener(info.JoinRoom);
            }
            if (info != null && info.MapNameText) info.MapNameText!.text = Texts.Get("levels.title.unknown");
            info?.GetInfo(room, Lobby.Ping);
            row++;
        }
    }

    /// <summary>A row's join control: a private room asks for its password first.</summary>
    public void JoinListedRoom(RoomInfo? room)
    {
        // The list can be older than the room's real state, so a closed or full room is ignored
        // here; a refusal after the request arrives through OnJoinRoomFailed.
        if (room == null || !room.Open || room.PlayerCount >= room.MaxPlayers) return;
        if (room.IsPrivate)
        {
            // JoinPrivateRoom has no argument and takes the room from here once the password is
            // typed.
            networkUI.myCacheInfo = room;
            networkUI.Panels.EnterPassword?.SetActive(true);
            return;
        }
        Lobby.JoinRoom(room.Name);
        Busy(LobbyTexts.Joining);
    }

    public void JoinPrivateRoom()
    {
        networkUI.Panels.EnterPassword?.SetActive(false);
        if (networkUI.myCacheInfo is not { } room) return;
        typedDigest = Password.Digest(networkUI.roomEnterPassword?.text ?? "");
        Lobby.JoinRoom(room.Name, typedDigest);
        Busy(LobbyTexts.JoiningPrivate);
    }

    void OnJoinRoomFailed(int code, string message)
    {
        Log.Warning($"joining room failed: {code} {message}");
        // A wrong password leads back to the list for another try; other failures lead to the
        // lobby menu.
        Notice(LobbyTexts.JoinFailed(code), code == ErrorCode.WrongPassword ? NetworkPanels.Join : NetworkPanels.Menu);
    }

    void OnJoinedRoom(bool rejoined)
    {
        if (rejoined) return;
        var c = Lobby;
        if (c.Room is not { } room || c.LocalPlayer is not { } me) return;
        // Names can only be compared once inside, as the player list comes with the room; a
        // duplicate therefore joins first and leaves again.
        if (checkSameNameOnPlayersList(c.Name))
        {
            Notice(LobbyTexts.NameExists, NetworkPanels.Join);
            c.LeaveRoom();
            return;
        }
        NetworkCurrentPanel((int)NetworkPanels.Ready);
        int level = room.Props.TryGetValue(PropiertiesKeys.SceneNameKey, out var v) ? v.AsInt : 0;
        if (networkUI.levelTextUIReady) networkUI.levelTextUIReady!.text = LobbyTexts.LevelLine(level);
        if (networkUI.roomName) networkUI.roomName!.text = LobbyTexts.RoomLine(room.Name);
        // The newcomer takes the slot after those already filled: with 3 players in the room,
        // itself included, it gets slot 2. This holds only while slots have no gaps, which
        // OnPlayerLeftRoom restores.
        SetCustomProperties(me, c.Name, currentVehicleNumber, room.PlayerCount - 1);
        SetNetCarVP(me, ShownLook());
        UpdatePlayerList();
        RefreshStartControl();
    }

    /// <summary>True when another player of the room already has the network name (exact comparison).</summary>
    public bool checkSameNameOnPlayersList(string name) =>
        Lobby.Room?.Players.Any(p => !p.IsLocal && p.Name == name) == true;

    public void SetCustomProperties(RoomPlayer player, string name, int car, int pos) =>
        Lobby.SetPlayerProperties(player.Actor, new Dictionary<string, PropValue>
        {
            [PropiertiesKeys.PlayerName] = name,
            [PropiertiesKeys.PlayerCar] = car,
            [PropiertiesKeys.PlayerPos] = pos,
        });

    /// <summary>Publishes the look of the car shown in the garage; the others dress their copy of it in this.</summary>
    public void SetNetCarVP(RoomPlayer player, NetLook look) =>
        Lobby.SetPlayerProperties(player.Actor, NetAppearance.Properties(look).ToDictionary(StringComparer.Ordinal));

    /// <summary>The shown car's record, loaded from the store if the car has not been shown yet.</summary>
    NetLook ShownLook()
    {
        if (ShownRecord is not { } vp)
        {
            Log.Warning("no car shown in the garage; the others see an uncustomised car");
            return NetLook.Default;
        }
        // The look is read from the record, so a car whose record is not loaded yet must load it
        // before NetLook.Of.
        if (!vp.Loaded) vp.LoadVP();
        return NetLook.Of(vp);
    }

    /// <summary>
    /// Works in two passes: all slots are first reset to empty, then the players present fill
    /// theirs. Without the reset, a player who left or changed slot would stay on screen.
    /// </summary>
    public void UpdatePlayerList()
    {
        if (Lobby.Room is not { } room) return;
        for (int i = 0; i < networkUI.playerStatus.Length; i++)
        {
            if (networkUI.playerStatus[i] is { } line)
            {
                line.gameObject.SetActive(i < room.MaxPlayers);
                line.text = LobbyTexts.EmptySlot(i);
            }
            if (i < networkUI.playerCar.Length && networkUI.playerCar[i] is { } car) car.enabled = false;
            if (i < networkUI.playerCarName.Length && networkUI.playerCarName[i] is { } carName) carName.text = "";
        }
        foreach (var p in room.Players)
        {
            // A player whose properties have not arrived yet is left out;
            // OnPlayerPropertiesChanged redraws the list when they do.
            if (p[PropiertiesKeys.PlayerName] is not { } name) continue;
            // A missing slot becomes -1, which the range test below rejects.
            int slot = p[PropiertiesKeys.PlayerPos]?.AsInt ?? -1;
            if (slot < 0 || slot >= networkUI.playerStatus.Length) continue;
            if (networkUI.playerStatus[slot] is { } line) line.text = LobbyTexts.TakenSlot(slot, name.AsText);
            int carNumber = p[PropiertiesKeys.PlayerCar]?.AsInt ?? 0;
            if (slot < networkUI.playerCar.Length && networkUI.playerCar[slot] is { } car && carNumber >= 0 && carNumber < networkUI.Cars.Count)
            {
                car.sprite = networkUI.Cars[carNumber];
                car.enabled = true;
            }
            // A car number outside this garage is shown by its position, so number 7 reads "#8".
            if (slot < networkUI.playerCarName.Length && networkUI.playerCarName[slot] is { } carName)
                carName.text = carNumber >= 0 && carNumber < vehicleSetting.Length ? vehicleSetting[carNumber].name : "#" + (carNumber + 1);
        }
        if (networkUI.playersNum) networkUI.playersNum!.text = LobbyTexts.PlayerCount(room.PlayerCount, room.MaxPlayers);
    }

    void OnPlayerPropertiesChanged(RoomPlayer player, IReadOnlyDictionary<string, PropValue> changed)
    {
        UpdatePlayerList();
        RefreshStartControl();
    }

    /// <summary>
    /// Only the player count matters at this point; the newcomer's line is drawn when its
    /// properties arrive.
    /// </summary>
    void OnPlayerEnteredRoom(RoomPlayer player) => RefreshStartControl();

    void OnOwnerChanged(RoomPlayer owner) => RefreshStartControl();

    /// <summary>Only the owner of a full room sees the start control.</summary>
    void RefreshStartControl()
    {
        var c = Lobby;
        if (c.Room is not { } room) return;
        bool canStart = c.IsOwner && room.PlayerCount >= room.MaxPlayers;
        networkUI.StartGameButton?.SetActive(canStart);
        networkUI.WaitForPlayers?.SetActive(!canStart);
        if (networkUI.TiltMasterClient) networkUI.TiltMasterClient!.text = c.IsOwner ? LobbyTexts.Owner : LobbyTexts.Player;
    }

    /// <summary>The owner renumbers the remaining slots from 0 in list order.</summary>
    void OnPlayerLeftRoom(RoomPlayer player)
    {
        var c = Lobby;
        // Only the owner writes, so clients do not publish competing numbers. Closing the gap
        // matters: if slot 1 of 0, 1, 2 leaves, the next player computes 3 - 1 = 2 and would share
        // a slot with the player still there.
        if (c.IsOwner && c.Room is { } room)
        {
            for (int i = 0; i < room.Players.Count; i++)
            {
                var p = room.Players[i];
                // Name and car are sent again unchanged because SetCustomProperties writes them
                // together with the slot.
                SetCustomProperties(p, p[PropiertiesKeys.PlayerName]?.AsText ?? p.Name, p[PropiertiesKeys.PlayerCar]?.AsInt ?? 0, i);
            }
        }
        UpdatePlayerList();
        RefreshStartControl();
    }

    public void LeaveRoom()
    {
        Lobby.LeaveRoom();
        Busy(LobbyTexts.Leaving);
    }

    // ---- starting ----

    public void CallLoadRace()
    {
        var c = Lobby;
        if (!c.IsOwner || c.Room == null) return;
        // The room closes before the call goes out, to keep newcomers from entering a room whose
        // race is starting. Nothing is loaded here; OnLobbyCall does that, and the call name must
        // match its test.
        c.SetRoomOpen(false);
        c.Call("NetLoadLevel");
    }

    void OnLobbyCall(RoomPlayer from, string name, PropValue[] args)
    {
        // A repeated call is ignored once loading has begun.
        if (name != "NetLoadLevel" || startingGame) return;
        // Only the room's owner starts the race.
        if (Lobby.Room is not { } room || from.Actor != room.OwnerActor) return;
        int level = room.Props.TryGetValue(PropiertiesKeys.SceneNameKey, out var v) ? v.AsInt : 0;
        int scene = StoredKeys.LevelScene(level);
        // Checked before the fade, the flag and the pause, so an unknown scene leaves the waiting
        // room as it was.
        if (SceneManager.NameOf(scene) is null)
        {
            Log.Warning($"online level scene {scene} is not in the build; staying in the room");
            return;
        }
        FadeBackGround?.SetBool(FadeAnimator.FadeOut, true);
        // Set before the connection is paused, so that a loss reported from here on makes
        // OnConnectionLost stay silent and a second call is ignored.
        startingGame = true;
        OnlineRooms.PauseForLoad();
        // The progress record travels to the level, or the race's coins would be lost with the menu.
        if (accountControl) accountControl!.KeepAcrossLoads();
        StartCoroutine(SceneLoader.LoadLevelGame(SceneLoader.WaitTime, menuGUI.loading, () => scene, op => sceneLoadingOperation = op));
    }
}
