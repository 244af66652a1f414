using System.Globalization;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.Account;
using Countersteer.Game.Common;
using Countersteer.Game.Platform;

namespace Countersteer.Game.Menu;

/// <summary>
/// The main menu's controller: restores the last mode, level and car, switches the top-level panels, shows the
/// profile, coins and stars, keeps the chosen car in the garage and starts the chosen level through the loader.
/// The garage, the level strip and the settings are the other parts of this class.
/// </summary>
/// <remarks>
/// Awake publishes <see cref="manage"/>; Start runs the set-up (the account controller that survived the
/// previous scene has claimed its instance by then); Update is the per-frame refresh.
/// </remarks>
public sealed partial class MainMenu : Behaviour
{
    public static MainMenu? manage;

    public OrbitViewPreset OrbitViewchanger = new(210f, 12f, 6.5f, System.Numerics.Vector3.Zero);
    public FadeAnimator? FadeBackGround;
    public OrbitCamera? orbitCamera;
    public AudioSource? buySound;
    public Transform? vehicleRoot;
    public MenuPanels menuPanels = new();
    public MenuGUI menuGUI = new();
    public VehicleSetting[] vehicleSetting = [];
    public LevelSetting[] levelSetting = [];
    public CustomizeUI customizeUI = new();
    public GameObject? garage;
    public Image? levelBG;
    public GameObject? projectTilt;
    public Toggle? drift, race, freeStyle, network;
    public Text? selectLevelTitle;
    public GarageCar? currentCarP;
    public Panels activePanel;
    public ProtectedInt currentVehicleNumber;
    public ProtectedInt currentLevelNumber;
    public bool startingGame;
    public AsyncOperation? sceneLoadingOperation;
    public GameMode gameMode = GameMode.Drift;
    public GameObject? RaceTracks, FreeStyleTracks, networkMode;
    public Panels lastPanel;
    public int currentLevelBuy;
    public ProtectedInt buyMode = 1;
    public int currentFreestyleLevel;
    public AccountControl? accountControl;
    public GameObject? accountControlObject;
    public Transform? MyCanvas;

    /// <summary>Shown on top of the settings before the save is erased.</summary>
    public GameObject? eraseConfirm;
    /// <summary>Under the backup buttons of the settings: what the last export or import did.</summary>
    public Text? saveStatus;

    public override void Awake() => manage = this;

    public override void OnDestroy()
    {
        UnhookLobby();
        if (ReferenceEquals(manage, this)) manage = null;
    }

    public override void Start()
    {
        manage = this;
        // A load that did not reach an online level hands the connection back to the lobby.
        OnlineRooms.ResumeDelivery();
        GameApp.ApplyFrameSettings();
        PhysicsSettings.behaviorType = BehaviorType.Drift;
        orbitCamera?.SetView(OrbitViewchanger);
        // The surviving controller, when a level hands over; the one this scene built otherwise.
        accountControl = AccountControl.instance ?? GameObject.Find("AccountControl")?.GetComponent<AccountControl>();
        accountControlObject = accountControl ? accountControl!.gameObject : null;
        currentLevelNumber = SecurePrefs.GetInt(StoredKeys.CurrentLevelNumber);
        currentVehicleNumber = SecurePrefs.GetInt(StoredKeys.CurrentVehicle);
        if (vehicleSetting.Length > 0 && (currentVehicleNumber < 0 || currentVehicleNumber >= vehicleSetting.Length))
            currentVehicleNumber = 0;
        AudioListener.pause = false;
        Time.timeScale = 1f;
        CurrentPanel((int)Panels.MainMenu);
        RestoreMode(SecurePrefs.GetString(StoredKeys.GameMode));
        RestoreSettings();
        BindControls();
        if (vehicleSetting.Length > 0) InstantiateCar(currentVehicleNumber);
    }

    void RestoreMode(string stored)
    {
        gameMode = GameModes.ParseStored(stored);
        var (toggle, race, free, net) = gameMode switch
        {
            GameMode.Race => (this.race, true, false, (bool?)null),
            GameMode.FreeStyle => (freeStyle, false, true, null),
            GameMode.Networking => (network, false, false, true),
            _ => (drift, true, false, (bool?)null),
        };
        toggle?.SetIsOnWithoutNotify(true);
        RaceTracks?.SetActive(race);
        FreeStyleTracks?.SetActive(free);
        if (net is bool n) networkMode?.SetActive(n);
        bool online = gameMode == GameMode.Networking;
        menuGUI.offlineRaceLevelUI?.SetActive(!online);
        menuGUI.onlineRaceLevelUI?.SetActive(online);
    }

    void BindControls()
    {
        drift?.onValueChanged.AddListener(on => { if (on) SelectGameMode(0); });
        race?.onValueChanged.AddListener(on => { if (on) SelectGameMode(1); });
        freeStyle?.onValueChanged.AddListener(on => { if (on) SelectGameMode(2); });
        network?.onValueChanged.AddListener(on => { if (on) SelectGameMode(3); });
        BindSettings();
    }

    /// <summary>Opens a top-level panel; see <see cref="Panels"/>. The settings overlay is always closed by it.</summary>
    public void CurrentPanel(int current)
    {
        activePanel = (Panels)current;
        lastPanel = (Panels)current;
        if (current is < 0 or > 3) return;
        var p = (Panels)current;
        if (p == Panels.SelectLevel)
        {
            currentLevel(currentLevelNumber);
            if (menuGUI.groupRect is { } strip) strip.anchoredPosition = new System.Numerics.Vector2(1300 - 300 * currentLevelNumber, 0);
        }
        menuPanels.Settings?.SetActive(false);
        menuPanels.MainMenu?.SetActive(p == Panels.MainMenu);
        menuPanels.SelectVehicle?.SetActive(p == Panels.SelectVehicle);
        menuPanels.SelectMode?.SetActive(p == Panels.SelectMode);
        menuPanels.SelectLevel?.SetActive(p == Panels.SelectLevel);
        bool inGarage = p is Panels.MainMenu or Panels.SelectVehicle;
        if (levelBG) levelBG!.gameObject.SetActive(!inGarage);
        garage?.SetActive(inGarage);
        projectTilt?.SetActive(inGarage);
        if (currentCarP && p != Panels.MainMenu) currentCarP!.gameObject.SetActive(p == Panels.SelectVehicle);
    }

