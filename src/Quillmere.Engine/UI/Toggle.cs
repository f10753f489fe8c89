namespace Quillmere.Engine.UI;

/// <summary>An on/off switch; clicking flips it. In a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown (enabled) while on.</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set { checkmark = value; RefreshCheckmark(); }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group is null) return;
            group.Register(this);
            if (isOn) group.NotifyToggleOn(this, notify: true);
        }
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // a group that must keep one on refuses to turn its last one off
        if (!value && group is not null && !group.IsDestroyed && !group.AllowSwitchOff && !group.AnyOtherOn(this)) return;
        isOn = value;
        RefreshCheckmark();
        if (value && group is not null && !group.IsDestroyed) group.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void RefreshCheckmark()
    {
        if (checkmark is not null && !checkmark.IsDestroyed) checkmark.Enabled = isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshCheckmark();
    }

    protected internal override void OnDestroy()
    {
        group?.Unregister(this);
        base.OnDestroy();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    /// <summary>Whether clicking the toggle that is on may leave none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
            if (t.IsOn) return true;
        return false;
    }

    /// <summary>The toggle that is on, if any.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (var t in toggles)
            if (t.IsOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
            {
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { AllowSwitchOff = allow; }
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in toggles)
            if (t != except && t.IsOn) return true;
        return false;
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            // the one just turned on keeps the group satisfied, so these may go off
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }
}
