using System.Globalization;
using Countersteer.Backend.Contracts;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;
using Countersteer.Game.Platform;

namespace Countersteer.Game.Account;

/// <summary>The sign-in part of the account interface.</summary>
public sealed class LoginPanels
{
    public GameObject? root, loginPanel, registerPanel;
    /// <summary>The form for the mailed recovery code and the new password.</summary>
    public GameObject? resetPanel;
    public InputField? emailUI, passwordUI, confirmPasswordUI, recoveryCodeUI, newPasswordUI, confirmNewPasswordUI;
}

/// <summary>The profile part of the account interface.</summary>
public sealed class ProfilePanels
{
    public GameObject? root;
    public InputField? displaynameUI, instagramIDUI, redeemCouponUI;
    public Text? playerName, playerEmailName, playerRank, highScore, coins;
}

/// <summary>
/// The cloud account: sign-in (also automatic with the remembered account), registration, recovery, the
/// message log and loading cover, and the uploads and downloads of the progress record. The controller is
/// itself the record's <see cref="IAccountService"/>: it is signed in once <see cref="logged"/> is set.
/// </summary>
public partial class AccountControl : IAccountService
{
    public static readonly Color LogRed = new(1f, 0.32f, 0.3f, 1f);
    public static readonly Color LogGreen = new(0.35f, 0.95f, 0.45f, 1f);
    public static readonly Color LogWhite = new(1f, 1f, 1f, 1f);

    public GameObject? accountPanel;
    public LoginPanels loginPanels = new();
    public ProfilePanels profilePanels = new();
    public GameObject? logPanel, loadingPanel;
    public Text? logText;

    ProtectedString accountIdValue = "";
    /// <summary>The backend's player id of the signed-in account.</summary>
    public string accountId { get => accountIdValue.Value ?? ""; set => accountIdValue = value; }
    public ProtectedString userName = "", userEmail = "", userPassword = "", userConfirmPassword = "";
    public ProtectedString userDisplayNameInput = "", userInstaIDInput = "";
    ProtectedBool loggedValue;
    /// <summary>True after a successful sign-in or registration in this run.</summary>
    public bool logged { get => loggedValue; private set => loggedValue = value; }

    /// <summary>The account service; <see cref="AccountBackend.Client"/> unless a test gives another.</summary>
    public IBackendClient? backend;
    IBackendClient Backend => backend ??= AccountBackend.Client;

    /// <summary>Pays coins through the menu's coin operation (set by the menu; counts on screen, saves, uploads).</summary>
    public Action<int>? payCoins;

    /// <summary>Names of the other players in the current online room, when connected; null = not connected.</summary>
    public static Func<IReadOnlyList<string>>? OtherRoomPlayerNames;
    /// <summary>Told after the display name changed while connected (the lobby renames the online player).</summary>
    public static Action<string>? OnNetPlayerNameChanged;

    bool IAccountService.IsSignedIn => logged;
    void IAccountService.UploadStatistics(int coins, int score, int car) => SetStatistics();
    void IAccountService.UploadUserData(string cars, string levels, string instagram, string youtube) => SetUserData(cars, levels, instagram, youtube);

    // ---- input handlers (bound to the input fields' text events)

    public void GetUserName(string text) => userName = text;
    public void GetUserEmail(string text) => userEmail = text;
    public void GetUserPassword(string text) => userPassword = text;
    public void GetUserConfirmPassword(string text) => userConfirmPassword = text;
    public void GetDisplayName(string text) => userDisplayNameInput = text;
    public void GetInstaId(string text) => userInstaIDInput = text;

    string Email => userEmail.Value ?? "";
    string Password => userPassword.Value ?? "";

    partial void StartCloudAccount()
    {
        accountService = this;
        Record.StoreCleared += Credentials.Current.Delete;
        MoveLegacyPassword(p => Credentials.Current.Save(Record.Store.GetString(StoredKeys.Email), p));
        Backend.TitleId ??= AccountBackend.TitleId;
        var s = Record.Store;
        if (s.HasKey(StoredKeys.Email))
        {
            string email = s.GetString(StoredKeys.Email);
            string password = Credentials.Current.Load(email) ?? "";
            userEmail = email;
            userPassword = password;
            loginPanels.emailUI?.SetTextWithoutNotify(email);
            loginPanels.passwordUI?.SetTextWithoutNotify(password);
            Show(loadingPanel);
            Backend.LoginWithEmail(email, password, OnLoginSuccess, OnCloudFailure);
        }
    }

    partial void OnShowAccountPanel() => Show(accountPanel);

    static void Show(GameObject? o) => o?.SetActive(true);
    static void Hide(GameObject? o) => o?.SetActive(false);

    void WriteLog(Color color, string text)
    {
        if (logText is null) return;
        logText.color = color;
        logText.text = text;
    }

    // ---- sign-in