    /// <summary>Re-opens the panel last opened through <see cref="CurrentPanel"/>, after an overlay closes.</summary>
    public void LastPanelActive() => CurrentPanel((int)lastPanel);

    public void SettingActive(bool activePanel)
    {
        menuPanels.Settings?.SetActive(activePanel);
        if (!activePanel) eraseConfirm?.SetActive(false);
    }

    public void ClickExitButton() => GameApp.Quit();

    /// <summary>Records the mode choice: 0 Drift, 1 Race, 2 FreeStyle, 3 Networking; anything else shows Drift and stores nothing.</summary>
    public void SelectGameMode(int i)
    {
        (GameMode mode, string title) = i switch
        {
            0 => (GameMode.Drift, Texts.Get("levels.title.drift")),
            1 => (GameMode.Race, Texts.Get("levels.title.race")),
            2 => (GameMode.FreeStyle, Texts.Get("levels.title.freestyle")),
            3 => (GameMode.Networking, Texts.Get("levels.title.online")),
            _ => (GameMode.Drift, Texts.Get("levels.title.unknown")),
        };
        if (i is >= 0 and <= 3) SecurePrefs.SetString(StoredKeys.GameMode, mode.StoredName());
        gameMode = mode;
        RaceTracks?.SetActive(mode is GameMode.Drift or GameMode.Race);
        FreeStyleTracks?.SetActive(mode == GameMode.FreeStyle);
        networkMode?.SetActive(mode == GameMode.Networking);
        if (selectLevelTitle) selectLevelTitle!.text = title;
        menuGUI.offlineRaceLevelUI?.SetActive(mode != GameMode.Networking);
        menuGUI.onlineRaceLevelUI?.SetActive(mode == GameMode.Networking);
    }

    /// <summary>The scene the offline start loads: the level's scene, or 2 / 3 for FreeStyle by day / night.</summary>
    public int LevelSceneToLoad() =>
        gameMode == GameMode.FreeStyle ? currentFreestyleLevel + 2 : StoredKeys.LevelScene(currentLevelNumber);

    /// <summary>Starts the offline level: one fade and one load, however often it is pressed.</summary>
    public void StartGame()
    {
        if (startingGame) return;
        int scene = LevelSceneToLoad();
        if (SceneManager.NameOf(scene) is null)
        {
            // A level the build does not hold would leave the menu faded out for good.
            Log.Warning($"level scene {scene} is not in the build; staying in the menu");
            return;
        }
        FadeBackGround?.SetBool(FadeAnimator.FadeOut, true);
        StartCoroutine(LoadLevelGame(SceneLoader.WaitTime));
        startingGame = true;
        if (accountControl) accountControl!.KeepAcrossLoads();
    }

    /// <summary>The offline variant of the timed load.</summary>
    public System.Collections.IEnumerator LoadLevelGame(float waitTime) =>
        SceneLoader.LoadLevelGame(waitTime, menuGUI.loading, () => StoredKeys.LevelScene(currentLevelNumber),
            op => sceneLoadingOperation = op, beforeLoad: MapFreeStyleLevel);

    // FreeStyle's day and night scenes are 2 and 3: the in-memory level becomes -2 or -1 so that + 4 hits them.
    void MapFreeStyleLevel()
    {
        if (gameMode == GameMode.FreeStyle) currentLevelNumber = currentFreestyleLevel - 2;
    }

    public void ShowAccount()
    {
        if (!accountControl || MyCanvas is null) return;
        var t = accountControl!.transform;
        t.SetParent(MyCanvas, worldPositionStays: false);
        t.localScale = System.Numerics.Vector3.One;
        if (t is RectTransform rt)
        {
            rt.sizeDelta = System.Numerics.Vector2.Zero;
            rt.anchoredPosition = System.Numerics.Vector2.Zero;
        }
        accountControl.ShowAccountPanel();
    }

    public void SetCloudData() => accountControl?.SetPlayerData();
    public void GetCloudData() => accountControl?.GetPlayerData();
    public void DeleteGameData() => accountControl?.DeleteSave();

    public override void Update()
    {
        SceneLoader.AdvanceBar(menuGUI.loadingBar, sceneLoadingOperation, Time.deltaTime);
        var acc = accountControl ? accountControl : null;
        if (acc is not null)
        {
            if (menuGUI.profileName) menuGUI.profileName!.text = acc.userDisplayName;
            if (acc.userDisplayRank != -1 && menuGUI.profileRank)
                menuGUI.profileRank!.text = acc.userDisplayRank.ToString(CultureInfo.InvariantCulture);
            CopyOwnership(acc);
        }
        RefreshShownCar();
        if (menuPanels.CustomizePanel is { activeSelf: true }) UpdateCustomize();
        else if (currentCarP) currentCarP!.Idle();
        if (acc is not null)
        {
            if (menuGUI.GameScore) menuGUI.GameScore!.text = acc.PlayerCoins.ToString(CultureInfo.InvariantCulture);
            if (menuGUI.GameStar) menuGUI.GameStar!.text = acc.PlayerScore.ToString(CultureInfo.InvariantCulture);
        }
    }
}
