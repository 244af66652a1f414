/*
 * Puts the main menu together in code: Build creates the objects, fills the fields of one MainMenu
 * component and gives buttons callbacks into it, so most clicks are decided there. Content arrays
 * come first, then the garage, then the canvas with its panels, and last the account panels and
 * shell buttons, which take the filled menu. Panels are kept in menuPanels and widgets in menuGUI
 * or customizeUI, where the menu can reach them. Cars and levels are known by their catalogue
 * index, which arrays, tiles and callbacks share. Siblings created later are drawn on top.
 */
using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.Account;
using Countersteer.Game.Common;
using Countersteer.Game.Content;
using Countersteer.Game.Menu;
using Countersteer.Game.Race;
using Countersteer.Game.Shell;
using Countersteer.Game.Vehicles;
using static Countersteer.Game.Common.UiKit;

namespace Countersteer.Game.Scenes;

/// <summary>
/// Scene 1, the main menu: the garage scenery with the orbit camera and the shown car, the account controller,
/// and the UI tree of the menu's panels wired to <see cref="MainMenu"/>. Cars and levels come from the content
/// catalogues; which are owned at the start and what they cost is content data.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Distance between the centres of neighbouring level tiles, in canvas units. Tiles are 270
    /// wide, so 30 stays free between them. The strip's limits, its mask and its arrows are worked
    /// out from this value, but the 1300 in ShiftStrip and the 660 in BuildTile are tied to the
    /// canvas width and must be changed by hand.
    /// </summary>
    public const float TileSpacing = 300f;

    /// <summary>
    /// Looked up anew on each access, so the titles follow the language in use when the panel is
    /// built. The order is that of the toggles in BuildModePanel: drift, race, freestyle, online.
    /// </summary>
    static string[] ModeTitles => [Texts.Get("mode.drift"), Texts.Get("mode.race"), Texts.Get("mode.freestyle"), Texts.Get("mode.online")];

    public static void Build(Scene s)
    {
        // Both lists are read by position from here on: entry n of allCars, vehicleSetting and the
        // car builder is cars[n], and entry n of allLevels and levelSetting is levels[n].
        // Filtering or sorting just one of them would tie prices and ownership to the wrong car or
        // level.
        var cars = CarCatalogue.Cars;
        var levels = GameScenes.Levels;

        // The account controller first: the menu and the record's flag arrays are sized by the content.
        var accountObject = new GameObject("AccountControl");
        accountObject.AddComponent<AccountControl>(a =>
        {
            a.allCars = cars.Select(c => c.ownedAtStart).ToArray();
            // The flag means open, the reverse of LockedAtStart: a level locked at the start gives
            // false.
            a.allLevels = levels.Select(l => !l.LockedAtStart).ToArray();
        });

        var menuObject = new GameObject("MainMenu");
        var menu = menuObject.AddComponent<MainMenu>();
        menu.vehicleSetting = cars.Select(c => new VehicleSetting
        {
            price = c.price,
            Bought = c.ownedAtStart,
            vehicleId = c.vehicleId,
            carPower = c.carPower,
            name = c.name,
        }).ToArray();
        menu.vehicleFactory = CarModels.Car;
        // The shown car is a real car held on the spot, so its lamps, engine, wheels and smoke work as in a level.
        menu.carBuilder = (n, model, pos, rot, prepare) =>
            CarAssembly.Build(n < cars.Count ? cars[n] : null, model, pos, rot, "Shown car", prepare).gameObject;

        // BuildUi comes before the account panels and the shell buttons because it sets MyCanvas,
        // menuGUI and menuPanels on the menu that they are given.
        BuildGarage(menu);
        BuildUi(menu, levels);
        AccountPanels.Build(accountObject.GetComponent<AccountControl>()!, menu, cars.Count);
        MenuShellButtons.Build(menu);
        ClickScript.AttachIfRequested();
    }

    /// <summary>
    /// Makes everything seen behind the panels and hands the menu the parts it controls: orbit
    /// camera, garage, vehicle root, tilt object and buy sound.
    /// </summary>
    static void BuildGarage(MainMenu menu)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c =>
        {
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = new Color(0.1f, 0.11f, 0.14f, 1f);
            c.fieldOfView = 45f;
        });
        cam.AddComponent<AudioListener>();
        menu.orbitCamera = cam.AddComponent<OrbitCamera>(o => { o.yaw = 160f; o.pitch = 25f; o.distance = 9f; });
        menu.OrbitViewchanger = new OrbitViewPreset(215f, 12f, 6.2f, new Vector3(0, 0, 0), 1.5f);

        var sun = new GameObject("Garage light");
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1.1f; });
        sun.transform.rotation = Quaternion.Euler(55, -40, 0);

        var garage = new GameObject("Garage");
        menu.garage = garage;
        // The floor is centred at -0.05 and 0.1 thick, so its top lies exactly at y = 0. It is the
        // one garage box given a collider here, which the real car needs to stand on.
        GarageBox(garage.transform, "Floor", new Vector3(0, -0.05f, 0), new Vector3(30, 0.1f, 30), new Color(0.22f, 0.23f, 0.26f)).AddComponent<BoxCollider>();
        // Spans y from -0.01 to 0.03: sunk a little into the floor so no gap shows, and raised
        // enough for its top not to flicker against the floor's.
        GarageBox(garage.transform, "Turntable", new Vector3(0, 0.01f, 0), new Vector3(6.4f, 0.04f, 6.4f), new Color(0.32f, 0.33f, 0.37f));
        GarageBox(garage.transform, "Back wall", new Vector3(0, 4, 9), new Vector3(30, 8, 0.2f), new Color(0.16f, 0.17f, 0.2f));
        GarageBox(garage.transform, "Left wall", new Vector3(-12, 4, 0), new Vector3(0.2f, 8, 30), new Color(0.18f, 0.18f, 0.21f));
        GarageBox(garage.transform, "Right wall", new Vector3(12, 4, 0), new Vector3(0.2f, 8, 30), new Color(0.18f, 0.18f, 0.21f));
        // The stripe ends at z = 8.875 and the back wall's face is at 8.9, so the two surfaces
        // never share a plane.
        GarageBox(garage.transform, "Stripe", new Vector3(0, 2.2f, 8.85f), new Vector3(30, 0.3f, 0.05f), Accent);
        // Five lamps at x = -8, -4, 0, 4 and 8. They are bright boxes without a Light component;
        // the directional light above does the lighting.
        for (int i = -2; i <= 2; i++)
            GarageBox(garage.transform, "Lamp", new Vector3(i * 4f, 7.6f, 2), new Vector3(2.4f, 0.1f, 0.5f), new Color(1f, 0.97f, 0.9f));

        var root = new GameObject("VehicleRoot");
        menu.vehicleRoot = root.transform;
        menu.projectTilt = new GameObject("ProjectTilt");
        var music = new GameObject("BuySound");
        // Kept from playing on creation, so the coin is not heard when the menu opens. The same
        // object carries the click sound.
        menu.buySound = music.AddComponent<AudioSource>(a => { a.playOnAwake = false; a.clip = CoinClip(); });
        music.AddComponent<UiClickSound>(c => c.click = CarSounds.Click());
        VPM.AddTo(new GameObject("VPM"));
    }

    /// <summary>
    /// Scales the shared unit box, so size is the full width, height and depth in world units and
    /// centre is the middle of the box. The position is set in world space, which equals local
    /// space as long as the garage stays at the origin. Each box gets its own material, so tinting
    /// one leaves the others alone.
    /// </summary>
    static GameObject GarageBox(Transform parent, string name, Vector3 centre, Vector3 size, Color colour)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.position = centre;
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>(f => f.sharedMesh = MenuMeshes.UnitBox);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material(name) { color = colour });
        return go;
    }

    /// <summary>
    /// Synthesises the purchase sound, so no audio asset is needed: 22050 / 5 = 4410 samples, or
    /// 0.2 seconds. The pitch steps from 988 Hz up to 1319 Hz at 0.06 seconds, while the
    /// exponential fades the level from 0.35 to about 0.03 at the end.
    /// </summary>
    static AudioClip CoinClip()
    {
        const int rate = 22050;
        var data = new float[rate / 5];
        for (int i = 0; i < data.Length; i++)
        {
            float t = (float)i / rate;
            float f = t < 0.06f ? 988f : 1319f;
            data[i] = MathF.Sin(2 * MathF.PI * f * t) * 0.35f * MathF.Exp(-12f * t);
        }
        return new AudioClip("Coin", rate, 1, data);
    }

    /// <summary>
    /// Creates the canvas and calls the panel builders in drawing order. The notice, the fade and
    /// the loading screen come after the panels because they have to cover them.
    /// </summary>
    static void BuildUi(MainMenu menu, IReadOnlyList<LevelTile> levels)
    {
        var canvas = Canvas("MenuCanvas");
        menu.MyCanvas = canvas;
        var g = menu.menuGUI;
        var p = menu.menuPanels;

        menu.levelBG = Image(Fill("LevelBackground", canvas), new Color(0.08f, 0.09f, 0.13f, 1f));

        // Profile line, coins and stars: always on top of the panels.
        var top = Box("TopBar", canvas, 0, 325, 1280, 70, new Color(0, 0, 0, 0.55f)).rectTransform;
        g.profileName = Label("ProfileName", top, -430, 8, 400, 36, "", 26, TextAnchor.MiddleLeft, bold: true);
        g.profileRank = Label("ProfileRank", top, -430, -20, 400, 24, "", 18, TextAnchor.MiddleLeft, new Color(0.7f, 0.72f, 0.78f, 1f));
        Label("CoinsIcon", top, 300, 0, 40, 40, "●", 30, color: new Color(1f, 0.8f, 0.2f, 1f));
        g.GameScore = Label("Coins", top, 400, 0, 160, 40, "0", 28, TextAnchor.MiddleLeft, bold: true);
        Label("StarsIcon", top, 500, 0, 40, 40, "★", 30, color: new Color(1f, 0.9f, 0.3f, 1f));
        g.GameStar = Label("Stars", top, 580, 0, 120, 40, "0", 28, TextAnchor.MiddleLeft, bold: true);

        BuildMainPanel(menu, canvas);
        BuildGaragePanel(menu, canvas);
        CustomizePanelBuilder.Build(menu, canvas);
        BuildModePanel(menu, canvas);
        BuildLevelPanel(menu, canvas, levels);
        BuildSettings(menu, canvas);

        // Not-enough-coins notice.
        p.EnoughMoney = Panel("EnoughMoney", canvas, active: false);
        // The dark sheet takes the pointer as well, so the buttons of the panel underneath cannot
        // be pressed until the notice is closed.
        Image((RectTransform)p.EnoughMoney.transform, new Color(0, 0, 0, 0.6f), raycast: true);
        var card = Box("Card", p.EnoughMoney.transform, 0, 0, 520, 240, CardColor).rectTransform;
        Label("Text", card, 0, 45, 480, 80, Texts.Get("menu.not_enough_coins"), 34, bold: true);
        Back(Button("EnoughMoneyOK", card, 0, -65, 200, 60, Texts.Get("common.ok"), () => p.EnoughMoney.SetActive(false)));

        // Under the bottom row of buttons, clear of every panel's cards.
        var hint = Box("NavHint", canvas, 0, -346, 620, 24, new Color(0, 0, 0, 0.55f)).rectTransform;
        Label("Text", hint, 0, 0, 600, 24, Texts.Get("menu.nav_hint"), 16, color: new Color(0.9f, 0.92f, 0.95f, 1f));
        hint.gameObject.SetActive(false);
        // The component sits on the canvas and not on the strip, because the strip starts inactive
        // and could not switch itself on.
        canvas.gameObject.AddComponent<NavHint>(n => n.strip = hint.gameObject);

        // The fade, then the loading screen that shows over the faded menu.
        menu.FadeBackGround = StartupScene.AddFade(canvas);
        g.loading = Panel("Loading", canvas, active: false);
        Image((RectTransform)g.loading.transform, new Color(0.06f, 0.07f, 0.1f, 1f), raycast: true);
        Label("LoadingText", g.loading.transform, 0, 40, 600, 60, Texts.Get("common.loading"), 36, bold: true);
        Box("BarBack", g.loading.transform, 0, -40, 700, 24, Dark);
        var bar = Box("LoadingBar", g.loading.transform, 0, -40, 700, 24, Accent);
        // The type is written out in full because a bare Image here would also match the Image
        // method that the static using brings in.
        bar.type = Countersteer.Engine.UI.Image.Type.Filled;
        bar.fillMethod = Countersteer.Engine.UI.Image.FillMethod.Horizontal;
        // The fill runs from 0 to 1 and starts empty. The dark BarBack has the same place and
        // size, so it shows through as the part still to load.
        bar.fillAmount = 0f;
        g.loadingBar = bar;
    }

    static void BuildMainPanel(MainMenu menu, RectTransform canvas)
    {
        // Created active, while the garage, mode, level and settings panels start hidden, so this
        // is the one of them that shows at first.
        var panel = Panel("MainMenuPanel", canvas);
        menu.menuPanels.MainMenu = panel;
        Label("Title", panel.transform, -400, 200, 460, 80, "Countersteer", 56, TextAnchor.MiddleLeft, bold: true);
        // Play goes straight to the mode choice and skips the garage; the garage's own Next button
        // leads to the same panel.
        Button("PlayButton", panel.transform, -460, 60, 320, 80, Texts.Get("menu.play"), () => menu.CurrentPanel((int)Panels.SelectMode), fontSize: 30);
        Button("GarageButton", panel.transform, -460, -40, 320, 70, Texts.Get("menu.garage"), () => menu.CurrentPanel((int)Panels.SelectVehicle), Dark);
        Button("SettingsButton", panel.transform, -460, -130, 320, 70, Texts.Get("menu.settings"), () => menu.SettingActive(true), Dark);
        Button("AccountButton", panel.transform, 470, -280, 300, 56, Texts.Get("menu.account"), menu.ShowAccount, Dark, 22);
        Button("ExitButton", panel.transform, -460, -220, 320, 60, Texts.Get("menu.exit"), menu.ClickExitButton, Dark, 22);
    }

    /// <summary>
    /// Builds the car chooser. The sale group and the upgrade group share this panel and both start
    /// hidden, so the menu can show the one that fits the car on the turntable.
    /// </summary>
    static void BuildGaragePanel(MainMenu menu, RectTransform canvas)
    {
        var g = menu.menuGUI;
        var ui = menu.customizeUI;
        var panel = Panel("SelectVehiclePanel", canvas, active: false);
        menu.menuPanels.SelectVehicle = panel;
        var t = panel.transform;

        // Below the info and upgrade boxes, which reach down past the screen's middle.
        Button("PreviousVehicle", t, -560, -110, 80, 120, "<", menu.PreviousVehicle, Dark, 48);
        Button("NextVehicle", t, 560, -110, 80, 120, ">", menu.NextVehicle, Dark, 48);

        var info = Box("CarInfo", t, -430, 150, 380, 190, PanelColor).rectTransform;
        Label("NumberTitle", info, -165, 65, 30, 44, "#", 28, color: Accent, bold: true);
        g.VehicleNumber = Label("VehicleNumber", info, -120, 65, 60, 44, "1", 28, TextAnchor.MiddleLeft, Accent, bold: true);
        g.VehicleName = Label("VehicleName", info, 55, 65, 250, 44, "", 32, TextAnchor.MiddleLeft, bold: true);
        // These strings name the scene objects and stay in English, while statTexts holds the
        // translated captions. Both arrays and the tuple assignment below the loop must keep the
        // same order, or a bar would show another stat's value.
        string[] stats = ["Speed", "Braking", "Nitro"];
        string[] statTexts = [Texts.Get("garage.speed"), Texts.Get("garage.braking"), Texts.Get("garage.nitro")];
        var bars = new Slider[3];
        for (int i = 0; i < 3; i++)
        {
            Label(stats[i] + "Title", info, -120, 15 - i * 38, 120, 30, statTexts[i], 20, TextAnchor.MiddleLeft);
            // The rows lie 38 apart, at y = 15, -23 and -61. The bars take values from 0 to 1 and
            // are for display only.
            bars[i] = Slider("Vehicle" + stats[i], info, 60, 15 - i * 38, 220, 14, 0, 1, interactive: false);
        }
        (g.VehicleSpeed, g.VehicleBraking, g.VehicleNitro) = (bars[0], bars[1], bars[2]);

        // For sale: the lock, the price and the buy button.
        g.lockedCar = Box("LockedCar", t, 0, 200, 200, 90, new Color(0, 0, 0, 0.6f));
        Padlock(g.lockedCar.transform, -60, 0);
        Label("Lock", g.lockedCar.transform, 30, 0, 120, 60, Texts.Get("garage.locked"), 22, bold: true);
        var priceBox = Box("PriceBox", t, 0, -200, 360, 56, PanelColor).rectTransform;
        g.VehiclePrice = Label("VehiclePrice", priceBox, 0, 0, 340, 50, "", 30, bold: true, color: new Color(1f, 0.8f, 0.2f, 1f));
        g.buyNewVehicle = Panel("BuyNewVehicle", t, active: false);
        Button("BuyVehicle", g.buyNewVehicle.transform, 0, -270, 260, 64, Texts.Get("common.buy"), menu.BuyVehicle, fontSize: 28);

        // Owned: the upgrades, then on to the mode choice.
        g.customizeVehicle = Panel("CustomizeVehicle", t, active: false);
        var up = Box("Upgrades", g.customizeVehicle.transform, 430, 150, 380, 190, PanelColor).rectTransform;
        Label("UpgradesTitle", up, 0, 70, 340, 36, Texts.Get("garage.upgrades"), 20, bold: true);
        string[] names = ["Speed", "Brake", "Nitro"];
        string[] nameTexts = [Texts.Get("garage.speed"), Texts.Get("garage.brake"), Texts.Get("garage.nitro")];
        // Entry i is the handler for the plus button in row i, so this order must match names,
        // nameTexts and the tuple assignments after the loop. Swapping two entries would make a
        // button buy a different upgrade from the one its row shows.
        Action[] buy = [menu.ExtraCarSpeed, menu.ExtraCarBrake, menu.ExtraCarNitro];
        var sliders = new Slider[3];
        var buttons = new Button[3];
        var barImages = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            float y = 25 - i * 45;
            Label(names[i] + "UpTitle", up, -130, y, 100, 30, nameTexts[i], 20, TextAnchor.MiddleLeft);
            sliders[i] = Slider("Extra" + names[i], up, 20, y, 180, 12, 0, GarageCar.MaxUpgrade, interactive: false);
            // The bar grows from the left edge of its track: 4 units per level, centred at 2 per level.
            var track = Rect(names[i] + "Bar", sliders[i].transform, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
            barImages[i] = Image(track, new Color(1f, 0.85f, 0.3f, 0.9f));
            buttons[i] = Button("AddEx" + names[i], up, 150, y, 60, 36, "+", buy[i], fontSize: 26);
        }
        (ui.ExtraSpeed, ui.ExtraBrake, ui.ExtraNitro) = (sliders[0], sliders[1], sliders[2]);
        (ui.AddExSpeed, ui.AddExBrake, ui.AddExNitro) = (buttons[0], buttons[1], buttons[2]);
        (g.extraSpeed, g.extraBrake, g.extraNitro) = (barImages[0], barImages[1], barImages[2]);
        // Reaches from y = 48 down to -8, which fits between the bottom of the upgrade box at 55
        // and the top of the arrow button at -50.
        Button("Customize", g.customizeVehicle.transform, 430, 20, 380, 56, Texts.Get("garage.customise"), () => menu.CustomizeActive(true), fontSize: 24);

        g.GarageBack = Back(Button("GarageBack", t, -470, -300, 200, 60, Texts.Get("common.back"), () => menu.CurrentPanel((int)Panels.MainMenu), Dark));
        g.GarageNext = Button("GarageNext", t, 470, -300, 200, 60, Texts.Get("common.next"), () => menu.CurrentPanel((int)Panels.SelectMode));
    }

    /// <summary>
    /// Builds four mode cards whose toggles share one group, so choosing a mode clears the one
    /// before. Index i picks the object name, title, tint, picture and blurb, so a new mode has to
    /// be added to each of these lists and to the switch under Next.
    /// </summary>
    static void BuildModePanel(MainMenu menu, RectTransform canvas)
    {
        var panel = Panel("SelectModePanel", canvas, active: false);
        menu.menuPanels.SelectMode = panel;
        var t = panel.transform;
        Label("ModeTitle", t, 0, 220, 800, 60, Texts.Get("mode.title"), 40, bold: true);
        var group = panel.AddComponent<ToggleGroup>();
        var toggles = new Toggle[4];
        for (int i = 0; i < 4; i++)
        {
            // The cards are centred at x = -450, -150, 150 and 450; at 270 wide they leave gaps of
            // 30.
            var card = Box("ModeCard" + i, t, -450 + i * 300, 20, 270, 260, PanelColor).rectTransform;
            toggles[i] = Toggle(new[] { "DriftMode", "RaceMode", "FreeStyleMode", "NetworkMode" }[i], card, 0, -90, 256, ModeTitles[i], group, 20);
            var picture = Box("Picture", card, 0, 62, 110, 110, new[]
            {
                new Color(1f, 0.6f, 0.2f, 1f), new Color(0.95f, 0.95f, 0.97f, 1f), new Color(0.45f, 0.75f, 1f, 1f), new Color(0.55f, 0.95f, 0.5f, 1f),
            }[i]);
            picture.sprite = UiArt.ModePicture(i);
            Label("Blurb", card, 0, -35, 240, 70, new[]
            {
                Texts.Get("mode.drift.blurb"),
                Texts.Get("mode.race.blurb"),
                Texts.Get("mode.freestyle.blurb"),
                Texts.Get("mode.online.blurb"),
            }[i], 20);
        }
        (menu.drift, menu.race, menu.freeStyle, menu.network) = (toggles[0], toggles[1], toggles[2], toggles[3]);
        Back(Button("ModeBack", t, -470, -300, 200, 60, Texts.Get("common.back"), () => menu.CurrentPanel((int)Panels.MainMenu), Dark));
        Button("ModeNext", t, 470, -300, 200, 60, Texts.Get("common.next"), () =>
        {
            // Turns the current mode back into its card index and applies it again before the
            // level panel opens. Drift falls under the default, 0, and so does any value not
            // listed.
            menu.SelectGameMode(menu.gameMode switch { GameMode.Race => 1, GameMode.FreeStyle => 2, GameMode.Networking => 3, _ => 0 });
            menu.CurrentPanel((int)Panels.SelectLevel);
            if (menu.gameMode == GameMode.Networking)
            {
                // Online play has no level strip to pick from, so it is hidden after the level
                // panel has been opened, and then the connection is started.
                menu.RaceTracks?.SetActive(false);
                menu.ConnectNetwork();
            }
        });
    }

    /// <summary>
    /// Builds the three faces of level selection: the tile strip, the freestyle day or night choice
    /// and the online lobby. The strip and the offline buttons start active and the other two
    /// hidden.
    /// </summary>
    static void BuildLevelPanel(MainMenu menu, RectTransform canvas, IReadOnlyList<LevelTile> levels)
    {
        var g = menu.menuGUI;
        var panel = Panel("SelectLevelPanel", canvas, active: false);
        menu.menuPanels.SelectLevel = panel;
        var t = panel.transform;
        menu.selectLevelTitle = Label("SelectLevelTitle", t, 0, 230, 900, 60, Texts.Get("levels.title.drift"), 40, bold: true);

        // The strip: tile n sits at the screen's centre when the strip is at x = 1300 - 300 n.
        menu.RaceTracks = Panel("RaceTracks", t);
        // Three whole tiles show; the clip keeps the neighbours' edges away from the arrows.
        var mask = At("StripMask", menu.RaceTracks.transform, 0, 10, TileSpacing * 3 - 10, 350);
        mask.gameObject.AddComponent<RectMask2D>();
        var frame = At("StripFrame", mask, 0, 0, 1280, 350);
        // A point of zero size on the left edge of the 1280 wide frame, at x = -640. Tile n sits
        // at 300 n - 660 from it, and 640 + 660 gives the 1300 used for centring. Scrolling moves
        // this point alone.
        var view = Rect("StripView", frame, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        g.groupRect = view;
        menu.levelSetting = new LevelSetting[levels.Count];
        for (int i = 0; i < levels.Count; i++)
            menu.levelSetting[i] = BuildTile(menu, view, levels[i], i);
        float arrowX = TileSpacing * 1.5f + 40;
        // Moving the strip right by one tile brings the previous level to the centre, hence +1 for
        // the left arrow and -1 for the right.
        Button("StripLeft", menu.RaceTracks.transform, -arrowX, 10, 56, 100, "<", () => ShiftStrip(menu, +1), Dark, 40);
        Button("StripRight", menu.RaceTracks.transform, arrowX, 10, 56, 100, ">", () => ShiftStrip(menu, -1), Dark, 40);

        // FreeStyle's day/night chooser.
        menu.FreeStyleTracks = Panel("FreeStyleTracks", t, active: false);
        g.FreeModeDay = SolidTexture(new Color(0.55f, 0.75f, 0.95f));
        g.FreeModeNight = SolidTexture(new Color(0.08f, 0.1f, 0.25f));
        g.FreeModeBackground = Box("FreeModeBackground", menu.FreeStyleTracks.transform, 0, 20, 520, 260, Color.White);
        g.FreeModeBackground.sprite = g.FreeModeDay;
        g.FreeModeStatusText = Label("FreeModeStatusText", g.FreeModeBackground.transform, 0, 60, 400, 80, Texts.Get("levels.day"), 56, bold: true, color: Ink);
        var day = Toggle("DayNight", g.FreeModeBackground.transform, 0, -80, 240, Texts.Get("levels.day_toggle"));
        // Set silently and before the listener is added, so ChangeFreeMode does not run while the
        // menu is still being built. Day matches the picture and the text set just above.
        day.SetIsOnWithoutNotify(true);
        day.onValueChanged.AddListener(menu.ChangeFreeMode);

        g.offlineRaceLevelUI = Panel("OfflineRaceLevelUI", t);
        Button("StartGame", g.offlineRaceLevelUI.transform, 470, -300, 220, 64, Texts.Get("levels.start"), menu.StartGame, fontSize: 28);
        Back(Button("LevelBack", g.offlineRaceLevelUI.transform, -470, -300, 200, 60, Texts.Get("common.back"), () => menu.CurrentPanel((int)Panels.SelectMode), Dark));
        g.onlineRaceLevelUI = Panel("OnlineRaceLevelUI", t, active: false);
        menu.networkMode = Panel("NetworkMode", t, active: false);
        LobbyBuilder.Build(menu, menu.networkMode.transform, g.onlineRaceLevelUI);
    }

    /// <summary>
    /// Makes one tile and returns the record through which the menu updates it later. The index i
    /// is used for the position, the tint, the number shown and the callbacks, so it must be the
    /// level's place in levelSetting.
    /// </summary>
    static LevelSetting BuildTile(MainMenu menu, RectTransform strip, LevelTile level, int i)
    {
        // A level without a positive price gets 20000, so a locked level is never offered for
        // nothing. A price of 5000 is kept as it is.
        var tile = new LevelSetting { locked = level.LockedAtStart, price = level.Price > 0 ? level.Price : 20000 };
        var rt = At("Level" + i, strip, TileSpacing * i - 660, 0, 270, 330);
        // Red cycles over four tiles and blue over three, so neighbours differ and a pair of
        // shades comes back after twelve tiles.
        var img = Image(rt, new Color(0.2f + 0.05f * (i % 4), 0.3f, 0.42f - 0.04f * (i % 3), 1f), raycast: true);
        var button = rt.gameObject.AddComponent<Button>(b => b.targetGraphic = img);
        int n = i;
        button.onClick.AddListener(() => menu.currentLevel(n));
        button.interactable = !tile.locked;
        tile.panel = button;
        // The preview is left out when the scene is not in the catalogue, has no points or has
        // fewer than two, since one point draws no line.
        if (LevelCatalogue.ByScene(level.Scene)?.Points is { Length: > 1 } centreLine)
        {
            var preview = Box("Preview", rt, 0, 8, 124, 124, new Color(0.95f, 0.96f, 1f, 0.9f));
            // Flattens the track to a plan view from the first and third coordinates: (10, 2, 30)
            // becomes (10, 30). A point with two coordinates gets 0 for the second, so (10, 2)
            // becomes (10, 0).
            preview.sprite = UiArt.TrackPicture(centreLine.Select(p => new Vector2(p[0], p.Length > 2 ? p[2] : 0f)).ToArray());
        }
        tile.bestTime = Label("BestTime", rt, 0, -82, 250, 32, "", 20);
        tile.StarsFill = StarBar("Stars", rt, 0, -126, 34);
        tile.selected = Image(Fill("Selected", rt), MainMenu.TileDimmed);
        // The lock covers the tile below its name, so a locked level still reads.
        tile.lockImage = Image(Rect("Lock", rt, Vector2.Zero, Vector2.One, new Vector2(0, -40), new Vector2(0, -80)), new Color(0.04f, 0.04f, 0.06f, 0.82f), raycast: true);
        Padlock(tile.lockImage.transform, -70, 70);
        Label("LockText", tile.lockImage.transform, 25, 70, 170, 50, ((int)tile.price).ToString(CultureInfo.InvariantCulture), 30,
            bold: true, color: new Color(1f, 0.8f, 0.2f, 1f));
        // BuyMap takes no argument, so the tile has to be selected first; the other way round it
        // would act on the earlier selection.
        Button("BuyMap", tile.lockImage.transform, 0, 10, 180, 56, Texts.Get("common.buy"), () => { menu.CurrentBuyMapSelect(n); menu.BuyMap(); }, fontSize: 22);
        // Drawn last: above the dimming and the lock.
        Label("Name", rt, 0, 130, 250, 50, level.Name, 26, bold: true);
        Label("Number", rt, 0, 95, 250, 30, Texts.Get("levels.level", i + 1), 18, color: new Color(0.8f, 0.82f, 0.88f, 1f));
        // The lock is built for unlocked tiles too and just hidden, so lockImage is set on every
        // tile.
        tile.lockImage.gameObject.SetActive(tile.locked);
        return tile;
    }

    /// <summary>A small padlock drawn from boxes (the fonts carry no lock symbol).</summary>
    static void Padlock(Transform parent, float x, float y)
    {
        var gold = new Color(1f, 0.8f, 0.2f, 1f);
        // Draw order makes the shape: the hole covers the shackle except for 6 at each side and 4
        // on top, then the body hides the open lower end. The whole is 40 wide and reaches from y
        // - 23 to y + 27.
        Box("Shackle", parent, x, y + 14, 26, 26, gold);
        Box("ShackleHole", parent, x, y + 12, 14, 22, new Color(0.1f, 0.1f, 0.12f, 1f));
        Box("LockBody", parent, x, y - 8, 40, 30, gold);
        Box("KeyHole", parent, x, y - 8, 6, 12, new Color(0.1f, 0.1f, 0.12f, 1f));
    }

    /// <summary>
    /// Scrolls by whole tiles and stops with the first or last tile in the centre. With 5 levels x
    /// stays between 100 and 1300. Max keeps the lower limit from passing the upper one when there
    /// are no levels, which would make Clamp throw.
    /// </summary>
    static void ShiftStrip(MainMenu menu, int tiles)
    {
        if (menu.menuGUI.groupRect is not { } strip) return;
        float lo = 1300 - TileSpacing * Math.Max(0, menu.levelSetting.Length - 1), hi = 1300;
        strip.anchoredPosition = new Vector2(Math.Clamp(strip.anchoredPosition.X + tiles * TileSpacing, lo, hi), strip.anchoredPosition.Y);
    }

    /// <summary>
    /// A plain colour as a texture, for places that swap pictures and not tints. Apply is needed
    /// for the pixels set here to take effect.
    /// </summary>
    static Texture2D SolidTexture(Color c)
    {
        var tex = new Texture2D(2, 2);
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) tex.SetPixel(x, y, c);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Builds the settings sheet in three columns, for quality, steering and sound, with language
    /// and save buttons below. The toggles and the slider get no listeners or saved values here;
    /// they are just stored in menuGUI for the menu to use.
    /// </summary>
    static void BuildSettings(MainMenu menu, RectTransform canvas)
    {
        var g = menu.menuGUI;
        var settings = Panel("Settings", canvas, active: false);
        menu.menuPanels.Settings = settings;
        Image((RectTransform)settings.transform, new Color(0, 0, 0, 0.85f), raycast: true);
        var card = Box("SettingsCard", settings.transform, 0, -20, 1000, 560, CardColor).rectTransform;
        Outline(card, 1000, 560);
        var c = card.transform;
        Label("SettingsTitle", c, 0, 245, 600, 50, Texts.Get("settings.title"), 36, bold: true);

        Label("QualityTitle", c, -330, 190, 300, 36, Texts.Get("settings.quality"), 24, bold: true);
        var q = card.gameObject.AddComponent<ToggleGroup>();
        g.lowQ = Toggle("SetLowQ", c, -330, 145, 260, Texts.Get("quality.low"), q);
        g.MedQ = Toggle("SetMedQ", c, -330, 105, 260, Texts.Get("quality.medium"), q);
        g.HighQ = Toggle("SetHighQ", c, -330, 65, 260, Texts.Get("quality.high"), q);
        g.UltraQ = Toggle("SetUltraQ", c, -330, 25, 260, Texts.Get("quality.ultra"), q);

        // The card already carries the quality group, so the steering toggles get a group on an
        // object of their own. In one shared group, choosing a steering mode would clear the
        // quality choice.
        var controlsGroupObject = UiKit.At("ControlGroup", c, 0, 0, 10, 10).gameObject;
        var controls = controlsGroupObject.AddComponent<ToggleGroup>();
        Label("ControlTitle", c, 0, 190, 300, 36, Texts.Get("settings.steering"), 24, bold: true);
        g.ButtonMode = Toggle("ButtonMode", c, 0, 145, 260, Texts.Get("settings.buttons"), controls);
        g.WheelMode = Toggle("WheelMode", c, 0, 105, 260, Texts.Get("settings.wheel"), controls);
        g.AccelMode = Toggle("AccelMode", c, 0, 65, 260, Texts.Get("settings.tilt"), controls);
        Label("SensitivityTitle", c, 0, 15, 260, 30, Texts.Get("settings.sensitivity"), 20, TextAnchor.MiddleLeft);
        // The lower limit is 0.2, so the slider cannot turn steering sensitivity down to nothing.
        g.sensitivity = Slider("Sensitivity", c, 0, -20, 260, 20, 0.2f, 3f);

        Label("SoundTitle", c, 330, 190, 300, 36, Texts.Get("settings.sound"), 24, bold: true);
        // These three have no group, so they switch independently.
        g.audio = Toggle("AudioToggle", c, 330, 145, 260, Texts.Get("settings.sound"));
        g.music = Toggle("MusicToggle", c, 330, 105, 260, Texts.Get("settings.music"));
        g.vibrateToggle = Toggle("VibrateToggle", c, 330, 65, 260, Texts.Get("settings.vibration"));

        var language = settings.AddComponent<ChangeLanguage>();
        Button("LangEnglish", c, 260, -60, 140, 48, Texts.Get("lang.english"), () => language.Current(2), Accent, 22);
        // Taken from the Persian text set whatever language is active, so a Persian reader can
        // find the button from any language.
        Button("LangPersian", c, 410, -60, 140, 48, Texts.In(TextSet.Persian, "lang.persian"), () => language.Current(1), Accent, 24);

        Button("ExportSave", c, -330, -75, 260, 48, Texts.Get("settings.export"), menu.ExportSave, Accent, 20);
        Button("ImportSave", c, -330, -135, 260, 48, Texts.Get("settings.import"), menu.ImportSave, Accent, 20);
        menu.saveStatus = Label("SaveStatus", c, 0, -255, 960, 36, "", 15);
        // Opens the question and erases nothing by itself; EraseSave is called from the Yes
        // button.
        Button("EraseSave", c, -330, -200, 260, 56, Texts.Get("settings.erase"), menu.AskEraseSave, new Color(0.7f, 0.15f, 0.12f, 1f), 22);
        Back(Button("CloseSettings", c, 330, -200, 220, 56, Texts.Get("settings.close"), () => { menu.SettingActive(false); menu.LastPanelActive(); }, fontSize: 24));

        // A child of the settings panel, so it disappears along with it, and created after the
        // card so that it covers the card's buttons.
        menu.eraseConfirm = Panel("EraseConfirm", settings.transform, active: false);
        Image((RectTransform)menu.eraseConfirm.transform, new Color(0, 0, 0, 0.8f), raycast: true);
        var ask = Box("Card", menu.eraseConfirm.transform, 0, 0, 640, 260, CardColor).rectTransform;
        Outline(ask, 640, 260);
        Label("Question", ask, 0, 50, 600, 100, Texts.Get("settings.erase_question"), 26, bold: true);
        Button("EraseYes", ask, -140, -70, 220, 60, Texts.Get("settings.erase_yes"), menu.EraseSave, new Color(0.7f, 0.15f, 0.12f, 1f));
        var no = Back(Button("EraseNo", ask, 140, -70, 220, 60, Texts.Get("settings.erase_no"), () => menu.eraseConfirm.SetActive(false), Dark));
        // Two quick presses of Return must not erase the save: the question opens on No.
        menu.eraseConfirm.AddComponent<FocusScope>().first = no;
    }
}
