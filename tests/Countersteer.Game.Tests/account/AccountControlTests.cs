/*
 * Runs the account controller in a headless engine over an in-memory store and checks how long it
 * lives, how it names a guest and when it gives up an old password. The constructor registers two
 * scenes: loading Menu builds a controller through BuildController, while Level holds a plain
 * object, so a test can change scenes with or without bringing in a second controller. Tests load
 * a scene, run frames where needed and read AccountControl.instance. Dispose clears that static so
 * the next test starts without a controller.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Account;

[Collection("Engine")] // the engine's scene manager, random source and log
public sealed class AccountControlTests : IDisposable
{
    const int Menu = 1, Level = 4;
    readonly PreferenceStore store = PreferenceStore.CreateInMemory();
    readonly HeadlessHost host;
    /// <summary>
    /// Counts builds, not survivors: after two Menu loads it is 2 although one controller is left,
    /// which proves that a second one really came up.
    /// </summary>
    int controllersBuilt;

    public AccountControlTests()
    {
        host = new HeadlessHost(seed: 7, registerScenes: () =>
        {
            SceneManager.Register(Menu, "Menu", _ => BuildController());
            SceneManager.Register(Level, "Level", _ => new GameObject("Track"));
        });
    }

    public void Dispose()
    {
        host.Dispose();
        // The static reference would outlive the host, so it is cleared by hand; the store closes
        // last, after the host that used it.
        AccountControl.instance = null;
        store.Dispose();
    }

    /// <summary>What the menu builder does: an account object with the scene's flag arrays.</summary>
    void BuildController()
    {
        controllersBuilt++;
        new GameObject("Account").AddComponent<AccountControl>(c =>
        {
            c.UseRecord(new ProgressRecord(store));
            c.allCars = [true, false, false, false];
            c.allLevels = [true, false, false];
        });
    }

    [Fact]
    public void The_menu_controller_loads_the_record_survives_loads_and_stays_single()
    {
        store.SetInt(StoredKeys.PlayerCoins, 900);
        // The builder sets the cars to 1000, so the expected 0110 shows that a stored text also
        // clears car 0 instead of merely adding cars.
        store.SetString(StoredKeys.Cars, "0110");

        host.LoadScene(Menu);
        host.Run(2);
        var first = AccountControl.instance;
        Assert.NotNull(first);
        Assert.Same(first, AccountControl.manage);
        Assert.Equal(900, first!.PlayerCoins);
        Assert.Equal("0110", first.CarsDataToString());
        Assert.Same(SceneManager.PersistentScene, first.gameObject.scene);

        // Added without a call to save: 900 + 100 = 1000 must still be there after two more scene
        // loads.
        first.PlayerCoins += 100;
        host.LoadScene(Level);
        host.Run(2);
        Assert.Same(first, AccountControl.instance);
        Assert.True(first);

        host.LoadScene(Menu); // brings a second controller, which removes itself
        host.Run(2);
        Assert.Equal(2, controllersBuilt);
        Assert.Same(first, AccountControl.instance);
        Assert.Single(EngineObject.FindObjectsOfType<AccountControl>());
        Assert.Equal(1000, AccountControl.instance!.PlayerCoins); // the in-memory record is the master copy
    }

    [Fact]
    public void A_guest_name_is_made_at_start_and_again_after_a_load_when_the_key_is_gone()
    {
        host.LoadScene(Menu);
        host.Run(1);
        var account = AccountControl.instance!;
        string firstName = account.userDisplayName;
        Assert.Matches("^Guest_[0-9]{1,6}$", firstName);
        Assert.Equal(firstName, store.GetString(StoredKeys.PlayerName));

        account.DeleteSave(); // every key gone, the record stays
        Assert.False(store.HasKey(StoredKeys.PlayerName));
        Assert.Equal(0, store.Count);

        // Level builds no controller, so the name that reappears has to come from the surviving
        // one.
        host.LoadScene(Level);
        host.Run(1);
        Assert.True(store.HasKey(StoredKeys.PlayerName));
        Assert.Equal(store.GetString(StoredKeys.PlayerName), account.userDisplayName);

        store.SetString(StoredKeys.PlayerName, "Registered Name");
        // No frame runs between this load and the assert, so the name must already be read back
        // during LoadScene.
        host.LoadScene(Level);
        Assert.Equal("Registered Name", account.userDisplayName);
    }

    [Fact]
    public void Destroying_the_controller_frees_the_instance_and_stops_listening()
    {
        host.LoadScene(Menu);
        host.Run(1);
        var account = AccountControl.instance!;
        EngineObject.Destroy(account.gameObject);
        host.Run(1);
        Assert.Null(AccountControl.instance);

        // The first start has stored a guest name; without this delete the key would exist
        // whatever the destroyed controller did.
        store.DeleteKey(StoredKeys.PlayerName);
        host.LoadScene(Level);
        Assert.False(store.HasKey(StoredKeys.PlayerName)); // no controller left to make one
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_password_left_in_the_store_moves_out_only_when_the_secret_store_takes_it()
    {
        host.LoadScene(Menu);
        var account = AccountControl.instance!;
        store.SetString(StoredKeys.LegacyPassword, "hunter2");

        // The callback plays the secret store. False means it refused, and the key must then stay
        // or the password would be lost.
        Assert.False(account.MoveLegacyPassword(_ => false));
        Assert.True(store.HasKey(StoredKeys.LegacyPassword));

        string? moved = null;
        Assert.True(account.MoveLegacyPassword(p => { moved = p; return true; }));
        Assert.Equal("hunter2", moved);
        Assert.False(store.HasKey(StoredKeys.LegacyPassword));
        // The key is gone, so there is nothing to move and the result is false although the
        // callback would accept.
        Assert.False(account.MoveLegacyPassword(_ => true));
    }
}
