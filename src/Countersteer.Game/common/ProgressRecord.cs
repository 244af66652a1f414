using System.Globalization;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Common;

/// <summary>
/// The player's progress: coins, star score, current car, owned cars and maps, display name
/// and rank, held in memory in protected values and mirrored in the obscuring store. The account controller
/// (<see cref="AccountControl"/>) owns one and exposes its members under the same names; the logic lives
/// here so that it can be driven without a scene.
/// </summary>
public sealed class ProgressRecord
{
    /// <summary>The guest number is drawn from 1 up to but not including this (so 999999 never appears).</summary>
    public const int GuestNumberEnd = 999_999;

    ProtectedInt playerCoins;
    ProtectedInt playerScore;
    ProtectedInt playerCar;
    ProtectedInt displayRank = -1;
    ProtectedString displayName = "Unknown";
    readonly PreferenceStore? store;

    /// <param name="store">The store to mirror into; null = <see cref="SecurePrefs.Store"/> at the moment of each call.</param>
    /// <param name="account">The cloud account for uploads; null = <see cref="NoAccountService"/>.</param>
    /// <param name="drawRange">Draws a whole number from min (inclusive) to max (exclusive); null = the engine's seeded random.</param>
    public ProgressRecord(PreferenceStore? store = null, IAccountService? account = null, Func<int, int, int>? drawRange = null)
    {
        this.store = store;
        Account = account ?? NoAccountService.Instance;
        DrawRange = drawRange ?? Countersteer.Engine.Random.ViewRange;
    }

    public PreferenceStore Store => store ?? SecurePrefs.Store;

    public IAccountService Account { get; set; }

    public Func<int, int, int> DrawRange { get; set; }

    /// <summary>Raised after every removal of all keys made by the record (reset, delete game data), so the remembered password can go too.</summary>
    public event Action? StoreCleared;

    public int PlayerCoins { get => playerCoins; set => playerCoins = value; }

    /// <summary>Adds coins (negative to spend); the balance stops at the type's range instead of wrapping.</summary>
    public void AddCoins(int amount) => PlayerCoins = Saturating.Add(PlayerCoins, amount);

    /// <summary>Adds stars; the score stops at the type's range instead of wrapping.</summary>
    public void AddStars(int amount) => PlayerScore = Saturating.Add(PlayerScore, amount);
    public int PlayerScore { get => playerScore; set => playerScore = value; }

    /// <summary>The current car as last reported to the cloud; loaded from "QN5_CurrentVehicle", never saved there.</summary>
    public int PlayerCar { get => playerCar; set => playerCar = value; }

    /// <summary>One flag per car of the catalogue (true = owned). Sized by the scene; the size stays fixed.</summary>
    public bool[] allCars = [];
    /// <summary>One flag per level of the menu's list (true = map bought). Sized by the scene.</summary>
    public bool[] allLevels = [];

    public string userDisplayName
    {
        get => displayName.Value ?? "";
        set => displayName = value;
    }

    /// <summary>1-based place on the star leaderboard; -1 = none received yet.</summary>
    public int userDisplayRank { get => displayRank; set => displayRank = value; }

    /// <summary>
    /// Loads the record: coins, stars and the current car ("QN5_CurrentVehicle"; absent keys read 0), then the
    /// owned-car and owned-map flags when their keys exist (an absent key leaves the scene's flags).
    /// </summary>
    public void GetPlayerData()
    {
        var s = Store;
        PlayerCoins = s.GetInt(StoredKeys.PlayerCoins);
        PlayerScore = s.GetInt(StoredKeys.PlayerScore);
        PlayerCar = s.GetInt(StoredKeys.CurrentVehicle);
        if (s.HasKey(StoredKeys.Cars)) CarsStringToData(s.GetString(StoredKeys.Cars));
        if (s.HasKey(StoredKeys.Levels)) LevesStringToData(s.GetString(StoredKeys.Levels));
    }

