using System.Collections;
using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.Account;
using Countersteer.Game.Common;

namespace Countersteer.Game.Menu;

/// <summary>The garage and vehicle shop: browsing, buying cars and upgrades, the coin ledger and its counter.</summary>
public sealed partial class MainMenu
{
    public const int UpgradePrice = 250;
    public const int CounterSteps = 20;
    public const float CounterPause = 0.03f;

    /// <summary>Builds a garage car's template the first time it is shown (models are costly to make).</summary>
    public Func<int, GameObject?>? vehicleFactory;
    /// <summary>
    /// Puts garage car n together as a real car around a copy of its model template, at a place; the callback runs
    /// before the car wakes. Without it the shown car is a bare copy of the model.
    /// </summary>
    public Func<int, GameObject, Vector3, Quaternion, Action<GameObject>, GameObject>? carBuilder;

    /// <summary>Shows garage car <paramref name="current"/> in place of the one shown.</summary>
    public void InstantiateCar(int current)
    {
        if (current < 0 || current >= vehicleSetting.Length) return;
        var setting = vehicleSetting[current];
        setting.vehicle ??= vehicleFactory?.Invoke(current);
        if (setting.vehicle is not { } template) return;
        if (currentCarP) Destroy(currentCarP!.gameObject);
        var pos = vehicleRoot?.position ?? Vector3.Zero;
        var rot = vehicleRoot?.rotation ?? Quaternion.Identity;
        void Show(GameObject car) => car.AddComponent<GarageCar>(g =>
        {
            g.vehicleId = setting.vehicleId;
            g.carPower = setting.carPower;
            g.mainmenu = this;
        });
        GameObject shown;
        if (carBuilder != null) shown = carBuilder(current, template, pos, rot, Show);
        else
        {
            shown = Instantiate(template, pos, rot);
            if (shown.GetComponent<GarageCar>() == null) Show(shown);
        }
        shown.name = "Shown car";
        currentCarP = shown.GetComponent<GarageCar>();
        if (currentCarP) currentCarP!.mainmenu = this;
        if (menuGUI.VehicleName) menuGUI.VehicleName!.text = setting.name;
    }

    public void NextVehicle() => StepVehicle(+1);

    public void PreviousVehicle() => StepVehicle(-1);

    void StepVehicle(int step)
    {
        int count = vehicleSetting.Length;
        if (count == 0) return;
        currentVehicleNumber = (int)Mathf.Repeat(currentVehicleNumber + step, count) % count;
        InstantiateCar(currentVehicleNumber);
    }

    bool ShownCarOwned => currentVehicleNumber >= 0 && currentVehicleNumber < vehicleSetting.Length && vehicleSetting[currentVehicleNumber].Bought;

    public void BuyVehicle()
    {
        var acc = accountControl;
        int i = currentVehicleNumber;
        if (acc is null || i < 0 || i >= vehicleSetting.Length || vehicleSetting[i].Bought || acc.PlayerCoins < vehicleSetting[i].price)
        {
            ShowNotEnoughCoins();
            return;
        }
        if (i < acc.allCars.Length) acc.allCars[i] = true;
        vehicleSetting[i].Bought = true;
        saveCoin(-vehicleSetting[i].price);
        InstantiateCar(i);
    }

    public void ExtraCarSpeed() => BuyUpgrade(c => c.SetExtraSpeed(1), c => c.extraSpeed, customizeUI.ExtraSpeed, menuGUI.extraSpeed, customizeUI.AddExSpeed);
    public void ExtraCarBrake() => BuyUpgrade(c => c.SetExtraBrake(1), c => c.extrabrake, customizeUI.ExtraBrake, menuGUI.extraBrake, customizeUI.AddExBrake);
    public void ExtraCarNitro() => BuyUpgrade(c => c.SetExtraNitro(1), c => c.extraNitro, customizeUI.ExtraNitro, menuGUI.extraNitro, customizeUI.AddExNitro);

    void BuyUpgrade(Action<GarageCar> raise, Func<GarageCar, int> level, Slider? slider, Image? bar, Button? button)
    {
        if (accountControl is null || accountControl.PlayerCoins < UpgradePrice || !currentCarP)
        {
            ShowNotEnoughCoins();
            return;
        }
        raise(currentCarP!);
        ShowUpgrade(level(currentCarP!), slider, bar, button);
        ShowStats(currentCarP!);
        saveCoin(-UpgradePrice);
    }

    static void ShowUpgrade(int level, Slider? slider, Image? bar, Button? button)
    {
        slider?.SetValueWithoutNotify(level);
        if (bar)
        {
            bar!.rectTransform.anchoredPosition = new Vector2(2 * level, 0);
            bar.rectTransform.sizeDelta = new Vector2(4 * level, 0);
        }
        if (button) button!.interactable = level < GarageCar.MaxUpgrade;
    }

