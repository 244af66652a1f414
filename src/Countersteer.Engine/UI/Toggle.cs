/*
 * Holds an on/off state and keeps it consistent with a checkmark graphic and an optional group.
 * Clicks and assignments meet in Toggle.Set, which may refuse to switch off, then lets the group
 * turn the others off before it updates the graphic and raises the event. Turning the others off
 * re-enters Set on each of them, so the group lifts its own switch-off rule meanwhile. A toggle
 * leaves the group's list while disabled and rejoins in OnEnable.
 */
namespace Countersteer.Engine.UI;

/// <summary>
/// An on/off switch; a click flips it while interactable. <see cref="graphic"/> (the checkmark) shows only while on.
/// In a <see cref="ToggleGroup"/> at most one is on, and unless the group allows switching off, the one that is on stays on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class ToggleEvent : UiEvent<bool>;

    public ToggleEvent onValueChanged = new();
    public Graphic? graphic;
    bool on = true;
    ToggleGroup? groupRef;

    public ToggleGroup? group
    {
        get => groupRef;
        set
        {
            if (ReferenceEquals(groupRef, value)) return;
            groupRef?.UnregisterToggle(this);
            groupRef = value;
            if (value is not null)
            {
                value.RegisterToggle(this);
                // A toggle that joins while on wins over those already on, and they report their
                // change.
                if (on) value.NotifyToggleOn(this, true);
            }
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (on == value) return;
        // Refuses to turn off the last toggle that is on, but only while the group is active and
        // enforces the rule.
        if (!value && groupRef is { } g && g.isActiveAndEnabled && !g.allowSwitchOff && !g.AnyOtherOn(this)) return;
        on = value;
        // Runs after the new state is stored and before this toggle's own event: switching from A
        // to B raises A's false first, then B's true.
        if (value && groupRef is not null) groupRef.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    void UpdateGraphic()
    {
        if (graphic is not null && graphic) graphic.CrossFadeAlpha(on ? 1f : 0f, 0f, true);
    }

    public override void OnEnable()
    {
        UpdateGraphic();
        if (groupRef is not null)
        {
            groupRef.RegisterToggle(this);
            // Another toggle may have been turned on while this one was unlisted; this one wins,
            // without events.
            if (on) groupRef.NotifyToggleOn(this, false);
        }
    }

    public override void OnDisable()
    {
        base.OnDisable();
        groupRef?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        RaiseClicked();
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();

    /// <summary>
    /// Both the group setter and OnEnable register, so duplicates are dropped here.
    /// </summary>
    internal void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    /// <summary>Turns every other toggle off (they report the change when <paramref name="notify"/>).</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        // Iterates over a copy, because a listener may enable, disable or regroup toggles and so
        // change the list.
        foreach (var t in toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.isOn) continue;
            // Lets Set accept the switch-off even if the toggle being turned on is not in the
            // list; the finally block restores the rule if a listener throws.
            bool keep = allowSwitchOff;
            allowSwitchOff = true;
            try
            {
                if (notify) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
            finally { allowSwitchOff = keep; }
        }
    }

    internal bool AnyOtherOn(Toggle except) => toggles.Any(t => !ReferenceEquals(t, except) && t.isOn);

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    public Toggle? GetFirstActiveToggle() => toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // Without this the last toggle still on would refuse to turn off.
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
        }
        finally { allowSwitchOff = keep; }
    }
}
