using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Menu;

/// <summary>The menu's top-level panels.</summary>
public enum Panels
{
    MainMenu = 0,
    SelectVehicle = 1,
    SelectMode = 2,
    SelectLevel = 3,
}

/// <summary>The top-level panel objects of the menu.</summary>
public sealed class MenuPanels
{
    public GameObject? MainMenu, SelectMode, SelectVehicle, CustomizePanel, SelectLevel, EnoughMoney, Settings;
}

/// <summary>Texts, sliders, toggles and images of the menu.</summary>
public sealed class MenuGUI
{
    public Text? profileName, profileRank, GameScore, GameStar, VehicleNumber, VehiclePrice;
    public Slider? VehicleSpeed, VehicleBraking, VehicleNitro, sensitivity;
    public RectTransform? groupRect;
    public Toggle? audio, music, ButtonMode, WheelMode, AccelMode, lowQ, MedQ, HighQ, UltraQ, vibrateToggle;
    public Image? loadingBar, lockedCar;
    public GameObject? loading, customizeVehicle, buyNewVehicle;
    public Image? extraSpeed, extraBrake, extraNitro;
    public Button? GarageBack, GarageNext;
    public GameObject? offlineRaceLevelUI, onlineRaceLevelUI;
    public Image? FreeModeBackground;
    public Text? FreeModeStatusText;
    public Texture2D? FreeModeDay, FreeModeNight;
    /// <summary>The shown car's model name.</summary>
    public Text? VehicleName;
}

/// <summary>The upgrade controls of the shown car (part of the customisation panel).</summary>
public sealed class CustomizeUI
{
    public Button? BodyColor, GlassColor, WheelColor, BodyPattern, BodyDecale, CarRim, CarSpoiller, CarRoof, CarHood;
    public Toggle? decalRotate, decalMove, decalSize, decalFree, ExhaustSuperCharger, ExhaustTurboCharger, SmokeColorRandom;
    public Slider? BodyColorRef, RimColorRef, GlassColorAlpha, WheelTexMode, LightMode, LightTimer, DecaleAlpha, CamberValue, SupValue, DisValue;
    public Slider? ExtraSpeed, ExtraBrake, ExtraNitro;
    public Platform.ColorPicker? BodyColorPicker, RimColorPicker, GlassColorPicker, SmokeColorPicker, LightColorPicker, DecalColorPicker;
    public Text? maxDecals, SupSliderT, CamberSliderT, DistanceSliderT;
    public Button? decalPaint, decalNew;
    public InputField? plateInput;
    public Button? AddExSpeed, AddExBrake, AddExNitro;
}

/// <summary>One garage car: its template, price and whether the player owns it.</summary>
public sealed class VehicleSetting
{
    public GameObject? vehicle;
    public ProtectedInt price;
    public ProtectedBool Bought;
    /// <summary>The model's id (keys of its record) and power class, for the garage's view of it.</summary>
    public string vehicleId = "";
    public int carPower = 1;
    public string name = "";
}

/// <summary>One level tile of the strip.</summary>
public sealed class LevelSetting
{
    public ProtectedBool locked = true;
    public ProtectedInt price = 20000;
    public Button? panel;
    public Image? selected;
    public Text? bestTime;
    public Image? lockImage;
    public Image? StarsFill;
}

/// <summary>Where the garage camera goes when the menu starts.</summary>
public sealed record OrbitViewPreset(float yaw, float pitch, float distance, System.Numerics.Vector3 panOffset, float seconds = 1.5f);
