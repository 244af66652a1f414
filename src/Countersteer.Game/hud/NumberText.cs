using Countersteer.Engine.UI;

namespace Countersteer.Game.Hud;

/// <summary>
/// A HUD text that shows a number: formatted again only when the number changes or something else wrote the
/// text, so a value that stands still (a best lap, a lap count) makes no new string every frame.
/// </summary>
struct NumberText
{
    int value;
    string? shown;

    public void Set(Text? text, int number, Func<int, string> format)
    {
        if (text == null || (shown is not null && number == value && ReferenceEquals(text.text, shown))) return;
        value = number;
        shown = format(number);
        text.text = shown;
    }
}
