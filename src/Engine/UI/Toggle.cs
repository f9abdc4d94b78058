using Engine.Components;

namespace Engine.UI;

/// <summary>An on/off control: a click flips <see cref="IsOn"/>; its <see cref="Graphic"/> (the check mark) shows only while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool isOn = true;
    ToggleGroup? group;
    Graphic? graphic;

    /// <summary>Raised with the new state after every change.</summary>
    public UIEvent<bool> OnValueChanged { get; set; } = new();

    /// <summary>The check mark, drawn only while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set { graphic = value; ShowGraphic(); }
    }

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Remove(this);
            group = value;
            if (group is not null)
            {
                group.Add(this);
                if (isOn)
                    group.TurnOthersOff(this);
            }
        }
    }

    /// <summary>Whether the toggle is on; setting a new value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value)
            return;
        // The last toggle on in a group that must keep one stays on.
        if (!value && group is { AllowSwitchOff: false } g && !g.AnyOtherOn(this))
            return;
        isOn = value;
        if (value)
            group?.TurnOthersOff(this);
        ShowGraphic();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (graphic is not null)
            graphic.IsEnabled = isOn;
    }

    /// <inheritdoc />
    public override void Created()
    {
        base.Created();
        ShowGraphic();
    }

    /// <summary>Flips the toggle when it is interactable.</summary>
    public virtual void OnPointerClick(PointerEventData data)
    {
        if (IsActiveAndEnabled && IsInteractable())
            IsOn = !isOn;
    }

    /// <summary>Leaves its group.</summary>
    public override void Destroyed() => group?.Remove(this);
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = [];

    /// <summary>Whether the last toggle on may be switched off.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>Whether any toggle of the group is on.</summary>
    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].IsOn)
                return true;
        }
        return false;
    }

    /// <summary>Switches every toggle off (even with <see cref="AllowSwitchOff"/> clear).</summary>
    public void SetAllTogglesOff()
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++)
            toggles[i].IsOn = false;
        AllowSwitchOff = allow;
    }

    internal void Add(Toggle t)
    {
        if (!toggles.Contains(t))
            toggles.Add(t);
    }

    internal void Remove(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i] != t && toggles[i].IsOn)
                return true;
        }
        return false;
    }

    internal void TurnOthersOff(Toggle t)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i] != t)
                toggles[i].IsOn = false;
        }
        AllowSwitchOff = allow;
    }
}
