using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Menu;

/// <summary>The keys of menu focus, shown along the bottom while focus shows (keys or pad in use), hidden for the mouse.</summary>
public sealed class NavHint : Behaviour
{
    public GameObject? strip;

    public override void LateUpdate()
    {
        bool show = FocusNavigator.ringVisible;
        if (strip != null && strip.activeSelf != show) strip.SetActive(show);
    }
}