    public void OnClickLogin()
    {
        Show(loadingPanel);
        Backend.LoginWithEmail(Email, Password, OnLoginSuccess, OnCloudFailure);
    }

    public void OnLoginSuccess(SessionResult result)
    {
        logged = true;
        Hide(loginPanels.root);
        Show(profilePanels.root);
        WriteLog(LogGreen, Texts.Get("account.login_success"));
        Hide(loginPanels.loginPanel);
        Hide(loginPanels.registerPanel);
        accountId = result.PlayerId;
        var s = Record.Store;
        if (accountId != s.GetString(StoredKeys.PlayerId))
        {
            // Another account, or the first on this device: the cloud wins, so nothing local may be uploaded.
            RestVariables();
            s.SetString(StoredKeys.PlayerId, accountId);
            Show(logPanel);
            KeepAcrossLoads();
            SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
        }
        else
        {
            SetPlayerData();
        }
        RememberAccount();
        if (s.GetString(StoredKeys.GetStatistics) != StoredKeys.True) GetStatistics();
        if (s.GetString(StoredKeys.GetUserData) != StoredKeys.True) GetUserData();
        GetPlayerProfile();
    }

    void RememberAccount()
    {
        Record.Store.SetString(StoredKeys.Email, Email);
        if (!Credentials.Current.Save(Email, Password))
            Log.Warning("the password could not be remembered; the next start asks for it");
    }

    // ---- registration

    public void OnClickRegister()
    {
        Show(loadingPanel);
        if (Password != (userConfirmPassword.Value ?? ""))
        {
            OnCloudFailureLog(Texts.Get("account.password_mismatch"));
            return;
        }
        Backend.Register(Email, Password, userName.Value ?? "", OnRigisterSucess, OnCloudFailure);
    }

    public void OnRigisterSucess(SessionResult result)
    {
        logged = true;
        Hide(loginPanels.root);
        Show(profilePanels.root);
        Show(logPanel);
        WriteLog(LogGreen, Texts.Get("account.register_success"));
        Hide(loginPanels.registerPanel);
        accountId = result.PlayerId;
        var s = Record.Store;
        if (s.HasKey(StoredKeys.PlayerId))
        {
            RestVariables();
            Record.EnsureGuestName(drawNew: true);
            KeepAcrossLoads();
            SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
        }
        s.SetString(StoredKeys.GetStatistics, StoredKeys.True);
        s.SetString(StoredKeys.GetUserData, StoredKeys.True);
        RememberAccount();
        s.SetString(StoredKeys.PlayerId, accountId);
        SetPlayerData();
        GetPlayerProfile();
    }

    // ---- recovery, sign-out, failures

    public void OnClickRecoveryEmail()
    {
        Show(loadingPanel);
        Backend.SendRecoveryEmail(Email, Backend.TitleId ?? AccountBackend.TitleId, OnRecoveryEmailSucess, OnCloudFailure);
    }

    public void OnRecoveryEmailSucess()
    {
        Hide(loadingPanel);
        Show(logPanel);
        WriteLog(LogWhite, Texts.Get("account.check_email"));
        ShowResetPanel();
    }

    /// <summary>Sign-out: every stored key goes (the remembered password with them), then a fresh start from scene 0.</summary>
    public void OnClickLogout()
    {
        OnLogoutDisconnect?.Invoke();
        KeepAcrossLoads();
        Record.ClearStore();
        Backend.ForgetSession();
        if (ReferenceEquals(instance, this)) instance = null;
        Destroy(gameObject);
        SceneManager.LoadScene(0);
    }

    /// <summary>Disconnects from the multiplayer service before a sign-out (set by the online part).</summary>
    public static Action? OnLogoutDisconnect;

    public void OnCloudFailure(BackendError error) => OnCloudFailureLog(error.GenerateErrorReport());

    public void OnCloudFailureLog(string text)
    {
        Hide(loadingPanel);
        Show(logPanel);
        WriteLog(LogRed, text);
    }

    /// <summary>The short message in red (the cloud save and load failures).</summary>
    void OnCloudFailureShort(BackendError error)
    {
        Hide(loadingPanel);
        Show(logPanel);
        WriteLog(LogRed, error.ErrorMessage);
    }

    // ---- cloud save and load

    /// <summary>Uploads "PlayerCoins", "PlayerScore", "PlayerCar" and, without waiting, refreshes the rank.</summary>
    public void SetStatistics()
    {
        Backend.UpdateStatistics(
            [new(StoredKeys.PlayerCoins, PlayerCoins), new(StoredKeys.PlayerScore, PlayerScore), new(StoredKeys.PlayerCar, PlayerCar)],
            () =>
            {
                Log.Info("User statistics updated");
                Hide(loginPanels.loginPanel);
            },
            OnCloudFailureShort);
        RefreshRank();
    }