    /// <summary>
    /// Saves the record: "PlayerCoins", "PlayerScore", "Cars", "Levels" (never "QN5_CurrentVehicle"); then,
    /// when signed in, uploads the statistics if "GetStatistics" is "True" and the user data if
    /// "GetUserData" is "True".
    /// </summary>
    public void SetPlayerData()
    {
        var s = Store;
        string cars = CarsDataToString();
        string levels = LevelsDataToString();
        s.SetInt(StoredKeys.PlayerCoins, PlayerCoins);
        s.SetInt(StoredKeys.PlayerScore, PlayerScore);
        s.SetString(StoredKeys.Cars, cars);
        s.SetString(StoredKeys.Levels, levels);
        if (Account.IsSignedIn && s.GetString(StoredKeys.GetStatistics) == StoredKeys.True)
            Account.UploadStatistics(PlayerCoins, PlayerScore, PlayerCar);
        if (Account.IsSignedIn && s.GetString(StoredKeys.GetUserData) == StoredKeys.True)
            Account.UploadUserData(cars, levels, s.GetString(StoredKeys.Instagram), s.GetString(StoredKeys.Youtube));
    }

    /// <summary>One character per car, "1" owned, "0" not: four cars of which the first and third are owned give "1010".</summary>
    public string CarsDataToString() => FlagsToText(allCars);

    public string LevelsDataToString() => FlagsToText(allLevels);

    /// <summary>Decodes a flag text into <see cref="allCars"/>; see <see cref="DecodeFlags"/>.</summary>
    public void CarsStringToData(string? text) => DecodeFlags(text, allCars);

    /// <summary>Decodes a flag text into <see cref="allLevels"/>; see <see cref="DecodeFlags"/>.</summary>
    public void LevesStringToData(string? text) => DecodeFlags(text, allLevels);

    /// <summary>
    /// Progress reset: coins, stars and car to 0, every car and map flag false, every key of the store
    /// removed. The display name and rank stay.
    /// </summary>
    public void RestVariables()
    {
        PlayerScore = 0;
        PlayerCoins = 0;
        PlayerCar = 0;
        Array.Clear(allCars);
        Array.Clear(allLevels);
        ClearStore();
    }

    /// <summary>Removes every key of the store (the record in memory stays) and raises <see cref="StoreCleared"/>.</summary>
    public void ClearStore()
    {
        Store.DeleteAll();
        StoreCleared?.Invoke();
    }

    /// <summary>
    /// The guest-name rule: when "PlayerName_" is absent, or <paramref name="drawNew"/> is set (a
    /// registration on a device that had an account), stores "Guest_" + a number drawn from 1..999998; then
    /// sets <see cref="userDisplayName"/> to the stored name in every case.
    /// </summary>
    public void EnsureGuestName(bool drawNew = false)
    {
        var s = Store;
        if (drawNew || !s.HasKey(StoredKeys.PlayerName))
        {
            int n = DrawRange(1, GuestNumberEnd);
            s.SetString(StoredKeys.PlayerName, StoredKeys.GuestNamePrefix + n.ToString(CultureInfo.InvariantCulture));
        }
        userDisplayName = s.GetString(StoredKeys.PlayerName);
    }

    /// <summary>A record with the same values, store, account and random source, and its own flag arrays.</summary>
    public ProgressRecord Clone() => new(store, Account, DrawRange)
    {
        PlayerCoins = PlayerCoins,
        PlayerScore = PlayerScore,
        PlayerCar = PlayerCar,
        allCars = (bool[])allCars.Clone(),
        allLevels = (bool[])allLevels.Clone(),
        userDisplayName = userDisplayName,
        userDisplayRank = userDisplayRank,
    };

    static string FlagsToText(bool[] flags) =>
        string.Create(flags.Length, flags, static (span, f) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = f[i] ? '1' : '0';
        });

    /// <summary>
    /// For each position i of the text: a decimal digit d sets flag i to d &gt; 0 ("0" clears an owned flag,
    /// "1".."9" set it); the first other character stops the decoding. Flags past the text keep their values,
    /// characters past the array are ignored, and a null text changes nothing.
    /// </summary>
    public static void DecodeFlags(string? text, bool[] flags)
    {
        if (text == null) return;
        int n = Math.Min(text.Length, flags.Length);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (c is < '0' or > '9') return;
            flags[i] = c > '0';
        }
    }
}
