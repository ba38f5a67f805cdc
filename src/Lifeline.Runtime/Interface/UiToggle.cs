namespace Lifeline.Runtime;

/// <summary>
/// An on/off switch: a tap flips <see cref="IsOn"/>. Its <see cref="Graphic"/> (a check mark, a knob) is
/// shown only while it is on. In a <see cref="UiToggleGroup"/> turning one on turns the others off.
/// </summary>
public sealed class UiToggle : UiSelectable
{
    bool isOn;
    UiToggleGroup? group;
    UiEvent<bool>? onValueChanged;
    UiGraphic? graphic;

    public UiEvent<bool> OnValueChanged => onValueChanged ??= new UiEvent<bool>(Owner?.Name ?? "");

    /// <summary>Shown while on, hidden while off (its component is enabled or disabled).</summary>
    public UiGraphic? Graphic
    {
        get => graphic;
        set { graphic = value; ShowState(); }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without calling the listeners (restoring saved settings into the screen).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public UiToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn) group?.TurnedOn(this);
        }
    }

    internal override void Click()
    {
        // In a group that must keep one on, tapping the one that is on leaves it on.
        if (isOn && group != null && !group.AllowSwitchOff && group.IsOnlyOneOn(this)) return;
        IsOn = !isOn;
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowState();
        if (value) group?.TurnedOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowState()
    {
        if (graphic != null && !graphic.IsDestroyed && graphic.Enabled != isOn) graphic.Enabled = isOn;
    }

    protected internal override void OnDestroyed() => group?.Remove(this);
}

/// <summary>Toggles that take turns: at most one of them is on (sound presets, steering modes).</summary>
public sealed class UiToggleGroup : Component
{
    readonly List<UiToggle> toggles = new();

    /// <summary>When false, the toggle that is on stays on when tapped: one is always chosen.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<UiToggle> Toggles => toggles;

    /// <summary>The toggle that is on, if any.</summary>
    public UiToggle? ActiveToggle
    {
        get
        {
            for (int i = 0; i < toggles.Count; i++) if (toggles[i].IsOn) return toggles[i];
            return null;
        }
    }

    internal void Add(UiToggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Remove(UiToggle t) => toggles.Remove(t);

    internal bool IsOnlyOneOn(UiToggle t)
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i] != t && toggles[i].IsOn) return false;
        return t.IsOn;
    }

    internal void TurnedOn(UiToggle on)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i] != on && toggles[i].IsOn) toggles[i].IsOn = false;
    }
}
