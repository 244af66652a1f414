/*
 * Creates the online lobby's panels in code and stores their controls in the menu's networkUI,
 * through which the menu reads and updates them. Build makes the panels for create or join, room
 * settings, the room itself, the room list, the password prompt and the notices, each inactive at
 * first, and adds navigation buttons to the existing level strip. Button handlers call back into
 * MainMenu, and several move between steps through NetworkCurrentPanel. RowTemplate supplies the
 * hidden row for the room list, while Input and Drop are local variants of form controls.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;
using Countersteer.Game.Menu;
using static Countersteer.Game.Common.UiKit;

namespace Countersteer.Game.Scenes;

/// <summary>The lobby's panels inside the level selection area of the menu.</summary>
public static class LobbyBuilder
{
    /// <summary>
    /// Number of player rows in the room panel and length of the three per-player arrays. It has to
    /// be at least the largest size offered in the room settings, which is 4.
    /// </summary>
    const int Slots = 4;

    /// <summary>
    /// Needs menu.networkUI, its Panels and menu.vehicleSetting to be set beforehand, since all
    /// three are read straight away. The panels go under root; onlineLevelUI already exists and
    /// just gains two buttons.
    /// </summary>
    public static void Build(MainMenu menu, Transform root, GameObject onlineLevelUI)
    {
        var n = menu.networkUI;
        var p = n.Panels;

        // Create or join.
        p.Menu = Panel("Menu", root, active: false);
        // The mode is selected before the click is passed on, because ClickNetworkMode takes no
        // argument to say which one is meant. Create uses 0 and Join uses 1.
        Button("Create", p.Menu.transform, -170, 20, 300, 120, Texts.Get("lobby.create"), () => { menu.SelectNetworkMode(0); menu.ClickNetworkMode(); }, fontSize: 30);
        Button("Join", p.Menu.transform, 170, 20, 300, 120, Texts.Get("lobby.join"), () => { menu.SelectNetworkMode(1); menu.ClickNetworkMode(); }, fontSize: 30);
        Back(Button("Leave", p.Menu.transform, -470, -300, 200, 60, Texts.Get("common.back"), menu.GetOutServer, Dark));

        // The level strip is the menu's own; this adds the way on to the room settings.
        Button("OnlineNext", onlineLevelUI.transform, 470, -300, 220, 64, Texts.Get("common.next"), () => menu.NetworkCurrentPanel((int)NetworkPanels.Settings), fontSize: 28);
        Back(Button("OnlineBack", onlineLevelUI.transform, -470, -300, 200, 60, Texts.Get("common.back"), () => menu.NetworkCurrentPanel((int)NetworkPanels.Menu), Dark));

        // Room settings.
        p.Settings = Panel("Settings", root, active: false);
        var s = Box("Card", p.Settings.transform, 0, 0, 720, 420, PanelColor, raycast: true).rectTransform;
        n.levelTextUISettings = Label("Level", s, 0, 165, 600, 40, "", 28, bold: true);
        Label("NameLabel", s, -230, 95, 200, 40, Texts.Get("lobby.room_name"), 22, TextAnchor.MiddleLeft);
        n.roomNameInput = Input("RoomName", s, 90, 95, 380, Texts.Get("lobby.room"), InputField.ContentType.Standard);
        n.privateT = Toggle("Private", s, -160, 30, 300, Texts.Get("lobby.private"));
        // The password field is a child of this holder, so hiding the holder removes the field in
        // one go. It starts hidden and is refreshed whenever the private toggle changes.
        n.passowrdUI = At("PasswordUI", s, 90, -30, 380, 50).gameObject;
        n.roomPassword = Input("Password", n.passowrdUI.transform, 0, 0, 380, Texts.Get("account.hint_password"), InputField.ContentType.Password);
        n.passowrdUI.SetActive(false);
        // The new toggle value is dropped here; RefreshPasswordInput is called without it.
        n.privateT.onValueChanged.AddListener(_ => menu.RefreshPasswordInput());
        Label("SizeLabel", s, -230, -95, 200, 40, Texts.Get("lobby.players"), 22, TextAnchor.MiddleLeft);
        n.maxPlayersDrop = Drop("Size", s, 90, -95, 380, ["2", "3", "4"]);
        Button("CreateRoom", s, 170, -170, 240, 56, Texts.Get("lobby.create"), menu.CreateGame, fontSize: 24);
        Back(Button("Back", s, -170, -170, 240, 56, Texts.Get("common.back"), () => menu.NetworkCurrentPanel((int)NetworkPanels.Levels), Dark, 24));

        // Inside a room.
        p.Ready = Panel("Ready", root, active: false);
        var r = Box("Card", p.Ready.transform, 0, -40, 760, 440, PanelColor, raycast: true).rectTransform;
        n.roomName = Label("RoomName", r, 0, 185, 700, 40, "", 28, bold: true);
        n.levelTextUIReady = Label("Level", r, 0, 148, 700, 36, "", 24);
        n.playersNum = Label(Texts.Get("lobby.players"), r, -220, 105, 300, 36, "", 22);
        n.TiltMasterClient = Label("Role", r, 220, 105, 300, 36, "", 22, color: Accent, bold: true);
        n.playerStatus = new Text?[Slots];
        n.playerCar = new Image?[Slots];
        n.playerCarName = new Text?[Slots];
        // Pictures are made in the order of vehicleSetting, so the index of a car there is also
        // its index in this list.
        n.Cars = Enumerable.Range(0, menu.vehicleSetting.Length).Select(AccountPanels.CarPicture).ToList();
        for (int i = 0; i < Slots; i++)
        {
            // Rows run downwards 56 apart, at 50, -6, -62 and -118. The last one ends at -143 and
            // the buttons below begin at -150, so a fifth row would run into them.
            n.playerStatus[i] = Label("Status" + i, r, -140, 50 - i * 56, 400, 50, LobbyTexts.EmptySlot(i), 24, TextAnchor.MiddleLeft);
            n.playerCar[i] = Box("CarPicture" + i, r, 110, 50 - i * 56, 84, 45, Color.White);
            // The picture stays disabled while the slot is empty, as an enabled image without a
            // sprite could show as a plain white box.
            n.playerCar[i]!.enabled = false;
            n.playerCarName[i] = Label("Car" + i, r, 260, 50 - i * 56, 200, 50, "", 20, TextAnchor.MiddleRight, color: new Color(0.7f, 0.75f, 0.85f, 1f));
        }
        n.StartGameButton = Button("StartGame", r, 200, -180, 260, 60, Texts.Get("levels.start"), menu.CallLoadRace, fontSize: 26).gameObject;
        // The waiting text is centred on the same spot as the start button. It is visible from the
        // start while the button is hidden, so code that shows one should hide the other.
        n.WaitForPlayers = Label("Waiting", r, 200, -180, 300, 60, Texts.Get("lobby.waiting"), 22).gameObject;
        n.StartGameButton.SetActive(false);
        Back(Button("LeaveRoom", r, -200, -180, 260, 60, Texts.Get("lobby.leave"), menu.LeaveRoom, Dark, 24));

        // Room list.
        p.Join = Panel("Join", root, active: false);
        var j = Box("Card", p.Join.transform, 0, -30, 900, 440, PanelColor, raycast: true).rectTransform;
        var grey = new Color(0.7f, 0.72f, 0.78f, 1f);
        // The heading positions and widths (-230, -50, 80 and 190) repeat those of the texts in
        // RowTemplate. Move a column in both places or the headings no longer line up with the
        // rows.
        Label("HeadRoom", j, -230, 195, 280, 36, Texts.Get("lobby.room"), 20, TextAnchor.MiddleLeft, color: grey);
        Label("HeadTrack", j, -50, 195, 140, 36, Texts.Get("lobby.track"), 20, color: grey);
        Label("HeadPlayers", j, 80, 195, 100, 36, Texts.Get("lobby.players"), 20, color: grey);
        Label("HeadPing", j, 190, 195, 100, 36, Texts.Get("lobby.ping"), 20, color: grey);
        n.infoList = Rect("List", j, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(860, 380));
        n.roomInfo = RowTemplate(menu, root);
        Button(Texts.Get("lobby.refresh"), p.Join.transform, 470, -300, 200, 60, Texts.Get("lobby.refresh"), menu.RoomListUpdate, Dark);
        Back(Button("Back", p.Join.transform, -470, -300, 200, 60, Texts.Get("common.back"), () => menu.NetworkCurrentPanel((int)NetworkPanels.Menu), Dark));

        // Password of a private room.
        p.EnterPassword = Panel("EnterPassword", root, active: false);
        // The dark backdrop takes the pointer, which keeps clicks off the panels behind the
        // prompt.
        Image((RectTransform)p.EnterPassword.transform, new Color(0, 0, 0, 0.6f), raycast: true);
        var e = Box("Card", p.EnterPassword.transform, 0, 0, 560, 260, Dark).rectTransform;
        Label("Ask", e, 0, 80, 500, 40, Texts.Get("lobby.password"), 28, bold: true);
        n.roomEnterPassword = Input("Password", e, 0, 15, 420, Texts.Get("account.hint_password"), InputField.ContentType.Password);
        Button("Ok", e, 120, -80, 200, 56, Texts.Get("common.ok"), menu.JoinPrivateRoom);
        // Cancel just hides the prompt and leaves the menu's current panel as it is.
        Back(Button(Texts.Get("lobby.cancel"), e, -120, -80, 200, 56, Texts.Get("lobby.cancel"), () => p.EnterPassword.SetActive(false), PanelColor));

        // Busy and message notices, above the rest.
        p.Loading = Panel("Loading", root, active: false);
        Image((RectTransform)p.Loading.transform, new Color(0, 0, 0, 0.55f), raycast: true);
        n.loadingText = Label("Text", p.Loading.transform, 0, 0, 800, 80, "", 34, bold: true);
        p.Log = Panel("Log", root, active: false);
        Image((RectTransform)p.Log.transform, new Color(0, 0, 0, 0.6f), raycast: true);
        var l = Box("Card", p.Log.transform, 0, 0, 640, 240, Dark).rectTransform;
        n.logText = Label("Text", l, 0, 40, 600, 100, "", 28, bold: true);
        Back(Button("Ok", l, 0, -70, 200, 56, Texts.Get("common.ok"), menu.OnLogClick));
    }

    /// <summary>
    /// Builds one room row, wires its texts and buttons to a RoomInfoRow and returns it inactive,
    /// to serve as the pattern for the list. At 840 wide it fits the 860 wide list.
    /// </summary>
    static GameObject RowTemplate(MainMenu menu, Transform root)
    {
        var rt = Rect("RoomInfo", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(840, 60));
        Image(rt, Dark);
        var row = rt.gameObject.AddComponent<RoomInfoRow>();
        row.RoomNameText = Label("RoomNameText", rt, -230, 0, 280, 60, "", 22, TextAnchor.MiddleLeft);
        row.MapNameText = Label("MapNameText", rt, -50, 0, 140, 60, "", 22);
        row.PlayersText = Label("PlayersText", rt, 80, 0, 100, 60, "", 22);
        row.PingText = Label("PingText", rt, 190, 0, 100, 60, "", 22);
        row.locked = Label("Locked", rt, -395, 0, 40, 60, Texts.Get("lobby.locked"), 24, color: new Color(1f, 0.8f, 0.2f, 1f), bold: true).gameObject;
        // Join and the full notice share the same place and size, so a row should show one of them
        // at a time. The click goes to the row's own JoinRoom.
        row.JoinButton = Button("JoinButton", rt, 340, 0, 140, 48, Texts.Get("lobby.join_row"), row.JoinRoom, fontSize: 22).gameObject;
        var full = At("FullText", rt, 340, 0, 140, 48);
        Label("Text", full, 0, 0, 140, 48, LobbyTexts.Full, 22, color: new Color(0.95f, 0.3f, 0.25f, 1f), bold: true);
        row.FullText = full.gameObject;
        rt.gameObject.SetActive(false);
        _ = menu;
        return rt.gameObject;
    }

    /// <summary>
    /// Wraps the UiKit input with a fixed height of 48 and the protocol's name limit. The room name
    /// and both password fields pass through here, so a password that fits when creating a room
    /// also fits when joining.
    /// </summary>
    static InputField Input(string name, Transform parent, float x, float y, float w, string hint, InputField.ContentType type)
    {
        var f = UiKit.Input(name, parent, x, y, w, 48, hint, type);
        f.characterLimit = Online.Protocol.Wire.MaxNameChars;
        return f;
    }

    /// <summary>
    /// Makes a dropdown with its last item chosen. For the sizes 2, 3 and 4 that is index 2, so a
    /// new room defaults to 4 players. The items must not be empty, or the index would be -1.
    /// </summary>
    static Dropdown Drop(string name, Transform parent, float x, float y, float w, string[] items)
    {
        var rt = At(name, parent, x, y, w, 48);
        var bg = Image(rt, new Color(0.95f, 0.95f, 0.97f, 1f), raycast: true);
        var caption = Label("Label", rt, 0, 0, w - 20, 44, "", 22, TextAnchor.MiddleLeft, color: Ink);
        var d = rt.gameObject.AddComponent<Dropdown>(d =>
        {
            d.captionText = caption;
            d.targetGraphic = bg;
        });
        d.AddOptions(items);
        // Set without notifying, so the default does not count as a choice by the player.
        d.SetValueWithoutNotify(items.Length - 1);
        return d;
    }
}