    void ShowNotEnoughCoins() => menuPanels.EnoughMoney?.SetActive(true);

    /// <summary>Called by the shown car once it has loaded its record: stat bars, car number, upgrade controls.</summary>
    public void CarLoaded(GarageCar car)
    {
        if (!ReferenceEquals(car, currentCarP)) return;
        ShowStats(car);
        if (menuGUI.VehicleNumber) menuGUI.VehicleNumber!.text = (currentVehicleNumber + 1).ToString(CultureInfo.InvariantCulture);
        ShowUpgrade(car.extraSpeed, customizeUI.ExtraSpeed, menuGUI.extraSpeed, customizeUI.AddExSpeed);
        ShowUpgrade(car.extrabrake, customizeUI.ExtraBrake, menuGUI.extraBrake, customizeUI.AddExBrake);
        ShowUpgrade(car.extraNitro, customizeUI.ExtraNitro, menuGUI.extraNitro, customizeUI.AddExNitro);
    }

    // The bars follow the car's engine figures; carPower + 32 would show every car the same.
    void ShowStats(GarageCar car)
    {
        var (speed, braking, nitro) = GarageStats.For(car.carPower, car.extraSpeed, car.extrabrake, car.extraNitro);
        menuGUI.VehicleSpeed?.SetValueWithoutNotify(speed);
        menuGUI.VehicleBraking?.SetValueWithoutNotify(braking);
        menuGUI.VehicleNitro?.SetValueWithoutNotify(nitro);
    }

    /// <summary>Per frame: ownership from the progress record into the garage and the level tiles.</summary>
    void CopyOwnership(AccountControl acc)
    {
        var cars = acc.allCars;
        for (int i = 0; i < vehicleSetting.Length && i < cars.Length; i++)
            if (cars[i]) vehicleSetting[i].Bought = true;
        var levels = acc.allLevels;
        for (int i = 0; i < levelSetting.Length && i < levels.Length; i++)
        {
            if (!levels[i]) continue;
            var tile = levelSetting[i];
            if (tile.panel) tile.panel!.interactable = true;
            if (tile.lockImage) tile.lockImage!.gameObject.SetActive(false);
            tile.locked = false;
        }
    }

    /// <summary>Per frame: the shown car's owned or for-sale state; an owned car becomes the stored current car.</summary>
    void RefreshShownCar()
    {
        if (vehicleSetting.Length == 0) return;
        bool owned = ShownCarOwned;
        menuGUI.customizeVehicle?.SetActive(owned);
        menuGUI.buyNewVehicle?.SetActive(!owned);
        if (menuGUI.lockedCar) menuGUI.lockedCar!.gameObject.SetActive(!owned);
        if (menuGUI.GarageBack) menuGUI.GarageBack!.interactable = owned;
        if (menuGUI.GarageNext) menuGUI.GarageNext!.interactable = owned;
        if (owned)
        {
            if (menuGUI.VehiclePrice) menuGUI.VehiclePrice!.text = Texts.Get("garage.bought");
            SecurePrefs.SetInt(StoredKeys.CurrentVehicle, currentVehicleNumber);
        }
        else if (menuGUI.VehiclePrice && currentVehicleNumber >= 0 && currentVehicleNumber < vehicleSetting.Length)
            menuGUI.VehiclePrice!.text = ((int)vehicleSetting[currentVehicleNumber].price).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The coin ledger: every change of the balance goes through here, is counted on screen and saved.</summary>
    public void saveCoin(ProtectedInt value)
    {
        if (accountControl is null) return;
        accountControl.AddCoins(value);
        accountControl.PlayerCar = currentVehicleNumber;
        StartCoroutine(animateCoinsText(accountControl.PlayerCoins, value));
        accountControl.SetPlayerData();
    }

    /// <summary>Credits a reward (adverts, links); the amount is the caller's.</summary>
    public void GiftScore(ProtectedInt value) => saveCoin(value);

    /// <summary>Counts the coin text from the old total to <paramref name="coin"/> in 20 steps of real time.</summary>
    public IEnumerator animateCoinsText(int coin, int value)
    {
        if (value != 0) buySound?.Play();
        float part = value / (float)CounterSteps;
        for (int k = 1; k <= CounterSteps; k++)
        {
            if (menuGUI.GameScore) menuGUI.GameScore!.text = CounterText(coin, value, part, k);
            yield return new WaitForSecondsRealtime(CounterPause);
        }
    }

    /// <summary>Step <paramref name="k"/> of the counter: the old total plus part × k cut toward zero.</summary>
    public static string CounterText(int coin, int value, float part, int k) =>
        (coin - value + (int)(float)(part * k)).ToString(CultureInfo.InvariantCulture);
}
