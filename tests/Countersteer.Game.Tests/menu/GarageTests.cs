/*
 * Drives the garage through the menu's own methods: browsing, buying cars, buying upgrade steps,
 * the stat bars, the coin counter and the layout of the arrows. Each test that needs a menu builds
 * its own MenuFixture, sets the coins, calls the menu and compares up to three places that must
 * agree: the widgets, the account and the store. Many checks run a frame first, because labels,
 * buttons and ownership are read as they stand after the menu's update.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Tests.Menu;

[Collection("Engine")]
public sealed class GarageTests
{
    [Fact]
    public void Browsing_wraps_both_ways()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        // Car 0 is shown at the start, so one step back must land on the last index and the next
        // step forward on 0 again.
        int last = m.vehicleSetting.Length - 1;
        m.PreviousVehicle();
        Assert.Equal(last, (int)m.currentVehicleNumber);
        m.NextVehicle();
        Assert.Equal(0, (int)m.currentVehicleNumber);
        m.NextVehicle();
        Assert.Equal(1, (int)m.currentVehicleNumber);
        f.Host.Run(1);
        // The label counts from one while the index counts from zero, so car 1 reads "2".
        Assert.Equal("2", m.menuGUI.VehicleNumber!.text);
        Assert.Equal(m.vehicleSetting[1].vehicleId, m.currentCarP!.vehicleId);
        // Three car changes must leave one GarageCar behind, so each replaced car has to be gone
        // by the end of this frame.
        Assert.Single(Engine.EngineObject.FindObjectsOfType<GarageCar>());
    }

    [Fact]
    public void A_car_for_sale_locks_the_way_on_and_keeps_the_last_owned_car_stored()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        var g = m.menuGUI;
        m.NextVehicle();
        f.Host.Run(1);
        Assert.False(m.vehicleSetting[1].Bought);
        // The condition joins both buttons with "or", so the check fails if either of them can
        // still be pressed.
        Assert.False(g.GarageBack!.interactable || g.GarageNext!.interactable);
        Assert.True(g.lockedCar!.gameObject.activeSelf && g.buyNewVehicle!.activeSelf);
        Assert.False(g.customizeVehicle!.activeSelf);
        Assert.Equal(((int)m.vehicleSetting[1].price).ToString(), g.VehiclePrice!.text);
        // Looking at an unowned car must not move the stored choice: car 1 is on show while the
        // store still says 0.
        Assert.Equal(0, f.Store.GetInt(StoredKeys.CurrentVehicle));

        m.PreviousVehicle();
        f.Host.Run(1);
        Assert.True(g.GarageBack.interactable && g.GarageNext!.interactable);
        Assert.Equal("BOUGHT", g.VehiclePrice.text);
    }

    /// <summary>
    /// With spare 0 the player has exactly the price and ends with 0 coins. With spare -1 one coin
    /// is missing, so the car stays unbought and the balance stays at price - 1.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Buying_a_car_needs_its_price(int spare, bool bought)
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        m.NextVehicle();
        int price = m.vehicleSetting[1].price;
        f.SetCoins(price + spare);
        m.BuyVehicle();
        f.Host.Run(1);
        Assert.Equal(bought, (bool)m.vehicleSetting[1].Bought);
        Assert.Equal(bought, f.Account.allCars[1]);
        Assert.Equal(!bought, m.menuPanels.EnoughMoney!.activeSelf);
        Assert.Equal(bought ? 0 : price - 1, f.Account.PlayerCoins);
        // The remaining checks concern the saved result of a purchase, so the refused case ends
        // here.
        if (!bought) return;
        Assert.Equal(0, f.Store.GetInt(StoredKeys.PlayerCoins));
        // The stored string holds one character per car at the car's index, with '1' for an owned
        // one.
        Assert.Equal('1', f.Store.GetString(StoredKeys.Cars)[1]);
        // Unlike browsing, buying makes the car the current one, both in the store and on the
        // account.
        Assert.Equal(1, f.Store.GetInt(StoredKeys.CurrentVehicle));
        Assert.Equal(1, f.Account.PlayerCar);
    }

    [Fact]
    public void Buying_an_owned_car_shows_the_notice_and_costs_nothing()
    {
        using var f = new MenuFixture();
        f.SetCoins(100000);
        // Car 0 is on show and already owned, so the same EnoughMoney panel opens as for too few
        // coins, although 100000 coins are there.
        f.Menu.BuyVehicle();
        Assert.True(f.Menu.menuPanels.EnoughMoney!.activeSelf);
        Assert.Equal(100000, f.Account.PlayerCoins);
    }

    /// <summary>
    /// Exactly 250 coins buy the step and leave 0. With 249 nothing is stored, the coins stay and
    /// the notice opens.
    /// </summary>
    [Theory]
    [InlineData(250, true)]
    [InlineData(249, false)]
    public void An_upgrade_step_costs_250(int coins, bool bought)
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        f.SetCoins(coins);
        m.ExtraCarBrake();
        string key = CarKeys.For(CarKeys.ExtraBrake, m.currentCarP!.vehicleId);
        Assert.Equal(bought ? 1 : 0, f.Store.GetInt(key));
        Assert.Equal(bought ? 0 : coins, f.Account.PlayerCoins);
        Assert.Equal(!bought, m.menuPanels.EnoughMoney!.activeSelf);
        if (bought)
        {
            Assert.Equal(1f, m.customizeUI.ExtraBrake!.value);
            // One step gives a bar 4 wide placed at x = 2, which is half its width.
            Assert.Equal(new Vector2(2, 0), m.menuGUI.extraBrake!.rectTransform.anchoredPosition);
            Assert.Equal(new Vector2(4, 0), m.menuGUI.extraBrake.rectTransform.sizeDelta);
        }
    }

    [Fact]
    public void The_tenth_step_disables_its_button_and_a_reload_shows_it()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        // 2500 coins pay for exactly ten steps, so a balance of 0 afterwards shows that each of
        // the ten was charged.
        f.SetCoins(10 * 250);
        for (int i = 0; i < 10; i++) m.ExtraCarNitro();
        Assert.False(m.customizeUI.AddExNitro!.interactable);
        // Reaching the limit on nitro must leave the speed button usable, as every upgrade has its
        // own count.
        Assert.True(m.customizeUI.AddExSpeed!.interactable);
        Assert.Equal(10, f.Store.GetInt(CarKeys.For(CarKeys.ExtraNitro, m.currentCarP!.vehicleId)));
        Assert.Equal(0, f.Account.PlayerCoins);

        // Building car 0 again shows that the ten steps and the disabled button come back with the
        // new car and do not live only in the old one.
        m.InstantiateCar(0);
        f.Host.Run(1);
        Assert.Equal(10, m.currentCarP!.extraNitro);
        Assert.False(m.customizeUI.AddExNitro.interactable);
        Assert.Equal(10f, m.customizeUI.ExtraNitro!.value);
    }

    [Fact]
    public void Stat_bars_follow_the_engine_figures_so_cars_and_upgrades_differ()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        float[] Bars() => [m.menuGUI.VehicleSpeed!.value, m.menuGUI.VehicleBraking!.value, m.menuGUI.VehicleNitro!.value];
        var first = Bars();
        // Keeping the first car's bars between 0.05 and 0.95 shows that none is stuck at an end,
        // where a better car could not be told apart.
        Assert.All(first, v => Assert.InRange(v, 0.05f, 0.95f));
        Assert.Equal("1", m.menuGUI.VehicleNumber!.text);

        int last = m.vehicleSetting.Length - 1;
        Assert.True(m.vehicleSetting[last].carPower > m.vehicleSetting[0].carPower);
        m.InstantiateCar(last);
        f.Host.Run(1);
        var top = Bars();
        for (int i = 0; i < 3; i++) Assert.True(top[i] > first[i] + 0.1f, $"bar {i}: {first[i]} -> {top[i]}");

        // Car 0 has to be back on show before the upgrade, because first[1] is its own braking
        // value. The 250 coins pay for one step.
        m.InstantiateCar(0);
        f.Host.Run(1);
        f.SetCoins(250);
        m.ExtraCarBrake();
        Assert.True(m.menuGUI.VehicleBraking!.value > first[1]);
    }

    [Theory]
    // old total, change, shown after step 1, step 2 and step 20
    [InlineData(1000, 3000, 1150, 1300, 4000)]
    [InlineData(1000, -250, 988, 975, 750)]
    [InlineData(0, 7, 0, 0, 7)]
    [InlineData(10, -7, 10, 10, 3)]
    public void The_counter_counts_in_20_steps_cut_toward_zero(int old, int change, int first, int second, int last)
    {
        // CounterText gets the new total, so the old one is total minus change. For 1000 and -250
        // a part is -12.5: step 1 cuts it to -12 and shows 988, step 2 adds -25 and shows 975.
        // Cutting the sum 987.5 instead would give 987.
        float part = change / 20f;
        Assert.Equal(first.ToString(), MainMenu.CounterText(old + change, change, part, 1));
        Assert.Equal(second.ToString(), MainMenu.CounterText(old + change, change, part, 2));
        Assert.Equal(last.ToString(), MainMenu.CounterText(old + change, change, part, 20));
    }

    [Fact]
    public void The_counter_runs_over_real_time_after_the_refresh_and_ends_on_the_total()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        f.SetCoins(1000);
        // With game time stopped the counter can move only if it runs on real time.
        Time.timeScale = 0f;
        m.saveCoin(-250);
        // The first of the 20 steps shows at once, before any frame runs.
        Assert.Equal("988", m.menuGUI.GameScore!.text);
        f.Host.Run(1, 0.031f);
        Assert.Equal("975", m.menuGUI.GameScore.text);
        // The store already holds the full new total while the label is still counting at 975.
        Assert.Equal(750, f.Store.GetInt(StoredKeys.PlayerCoins));
        // Thirty frames are more than the 18 steps left, so this also checks that the counter
        // stops on the total and does not run past it.
        f.Host.Run(30, 0.031f);
        Assert.Equal("750", m.menuGUI.GameScore.text);
    }
    [Fact]
    public void The_car_arrows_stay_clear_of_the_garage_boxes()
    {
        // An owned car shows the upgrades and the customise button, a car for sale its price and buy button.
        using var f = new MenuFixture();
        var m = f.Menu;
        m.CurrentPanel((int)Panels.SelectVehicle);
        // Step 0 keeps the owned car 0 on show and step 1 moves on to car 1, which is for sale.
        foreach (int step in new[] { 0, 1 })
        {
            if (step == 1) m.NextVehicle();
            f.Host.Run(1);
            var panel = m.menuPanels.SelectVehicle!.transform;
            foreach (var arrow in new[] { "PreviousVehicle", "NextVehicle" })
            {
                // World rectangles let an arrow be compared with boxes that sit under other
                // parents.
                var a = ((RectTransform)panel.Find(arrow)!).GetWorldRect();
                foreach (var box in new[] { "CarInfo", "CustomizeVehicle/Upgrades", "CustomizeVehicle/Customize", "BuyNewVehicle/BuyVehicle" })
                {
                    var t = panel.Find(box);
                    // Which boxes are visible depends on whether the car is owned, so the hidden
                    // ones are passed over in each round.
                    if (t == null || !t.gameObject.activeInHierarchy) continue;
                    Assert.False(a.Overlaps(((RectTransform)t).GetWorldRect()), $"{arrow} lies under {box}");
                }
            }
        }
    }
}