    void RefreshRank() =>
        Backend.GetLeaderboardAroundPlayer(StoredKeys.PlayerScore, 1,
            entries =>
            {
                if (entries.Count > 0 && entries[0].Position >= 0) userDisplayRank = Saturating.Add(entries[0].Position, 1);
            },
            OnCloudFailureShort);

    public void GetStatistics()
    {
        Backend.GetStatistics(OnGetStatistics, OnFailureGetStatistics);
        RefreshRank();
    }

    public void OnGetStatistics(List<StatisticValue> statistics)
    {
        Log.Info("Received the following Statistics:");
        foreach (var st in statistics)
        {
            if (st is null) continue;
            Log.Info("Statistic (" + st.Name + "): " + st.Value.ToString(CultureInfo.InvariantCulture));
            switch (st.Name)
            {
                case StoredKeys.PlayerCoins when CloudValues.IsBalance(st.Value): PlayerCoins = st.Value; break;
                case StoredKeys.PlayerScore when CloudValues.IsBalance(st.Value): PlayerScore = st.Value; break;
                case StoredKeys.PlayerCar when CloudValues.IsCar(st.Value, allCars.Length): PlayerCar = st.Value; break;
                case StoredKeys.PlayerCoins or StoredKeys.PlayerScore or StoredKeys.PlayerCar:
                    Log.Warning($"cloud statistic {st.Name} = {st.Value} is out of range; kept {st.Name} as it was");
                    break;
            }
        }
        var s = Record.Store;
        s.SetString(StoredKeys.GetStatistics, StoredKeys.True);
        s.SetInt(StoredKeys.PlayerCoins, PlayerCoins);
        s.SetInt(StoredKeys.PlayerScore, PlayerScore);
        s.SetInt(StoredKeys.PlayerCar, PlayerCar);
        SetPlayerData();
    }

    public void OnFailureGetStatistics(BackendError error) => OnCloudFailureShort(error);

    /// <summary>Uploads "Cars", "Levels", "Instagram", "Youtube" from the record and the store.</summary>
    public void SetUserData() =>
        SetUserData(CarsDataToString(), LevelsDataToString(), Record.Store.GetString(StoredKeys.Instagram), Record.Store.GetString(StoredKeys.Youtube));

    void SetUserData(string cars, string levels, string instagram, string youtube) =>
        Backend.UpdateUserData(
            new Dictionary<string, string> { [StoredKeys.Cars] = cars, [StoredKeys.Levels] = levels, ["Instagram"] = instagram, ["Youtube"] = youtube },
            () => Log.Info("Successfully updated user data"),
            OnCloudFailureShort);

    public void GetUserData() => Backend.GetUserData(OnGetUserData, OnCloudFailureShort);

    public void OnGetUserData(Dictionary<string, UserDataRecord>? data)
    {
        Log.Info("Got user data:");
        string? cars = data is not null && data.TryGetValue(StoredKeys.Cars, out var c) ? c?.Value : null;
        if (data is not null && data.ContainsKey(StoredKeys.Cars))
        {
            if (CloudValues.IsFlagText(cars)) CarsStringToData(cars!);
            else Log.Warning("cloud user data \"Cars\" is not a flag text; owned cars kept");
            if (data.TryGetValue(StoredKeys.Levels, out var l) && l?.Value is { } levels)
            {
                if (CloudValues.IsFlagText(levels)) LevesStringToData(levels);
                else Log.Warning("cloud user data \"Levels\" is not a flag text; owned maps kept");
            }
        }
        else
        {
            Log.Info("No Ancestor");
        }
        var s = Record.Store;
        s.SetString(StoredKeys.GetUserData, StoredKeys.True);
        s.SetString(StoredKeys.Cars, CarsDataToString());
        s.SetString(StoredKeys.Levels, LevelsDataToString());
        // A cloud value never takes a local "True" away.
        if (data?.GetValueOrDefault("Instagram")?.Value == StoredKeys.True) s.SetString(StoredKeys.Instagram, StoredKeys.True);
        if (data?.GetValueOrDefault("Youtube")?.Value == StoredKeys.True) s.SetString(StoredKeys.Youtube, StoredKeys.True);
        Hide(loginPanels.loginPanel);
    }

    /// <summary>The profile texts for stars, coins and rank, refreshed every frame in the menu.</summary>
    partial void UpdateCloudAccount()
    {
        if (SceneManager.GetActiveScene().buildIndex != 1) return;
        var p = profilePanels;
        if (p.highScore is not null) p.highScore.text = Texts.Get("account.stars", PlayerScore.ToString(CultureInfo.InvariantCulture));
        if (p.coins is not null) p.coins.text = Texts.Get("account.coins", PlayerCoins.ToString(CultureInfo.InvariantCulture));
        if (userDisplayRank != -1 && p.playerRank is not null) p.playerRank.text = userDisplayRank.ToString(CultureInfo.InvariantCulture);
    }
}
