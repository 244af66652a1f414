using Countersteer.Engine;

namespace Countersteer.Game.Menu;

/// <summary>Shows the content group of the menu's selected customisation sub-panel and hides the others.</summary>
public sealed class CustomizeTabs : Behaviour
{
    public MainMenu? menu;
    public readonly Dictionary<Customize, GameObject> groups = new();

    public override void Update()
    {
        if (!menu) return;
        foreach (var (panel, group) in groups)
        {
            bool show = panel == menu!.carCustomize;
            if (group.activeSelf != show) group.SetActive(show);
        }
    }
}
