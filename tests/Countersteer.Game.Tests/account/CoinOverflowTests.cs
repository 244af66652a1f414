/*
 * Adds int.MaxValue to a balance near the top along four paths and checks that the result stops at
 * int.MaxValue, in memory and in the store, instead of wrapping to a negative number. The record
 * path works on a bare ProgressRecord and returns early; the others run in a MenuFixture and share
 * the two asserts at the end.
 */
using Countersteer.Engine.Storage;
using Countersteer.Game.Tests.Menu;

namespace Countersteer.Game.Tests.Account;

[Collection("Engine")]
public sealed class CoinOverflowTests
{
    /// <summary>
    /// 647 below int.MaxValue (2,147,483,647), so adding more than that passes the top.
    /// </summary>
    const int NearTop = 2_147_483_000;

    /// <summary>Every way coins reach the balance, each adding the largest amount onto a balance near the top.</summary>
    public static TheoryData<string> Paths => new() { "record", "race prize", "menu ledger", "developer grant" };

    [Theory, MemberData(nameof(Paths))]
    public void Coins_added_past_the_top_stop_at_the_top_and_are_stored_so(string path)
    {
        if (path == "record")
        {
            var record = new ProgressRecord(PreferenceStore.CreateInMemory()) { PlayerCoins = NearTop, PlayerScore = NearTop };
            record.AddCoins(int.MaxValue);
            record.AddStars(int.MaxValue);
            record.SetPlayerData();
            Assert.Equal((int.MaxValue, int.MaxValue), (record.PlayerCoins, record.PlayerScore));
            Assert.Equal(int.MaxValue, record.Store.GetInt(StoredKeys.PlayerCoins));
            record.AddCoins(-100); // spending from the top still works
            Assert.Equal(int.MaxValue - 100, record.PlayerCoins);
            return;
        }
        // The developer grant is paid while the menu starts, so its balance and amount are set in
        // the callback given to the fixture. The other paths set the balance afterwards.
        using var f = new MenuFixture(path == "developer grant"
            ? () => { SecurePrefs.SetInt(StoredKeys.PlayerCoins, NearTop); DevOptions.GrantCoins = int.MaxValue; }
            : null);
        if (path != "developer grant") f.SetCoins(NearTop);
        // The developer grant has no case here because its coins have been added by the time the
        // fixture is ready.
        switch (path)
        {
            case "race prize": // what a level's payout calls
                f.Account.PlayerScore = NearTop;
                var ledger = GameServices.Ledger!;
                ledger.AddCoins(int.MaxValue);
                ledger.AddStars(int.MaxValue);
                ledger.Save();
                Assert.Equal(int.MaxValue, f.Account.PlayerScore);
                break;
            case "menu ledger":
                f.Menu.saveCoin(int.MaxValue);
                break;
        }
        Assert.Equal(int.MaxValue, f.Account.PlayerCoins);
        Assert.Equal(int.MaxValue, f.Store.GetInt(StoredKeys.PlayerCoins));
    }
}
