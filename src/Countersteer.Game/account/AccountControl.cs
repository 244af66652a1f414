using Countersteer.Engine;
using Countersteer.Game.Common;

namespace Countersteer.Game.Account;

/// <summary>
/// The one account controller. Created with the main menu scene, it survives every
/// scene load as the single <see cref="instance"/>; a second one that a later load brings along destroys
/// its own object. It owns the progress record: the members below are the record's (<see cref="Record"/>),
/// under the game's names. The account panels, music and backend flows of the cloud account are added in
/// further parts of this partial class.
/// </summary>
/// <remarks>
/// Lifecycle: <see cref="Awake"/> loads the record (before anything else of the controller) and listens
/// for scene loads; <see cref="OnEnable"/> claims or refuses the instance and marks the object to survive
/// loads; <see cref="Start"/> and every later scene load apply the guest-name rule; <see cref="OnDestroy"/>
/// stops listening and frees the instance. A scene builder sets <see cref="allCars"/> and
/// <see cref="allLevels"/> before Awake (components added while a scene builds wake after it).
/// </remarks>
public partial class AccountControl : Behaviour, IPlayerLedger, IMusicPlayer
{
    /// <summary>The single account controller, or null before the menu created one / after sign-out.</summary>
    public static AccountControl? instance;

    /// <summary>Same as <see cref="instance"/>, under the name the other controllers use.</summary>
    public static AccountControl? manage => instance;

    /// <summary>The progress record; its store is the obscuring store (<c>SecurePrefs</c>) unless a test gives another.</summary>
    public ProgressRecord Record { get; private set; } = new();

    /// <summary>Uploads of <see cref="SetPlayerData"/> go here; the cloud account sets its own.</summary>
    public IAccountService accountService
    {
        get => Record.Account;
        set => Record.Account = value ?? NoAccountService.Instance;
    }

    public int PlayerCoins { get => Record.PlayerCoins; set => Record.PlayerCoins = value; }
    public int PlayerScore { get => Record.PlayerScore; set => Record.PlayerScore = value; }
    public int PlayerCar { get => Record.PlayerCar; set => Record.PlayerCar = value; }
    public bool[] allCars { get => Record.allCars; set => Record.allCars = value; }
    public bool[] allLevels { get => Record.allLevels; set => Record.allLevels = value; }
    public string userDisplayName { get => Record.userDisplayName; set => Record.userDisplayName = value; }
    public int userDisplayRank { get => Record.userDisplayRank; set => Record.userDisplayRank = value; }

    public void GetPlayerData() => Record.GetPlayerData();
    public void SetPlayerData() => Record.SetPlayerData();
    public string CarsDataToString() => Record.CarsDataToString();
    public string LevelsDataToString() => Record.LevelsDataToString();
    public void CarsStringToData(string text) => Record.CarsStringToData(text);
    public void LevesStringToData(string text) => Record.LevesStringToData(text);
    public void RestVariables() => Record.RestVariables();

    /// <summary>
    /// Delete game data: removes every key of the obscuring store; the controller and its in-memory record
    /// stay, so the next save writes coins, stars and flags back. The account flows' scene handling (make the
    /// object top-level, keep it, load scene 0) is <see cref="AfterDeleteSave"/>.
    /// </summary>
    public void DeleteSave()
    {
        Record.ClearStore();
        AfterDeleteSave();
    }

    /// <summary>The account flows' scene handling after delete game data; implemented by the account-flows part.</summary>
    partial void AfterDeleteSave();

    /// <summary>The account flows' start steps before the guest name (music, backend title id, automatic sign-in).</summary>
    partial void StartAccountFlows();

    /// <summary>
    /// Moves a password left under "PASSWORD" by old versions to the OS secret store: the key is
    /// removed only when <paramref name="saveToSecretStore"/> reports success. True if a password was moved.
    /// </summary>
    public bool MoveLegacyPassword(Func<string, bool> saveToSecretStore)
    {
        var s = Record.Store;
        if (!s.HasKey(StoredKeys.LegacyPassword)) return false;
        if (!saveToSecretStore(s.GetString(StoredKeys.LegacyPassword))) return false;
        s.DeleteKey(StoredKeys.LegacyPassword);
        return true;
    }

    /// <summary>Makes the controller's object a root object and marks it to survive loads (before every load it starts).</summary>
    public void KeepAcrossLoads()
    {
        if (transform.parent != null) transform.SetParent(null, worldPositionStays: true);
        DontDestroyOnLoad(gameObject);
    }

    public override void Awake()
    {
        GetPlayerData();
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    public override void OnEnable()
    {
        if (instance == null) instance = this;
        else if (instance != this) Destroy(gameObject);
        if (instance == this)
        {
            GameServices.Ledger = this;
            GameServices.Music = this;
        }
        // A controller re-parented under the menu canvas is made top-level by whoever loads the next scene.
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    public override void Start()
    {
        if (instance != this) return;
        StartAccountFlows();
        Record.EnsureGuestName();
    }

    public override void OnDestroy()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(GameServices.Ledger, this)) GameServices.Ledger = null;
        if (ReferenceEquals(GameServices.Music, this)) GameServices.Music = null;
    }

    int IPlayerLedger.Coins => PlayerCoins;
    int IPlayerLedger.Stars => PlayerScore;
    public void AddCoins(int amount) => Record.AddCoins(amount);
    public void AddStars(int amount) => Record.AddStars(amount);
    void IPlayerLedger.Save() => SetPlayerData();

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (instance != this) return;
        Record.EnsureGuestName();
    }

    /// <summary>A copy made from a template gets its own record (same values, own arrays), never a shared one.</summary>
    protected override void OnCloned(Component original) => Record = ((AccountControl)original).Record.Clone();

    /// <summary>For tests and hosts: use <paramref name="record"/> (e.g. one on a temporary store) instead of the default.</summary>
    public void UseRecord(ProgressRecord record) => Record = record ?? throw new ArgumentNullException(nameof(record));
}
