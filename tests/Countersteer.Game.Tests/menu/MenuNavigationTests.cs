using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Tests.Menu;

/// <summary>The menu played with the keyboard alone, as a player without a mouse would.</summary>
[Collection("Engine")]
public sealed class MenuNavigationTests
{
    static void Key(MenuFixture f, KeyCode k)
    {
        Input.Next.keys.Add(k);
        f.Host.Run(1);
        Input.Next.keys.Remove(k);
        f.Host.Run(2);
    }

    static string? Focused => FocusNavigator.focused?.name;

    static bool Under(Selectable? s, GameObject? panel)
    {
        for (Transform? t = s?.transform; t is not null; t = t.parent) if (panel is not null && ReferenceEquals(t.gameObject, panel)) return true;
        return false;
    }

    /// <summary>Tabs until <paramref name="target"/> has focus; fails after a full round.</summary>
    static void TabTo(MenuFixture f, Selectable target)
    {
        for (int i = 0; i < 60 && !ReferenceEquals(FocusNavigator.focused, target); i++) Key(f, KeyCode.Tab);
        Assert.Same(target, FocusNavigator.focused);
    }

    [Fact]
    public void Main_menu_garage_and_settings_are_walked_with_keys_and_focus_comes_back_where_it_was()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        var g = m.menuGUI;

        var hint = m.MyCanvas!.Find("NavHint")!.gameObject;
        Assert.False(hint.activeSelf);
        Key(f, KeyCode.DownArrow);
        Assert.Equal("PlayButton", Focused);
        Key(f, KeyCode.DownArrow);
        Assert.Equal("GarageButton", Focused);
        Assert.NotNull(FocusNavigator.ringRect);
        Assert.True(hint.activeSelf); // the keys' hint shows with the ring

        // Into the garage: focus lands on its panel; the next-car arrow works by key.
        Key(f, KeyCode.Return);
        Assert.Equal(Panels.SelectVehicle, m.activePanel);
        Assert.True(Under(FocusNavigator.focused, m.menuPanels.SelectVehicle), Focused);
        int car = m.currentVehicleNumber;
        TabTo(f, m.menuPanels.SelectVehicle!.transform.Find("NextVehicle")!.GetComponent<Button>()!);
        Key(f, KeyCode.Space);
        Assert.Equal((car + 1) % m.vehicleSetting.Length, (int)m.currentVehicleNumber);
        // Escape is the garage's Back, and focus returns to the button that opened it.
        // A car for sale holds the way out (Back is off), so back to the owned one first.
        Key(f, KeyCode.Escape);
        Assert.Equal(Panels.SelectVehicle, m.activePanel);
        Key(f, KeyCode.LeftArrow);
        Assert.Equal("PreviousVehicle", Focused);
        Key(f, KeyCode.Return);
        Assert.Equal(car, (int)m.currentVehicleNumber);
        Key(f, KeyCode.Escape);
        Assert.Equal(Panels.MainMenu, m.activePanel);
        Assert.Equal("GarageButton", Focused);

        // The settings: a slider takes left and right, a switch flips, Escape closes and focus goes back.
        Key(f, KeyCode.DownArrow);
        Assert.Equal("SettingsButton", Focused);
        Key(f, KeyCode.Return);
        Assert.True(m.menuPanels.Settings!.activeSelf);
        Assert.True(Under(FocusNavigator.focused, m.menuPanels.Settings), Focused);
        TabTo(f, g.sensitivity!);
        float before = g.sensitivity!.value;
        Key(f, KeyCode.RightArrow);
        Assert.True(g.sensitivity.value > before);
        TabTo(f, g.audio!);
        bool sound = g.audio!.isOn;
        Key(f, KeyCode.Return);
        Assert.NotEqual(sound, g.audio.isOn);
        // The erase question covers the settings: only its answers are reachable, and No is where it opens and its back.
        var erase = m.menuPanels.Settings.transform.Find("SettingsCard/EraseSave")!.GetComponent<Button>()!;
        TabTo(f, erase);
        Key(f, KeyCode.Return);
        Assert.True(m.eraseConfirm!.activeSelf);
        Assert.Equal("EraseNo", Focused); // opens on the safe answer
        Key(f, KeyCode.UpArrow);
        Key(f, KeyCode.DownArrow);
        Assert.Equal("EraseNo", Focused); // nothing of the settings under it is reachable
        Key(f, KeyCode.Escape);
        Assert.False(m.eraseConfirm.activeSelf);
        Assert.Equal("EraseSave", Focused);
        Key(f, KeyCode.Escape);
        Assert.False(m.menuPanels.Settings.activeSelf);
        Assert.Equal("SettingsButton", Focused);

        // The mouse takes over: ring and hint go.
        Input.Next.mousePosition = new System.Numerics.Vector2(300, 300);
        f.Host.Run(2);
        Assert.Null(FocusNavigator.ringRect);
        Assert.False(hint.activeSelf);
        Assert.Equal(0, f.Host.ErrorCount);
    }

    [Fact]
    public void The_pad_moves_with_the_stick_and_presses_with_A()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        Key(f, KeyCode.JoystickButton11); // D-pad down: shows focus
        Input.Next.axes["GamepadLeftY"] = 1f; // stick down
        f.Host.Run(1);
        Input.Next.axes.Remove("GamepadLeftY");
        f.Host.Run(1);
        Assert.Equal("GarageButton", Focused);
        Key(f, KeyCode.JoystickButton0);
        Assert.Equal(Panels.SelectVehicle, m.activePanel);
        Key(f, KeyCode.JoystickButton1);
        Assert.Equal(Panels.MainMenu, m.activePanel);
    }
}
